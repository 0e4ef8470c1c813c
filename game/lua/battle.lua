-- The battle: a light-mapped field in fog under the sun, dressed from its scene description, where the
-- hero throws a fireball on a curve at a goblin by the camp fire, follows it with chain lightning and wins.
-- Every effect comes from its template through the effect manager's pools.
local cjson = require("cjson.safe")
local UiKit = require("uikit")
local StageBar = require("stagebar")

local Battle = {}

local BUNDLE = "scenes/battle.unity3d"
local CONFIG = "scenes/battlefield/"
local PANEL = "templates/battle/BattlePanel.prefab"
local FX = "templates/battle/"
local DEFAULT = LayerMask.NameToLayer("Default")
local HERO_AT, FOE_AT, FIRE_AT = Vector3(-5, 0, -4), Vector3(5, 0, 2), Vector3(-1, 0.1, 1)
local FLIGHT_SECONDS = 1.2
local BOLT_SECONDS = 1.0

-- Adds the lobby's "Battle" button to its top bar, left of the settings; NIMBUS_DEMO_BATTLE=1 opens the battle at once.
function Battle.addEntry(lobby)
    local settings = lobby.transform:Find("TopBar/SettingsButton")
    local button = Object.Instantiate(settings.gameObject, settings.parent)
    button.name = "BattleButton"
    local rect = button:GetComponent(typeof(RectTransform))
    rect.anchoredPosition = Vector2(rect.anchoredPosition.x - 380, rect.anchoredPosition.y)
    UiKit.find(button, "Text", UI.Text).text = "Battle"
    -- the battle's bundles are a stage of their own: until they are in, a panel shows them coming
    local open = function()
        StageBar.waitFor("battle", function()
            lobby:SetActive(false)
            Battle.show(function() lobby:SetActive(true) end)
        end)
    end
    button:GetComponent(typeof(UI.Button)):AddListener(open)
    if os.getenv("NIMBUS_DEMO_BATTLE") == "1" then open() end
end

function Battle.show(onBack)
    Battle.onBack = onBack
    if Battle.root ~= nil then
        Battle.setOpen(true)
        Battle.fight()
        return
    end
    UiKit.openScene(BUNDLE, "Battle", Battle.build)
end

function Battle.build()
    Battle.root = GameObject.Find("BattleRoot")
    Battle.cameraGo = GameObject.Find("BattleCamera")
    Battle.camera = Battle.cameraGo:GetComponent(typeof(Camera))
    Battle.cameraGo:AddComponent(typeof(AudioListener))
    -- the hit's radial blur runs as the camera's image effect
    Battle.cameraGo:AddComponent(typeof(PostProcessVolume))
    Battle.blur = Battle.cameraGo:AddComponent(typeof(RadialBlurBehaviour))
    Battle.root:AddComponent(typeof(CustomUpdateBehavior)):SetLuaController(Battle.update, nil, nil)
    Battle.setOpen(true)
    -- the render settings and light maps first, then the dressing the description lists
    SceneLoader.instance:LoadSceneConfig("Battle", CONFIG, function(text)
        local scene, err = cjson.decode(text)
        if scene == nil then
            print("demo: battle scene description unreadable: " .. tostring(err))
            return
        end
        Battle.dress(scene)
    end)
end

