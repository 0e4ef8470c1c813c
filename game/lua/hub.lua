-- The game after login, with the main city at its centre: the city scene and its HUD, the panel of a tapped
-- building, the first start's guide, and the ways to the other screens and back to the city.
local GameNet = require("gamenet")
local City = require("city")
local CityState = require("citystate")
local Hud = require("hud")
local BuildingPanel = require("buildingpanel")
local Guide = require("guide")
local Chat = require("chat")
local WorldMap = require("worldmap")
local Battle = require("battle")
local Settings = require("settings")
local Heroes = require("heroes")
local Stage = require("stage")

local Hub = {}

-- notice: the server's welcome, the chat's first line.
function Hub.enter(name, server, notice)
    Hub.name, Hub.server = name, server
    GameNet.onStatus = Hub.onStatus
    Chat.start(name, server, Hub.openMapAt)
    if notice then Chat.addNotice(notice) end
    CityState.onChange = function(upgraded, refused)
        City.showLevels()
        BuildingPanel.answered(upgraded, refused)
    end
    CityState.load()
    City.onTap = Hub.tapped
    City.show(function()
        local actions = { chat = Hub.openChat, map = Hub.openMap, heroes = Hub.openHeroes, settings = Hub.openSettings }
        Hud.show(name, server, actions, Hub.ready)
    end)
end

function Hub.ready(hud)
    Battle.addEntry(hud, Hub.replaceCity)
    -- the battle's bundles come down in the background from here on, shown on the HUD's bar until they are in
    Stage.start("battle")
    Hud.showStage("battle")
    print("demo: city shown for " .. Hub.name)
    -- a screen opened at once by an unattended run leaves the guide for a later start
    if not Hub.openAsked() then Guide.start(Hub.locate) end
end

-- Unattended runs open a screen at once: NIMBUS_DEMO_BUILDING=tavern (that building's panel), NIMBUS_DEMO_MAP=1,
-- NIMBUS_DEMO_HEROES=1, NIMBUS_DEMO_CHAT=1, NIMBUS_DEMO_LANGUAGE=zh_cn (the settings, which switch to it); NIMBUS_DEMO_BATTLE=1 is read
-- by the battle's entry.
local HOOKS = {
    NIMBUS_DEMO_BUILDING = function(key)
        local building = City.building(key)
        if building then Hub.tapped(key, building.row) end
    end,
    NIMBUS_DEMO_MAP = function() Hub.openMap() end,
    NIMBUS_DEMO_HEROES = function() Hub.openHeroes() end,
    NIMBUS_DEMO_CHAT = function() Hub.openChat() end,
    NIMBUS_DEMO_LANGUAGE = function() Hub.openSettings() end,
    NIMBUS_DEMO_BATTLE = function() end,
}

function Hub.openAsked()
    local asked = false
    for name, open in pairs(HOOKS) do
        local value = os.getenv(name)
        if value ~= nil and value ~= "" then
            open(value)
            asked = true
        end
    end
    return asked
end

-- What the guide points at: a building of the city (its bounds on the canvas) or a control of the open panel.
function Hub.locate(target)
    local building = City.building(target)
    if building then
        local box = building.go:GetComponent(typeof(BoxCollider)).bounds
        return { bounds = SceneLayer.instance:ColliderBoundsToUICanvasPosition(box.min, box.max, City.camera) }
    end
    return { go = BuildingPanel.control(target) }
end

function Hub.tapped(key, row)
    BuildingPanel.show(row, {
        shown = function() Guide.notice("opened:" .. key) end,
        act = Hub.act,
        upgrade = function(upgrading) Guide.notice("upgrade:" .. upgrading) end,
        closed = function() Guide.notice("closed") end,
    })
end

-- A building's own action ("map", "heroes", "chat") leaves its panel for that screen.
function Hub.act(action)
    BuildingPanel.close()
    if action == "map" then Hub.openMap()
    elseif action == "heroes" then Hub.openHeroes()
    elseif action == "chat" then Hub.openChat() end
end

-- Another screen takes the city's place: show(onBack) opens it, and its onBack brings the city back.
function Hub.replaceCity(show)
    City.setOpen(false)
    Hud.setOpen(false)
    show(function()
        City.setOpen(true)
        Hud.setOpen(true)
    end)
end

function Hub.openMap()
    Hub.replaceCity(WorldMap.show)
end

-- The world map with its camera over the place x, z once the map is there.
function Hub.openMapAt(x, z)
    Hub.openMap()
    local waiter = GameObject("MapFocus")
    waiter:AddComponent(typeof(CustomUpdateBehavior)):SetLuaController(function()
        local ctrl = WorldMap.cameraCtrl
        if ctrl == nil or ctrl.cc == nil then return end
        Object.Destroy(waiter)
        ctrl:focusOn(Vector3(x, 0, z))
        print("demo: map focus " .. x .. "," .. z)
    end, nil, nil)
end

function Hub.openHeroes()
    Hub.replaceCity(Heroes.show)
end

-- The chat and the settings are windows over the city; the chat's covers the HUD.
function Hub.openChat()
    Hud.setOpen(false)
    Chat.show(function() Hud.setOpen(true) end)
end

function Hub.openSettings()
    Settings.show(nil)
end

function Hub.onStatus(state, message)
    if state == GameNet.DISCONNECTED or state == GameNet.CONNECT_ERROR then
        print("demo: game connection ended: " .. tostring(message))
        Hud.say(1007)
    end
end

return Hub
