-- The battle: a light-mapped field in fog under the sun, dressed from its scene description, where the hero and a
-- goblin (skeletons) trade the blows the game server decided: the hero's strikes throw a fireball on a curve, the
-- goblin's hit back, and the last blow is the hero's chain lightning or the goblin's spear. A result panel shows
-- the outcome, the rewards and what is left of the den. Every effect comes from its template through the effect
-- manager's pools.
local Tables = require("tables")
local UiKit = require("uikit")
local StageBar = require("stagebar")

local Battle = {}

local BUNDLE = "scenes/battle.unity3d"
local CONFIG = "scenes/battlefield/"
local PANEL = "templates/battle/BattlePanel.prefab"
local FX = "templates/battle/"
local DEFAULT = LayerMask.NameToLayer("Default")
local HERO_AT, FOE_AT, FIRE_AT = Vector3(-4, 0, -3), Vector3(4, 0, -1), Vector3(-1, 0.1, 1)
local FLIGHT_SECONDS = 0.8
local BOLT_SECONDS = 1.0
local FALL_SECONDS = 1.2
local PAUSE_SECONDS = 0.4

-- The battle entered from the city: a practice the hero wins in two strikes, with nothing at stake.
local PRACTICE = { victory = true, practice = true, heroMax = 100, heroHp = 92, rounds = {
    { by = "hero", damage = 30, left = 30 }, { by = "den", damage = 8, left = 92 }, { by = "hero", damage = 30, left = 0 } } }

-- Adds a "Battle" button for a practice battle to the bar's top right, left of its settings: replaceScreen(show) hides
-- the bar's screen and runs show(onBack), onBack bringing that screen back. NIMBUS_DEMO_BATTLE=1 opens it at once.
function Battle.addEntry(bar, replaceScreen)
    local settings = bar.transform:Find("SettingsButton")
    local button = Object.Instantiate(settings.gameObject, settings.parent)
    button.name = "BattleButton"
    local rect = button:GetComponent(typeof(RectTransform))
    rect.anchoredPosition = Vector2(rect.anchoredPosition.x - 200, rect.anchoredPosition.y)
    UiKit.setText(button, "Text", 1243)
    -- the battle's bundles are a stage of their own: until they are in, a panel shows them coming
    local open = function()
        StageBar.waitFor("battle", function()
            replaceScreen(function(onBack) Battle.show(PRACTICE, Tables.text(1244), onBack) end)
        end)
    end
    button:GetComponent(typeof(UI.Button)):AddListener(open)
    if os.getenv("NIMBUS_DEMO_BATTLE") == "1" then open() end
end

-- Opens the battle and plays `plan` (the server's result: victory, rounds of {by, damage, left}, heroMax, heroHp, denHp,
-- gold, exp) against the foe named `foe`; onBack runs when the player leaves it.
function Battle.show(plan, foe, onBack)
    Battle.onBack, Battle.plan, Battle.foeName = onBack, plan, foe
    if Battle.root ~= nil then
        Battle.setOpen(true)
        if Battle.panel then Battle.fight() end
        return
    end
    UiKit.openScene(BUNDLE, "Battle", Battle.build)
end

function Battle.build()
    Battle.root = GameObject.Find("BattleRoot")
    Battle.cameraGo = GameObject.Find("BattleCamera")
    Battle.camera = Battle.cameraGo:GetComponent(typeof(Camera))
    Battle.cameraGo:AddComponent(typeof(AudioListener))
    -- the camera's post-processing profile (art/battle/battle.postprocess) grades the colours and plays the hit's blur
    Battle.blur = Battle.cameraGo:GetComponent(typeof(RadialBlurBehaviour))
    Battle.root:AddComponent(typeof(CustomUpdateBehavior)):SetLuaController(Battle.update, nil, nil)
    Battle.setOpen(true)
    -- the render settings and light maps first, then the dressing the description lists
    UiKit.dressScene("Battle", CONFIG, Battle.root, function() return "Default" end, function() end, function(scene, count, lit)
        print("demo: battle scene " .. scene.SceneName .. " dressed with " .. count .. " objects, " .. lit
            .. " light-mapped, fog " .. tostring(RenderSettings.fog))
        Battle.buildFighters(function() UiKit.open(PANEL, Battle.buildPanel) end)
    end)
end

-- A skeleton standing on the field at `at`, facing the other fighter; onReady(animation) once it is there.
local function fighter(template, name, at, facingLeft, onReady)
    AssetsLoader.instance:LoadCharacter(template, function(go)
        go.name, go.layer = name, DEFAULT
        go.transform:SetParent(Battle.root.transform, false)
        go.transform.position = at
        local animation = go:GetComponent(typeof(Skeletal.SkeletonAnimation))
        if facingLeft then animation.skeleton.scaleX = -1 end
        onReady(animation)
    end)
