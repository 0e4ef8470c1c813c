-- The chat everyone on the server sees, a window over the city: the lines pushed by the server (kept from login
-- on, also while the window is closed), the field and Send, and a button that asks the account server over HTTP.
-- A speaker's name opens their card, a map coordinate jumps to that place on the world map.
local Tables = require("tables")
local UiKit = require("uikit")
local GameNet = require("gamenet")
local Camp = require("camp")
local ChatLinks = require("chatlinks")
local PlayerCard = require("playercard")

local Chat = { go = nil, lines = {} }

local TEMPLATE = "templates/demo/ChatPanel.prefab"
local MAX_LINES = 14

-- Starts hearing the server's lines for the player; onPlace(x, z) opens the map at a coordinate link.
function Chat.start(name, server, onPlace)
    Chat.name, Chat.server, Chat.onPlace = name, server, onPlace
    GameNet.on("chat", function(body) Chat.addLine(ChatLinks.line(body), true, body) end)
    GameNet.on("notice", Chat.addNotice)
    GameNet.on("echo", function(body)
        Chat.addLine("<color=#8fe39a>" .. Tables.text(1014) .. ": " .. Chat.escape(body) .. "</color>", true)
    end)
    GameNet.on("error", function(body) Chat.addLine("<color=#ff8a80>" .. Chat.escape(body) .. "</color>", true) end)
end

-- Opens the window; onClose runs when it is closed.
function Chat.show(onClose)
    Chat.onClose = onClose
    UiKit.showWindow(Chat, TEMPLATE, Chat.build, function() Chat.status.text = "" end)
end

function Chat.build(go)
    Chat.go = go
    UiKit.setText(go, "TopBar/Title", 1009)
    UiKit.setText(go, "ChatInput/Placeholder", 1010)
    UiKit.setText(go, "SendButton/Text", 1004)
    UiKit.setText(go, "AskButton/Text", 1005)
    UiKit.setText(go, "TopBar/CloseButton/Text", 1226)
    Chat.log = UiKit.find(go, "ChatFrame/ChatLog", UI.Text)
    ChatLinks.bind(Chat.log, function(name) PlayerCard.show(name, Chat.server.name) end, Chat.openMapAt)
    Chat.input = UiKit.find(go, "ChatInput", UI.InputField)
    Chat.status = UiKit.find(go, "TopBar/Status", UI.Text)
    UiKit.onClick(go, "SendButton", function() Chat.sendChat() end)
    UiKit.onClick(go, "AskButton", function() Chat.ask() end)
    UiKit.onClick(go, "TopBar/CloseButton", Chat.close)
    Chat.input.onSubmit:AddListener(function() Chat.sendChat() end)
    Chat.status.text = ""
    Chat.showLines()
    Camp.show(go)
    print("demo: chat shown for " .. Chat.name)
end

function Chat.close()
    Chat.go:SetActive(false)
    if Chat.onClose then Chat.onClose() end
end

-- What players type is never read as markup: it shows as typed, every "<" included.
function Chat.escape(text)
    return UI.Text.EscapeMarkup(text)
end

-- A line from the server itself (welcome, who joined), in its own colour.
function Chat.addNotice(text)
    Chat.addLine("<color=#ffd27a>" .. Chat.escape(text) .. "</color>", true)
end

-- Adds a line to the chat box, keeping the latest ones; markup lines are already escaped (the log
-- shows plain, when given, instead of the markup).
function Chat.addLine(text, isMarkup, plain)
    Chat.lines[#Chat.lines + 1] = isMarkup and text or Chat.escape(text)
    while #Chat.lines > MAX_LINES do table.remove(Chat.lines, 1) end
    Chat.showLines()
    print("demo: chat line " .. (plain or text))
end

-- Lines arrive before the window is first opened: they are shown once it is there.
function Chat.showLines()
    if Chat.log then Chat.log.text = table.concat(Chat.lines, "\n") end
end

-- Sends the text given, or what the field holds (which then empties, ready for the next line).
function Chat.sendChat(text)
    local typed = text == nil
    text = string.match(typed and Chat.input.text or text, "^%s*(.-)%s*$")
    if text == "" then return false end
    -- the chat carries no emoji: the line stays in the field to be mended
    if Util.ContainEmoji(text) then
        if Chat.status then Chat.status.text = Tables.text(1114) end
        return false
    end
    if not GameNet.send("chat", text) then
        if Chat.status then Chat.status.text = Tables.text(1007) end
        return false
    end
    if Chat.status then Chat.status.text = "" end
    if typed then
        Chat.input.text = ""
        Chat.input:ActivateInputField()
    end
    return true
end

-- A coordinate link closes the window and shows that place on the map.
function Chat.openMapAt(x, z)
    Chat.close()
    Chat.onPlace(x, z)
end

function Chat.ask()
    GameNet.post("echo", "hello from " .. Chat.name)
end

return Chat
