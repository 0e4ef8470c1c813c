-- The lobby: the player's name and server, the chat everyone on the server sees, and a button
-- that asks the account server over HTTP.
local Tables = require("tables")
local UiKit = require("uikit")
local GameNet = require("gamenet")
local Camp = require("camp")
local WorldMap = require("worldmap")
local Battle = require("battle")
local Settings = require("settings")
local ChatLinks = require("chatlinks")
local PlayerCard = require("playercard")
local Stage = require("stage")
local StageBar = require("stagebar")
local Heroes = require("heroes")

local Lobby = { go = nil, lines = {} }

local TEMPLATE = "templates/demo/LobbyPanel.prefab"
local MAX_LINES = 14

function Lobby.show(name, server)
    Lobby.name, Lobby.server = name, server
    GameNet.onStatus = Lobby.onStatus
    GameNet.on("chat", function(body) Lobby.addLine(ChatLinks.line(body), true, body) end)
    GameNet.on("notice", Lobby.addNotice)
    GameNet.on("echo", function(body)
        Lobby.addLine("<color=#8fe39a>" .. Tables.text(1014) .. ": " .. Lobby.escape(body) .. "</color>", true)
    end)
    GameNet.on("error", function(body) Lobby.addLine("<color=#ff8a80>" .. Lobby.escape(body) .. "</color>", true) end)
    if Lobby.go ~= nil then
        Lobby.go:SetActive(true)
        Lobby.fill()
        return
    end
    UiKit.open(TEMPLATE, Lobby.build)
end

function Lobby.build(go)
    Lobby.go = go
    UiKit.setText(go, "ChatFrame/ChatTitle", 1009)
    UiKit.setText(go, "ChatInput/Placeholder", 1010)
    UiKit.setText(go, "SendButton/Text", 1004)
    UiKit.setText(go, "AskButton/Text", 1005)
    UiKit.setText(go, "MapButton/Text", 1017)
    UiKit.setText(go, "TopBar/SettingsButton/Text", 1021)
    UiKit.setText(go, "TopBar/HeroesButton/Text", 1200)
    Lobby.log = UiKit.find(go, "ChatFrame/ChatLog", UI.Text)
    ChatLinks.bind(Lobby.log, function(name) PlayerCard.show(name, Lobby.server.name) end, Lobby.openMapAt)
    Lobby.input = UiKit.find(go, "ChatInput", UI.InputField)
    Lobby.status = UiKit.find(go, "TopBar/Status", UI.Text)
    UiKit.onClick(go, "SendButton", function() Lobby.sendChat() end)
    UiKit.onClick(go, "AskButton", function() Lobby.ask() end)
    UiKit.onClick(go, "MapButton", Lobby.openMap)
    UiKit.onClick(go, "TopBar/SettingsButton", Lobby.openSettings)
    UiKit.onClick(go, "TopBar/HeroesButton", Lobby.openHeroes)
    Lobby.input.onSubmit:AddListener(function() Lobby.sendChat() end)
    Lobby.fill()
    Lobby.showLines()
    Camp.show(go)
    Battle.addEntry(go)
    -- the battle's bundles come down in the background from here on; the top bar shows how far until they are in
    Stage.start("battle")
    StageBar.bind(go, "TopBar/StageBar", "battle", function(bar) bar.gameObject:SetActive(false) end)
    print("demo: lobby shown for " .. Lobby.name)
    -- NIMBUS_DEMO_MAP=1 goes on to the world map at once
    if os.getenv("NIMBUS_DEMO_MAP") == "1" then Lobby.openMap() end
    -- NIMBUS_DEMO_HEROES=1 goes on to the heroes at once
    if os.getenv("NIMBUS_DEMO_HEROES") == "1" then Lobby.openHeroes() end
    -- NIMBUS_DEMO_LANGUAGE=zh_cn opens the settings and switches the language there
    if os.getenv("NIMBUS_DEMO_LANGUAGE") ~= nil then Lobby.openSettings() end
end

function Lobby.fill()
    UiKit.find(Lobby.go, "TopBar/PlayerName", UI.Text).text = Lobby.escape(Lobby.name)
    UiKit.find(Lobby.go, "TopBar/ServerName", UI.Text).text = Lobby.server.name
    Lobby.status.text = ""
end

-- What players type is never read as markup: it shows as typed, every "<" included.
function Lobby.escape(text)
    return UI.Text.EscapeMarkup(text)
end

-- A line from the server itself (welcome, who joined), in its own colour.
function Lobby.addNotice(text)
    Lobby.addLine("<color=#ffd27a>" .. Lobby.escape(text) .. "</color>", true)
end

-- Adds a line to the chat box, keeping the latest ones; markup lines are already escaped (the log
-- shows plain, when given, instead of the markup).
function Lobby.addLine(text, isMarkup, plain)
    Lobby.lines[#Lobby.lines + 1] = isMarkup and text or Lobby.escape(text)
    while #Lobby.lines > MAX_LINES do table.remove(Lobby.lines, 1) end
    Lobby.showLines()
    print("demo: chat line " .. (plain or text))
end

-- Lines may arrive while the screen is still loading: they are shown once it is there.
function Lobby.showLines()
    if Lobby.log then Lobby.log.text = table.concat(Lobby.lines, "\n") end
end

function Lobby.sendChat(text)
    text = text or Lobby.input.text
    text = string.match(text or "", "^%s*(.-)%s*$")
    if text == "" then return false end
    if not GameNet.send("chat", text) then
        Lobby.status.text = Tables.text(1007)
        return false
    end
    Lobby.input.text = ""
    -- the field stays ready for the next line
    Lobby.input:ActivateInputField()
    return true
end

-- The world map replaces the lobby until its Back button is pressed.
function Lobby.openMap()
    Lobby.go:SetActive(false)
    WorldMap.show(function() Lobby.go:SetActive(true) end)
end

-- The heroes replace the lobby until their Back button is pressed.
function Lobby.openHeroes()
    Lobby.go:SetActive(false)
    Heroes.show(function() Lobby.go:SetActive(true) end)
end

-- The settings window over the lobby.
function Lobby.openSettings()
    Settings.show()
end

-- The world map with its camera over the place x, z once the map is there.
function Lobby.openMapAt(x, z)
    Lobby.openMap()
    local waiter = GameObject("MapFocus")
    waiter:AddComponent(typeof(CustomUpdateBehavior)):SetLuaController(function()
        local ctrl = WorldMap.cameraCtrl
        if ctrl == nil or ctrl.cc == nil then return end
        Object.Destroy(waiter)
        ctrl.cc.focusPoint = Vector3(x, 0, z)
        print("demo: map focus " .. x .. "," .. z)
    end, nil, nil)
end

function Lobby.ask()
    GameNet.post("echo", "hello from " .. Lobby.name)
end

function Lobby.onStatus(state, message)
    if state == GameNet.DISCONNECTED or state == GameNet.CONNECT_ERROR then
        print("demo: lobby connection ended: " .. tostring(message))
        Lobby.status.text = Tables.text(1007)
    end
end

return Lobby
