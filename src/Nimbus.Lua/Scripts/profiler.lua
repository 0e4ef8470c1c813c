-- The bridge's profiler: calls and time per script function (through a call/return hook) and per C# member
-- called from scripts (counted by the bridge). Profiler.Start(), Profiler.Stop(), Profiler.Clear(),
-- Profiler.Rows() (the figures, most time first: name, kind "script" or "bridge", calls, seconds) and
-- Profiler.Report() (the same as text). Figures are kept for at most B.profileLimit() script functions;
-- calls of further ones are counted together.
local B = ...
local getinfo, sethook, clock = debug.getinfo, debug.sethook, B.clock
local OTHERS = "(other functions)"

local figures, count = {}, 0   -- key -> { name, calls, seconds }
local stack, depth = {}, 0     -- start times of the calls under way, by depth
local running = false

local function row(info)
  local key = info.func
  local r = figures[key]
  if r ~= nil then return r end
  if count >= B.profileLimit() then
    r = figures[OTHERS]
    if r == nil then r = { name = OTHERS, calls = 0, seconds = 0 }; figures[OTHERS] = r end
    return r
  end
  local name = info.name or "?"
  r = { name = name .. " (" .. info.short_src .. ":" .. info.linedefined .. ")", calls = 0, seconds = 0 }
  figures[key] = r
  count = count + 1
  return r
end

local function hook(event)
  local info = getinfo(2, "fSn")
  if info == nil or info.what == "C" or info.source == "@profiler.lua" then return end
  if event == "call" or event == "tail call" then
    local r = row(info)
    r.calls = r.calls + 1
    depth = depth + 1
    stack[depth] = { r, clock() }
  elseif depth > 0 then
    local top = stack[depth]
    stack[depth] = nil
    depth = depth - 1
    top[1].seconds = top[1].seconds + (clock() - top[2])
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
  stack, depth = {}, 0
end

-- the host stops it at tear-down even when a script replaced the global table
B.profilerStop = Profiler.Stop

function Profiler.Clear()
  figures, count = {}, 0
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
