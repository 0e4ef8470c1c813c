-- The HUD over the city: the player and their server at the top left, a status line, the buttons to the other
-- screens (chat, map, heroes, settings), and a progress bar for downloads that run while the player is in the city.
local Tables = require("tables")
local UiKit = require("uikit")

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
    UiKit.setText(go, "BottomBar/ChatButton/Text", 1131)
    UiKit.setText(go, "BottomBar/MapButton/Text", 1130)
    UiKit.setText(go, "BottomBar/HeroesButton/Text", 1132)
    UiKit.setText(go, "SettingsButton/Text", 1133)
    UiKit.onClick(go, "BottomBar/ChatButton", function() Hud.actions.chat() end)
    UiKit.onClick(go, "BottomBar/MapButton", function() Hud.actions.map() end)
    UiKit.onClick(go, "BottomBar/HeroesButton", function() Hud.actions.heroes() end)
    UiKit.onClick(go, "SettingsButton", function() Hud.actions.settings() end)
    Hud.status = UiKit.find(go, "Status", UI.Text)
    Hud.progress = go.transform:Find("Progress").gameObject
    Hud.fill = UiKit.find(go, "Progress/Bar/Fill", RectTransform)
    Hud.progressLabel = UiKit.find(go, "Progress/Label", UI.Text)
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

-- The download progress bar: fraction 0..1 and a label (what is being fetched); hidden again by hideProgress.
function Hud.setProgress(fraction, label)
    if not Hud.go then return end
    Hud.progress:SetActive(true)
    Hud.fill.anchorMax = Vector2(math.max(0, math.min(1, fraction)), 1)
    Hud.progressLabel.text = label or Tables.text(1143)
end

function Hud.hideProgress()
    if Hud.progress then Hud.progress:SetActive(false) end
end

return Hud
