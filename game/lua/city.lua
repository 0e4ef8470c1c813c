-- The main city, the hub of the game after login: a light-mapped, fogged town of buildings dressed from its
-- scene description, under a camera that pans with a drag and zooms with the wheel, each building with its name
-- and level over it. A building is tapped through its collider (the framework's MainCityMouseEvent, which ignores
-- presses over the UI) and opens its panel.
local Tables = require("tables")
local UiKit = require("uikit")
local OrbitCamera = require("orbitcamera")
local CityState = require("citystate")

local City = { buildings = {} }

local BUNDLE = "scenes/city.unity3d"
local CONFIG = "scenes/cityscape/"
local LABELS = "templates/city/BuildingLabels.prefab"
local LABEL_LIFT = 0.2                 -- world units between a building's top and its label
local DRAG_PIXELS = 8
-- the camera looks down on the town square; its focus may wander as far as the outer buildings
local VIEW = { focus = Vector3(0, 0, -2), pitch = 52, distance = 34, near = 16, far = 44, minX = -14, maxX = 14, minZ = -12, maxZ = 10,
    onMoved = function() City.placeLabels() end }

-- The buildings by the object name their table row gives ("TownHall"...); the rest is dressing.
local function rowOf(objectName)
    for _, row in ipairs(Tables.get("buildings")) do
        if row.object == objectName then return row end
    end
end

-- Opens the city (loading its scene the first time); onReady runs once the buildings stand.
function City.show(onReady)
    if City.root ~= nil then
        City.setOpen(true)
        if onReady then onReady() end
        return
    end
    City.onReady = onReady
    UiKit.openScene(BUNDLE, "City", City.build)
end

function City.build()
    City.root = GameObject.Find("CityRoot")
    City.cameraGo = GameObject.Find("CityCamera")
    City.camera = City.cameraGo:GetComponent(typeof(Camera))
    City.root:AddComponent(typeof(CustomUpdateBehavior)):SetLuaController(City.update, nil, nil)
    City.camera3d = OrbitCamera.attach(City.cameraGo, VIEW)
    City.setOpen(true)
    -- the render settings and light map first, then the buildings the description lists
    UiKit.dressScene("City", CONFIG, City.root, function(o) return rowOf(o.name) and "Scene3D" or "Default" end, function(go, o)
        local row = rowOf(o.name)
        if row then City.buildings[row.key] = { go = go, row = row } end
    end, function(_, count, lit)
        print("demo: city dressed with " .. count .. " objects, " .. lit .. " light-mapped, fog " .. tostring(RenderSettings.fog))
        -- the town never moves: a draw for the buildings, one for the trees and one for the ground
        StaticBatchingUtility.Combine(City.root)
        UiKit.open(LABELS, City.buildLabels, "SceneUI")
    end)
end

-- A label over each building, copied from the hidden row of the template; the city is ready once they stand.
function City.buildLabels(go)
    City.panel = go
    local row = go.transform:Find("Label").gameObject
    for key, b in pairs(City.buildings) do
        local label = Object.Instantiate(row, go.transform)
        label.name = key
        label:SetActive(true)
        UiKit.setText(label, "Name", b.row.name)
        local box = b.go:GetComponent(typeof(BoxCollider)).bounds
        b.label, b.labelAt = label:GetComponent(typeof(RectTransform)), Vector3(box.center.x, box.max.y + LABEL_LIFT, box.center.z)
        b.level = UiKit.find(label, "Badge/Level", UI.Text)
    end
    City.showLevels()
    City.placeLabels()
    local ready = City.onReady
    City.onReady = nil
    if ready then ready() end
end

-- Keeps the labels over their buildings as the camera moves.
function City.placeLabels()
    if City.panel == nil then return end
    for _, b in pairs(City.buildings) do
        b.label.anchoredPosition = SceneLayer.instance:WorldToUICanvasPosition(City.camera, b.labelAt)
    end
end

-- The levels the game server keeps, on the labels.
function City.showLevels()
    if City.panel == nil then return end
    for key, b in pairs(City.buildings) do b.level.text = tostring(CityState.level(key)) end
end

-- The building of a key ("townhall"...): its scene object and table row, once the city stands.
function City.building(key)
    return City.buildings[key]
end

-- Shows or hides the city (another screen replaces it); the light map and fog are the city's again when it shows.
function City.setOpen(open)
    UiKit.setSceneOpen(City, open)
    if open and City.buildings.townhall then SceneLoader.instance:LoadSceneConfig("City", CONFIG, function() end) end
end

-- City.onTap(key, row, go), when set, hears every building tapped.

local function keyOf(go)
    for key, b in pairs(City.buildings) do
        if b.go == go then return key end
    end
end

-- The framework's collider events: a press and release on one building that barely moved is a tap.
function City.colliderDown(go)
    City.pressed, City.pressedAt = keyOf(go), Input.mousePosition
end

function City.colliderUp(go)
    local key = keyOf(go)
    local pressed, at = City.pressed, City.pressedAt
    City.pressed, City.pressedAt = nil, nil
    if key == nil or key ~= pressed or Vector3.Distance(Input.mousePosition, at) >= DRAG_PIXELS then return end
    local b = City.buildings[key]
    print("demo: city building tapped " .. key)
    if City.onTap then City.onTap(key, b.row, b.go) end
end

function City.update()
    if City.open then City.camera3d:readPointer() end
end

return City