function Battle.dress(scene)
    local items = {}
    for _, o in ipairs(scene.neededObjects or {}) do items[#items + 1] = o end
    for _, o in ipairs(scene.objects or {}) do items[#items + 1] = o end
    local left, lit = #items, 0
    for _, o in ipairs(items) do
        AssetsLoader.instance:LoadSceneItem(o.prefabName, o.name, "Default", function(go)
            local t = go.transform
            t:SetParent(Battle.root.transform, false)
            t.position = Vector3(o.posX, o.posY, o.posZ)
            t.eulerAngles = Vector3(o.rotX, o.rotY, o.rotZ)
            t.localScale = Vector3(o.scaleX, o.scaleY, o.scaleZ)
            if t:Find("body"):GetComponent(typeof(MeshRenderer)).lightmapIndex >= 0 then lit = lit + 1 end
            left = left - 1
            if left > 0 then return end
            print("demo: battle scene " .. scene.SceneName .. " dressed with " .. #items .. " objects, " .. lit
                .. " light-mapped, fog " .. tostring(RenderSettings.fog))
            Battle.buildFighters()
            UiKit.open(PANEL, Battle.buildPanel)
        end)
    end
end

local function figure(name, at, r, g, b)
    local go = GameObject(name)
    go.layer = DEFAULT
    go.transform:SetParent(Battle.root.transform, false)
    go.transform.position = at + Vector3(0, 0.9, 0)
    go.transform.localScale = Vector3(1, 1.8, 1)
    go:AddComponent(typeof(MeshFilter)).sharedMesh = Mesh.CreateBox()
    local m = Material(Shader.Find("Unlit/Color"))
    m.color = Color(r, g, b, 1)
    -- solid things draw before the effects, which do not write depth
    m.renderQueue = 2000
    go:AddComponent(typeof(MeshRenderer)).sharedMaterial = m
    return go
end

function Battle.buildFighters()
    Battle.hero = figure("Hero", HERO_AT, 0.25, 0.45, 0.95)
    Battle.foe = figure("Goblin", FOE_AT, 0.3, 0.7, 0.25)
    Battle.effect("CampFire", FIRE_AT, function(go)
        Battle.fire = go:GetComponent(typeof(ParticleSystem))
        -- the cone opens along the effect's forward axis: upwards
        go.transform.eulerAngles = Vector3(-90, 0, 0)
        print("demo: camp fire burning, loop " .. tostring(go:GetComponent(typeof(VFXPlayer)).isLoop))
    end)
end

function Battle.buildPanel(go)
    Battle.panel = go
    UiKit.setText(go, "TopBar/BackButton/Text", 1018)
    Battle.result = UiKit.find(go, "Result", UI.Text)
    UiKit.onClick(go, "TopBar/BackButton", function() Battle.setOpen(false) end)
    Battle.fight()
end

-- Takes an effect from its pool, puts it at a point of the field and hands it on.
function Battle.effect(name, at, onReady)
    VFXManager.instance:CreateEffect(FX .. name .. ".prefab", DEFAULT, function(go)
        go.transform:SetParent(Battle.root.transform, false)
        go.transform.position = at
        go:SetActive(true)
        onReady(go)
    end)
end

local function free(name, go)
    go:SetActive(false)
    PoolManager.instance:FreeObject(name, go)
end

-- The fight runs as steps: the fireball's flight, then the bolt, then the result.
function Battle.fight()
    Battle.result.text = ""
    Battle.step, Battle.clock = "throw", 0
    local from = Battle.hero.transform.position + Vector3(0.6, 0.5, 0)
    Battle.effect("FireBall", from, function(go)
        local fly = go:GetComponent(typeof(CurveFly))
        fly.start = go.transform
        fly:Setup(Battle.foe.transform.position)
        fly:Play()
        go:GetComponent(typeof(AudioSource)):Play()
        Battle.ball, Battle.fly, Battle.step, Battle.clock = go, fly, "flight", 0
        print("demo: fireball flies on a curve of " .. fly.resolution .. " segments")
    end)
end

function Battle.update()
    if not Battle.open then return end
    Battle.clock = (Battle.clock or 0) + Time.deltaTime
    if Battle.step == "flight" then
        Battle.fly.flying = math.min(1, Battle.clock / FLIGHT_SECONDS)
        if Battle.fly.flying >= 1 then Battle.hit() end
    elseif Battle.step == "bolt" and Battle.clock >= BOLT_SECONDS then
        Battle.bolt:GetComponent(typeof(ChainLighting)):PlayEnd()
        free("Lightning", Battle.bolt)
        Battle.step = "won"
        Battle.result.text = "Victory"
        print("demo: battle result Victory, camp fire particles " .. Battle.fire.particleCount)
    end
end

function Battle.hit()
    Battle.fly:Reset()
    free("FireBall", Battle.ball)
    local at = Battle.foe.transform.position
    print("demo: fireball hits " .. Battle.foe.name)
    Battle.effect("HitSpark", at, function(go)
        go:GetComponent(typeof(VFXPlayer)):Set(nil, function() free("HitSpark", go) end, nil, false)
        print("demo: hit spark with sound " .. go:GetComponent(typeof(AudioSource)).clip.name)
    end)
    -- the blur centres on the hit, as an offset from the middle of the screen
    local p = Battle.camera:WorldToViewportPoint(at)
    Battle.blur:SetBlurCenter(p.x - 0.5, p.y - 0.5, AnimationCurve.Linear(0, 0.35, 0.8, 0))
    print("demo: radial blur on the hit")
    Battle.step = "wait"
    Battle.effect("Lightning", at, function(go)
        go:GetComponent(typeof(ChainLighting)):Play(Battle.hero.transform, Battle.foe.transform)
        Battle.bolt, Battle.step, Battle.clock = go, "bolt", 0
        print("demo: chain lightning from " .. Battle.hero.name .. " to " .. Battle.foe.name)
    end)
end

function Battle.setOpen(open)
    UiKit.setSceneOpen(Battle, open)
end

return Battle
