-- The bridge's profiler: calls and time per script function (through a call/return hook) and per C# member
-- called from scripts (counted by the bridge). Profiler.Start(), Profiler.Stop(), Profiler.Clear(),
-- Profiler.Rows() (the figures, most time first: name, kind "script" or "bridge", calls, seconds) and
-- Profiler.Report() (the same as text). Figures are kept for at most B.profileLimit() script functions;
-- calls of further ones are counted together. Functions are counted by definition: every closure of one
-- function adds to the same figures.
local B = ...
local getinfo, sethook, clock = debug.getinfo, debug.sethook, B.clock
local OTHERS = "(other functions)"

local figures, count = {}, 0   -- "name (source:line)" -> { name, calls, seconds }, one per function definition
local open, starts, depth = {}, {}, 0   -- rows and start times of the calls under way, by depth
local running = false
-- what each function value counts under (false: not counted: C functions, the bridge's and the profiler's own); weak, so
-- closures made and dropped leave nothing behind
local known = setmetatable({}, { __mode = "k" })

local function rowOf(level)
  local info = getinfo(level, "Sn")
  -- the bridge's own plumbing (method lookup, error wrappers) belongs to the bridge call it serves
  if info.what == "C" or info.source == "@profiler.lua" or info.source == "@bridge.lua" then return false end
  local name = (info.name or "?") .. " (" .. info.short_src .. ":" .. info.linedefined .. ")"
  local r = figures[name]
  if r ~= nil then return r end
  if count >= B.profileLimit() then
    r = figures[OTHERS]
    if r == nil then r = { name = OTHERS, calls = 0, seconds = 0 }; figures[OTHERS] = r end
    return r
  end
  r = { name = name, calls = 0, seconds = 0 }
  figures[name] = r
  count = count + 1
  return r
end

local function hook(event)
  local f = getinfo(2, "f").func
  local r = known[f]
  if r == nil then
    r = rowOf(3)
    known[f] = r
  end
  if r == false then return end
  if event == "call" or event == "tail call" then
    r.calls = r.calls + 1
    depth = depth + 1
    open[depth], starts[depth] = r, clock()
  else
    -- an error raised through a call ends it without a return: the calls above the one returning are closed
    -- unmeasured, and a return from a call that began before the start is let go
    local at = depth
    while at > 0 and open[at] ~= r do at = at - 1 end
    if at == 0 then return end
    r.seconds = r.seconds + (clock() - starts[at])
    for i = at, depth do open[i] = nil end
    depth = at - 1
  end
end

Profiler = {}

function Profiler.Start()
  if running then return end
  running = true
  depth = 0
  if jit then jit.off() jit.flush() end -- compiled code runs no hooks
  B.profileBridge(true)
  sethook(hook, "cr")
end

function Profiler.Stop()
  if not running then return end
  sethook()
  B.profileBridge(false)
  if jit then jit.on() end
  running = false
  open, starts, depth = {}, {}, 0
end

-- the host stops it at tear-down even when a script replaced the global table
B.profilerStop = Profiler.Stop

function Profiler.Clear()
  figures, count = {}, 0
  known = setmetatable({}, { __mode = "k" })
  B.clearBridge()
end

function Profiler.Rows()
  local rows = {}
  for _, r in pairs(figures) do
    rows[#rows + 1] = { name = r.name, kind = "script", calls = r.calls, seconds = r.seconds }
  end
  for _, r in ipairs(B.bridgeRows()) do
    r.kind = "bridge"
    rows[#rows + 1] = r
  end
  table.sort(rows, function(a, b)
    if a.seconds ~= b.seconds then return a.seconds > b.seconds end
    return a.name < b.name
  end)
  return rows
end

function Profiler.Report()
  local lines = { string.format("%-8s %10s %12s  %s", "kind", "calls", "ms", "function") }
  for _, r in ipairs(Profiler.Rows()) do
    lines[#lines + 1] = string.format("%-8s %10d %12.3f  %s", r.kind, r.calls, r.seconds * 1000, r.name)
  end
  return table.concat(lines, "\n")
end
