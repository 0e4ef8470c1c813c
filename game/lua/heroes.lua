-- The heroes screen: every hero of the player in a scroll view whose rows come from a pool and are
-- handed from hero to hero as the list scrolls (only the rows in view exist), each with the hero's
-- figure, level and stats; a tap opens the hero's card, where the hero can be levelled up on the
-- game server. Levels are the server's; stats come from the "heroes" and "hero_levels" tables.
local Tables = require("tables")
local UiKit = require("uikit")
local GameNet = require("gamenet")
local cjson = require("cjson.safe")

local Heroes = { levels = {}, shown = {} }

local PANEL = "templates/demo/HeroesPanel.prefab"
local ROW = "templates/demo/HeroRow.prefab"
local POOL = "HeroRow"
local ROW_PITCH = 128
local STATS = { { "attack", 1300 }, { "defence", 1301 }, { "health", 1302 }, { "speed", 1303 } }

-- Opens the screen; onClose runs when its Back button closes it.
function Heroes.show(onClose)
    Heroes.onClose = onClose
    GameNet.on("heroes", Heroes.onList)
    GameNet.on("heroup", Heroes.onLevelUp)
    UiKit.showWindow(Heroes, PANEL, Heroes.build, Heroes.request)
end

function Heroes.build(go)
    Heroes.go = go
    UiKit.setText(go, "TopBar/Title", 1232)
    UiKit.setText(go, "TopBar/BackButton/Text", 1018)
    UiKit.setText(go, "Detail/Card/CloseButton/Text", 1226)
    Heroes.status = UiKit.find(go, "TopBar/Status", UI.Text)
    Heroes.scroll = UiKit.find(go, "List", UI.ScrollRect)
    Heroes.content = UiKit.find(go, "List/Viewport/Content", RectTransform)
    Heroes.viewport = UiKit.find(go, "List/Viewport", RectTransform)
    Heroes.detail = go.transform:Find("Detail").gameObject
    UiKit.onClick(go, "TopBar/BackButton", Heroes.close)
    UiKit.onClick(go, "Detail/Card/CloseButton", function() Heroes.detail:SetActive(false) end)
    UiKit.onClick(go, "Detail/Card/LevelUpButton", Heroes.levelUp)
    Heroes.scroll:AddListener(function() Heroes.layout() end)
    Heroes.list = Tables.get("heroes")
    Heroes.content.sizeDelta = Vector2(0, #Heroes.list * ROW_PITCH)
    AssetsLoader.instance:LoadPrefab(ROW, function(template)
        -- a view's worth of rows and one more, for a row cut at each edge; more are never made
        local rows = math.ceil(Heroes.viewport.rect.height / ROW_PITCH) + 1
        local pool = PoolManager.instance:CreatePool(template, POOL, rows, rows, ROW)
        pool.refCount = pool.refCount + 1
        Heroes.rowCount = rows
        Heroes.request()
        print("demo: heroes shown, " .. #Heroes.list .. " heroes in " .. rows .. " pooled rows")
    end, nil, nil, true)
end

function Heroes.close()
    Heroes.detail:SetActive(false)
    Heroes.go:SetActive(false)
    if Heroes.onClose then Heroes.onClose() end
end

-- Asks the server for the levels; the list fills once they are there.
function Heroes.request()
    if GameNet.send("heroes") == nil then
        Heroes.status.text = Tables.text(1007)
    end
end

function Heroes.onList(body)
    local answer = cjson.decode(body)
    if type(answer) ~= "table" or type(answer.heroes) ~= "table" then
        Heroes.status.text = type(answer) == "table" and UI.Text.EscapeMarkup(tostring(answer.refused)) or Tables.text(1007)
        return
    end
    for _, hero in ipairs(answer.heroes) do Heroes.levels[hero.id] = hero.level end
    Heroes.status.text = ""
    Heroes.refresh()
    print("demo: heroes listed, " .. #answer.heroes .. " levels from the server")
    -- NIMBUS_DEMO_HERO=<row> opens that row's card once the levels are there
    local asked = tonumber(os.getenv("NIMBUS_DEMO_HERO") or "")
    if asked ~= nil and Heroes.list[asked] ~= nil and not Heroes.detail.activeSelf then Heroes.open(asked) end
end

-- The hero's stats at a level: the table's base values grown by the level's share.
function Heroes.stats(hero, level)
    local row = Tables.row("hero_levels", level) or { growth = 100 }
    local stats = {}
    for _, stat in ipairs(STATS) do stats[stat[1]] = math.floor(hero[stat[1]] * row.growth / 100) end
    return stats
end

function Heroes.name(hero)
    return hero[Tables.language] or hero.en_us
end

-- Every row in view shows its hero again (levels or the language changed).
function Heroes.refresh()
    for index, row in pairs(Heroes.shown) do Heroes.fill(row, index) end
    Heroes.layout()
    if Heroes.detail.activeSelf then Heroes.fillDetail() end
end

-- Keeps a row on each hero in view: rows scrolled out go back to the pool, rows scrolled in come from it.
function Heroes.layout()
    if Heroes.rowCount == nil then return end
    local top = math.max(0, Heroes.content.anchoredPosition.y)
    local first = math.floor(top / ROW_PITCH) + 1
    local last = math.min(#Heroes.list, math.floor((top + Heroes.viewport.rect.height) / ROW_PITCH) + 1)
    for index, row in pairs(Heroes.shown) do
        if index < first or index > last then
            Heroes.shown[index] = nil
            row:SetActive(false)
            PoolManager.instance:FreeObject(POOL, row)
        end
    end
    for index = first, last do
        if Heroes.shown[index] == nil then
            local row = PoolManager.instance:ObtainObject(POOL)
            local place = row:GetComponent(typeof(RectTransform))
            place:SetParent(Heroes.content, false)
            place.anchoredPosition = Vector2(0, -(index - 1) * ROW_PITCH)
            Heroes.shown[index] = row
            Heroes.bind(row)
            Heroes.fill(row, index)
        end
    end
end

-- A row's button opens whichever hero the row shows when it is tapped.
local bound = {}
function Heroes.bind(row)
    if bound[row] then return end
    bound[row] = true
    row:GetComponent(typeof(UI.Button)):AddListener(function()
        for index, shown in pairs(Heroes.shown) do
            if shown == row then Heroes.open(index) end
        end
    end)
end

-- Dresses a figure (the row's or the card's) as the hero: the hero or the goblin, its skin and tint.
function Heroes.dress(root, hero)
    local isGoblin = hero.figure == "goblin"
    root:Find("Hero").gameObject:SetActive(not isGoblin)
    root:Find("Goblin").gameObject:SetActive(isGoblin)
    local graphic = root:Find(isGoblin and "Goblin" or "Hero"):GetComponent(typeof(Skeletal.SkeletonGraphic))
    local skeleton = graphic.skeleton
    if not isGoblin then skeleton:SetSkin(hero.skin or "default") end
    local tint = hero.tint or { 1, 1, 1 }
    skeleton.color = Color(tint[1], tint[2], tint[3], 1)
    return graphic
end

function Heroes.statLine(stats)
    local parts = {}
    for _, stat in ipairs(STATS) do parts[#parts + 1] = Tables.text(stat[2]) .. " " .. stats[stat[1]] end
    return table.concat(parts, "    ")
end

function Heroes.fill(row, index)
    local hero = Heroes.list[index]
    local level = Heroes.levels[hero.id]
    local t = row.transform
    Heroes.dress(t:Find("Portrait"), hero)
    t:Find("Name"):GetComponent(typeof(UI.Text)).text = Heroes.name(hero)
    t:Find("Level"):GetComponent(typeof(UI.Text)).text = level and (Tables.text(1225) .. " " .. level) or "-"
    t:Find("Stats"):GetComponent(typeof(UI.Text)).text = level and Heroes.statLine(Heroes.stats(hero, level)) or ""
end

-- The hero's card: the figure large, striking and then idling, the stats now and at the next level.
function Heroes.open(index)
    Heroes.current = Heroes.list[index]
    Heroes.detail:SetActive(true)
    local graphic = Heroes.dress(Heroes.go.transform:Find("Detail/Card/Stage"), Heroes.current)
    local state = graphic.AnimationState
    state:SetAnimation(0, Heroes.current.figure == "goblin" and "walk" or "attack", false)
    state:AddAnimation(0, "idle", true, 0)
    UiKit.find(Heroes.go, "Detail/Card/Status", UI.Text).text = ""
    Heroes.fillDetail()
    print("demo: hero card " .. Heroes.current.en_us)
end

function Heroes.fillDetail()
    local hero, card = Heroes.current, Heroes.go.transform:Find("Detail/Card")
    local level = Heroes.levels[hero.id] or 1
    local top = Tables.row("hero_levels", level + 1) == nil
    local now, next = Heroes.stats(hero, level), Heroes.stats(hero, math.min(level + 1, #Tables.get("hero_levels")))
    local lines = {}
    for _, stat in ipairs(STATS) do
        local line = Tables.text(stat[2]) .. "  " .. now[stat[1]]
        if not top then line = line .. "  <color=#8fe39a>→ " .. next[stat[1]] .. "</color>" end
        lines[#lines + 1] = line
    end
    card:Find("Name"):GetComponent(typeof(UI.Text)).text = Heroes.name(hero)
    card:Find("Level"):GetComponent(typeof(UI.Text)).text = Tables.text(1225) .. " " .. level
    card:Find("Stats"):GetComponent(typeof(UI.Text)).text = table.concat(lines, "\n")
    local button = card:Find("LevelUpButton")
    button:GetComponent(typeof(UI.Button)).interactable = not top
    button:Find("Text"):GetComponent(typeof(UI.Text)).text = Tables.text(top and 1305 or 1304)
end

function Heroes.levelUp()
    local status = UiKit.find(Heroes.go, "Detail/Card/Status", UI.Text)
    if GameNet.send("heroup", tostring(Heroes.current.id)) == nil then
        status.text = Tables.text(1007)
    else
        status.text = ""
    end
end

function Heroes.onLevelUp(body)
    local answer = cjson.decode(body)
    if type(answer) ~= "table" then return end
    if answer.id ~= nil and answer.level ~= nil and answer.level > 0 then Heroes.levels[answer.id] = answer.level end
    if answer.refused ~= nil and Heroes.go ~= nil then
        UiKit.find(Heroes.go, "Detail/Card/Status", UI.Text).text = answer.refused == "top level" and Tables.text(1305) or UI.Text.EscapeMarkup(tostring(answer.refused))
    end
    print("demo: hero " .. tostring(answer.id) .. " at level " .. tostring(answer.level) .. (answer.refused and (", refused: " .. answer.refused) or ""))
    if Heroes.go ~= nil then Heroes.refresh() end
end

return Heroes
