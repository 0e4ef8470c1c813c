-- The player's city as the game server keeps it: the level of each building, asked for after login and raised
-- by upgrade requests. City.onChange(upgraded, refused) hears every answer: the key of the building that rose,
-- or the server's reason for refusing.
local cjson = require("cjson.safe")
local GameNet = require("gamenet")

local CityState = { levels = {} }

function CityState.load()
    GameNet.on("city", CityState.received)
    GameNet.on("upgrade", CityState.received)
    GameNet.send("city")
end

function CityState.level(key)
    return CityState.levels[key] or 1
end

-- Asks the server to raise the building by one level; false when the connection is down.
function CityState.upgrade(key)
    return GameNet.send("upgrade", key) ~= nil
end

function CityState.received(body)
    local doc = cjson.decode(body)
    if type(doc) ~= "table" then
        print("demo: city answer unreadable")
        return
    end
    if type(doc.levels) == "table" then
        for key, level in pairs(doc.levels) do
            if type(level) == "number" then CityState.levels[key] = level end
        end
    end
    local upgraded = type(doc.upgraded) == "string" and doc.upgraded or nil
    local refused = type(doc.refused) == "string" and doc.refused or nil
    print("demo: city town hall level " .. CityState.level("townhall") .. (upgraded and (", upgraded " .. upgraded) or "")
        .. (refused and (", refused: " .. refused) or ""))
    if CityState.onChange then CityState.onChange(upgraded, refused) end
end

return CityState
