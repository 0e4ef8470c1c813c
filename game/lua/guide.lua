-- The first start's tutorial over the city: a dark sheet with a hole round what to tap next and a tip beside it.
-- Its steps continue the new player's milestones that the framework counts in AppConst.newUserStep (the start-up
-- ones take 0 to 28) and are kept in the same preference, "newUserStep": a later start goes on from the first
-- step not done, and skips the guide once it was finished.
local Tables = require("tables")
local UiKit = require("uikit")

local Guide = {}

local TEMPLATE = "templates/city/GuideMask.prefab"
local STEP_KEY = "newUserStep"
local FIRST_STEP = 29
local TIP_GAP = 80

-- Each step: its tip, what it points at (a name the locate function knows) and the event that completes it; a
-- step on the building panel, which a new start does not show, resumes from the step that opens it.
Guide.steps = {
    { tip = 1240, target = "townhall", done = "opened:townhall" },
    { tip = 1241, target = "UpgradeButton", done = "upgrade:townhall", tipAt = Vector2(0, -320), resumeAt = 1 },
    { tip = 1242, target = "CloseButton", done = "closed", tipAt = Vector2(150, 290), resumeAt = 1 },
}

local function stepNumber(i) return FIRST_STEP + i - 1 end

-- The index of the first step not done, or nil when the guide is finished.
function Guide.nextStep()
    local i = math.max(1, AppConst.newUserStep - FIRST_STEP + 2)
    if i <= #Guide.steps then return i end
end

-- Runs the guide when it is not finished. locate(target) gives { go = a UI object to reveal } or { bounds = a world
-- object's bounds on the canvas, Vector4(x-min, y-min, x-max, y-max) }.
function Guide.start(locate)
    Guide.index = Guide.nextStep()
    if Guide.index == nil then
        print("demo: guide already done")
        return false
    end
    Guide.index = Guide.steps[Guide.index].resumeAt or Guide.index
    Guide.locate = locate
    UiKit.open(TEMPLATE, Guide.build, "Guide")
    return true
end

function Guide.build(go)
    Guide.go = go
    Guide.tip = go.transform:Find("Tip"):GetComponent(typeof(RectTransform))
    UIHelper.SetGuideMaskColor(go, Color(0, 0.02, 0.06, 0.62))
    Guide.showStep()
end

function Guide.active()
    return Guide.go ~= nil and Guide.index ~= nil
end

function Guide.showStep()
    local step = Guide.steps[Guide.index]
    local place = Guide.locate(step.target)
    if place.go then
        UIHelper.SetGuideMaskTarget(Guide.go, place.go, false)
        Guide.tip.anchoredPosition = step.tipAt
    else
        local b = place.bounds
        UIHelper.SetGuideMaskSize(Guide.go, b)
        Guide.tip.anchoredPosition = step.tipAt or Vector2((b.x + b.z) / 2, b.y - TIP_GAP)
    end
    UiKit.setText(Guide.go, "Tip/Text", step.tip)
    print("demo: guide step " .. stepNumber(Guide.index) .. " " .. step.target)
end

-- Something happened in the city ("opened:townhall", "upgrade:townhall", "closed"): the step it completes is kept
-- (a step done again after a resume keeps the furthest one), and the guide goes on from the first step not done.
function Guide.notice(event)
    if not Guide.active() or Guide.steps[Guide.index].done ~= event then return end
    local number = math.max(AppConst.newUserStep, stepNumber(Guide.index))
    AppConst.newUserStep = number
    PlayerPrefs.SetInt(STEP_KEY, number)
    PlayerPrefs.Save()
    Guide.index = Guide.nextStep()
    if Guide.index then
        Guide.showStep()
        return
    end
    UIHelper.SetGuideMaskDefault(Guide.go)
    Guide.go:SetActive(false)
    print("demo: guide done")
end

return Guide