end

function Battle.buildFighters(onReady)
    local left = 2
    local function ready()
        left = left - 1
        if left == 0 then onReady() end
    end
    fighter(FX .. "HeroFighter.prefab", "Hero", HERO_AT, false, function(a)
        Battle.hero, Battle.heroAnim = a.gameObject, a
        a.AnimationState.Event = function(_, e) if e.name == "hit" and Battle.step == "swing" then Battle.throw() end end
        ready()
    end)
    fighter(FX .. "GoblinFighter.prefab", "Goblin", FOE_AT, true, function(a)
        Battle.foe, Battle.foeAnim = a.gameObject, a
        a.AnimationState.Event = function(_, e) if e.name == "hit" and Battle.step == "strike" then Battle.struck() end end
        ready()
    end)
    Battle.effect("CampFire", FIRE_AT, function(go)
        Battle.fire = go:GetComponent(typeof(ParticleSystem))
        -- the cone opens along the effect's forward axis: upwards
        go.transform.eulerAngles = Vector3(-90, 0, 0)
        local crackle = go:GetComponent(typeof(AudioSource))
        print("demo: camp fire burning, loop " .. tostring(go:GetComponent(typeof(VFXPlayer)).isLoop) .. ", crackling "
            .. crackle.clip.name .. " (" .. crackle.clip.channels .. " channel, " .. crackle.clip.frequency .. " Hz), playing "
            .. tostring(crackle.isPlaying))
    end)
end

function Battle.buildPanel(go)
    Battle.panel = go
    UiKit.setText(go, "TopBar/BackButton/Text", 1018)
    UiKit.setText(go, "Summary/BackButton/Text", 1018)
    Battle.result = UiKit.find(go, "Result", UI.Text)
    Battle.heroHp = UiKit.find(go, "HeroHp", UI.Text)
    Battle.foeHp = UiKit.find(go, "FoeHp", UI.Text)
    Battle.summary = go.transform:Find("Summary").gameObject
    UiKit.onClick(go, "TopBar/BackButton", function() Battle.setOpen(false) end)
    UiKit.onClick(go, "Summary/BackButton", function() Battle.setOpen(false) end)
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

local function showHp(heroHp, foeHp)
    Battle.heroHp.text = string.format(Tables.text(1111), heroHp)
    Battle.foeHp.text = Battle.foeName .. "  " .. foeHp
end

-- The fight runs as steps, one blow of the plan after the other: a pause, the swing (to the animation's hit
-- event), the fireball's flight or the goblin's strike, and after the last blow the fall and the result.
function Battle.fight()
    local plan = Battle.plan
    Battle.result.text = ""
    Battle.summary:SetActive(false)
    Battle.round = 0
    Battle.heroAnim.AnimationState:SetAnimation(0, "idle", true)
    Battle.foeAnim.AnimationState:SetAnimation(0, "idle", true)
    local first = plan.rounds[1]
    showHp(plan.heroMax or 100, first and first.left + first.damage or 0)
    Battle.pause()
end

function Battle.pause()
    Battle.step, Battle.clock = "pause", 0
end

-- Plays the animation `name` once on a fighter, who then stands idle again.
local function playOnce(anim, name)
    anim.AnimationState:SetAnimation(0, name, false)
    anim.AnimationState:AddAnimation(0, "idle", true, 0)
end

function Battle.nextRound()
    Battle.round = Battle.round + 1
    local r = Battle.plan.rounds[Battle.round]
    if r == nil then return Battle.finish() end
    playOnce(r.by == "hero" and Battle.heroAnim or Battle.foeAnim, "attack")
    Battle.step = r.by == "hero" and "swing" or "strike"
end

function Battle.update()
    if not Battle.open then return end
    Battle.clock = (Battle.clock or 0) + Time.deltaTime
    if Battle.step == "pause" and Battle.clock >= PAUSE_SECONDS then
        Battle.nextRound()
    elseif Battle.step == "flight" then
        Battle.fly.flying = math.min(1, Battle.clock / FLIGHT_SECONDS)
        if Battle.fly.flying >= 1 then Battle.hit() end
    elseif Battle.step == "bolt" and Battle.clock >= BOLT_SECONDS then
        Battle.bolt:GetComponent(typeof(ChainLighting)):PlayEnd()
        free("Lightning", Battle.bolt)
        Battle.fall(Battle.foeAnim)
    elseif Battle.step == "fall" and Battle.clock >= FALL_SECONDS then
        Battle.finish()
    end
end

