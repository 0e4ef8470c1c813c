-- The world map: a tiled ground under the fog of war, dens and resource points to tap, and an army
-- that marches along the navigation mesh (keeping clear of the shores) while the fog opens round it.
-- A tapped den is a march the game server keeps: it answers when the army arrives and, at the arrival, the
-- battle it decided, which the battle screen then plays; the den comes back cleared or weakened.
-- The camera pans with a drag and zooms with the wheel, through the map camera's CameraController.
local cjson = require("cjson.safe")
local Tables = require("tables")
local UiKit = require("uikit")
local OrbitCamera = require("orbitcamera")
local GameNet = require("gamenet")
local Battle = require("battle")
local StageBar = require("stagebar")

local WorldMap = { objects = {} }

local BUNDLE = "scenes/worldmap.unity3d"
local PANEL = "templates/demo/MapPanel.prefab"
local WIDTH, DEPTH = 40, 30          -- map size in world units
local FOG_CELL = 2                   -- world units per fog cell
local TILE = 2                       -- world units per ground tile
local ARMY_SPEED = 3
local CLEARANCE = 0.8
local DRAG_PIXELS = 8
local SCENE3D = LayerMask.NameToLayer("Scene3D")
local GROUND = LayerMask.NameToLayer("Ground")
local CHARACTER = LayerMask.NameToLayer("Character")

local DENS = { {6, 24}, {33, 26}, {35, 14}, {4, 12}, {20, 27}, {27, 2}, {11, 2}, {38, 2} }

function WorldMap.show(onBack)
    WorldMap.onBack = onBack
    if WorldMap.root ~= nil then
        WorldMap.setOpen(true)
        -- a battle fought while the map was away is shown now
        WorldMap.enterBattle()
        return
    end
    UiKit.openScene(BUNDLE, "WorldMap", WorldMap.build)
end

function WorldMap.build()
    WorldMap.root = GameObject.Find("MapRoot")
    WorldMap.cameraGo = GameObject.Find("WorldCamera")
    WorldMap.camera = WorldMap.cameraGo:GetComponent(typeof(Camera))
    WorldMap.buildGround()
    WorldMap.buildObjects()
    -- the ground and the map objects never move: a draw per material instead of one per object
    StaticBatchingUtility.Combine(WorldMap.root)
    WorldMap.buildArmy()
    WorldMap.buildFog()
    WorldMap.controlCamera()
    UiKit.open(PANEL, WorldMap.buildPanel)
    WorldMap.setOpen(true)
    print("demo: world map shown, navigation mesh " .. tostring(NavMesh.current ~= nil))
end

function WorldMap.buildPanel(go)
    WorldMap.panel = go
    UiKit.setText(go, "TopBar/Title", 1017)
    UiKit.setText(go, "TopBar/BackButton/Text", 1018)
    WorldMap.status = UiKit.find(go, "TopBar/Status", UI.Text)
    WorldMap.status.text = Tables.text(1019)
    UiKit.onClick(go, "TopBar/BackButton", function() WorldMap.setOpen(false) end)
    GameNet.on("dens", WorldMap.onDens)
    GameNet.on("march", WorldMap.onMarch)
    GameNet.on("battle", WorldMap.onBattle)
    GameNet.send("dens")
    -- the player picks the den; an unattended run sends the army at once (NIMBUS_DEMO_MARCH=Den8: on that one)
    local asked = os.getenv("NIMBUS_DEMO_MARCH")
    local den = asked and GameObject.Find(asked)
    if den then WorldMap.marchOn(den) end
end

local function denId(name)
    return tonumber(string.match(name, "^Den(%d+)$"))
end

-- The server's dens: what each has left; a cleared one goes dark.
function WorldMap.onDens(body)
    local doc = cjson.decode(body)
    if type(doc) ~= "table" then return end
    WorldMap.dens = {}
    for _, d in ipairs(doc.dens or {}) do
        WorldMap.dens[d.id] = d
        WorldMap.showDen(d)
    end
end

function WorldMap.showDen(d)
    local go = GameObject.Find("Den" .. d.id)
    if go == nil then return end
    go:GetComponent(typeof(MeshRenderer)).sharedMaterial = d.hp == 0 and WorldMap.clearedMat or WorldMap.denMat
end

-- Sends the army to a den the server still holds strong; without the game server there is no march.
function WorldMap.marchOn(den)
    local d = WorldMap.dens and WorldMap.dens[denId(den.name)]
    if d and d.hp == 0 then
        WorldMap.status.text = string.format(Tables.text(1108), den.name)
        return
    end
    if not GameNet.connected() then
        WorldMap.status.text = Tables.text(1007)
        return
    end
    WorldMap.marchTo(den.transform.position, den.name)
    WorldMap.target, WorldMap.plan = den.name, nil
    GameNet.send("march", cjson.encode({ den = denId(den.name), distance = WorldMap.routeLength() }))
end

