-- Links in the chat: the speaker's name opens their card, a map coordinate ("12,8") jumps
-- to that place on the world map. What players type never becomes markup or a link of its own.
local ChatLinks = { names = {}, count = 0 }

local MAX_NAMES = 200

-- Shows a player's text as typed; a "<href" in it is broken so that it cannot start a link.
local function literal(text)
    return UI.Text.EscapeMarkup((text:gsub("<(/?)[hH][rR][eE][fF]", "‹%1href")))
end

-- A link's target names the speaker by number, so a name never reaches the link markup.
local function nameLink(name)
    ChatLinks.count = ChatLinks.count + 1
    ChatLinks.names[ChatLinks.count] = name
    -- only the latest names are kept: the chat shows fewer lines than that
    ChatLinks.names[ChatLinks.count - MAX_NAMES] = nil
    return '<color=#ffe08a><href="player:' .. ChatLinks.count .. '">' .. literal(name) .. '</href></color>'
end

-- The markup of a chat line "Name: text".
function ChatLinks.line(body)
    local name, said = body:match("^(.-): (.*)$")
    if name == nil or name == "" then return literal(body) end
    local out, from = { nameLink(name), ": " }, 1
    for first, x, z, after in said:gmatch("()(%d+)%s*,%s*(%d+)()") do
        out[#out + 1] = literal(said:sub(from, first - 1))
        out[#out + 1] = '<color=#7fd0ff><href="pos:' .. x .. ',' .. z .. '">' .. x .. ',' .. z .. '</href></color>'
        from = after
    end
    out[#out + 1] = literal(said:sub(from))
    return table.concat(out)
end

-- The text as the glyphs are counted: the colour and no-markup tags draw nothing, the links stay.
local function counted(text)
    return (text:gsub("</?noparse>", ""):gsub("<color=#%x+>", ""):gsub("</color>", ""))
end

-- Calls onPlayer(name) or onPlace(x, z) when a link of the text is clicked.
function ChatLinks.bind(hrefText, onPlayer, onPlace)
    hrefText:SetFilterRichMessageLabelFunction(counted)
    hrefText:SetClickCallback(function(target)
        print("demo: chat link " .. target)
        local n = target:match("^player:(%d+)$")
        if n ~= nil then
            local name = ChatLinks.names[tonumber(n)]
            if name ~= nil then onPlayer(name) end
            return
        end
        local x, z = target:match("^pos:(%d+),(%d+)$")
        if x ~= nil then onPlace(tonumber(x), tonumber(z)) end
    end, nil)
end

return ChatLinks
