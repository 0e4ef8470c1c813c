-- Bars that show a download stage: the fill follows the bytes fetched and the label says how far, or what went
-- wrong. The city's HUD carries one while the stage runs; the wait panel holds another until the stage is
-- ready and then lets the player in.
local Tables = require("tables")
local UiKit = require("uikit")
local Stage = require("stage")

local StageBar = {}

local PANEL = "templates/demo/StagePanel.prefab"

local function size(bytes)
    if bytes >= 1048576 then return string.format("%.1f MB", bytes / 1048576) end
    return string.format("%.0f KB", bytes / 1024)
end

function StageBar.text(s)
    if s.error then return string.format(Tables.text(1103), s.error.files, s.error.retryIn) end
    if s.done then return Tables.text(1102) end
    local percent = s.total > 0 and math.floor(100 * s.fetched / s.total) or 0
    return Tables.text(1101) .. " " .. percent .. "%  " .. size(s.fetched) .. " / " .. size(s.total)
end

-- Shows stage `name` on the bar at `path` below root (its children "Fill", stretched to the fraction fetched, and
-- "Label"); onDone(bar) runs once when the stage is ready. The bar stops watching when its screen is gone.
function StageBar.bind(root, path, name, onDone)
    local bar = root.transform:Find(path)
    local fill = bar:Find("Fill"):GetComponent(typeof(RectTransform))
    local label = bar:Find("Label"):GetComponent(typeof(UI.Text))
    local ended = false
    local function show(s)
        if ended or not Object.IsAlive(label) then
            Stage.unwatch(name, show)
            return
        end
        fill.anchorMax = Vector2(s.done and 1 or (s.total > 0 and s.fetched / s.total or 0), 1)
        UiKit.setMade(label, function() return StageBar.text(s) end)
        if s.done then
            ended = true
            Stage.unwatch(name, show)
            if onDone then onDone(bar) end
        end
    end
    Stage.watch(name, show)
    -- ends the watching early (the screen is left before the stage is ready)
    return function() ended = true Stage.unwatch(name, show) end
end

-- Runs enter() at once when stage `name` is ready; otherwise a panel over the screen shows the stage's bar
-- until it is, then goes and runs enter(). Its Back button gives up waiting and runs onBack().
function StageBar.waitFor(name, enter, onBack)
    if Stage.isReady(name) then return enter() end
    Stage.start(name)
    UiKit.open(PANEL, function(go)
        UiKit.setText(go, "Frame/Title", 1104)
        UiKit.setText(go, "Frame/BackButton/Text", 1018)
        print("demo: waiting for stage " .. name)
        local stop = StageBar.bind(go, "Frame/Bar", name, function()
            Object.Destroy(go)
            print("demo: stage " .. name .. " waited for, entering")
            enter()
        end)
        UiKit.onClick(go, "Frame/BackButton", function()
            stop()
            Object.Destroy(go)
            if onBack then onBack() end
        end)
    end)
end

return StageBar