-- The server's answer: the march takes this long, so the army keeps that pace.
function WorldMap.onMarch(body)
    local doc = cjson.decode(body)
    if type(doc) ~= "table" or doc.seconds == nil then return end
    WorldMap.speed = math.max(0.5, WorldMap.routeLength() / doc.seconds)
end

-- The server has fought the battle at the arrival: it is shown once the army is there too.
function WorldMap.onBattle(body)
    local plan = cjson.decode(body)
    if type(plan) ~= "table" or "Den" .. tostring(plan.den) ~= WorldMap.target then return end
    local d = WorldMap.dens and WorldMap.dens[plan.den]
    plan.denMax = d and d.max
    WorldMap.plan = plan
    WorldMap.enterBattle()
end

-- The battle opens from the map, once the army is at the den and the server's result is in.
function WorldMap.enterBattle()
    local plan, route = WorldMap.plan, WorldMap.route
    if plan == nil or not WorldMap.open or (route ~= nil and WorldMap.leg <= #route) then return end
    local den = WorldMap.target
    WorldMap.target, WorldMap.plan, WorldMap.route = nil, nil, nil
    print("demo: battle at " .. den .. ": " .. (plan.victory and "victory" or "defeat") .. " in " .. #plan.rounds .. " blows")
    StageBar.waitFor("battle", function()
        UiKit.setSceneOpen(WorldMap, false, true)
        Battle.show(plan, den, function()
            WorldMap.setOpen(true)
            if WorldMap.dens and WorldMap.dens[plan.den] then
                WorldMap.dens[plan.den].hp = plan.denHp
                WorldMap.showDen(WorldMap.dens[plan.den])
            end
            WorldMap.status.text = plan.denHp == 0 and string.format(Tables.text(1108), den)
                or string.format(Tables.text(1109), den, plan.denHp, plan.denMax or plan.denHp)
        end)
    end)
end

-- The length of the route ahead, in world units.
function WorldMap.routeLength()
    local route, length = WorldMap.route or {}, 0
    local from = WorldMap.army.transform.position
    for i = WorldMap.leg or 2, #route do
        local p = Vector3(route[i].x, from.y, route[i].z)
        length = length + Vector3.Distance(from, p)
        from = p
    end
    return length
end

function WorldMap.setOpen(open)
    UiKit.setSceneOpen(WorldMap, open)
end

local function material(r, g, b, a)
    local m = Material(Shader.Find("Unlit/Color"))
    m.color = Color(r, g, b, a or 1)
    -- the map's solid things draw before the fog that lies over them
    m.renderQueue = 2000
    return m
end

local function place(name, mesh, mat, layer, x, y, z, sx, sy, sz)
    local go = GameObject(name)
    go.layer = layer
    go.transform:SetParent(WorldMap.root.transform, false)
    go.transform.position = Vector3(x, y, z)
    go.transform.localScale = Vector3(sx, sy, sz)
    go:AddComponent(typeof(MeshFilter)).sharedMesh = mesh
    go:AddComponent(typeof(MeshRenderer)).sharedMaterial = mat
    return go
end

-- Land where the navigation mesh is, water where it is not; a checker of two greens on land.
function WorldMap.buildGround()
    local quad = Mesh.CreateQuad()
    local lightGrass, darkGrass, water = material(0.36, 0.58, 0.3), material(0.3, 0.5, 0.26), material(0.16, 0.34, 0.55)
    for tx = 0, WIDTH / TILE - 1 do
        for tz = 0, DEPTH / TILE - 1 do
            local x, z = tx * TILE + TILE / 2, tz * TILE + TILE / 2
            local land = GameNavMesh.instance:SamplePosition(Vector3(x, 0, z))
                and Vector3.Distance(GameNavMesh.instance:GetSamplePos(), Vector3(x, 0, z)) < 0.9
            local mat = not land and water or ((tx + tz) % 2 == 0 and lightGrass or darkGrass)
            local tile = place("Tile", quad, mat, GROUND, x, 0, z, TILE, TILE, 1)
            tile.transform.eulerAngles = Vector3(90, 0, 0)
        end
    end
end

-- Dens (red, tall) and resource points (gold, small), each with a collider on the Scene3D layer.
function WorldMap.buildObjects()
    local box = Mesh.CreateBox()
    local denMat, goldMat = material(0.75, 0.2, 0.18), material(0.95, 0.78, 0.25)
    WorldMap.denMat, WorldMap.clearedMat = denMat, material(0.25, 0.22, 0.22)
    for i, p in ipairs(DENS) do
        local den = place("Den" .. i, box, denMat, SCENE3D, p[1], 0.6, p[2], 1.4, 1.2, 1.4)
        den:AddComponent(typeof(BoxCollider))
        WorldMap.objects[den.name] = "den"
    end
    for i = 1, 24 do
        local x, z = (i * 7.3) % WIDTH, (i * 11.9) % DEPTH
        if GameNavMesh.instance:SamplePosition(Vector3(x, 0, z)) then
            local at = GameNavMesh.instance:GetSamplePos()
            local mine = place("Mine" .. i, box, goldMat, SCENE3D, at.x, 0.25, at.z, 0.6, 0.5, 0.6)
            mine:AddComponent(typeof(BoxCollider))
            WorldMap.objects[mine.name] = "mine"
        end
    end
end

function WorldMap.buildArmy()
    WorldMap.army = place("Army", Mesh.CreateBox(), material(0.25, 0.45, 0.95), CHARACTER, 2, 0.5, 2, 0.9, 1, 0.9)
    WorldMap.route, WorldMap.leg = nil, 0
    WorldMap.root:AddComponent(typeof(CustomUpdateBehavior)):SetLuaController(WorldMap.update, nil, nil)
end

-- The fog covers the map in cells of FOG_CELL units, with one margin cell round it.
function WorldMap.buildFog()
    local cols, rows = WIDTH / FOG_CELL, DEPTH / FOG_CELL
    local fogGo = place("Fog", Mesh.CreateQuad(), Material(Shader.Find("Nimbus/World/FogOfWar")), 0, WIDTH / 2, 1.3, DEPTH / 2, 1, 1, 1)
    fogGo.transform.eulerAngles = Vector3(90, 0, 0)
    local fog = fogGo:AddComponent(typeof(WarMist))
    fog.MoreCol, fog.MoreRow = 1, 1
    fog.IsCircleView = true
    fog:InitGrid(cols, rows, 3)
    for x = 0, cols - 1 do
        for y = 0, rows - 1 do fog:InitGridColor(x, y, 1) end
    end
    -- Init scales the quad to 2 units per cell, FOG_CELL
    fog:Init()
    WorldMap.fog = fog
    WorldMap.revealAt(WorldMap.army.transform.position)
end

function WorldMap.revealAt(p)
    WorldMap.fog:ShowViewByCenter(p.x / FOG_CELL - 0.5, p.z / FOG_CELL - 0.5)
    WorldMap.lastReveal = p
end

-- Sends the army to a point along the mesh, corners kept CLEARANCE away from the shores.
function WorldMap.marchTo(target, label)
    local corners = GameNavMesh.instance:FindPath(WorldMap.army.transform.position, target, CLEARANCE)
    local route = {}
    for i = 0, #corners - 1 do route[#route + 1] = corners[i] end
    WorldMap.route, WorldMap.leg, WorldMap.speed = route, 2, nil
    if WorldMap.status then WorldMap.status.text = Tables.text(1020) .. " " .. label end
    print("demo: army marches on " .. label .. " by " .. #route .. " corners")
end

function WorldMap.update()
    if not WorldMap.open then return end
    WorldMap.readPointer()
    local route = WorldMap.route
    if route == nil or WorldMap.leg > #route then return end
    local t = WorldMap.army.transform
    local here, goal = t.position, route[WorldMap.leg]
    goal = Vector3(goal.x, here.y, goal.z)
    local step = (WorldMap.speed or ARMY_SPEED) * Time.deltaTime
    local left = Vector3.Distance(here, goal)
    if left <= step then
        t.position = goal
        WorldMap.leg = WorldMap.leg + 1
        if WorldMap.leg > #route and WorldMap.target then
            WorldMap.status.text = Tables.text(1113) .. " " .. WorldMap.target
            WorldMap.enterBattle()
        end
    else
        t.position = Vector3.Lerp(here, goal, step / left)
    end
    if Vector3.Distance(t.position, WorldMap.lastReveal) > 0.5 then WorldMap.revealAt(t.position) end
end

-- A drag moves the camera; a press and release that barely moved is a tap: it picks what lies under it, unless
-- the UI is there.
function WorldMap.readPointer()
    WorldMap.cameraCtrl:readPointer()
    local mouse = Input.mousePosition
    -- a quick click brings the press and the release in one frame
    if Input.GetMouseButtonDown(0) then WorldMap.pressAt = mouse end
    if Input.GetMouseButtonUp(0) and WorldMap.pressAt then
        local moved = Vector3.Distance(mouse, WorldMap.pressAt)
        WorldMap.pressAt = nil
        if moved < DRAG_PIXELS then WorldMap.tap() end
    end
end

function WorldMap.tap()
    local go = Raycast.GetRayCastObjectWithLayer(WorldMap.camera, "Scene3D")
    if go == nil then return end
    print("demo: picked " .. go.name .. " (" .. WorldMap.objects[go.name] .. ")")
    if WorldMap.objects[go.name] == "den" then WorldMap.marchOn(go) end
end

-- The camera looks down on the map from the south; its focus stays over the map.
function WorldMap.controlCamera()
    WorldMap.cameraCtrl = OrbitCamera.attach(WorldMap.cameraGo,
        { focus = Vector3(16, 0, 12), pitch = 56, distance = 30, near = 10, far = 45, minX = 0, maxX = WIDTH, minZ = 0, maxZ = DEPTH })
end

return WorldMap
