-- Download while playing: the bundles of a stage (the "stages" table) ship neither in the package nor with the
-- update at start; the framework's background worker fetches them while the player plays. A stage starts once
-- the player is in the game; watchers hear its progress. What has arrived stays: files the worker gave up on are
-- asked for again after a pause, the others are not, and a stage finished once stays finished (the done-flag
-- the framework reads at the next start).
local Tables = require("tables")

local Stage = {}

local DONE_KEY = "DownloadedWhenPlaying_00"
local RETRY_SECONDS = { 3, 10, 30 }   -- pauses before asking again for what did not arrive; the last one repeats

local stages = {}

local function stageOf(name)
    local s = stages[name]
    if s then return s end
    s = { name = name, bundles = {}, total = 0, fetched = 0, done = false, started = false, failures = 0, watchers = {} }
    for _, row in ipairs(Tables.get("stages")) do
        if row.id == name then
            for _, bundle in ipairs(row.bundles or {}) do s.bundles[bundle] = true end
        end
    end
    stages[name] = s
    return s
end

-- The stage's files still missing from the data folder and the package, as manifest lines, and their bytes.
local function missing(s)
    Util.IsJustCheckFileExist = true
    local lines, bytes = {}, 0
    for entry in string.gmatch(Util.CalNeedDownloadAssetInfo(), "[^,]+") do
        local path, size = string.match(entry, "^([^|]+)|[^|]*|(%d+)$")
        if path and s.bundles[path] then
            lines[#lines + 1] = entry
            bytes = bytes + tonumber(size)
        end
    end
    return lines, bytes
end

local function notify(s)
    -- a watcher may leave while it is told
    local watchers = { unpack(s.watchers) }
    for _, watcher in ipairs(watchers) do
        local ok, err = pcall(watcher, s)
        if not ok then print("demo: stage watcher failed: " .. tostring(err)) end
    end
end

local function finish(s)
    s.done, s.error, s.retryIn = true, nil, nil
    s.fetched = s.total
    PlayerPrefs.SetInt(DONE_KEY .. s.name, 1)
    PlayerPrefs.Save()
    print("demo: stage " .. s.name .. " ready, " .. s.total .. " bytes fetched")
    notify(s)
end

-- The worker has been through the list: whatever is still missing is asked for again after a pause.
local function checked(s)
    local lines = missing(s)
    if #lines == 0 then return finish(s) end
    -- the next round asks the worker again, past the done-flag
    PlayerPrefs.SetInt(DONE_KEY .. s.name, 0)
    s.failures = s.failures + 1
    s.retryIn = RETRY_SECONDS[math.min(s.failures, #RETRY_SECONDS)]
    s.error = { files = #lines, retryIn = s.retryIn }
    print("demo: stage " .. s.name .. ": " .. #lines .. " files did not arrive, again in " .. s.retryIn .. " s")
    notify(s)
end

local function fetch(s)
    local lines, bytes = missing(s)
    if not s.started then s.total, s.started = bytes, true end
    -- what earlier rounds brought down counts as fetched
    local before = s.total - bytes
    s.fetched, s.error = before, nil
    notify(s)
    local function progress(percent)
        s.fetched = before + math.floor(bytes * math.min(percent, 100) / 100)
        notify(s)
    end
    ThreadGameLoadManager.instance:DownloadPackFromTxt(s.name .. ".txt", lines, progress, function() checked(s) end, false)
end

-- Starts fetching the stage in the background, once; later calls do nothing.
function Stage.start(name)
    local s = stageOf(name)
    if s.started or s.done then return s end
    if not AppConst.enableGameLoad then
        -- without download-while-playing the update at start brought everything down
        s.started = true
        finish(s)
        return s
    end
    print("demo: stage " .. name .. " starts")
    Util.CheckDownloadWhenPlaying()
    fetch(s)
    return s
end

function Stage.isReady(name)
    return stageOf(name).done
end

-- watcher(stage) hears every change: fetched and total bytes, done, error; it is called once at once.
function Stage.watch(name, watcher)
    local s = stageOf(name)
    s.watchers[#s.watchers + 1] = watcher
    watcher(s)
end

function Stage.unwatch(name, watcher)
    local list = stageOf(name).watchers
    for i = #list, 1, -1 do
        if list[i] == watcher then table.remove(list, i) end
    end
end

-- The pauses before another round run on game time.
function Stage.tick()
    for _, s in pairs(stages) do
        if s.retryIn then
            s.retryIn = s.retryIn - Time.deltaTime
            if s.retryIn <= 0 then
                s.retryIn = nil
                fetch(s)
            end
        end
    end
end

UpdateBeat:Add(Stage.tick)

return Stage