-- The hero's sword comes down: the fireball flies from the hero to the goblin.
function Battle.throw()
    Battle.step = "wait"
    local from = Battle.hero.transform.position + Vector3(0.6, 1.2, 0)
    Battle.effect("FireBall", from, function(go)
        local fly = go:GetComponent(typeof(CurveFly))
        fly.start = go.transform
        fly:Setup(Battle.foe.transform.position + Vector3(0, 0.8, 0))
        fly:Play()
        go:GetComponent(typeof(AudioSource)):Play()
        Battle.ball, Battle.fly, Battle.step, Battle.clock = go, fly, "flight", 0
        print("demo: fireball flies on a curve of " .. fly.resolution .. " segments")
    end)
end

local function spark(at)
    Battle.effect("HitSpark", at, function(go)
        go:GetComponent(typeof(VFXPlayer)):Set(nil, function() free("HitSpark", go) end, nil, false)
        print("demo: hit spark with sound " .. go:GetComponent(typeof(AudioSource)).clip.name .. ", flash on a timeline of "
            .. go:GetComponent(typeof(PlayableDirector)).duration .. " s")
    end)
end

-- The fireball lands on the goblin; the last blow calls down the chain lightning.
function Battle.hit()
    local r = Battle.plan.rounds[Battle.round]
    Battle.fly:Reset()
    free("FireBall", Battle.ball)
    local at = Battle.foe.transform.position + Vector3(0, 0.8, 0)
    print("demo: fireball hits " .. Battle.foe.name .. " for " .. r.damage)
    spark(at)
    -- the blur centres on the hit, as an offset from the middle of the screen
    local p = Battle.camera:WorldToViewportPoint(at)
    Battle.blur:SetBlurCenter(p.x - 0.5, p.y - 0.5, AnimationCurve.Linear(0, 0.35, 0.8, 0))
    print("demo: radial blur on the hit")
    showHp(Battle.heroHpLeft(), r.left)
    if r.left > 0 then
        playOnce(Battle.foeAnim, "hit")
        return Battle.pause()
    end
    Battle.step = "wait"
    Battle.effect("Lightning", at, function(go)
        go:GetComponent(typeof(ChainLighting)):Play(Battle.hero.transform, Battle.foe.transform)
        Battle.bolt, Battle.step, Battle.clock = go, "bolt", 0
        print("demo: chain lightning from " .. Battle.hero.name .. " to " .. Battle.foe.name)
    end)
end

-- The goblin's spear lands on the hero.
function Battle.struck()
    local r = Battle.plan.rounds[Battle.round]
    print("demo: goblin strikes the hero for " .. r.damage)
    spark(Battle.hero.transform.position + Vector3(0, 1.2, 0))
    showHp(r.left, Battle.foeHpLeft())
    if r.left == 0 then return Battle.fall(Battle.heroAnim) end
    playOnce(Battle.heroAnim, "hit")
    Battle.pause()
end

-- What the side struck by `by` has left after the blows so far: what the latest of `by`'s blows left, or `before`
-- while `by` has not struck yet.
local function leftAfterBlowsOf(by, before)
    for i = Battle.round, 1, -1 do
        local r = Battle.plan.rounds[i]
        if r.by == by then return r.left end
    end
    return before
end

function Battle.heroHpLeft() return leftAfterBlowsOf("den", Battle.plan.heroMax or 100) end

function Battle.foeHpLeft() return leftAfterBlowsOf("hero", 0) end

function Battle.fall(anim)
    anim.AnimationState:SetAnimation(0, "death", false)
    Battle.step, Battle.clock = "fall", 0
end

-- The result: victory or defeat, the rewards and what is left of the den, over the field.
function Battle.finish()
    local plan = Battle.plan
    Battle.step = "done"
    Battle.result.text = Tables.text(plan.victory and 1105 or 1106)
    local rewards = UiKit.find(Battle.panel, "Summary/Rewards", UI.Text)
    local den = UiKit.find(Battle.panel, "Summary/Den", UI.Text)
    if plan.practice then
        rewards.text, den.text = Tables.text(1110), ""
    else
        rewards.text = string.format(Tables.text(1107), plan.gold, plan.exp)
        den.text = plan.denHp == 0 and string.format(Tables.text(1108), Battle.foeName)
            or string.format(Tables.text(1109), Battle.foeName, plan.denHp, plan.denMax or plan.denHp)
    end
    Battle.summary:SetActive(true)
    print("demo: battle result " .. (plan.victory and "Victory" or "Defeat") .. " against " .. Battle.foeName
        .. ", camp fire particles " .. Battle.fire.particleCount)
end

function Battle.setOpen(open)
    UiKit.setSceneOpen(Battle, open)
end

return Battle
