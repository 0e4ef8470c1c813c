-- The camp beside the chat: the hero idles, strikes at the goblin and marches, while the
-- goblin paces and stops; both are skeletons, driven through their animation states' notifications.
local UiKit = require("uikit")

local Camp = { hits = 0 }

local HERO_LOOPS_PER_MOOD = 2
local GOBLIN_LOOPS_PER_MOOD = 3

function Camp.show(root)
    Camp.hero = UiKit.find(root, "ChatFrame/Camp/Hero", Skeletal.SkeletonGraphic)
    Camp.goblin = UiKit.find(root, "ChatFrame/Camp/Goblin", Skeletal.SkeletonGraphic)
    -- the goblin faces the hero
    Camp.goblin.skeleton.scaleX = -1
    Camp.heroLoops, Camp.goblinLoops = 0, 0

    local hero = Camp.hero.AnimationState
    hero.Complete = Camp.heroCompleted
    hero.Event = Camp.heroEvent
    local goblin = Camp.goblin.AnimationState
    goblin.Complete = Camp.goblinCompleted
    goblin.Event = function(entry, e)
        if e.name == "step" then Camp.steps = (Camp.steps or 0) + 1 end
    end
    print("demo: camp shown")
end

-- After a few idle breaths the hero strikes and mixes into marching on the spot, then back to idling.
function Camp.heroCompleted(entry)
    local name = entry.animation.name
    if name ~= "idle" and name ~= "walk" then return end
    Camp.heroLoops = Camp.heroLoops + 1
    if Camp.heroLoops < HERO_LOOPS_PER_MOOD then return end
    Camp.heroLoops = 0
    local state = Camp.hero.AnimationState
    if name == "idle" then
        state:SetAnimation(0, "attack", false)
        state:AddAnimation(0, "walk", true, 0)
    else
        state:SetAnimation(0, "idle", true)
    end
end

-- The hit lands: the goblin flinches red until its next loop.
function Camp.heroEvent(entry, e)
    if e.name ~= "hit" then return end
    Camp.hits = Camp.hits + 1
    Camp.goblin.skeleton.color = Color(1, 0.45, 0.45, 1)
    print("demo: hero hits for " .. e.intValue .. " (" .. e.stringValue .. ")")
end

-- The goblin switches between pacing and standing every few loops, mixing between the two.
function Camp.goblinCompleted(entry)
    Camp.goblin.skeleton.color = Color(1, 1, 1, 1)
    Camp.goblinLoops = Camp.goblinLoops + 1
    if Camp.goblinLoops < GOBLIN_LOOPS_PER_MOOD then return end
    Camp.goblinLoops = 0
    local next = entry.animation.name == "walk" and "idle" or "walk"
    Camp.goblin.AnimationState:SetAnimation(0, next, true)
end

return Camp
