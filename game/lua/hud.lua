-- The HUD over the city: the player and their server at the top left, a status line, the buttons to the other
-- screens (chat, map, heroes, settings), and at the top the bar of a download that runs while the player is in the city.
local Tables = require("tables")
local UiKit = require("uikit")
local StageBar = require("stagebar")

local Hud = {}

local TEMPLATE = "templates/city/CityHud.prefab"

-- actions: { chat = f, map = f, heroes = f, settings = f } run by the buttons; onReady(go) once the HUD is there.
function Hud.show(name, server, actions, onReady)
    Hud.name, Hud.server, Hud.actions = name, server, actions
    if Hud.go ~= nil then
        Hud.setOpen(true)
        return
    end
    UiKit.open(TEMPLATE, function(go)
        Hud.build(go)
        if onReady then onReady(go) end
    end)
end

function Hud.build(go)
    Hud.go = go
    UiKit.setText(go, "BottomBar/ChatButton/Text", 1231)
    UiKit.setText(go, "BottomBar/MapButton/Text", 1230)
    UiKit.setText(go, "BottomBar/HeroesButton/Text", 1232)
    UiKit.setText(go, "SettingsButton/Text", 1233)
    UiKit.onClick(go, "BottomBar/ChatButton", function() Hud.actions.chat() end)
    UiKit.onClick(go, "BottomBar/MapButton", function() Hud.actions.map() end)
    UiKit.onClick(go, "BottomBar/HeroesButton", function() Hud.actions.heroes() end)
    UiKit.onClick(go, "SettingsButton", function() Hud.actions.settings() end)
    Hud.status = UiKit.find(go, "Status", UI.Text)
    UiKit.find(go, "TopBar/PlayerName", UI.Text).text = UI.Text.EscapeMarkup(Hud.name)
    UiKit.find(go, "TopBar/ServerName", UI.Text).text = Hud.server.name
    UiKit.find(go, "TopBar/Avatar/Initial", UI.Text).text = UI.Text.EscapeMarkup(string.upper(string.match(Hud.name, "^[%w]") or "?"))
    Hud.status.text = ""
    print("demo: hud shown for " .. Hud.name)
end

-- The HUD hides while another screen replaces the city.
function Hud.setOpen(open)
    if Hud.go then Hud.go:SetActive(open) end
end

-- A line at the top of the screen (connection lost...), by text id; nil clears it.
function Hud.say(textId)
    if Hud.status then Hud.status.text = textId and Tables.text(textId) or "" end
end

-- Shows download stage `name` (see stage.lua) on the bar at the top until it is in; a stage already in shows nothing.
function Hud.showStage(name)
    StageBar.bind(Hud.go, "StageBar", name, function(bar) bar.gameObject:SetActive(false) end)
end

return Hud
