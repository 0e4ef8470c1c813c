-- Small helpers the demo's screens share: opening a screen from its template, finding the
-- controls of a screen by path, and texts from the "texts" table.
local cjson = require("cjson.safe")
local Tables = require("tables")
local Fonts = require("fonts")

local UiKit = {}

-- Loads the template at assetPath, puts the copy on the UI layer (or the scene layer named) and calls onReady(go).
function UiKit.open(assetPath, onReady, layer)
    AssetsLoader.instance:LoadPanel(assetPath, function(go)
        SceneLayer.instance:AddChild(go.transform, layer or "UI", false)
        onReady(go)
    end)
end

-- Brings the window of a screen table (its `go`) over the others: the one made before, after which again() runs when
-- given, or else a new one from the template at assetPath, handed to build(go).
function UiKit.showWindow(screen, assetPath, build, again)
    if screen.go == nil then return UiKit.open(assetPath, build) end
    screen.go:SetActive(true)
    screen.go.transform:SetAsLastSibling()
    if again then again() end
end

-- The component of kind (UI.Text, UI.Button...) on the object at path below root.
function UiKit.find(root, path, kind)
    local child = root.transform:Find(path)
    if child == nil then error("screen " .. root.name .. " has no " .. path) end
    return child.gameObject:GetComponent(typeof(kind))
end

-- The labels set from the texts table, so a language switch shows them again at once; a
-- label whose screen is gone drops out at the next switch.
local labels = {}

function UiKit.setText(root, path, textId)
    local label = UiKit.find(root, path, UI.Text)
    label.text = Tables.text(textId)
    Fonts.apply(label, Tables.language)
    labels[label] = textId
end

-- Shows every screen in the language code ("en_us", "zh_cn"): the framework's texts and the game's,
-- in the fonts of that language.
function UiKit.setLanguage(code)
    Util.SetLanguage(code)
    Tables.language = code
    UiKit.showLabels()
    print("demo: language " .. code)
end

-- Labels whose text is made from texts of the table and figures: make() gives it again in the current language.
local madeLabels = {}

function UiKit.setMade(label, make)
    label.text = make()
    if madeLabels[label] == nil then Fonts.apply(label, Tables.language) end
    madeLabels[label] = make
end

-- Shows the labels set from the texts table again, in the current language's texts and fonts.
function UiKit.showLabels()
    for label, make in pairs(madeLabels) do
        if Object.IsAlive(label) then
            label.text = make()
            Fonts.apply(label, Tables.language)
        else
            madeLabels[label] = nil
        end
    end
    for label, textId in pairs(labels) do
        if Object.IsAlive(label) then
            label.text = Tables.text(textId)
            Fonts.apply(label, Tables.language)
        else
            labels[label] = nil
        end
    end
end

-- Calls f when the button at path is clicked, through the framework's binding (repeats closer
-- than AppConst.clickInterval are dropped).
function UiKit.onClick(root, path, f)
    UiKit.find(root, path, UI.Button):AddListener(f)
end

-- Puts the elastic buttons' shared curve library under the scene layers' cache root, where the
-- buttons look for "ElasticButtonCurveList" on their first press.
function UiKit.keepCurveLibrary()
    AssetsLoader.instance:LoadPanel("Assets/Art/Prefabs/UI/ElasticButtonCurveList.prefab", function(go)
        go.transform:SetParent(SceneLayer.instance.cacheParent, false)
        print("demo: curve library kept under " .. go.transform.parent.name)
    end)
end

-- Loads the scene of a scene bundle beside the current one and calls onReady once it is there (from the next frame on).
function UiKit.openScene(bundle, sceneName, onReady)
    ResourceManager.instance:preloadAssetBundle(bundle, function()
        SceneManager.LoadScene(sceneName, LoadSceneMode.Additive)
        local waiter = GameObject(sceneName .. "Load")
        waiter:AddComponent(typeof(CustomUpdateBehavior)):SetLuaController(function()
            if SceneManager.GetSceneByName(sceneName) == nil then return end
            Object.Destroy(waiter)
            onReady()
        end, nil, nil)
    end)
end

-- Dresses a scene opened with openScene from the description in its config folder (SerializedScene.json beside its
-- light-map data): the render settings and light maps first, then every object listed, loaded on the render layer
-- layerOf(o) names and placed under root. onEach(go, o) sees each object placed; onDone(scene, count, lit) runs once
-- all stand, lit being how many took a light map.
function UiKit.dressScene(sceneName, configFolder, root, layerOf, onEach, onDone)
    SceneLoader.instance:LoadSceneConfig(sceneName, configFolder, function(text)
        local scene, err = cjson.decode(text)
        if scene == nil then
            print("demo: " .. sceneName .. " scene description unreadable: " .. tostring(err))
            return
        end
        local items = {}
        for _, o in ipairs(scene.neededObjects or {}) do items[#items + 1] = o end
        for _, o in ipairs(scene.objects or {}) do items[#items + 1] = o end
        local left, lit = #items, 0
        for _, o in ipairs(items) do
            AssetsLoader.instance:LoadSceneItem(o.prefabName, o.name, layerOf(o), function(go)
                local t = go.transform
                t:SetParent(root.transform, false)
                t.position = Vector3(o.posX, o.posY, o.posZ)
                t.eulerAngles = Vector3(o.rotX, o.rotY, o.rotZ)
                t.localScale = Vector3(o.scaleX, o.scaleY, o.scaleZ)
                if t:Find("body"):GetComponent(typeof(MeshRenderer)).lightmapIndex >= 0 then lit = lit + 1 end
                onEach(go, o)
                left = left - 1
                if left == 0 then onDone(scene, #items, lit) end
            end)
        end
    end)
end

-- Shows or hides a screen opened with openScene (its root, camera, panel); while it is open the UI camera keeps
-- what the screen's camera drew and draws over it. Closing calls the screen's onBack, unless `onward` (the screen
-- only makes way for another one and comes back).
function UiKit.setSceneOpen(screen, open, onward)
    screen.open = open
    screen.root:SetActive(open)
    screen.cameraGo:SetActive(open)
    if screen.panel then screen.panel:SetActive(open) end
    SceneLayer.instance.uiCamera.clearFlags = open and CameraClearFlags.Depth or CameraClearFlags.SolidColor
    if not open and not onward and screen.onBack then screen.onBack() end
end

return UiKit
