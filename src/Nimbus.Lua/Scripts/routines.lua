-- Script-side waiting routines, driven once per frame by the looper:
--   coroutine.start(f, ...) -> co      runs f as a routine until its first wait
--   coroutine.wait(seconds)            waits scaled seconds
--   coroutine.waitRealtime(seconds)    waits unscaled seconds
--   coroutine.step(frames)             waits frames (1 when omitted)
--   coroutine.www(request)             waits until a web request (or operation) isDone
--   coroutine.waitUntil(predicate)     waits until predicate() is true
--   coroutine.stop(co)                 stops a routine; it never resumes
local B = ...
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback = debug.traceback

local waiting = {}   -- co -> wait record
local queue = {}     -- records in the order they started waiting
local stopped = setmetatable({}, { __mode = "k" })

local function run(co, ...)
  if stopped[co] then return end
  local ok, err = resume(co, ...)
  if not ok then B.log("error in routine: " .. tostring(err) .. "\n" .. traceback(co)) end
end

local function current(name)
  local co = running()
  if co == nil then error("coroutine." .. name .. " must be called from inside a routine", 3) end
  return co
end

local function park(co, rec)
  rec.co = co
  waiting[co] = rec
  queue[#queue + 1] = rec
  return yield()
end

function coroutine.start(f, ...)
  local co = create(f)
  run(co, ...)
  return co
end

function coroutine.wait(seconds, co)
  return park(co or current("wait"), { time = tonumber(seconds) or 0 })
end

function coroutine.waitRealtime(seconds, co)
  return park(co or current("waitRealtime"), { realtime = tonumber(seconds) or 0 })
end

function coroutine.step(frames, co)
  return park(co or current("step"), { frames = tonumber(frames) or 1 })
end

function coroutine.www(request, co)
  if request == nil then error("coroutine.www needs a request", 2) end
  return park(co or current("www"), { until_ = function() return request.isDone end })
end

function coroutine.waitUntil(predicate, co)
  if type(predicate) ~= "function" then error("coroutine.waitUntil needs a function", 2) end
  return park(co or current("waitUntil"), { until_ = predicate })
end

function coroutine.stop(co)
  if co == nil then return end
  stopped[co] = true
  local rec = waiting[co]
  if rec then rec.dead = true; waiting[co] = nil end
end

-- One frame of the routines; records queued during this pass wait for the next one.
function B.tickRoutines(dt, unscaledDt)
  local list = queue
  queue = {}
  local keep = {}
  for i = 1, #list do
    local rec = list[i]
    if not rec.dead then
      local done
      if rec.time then rec.time = rec.time - dt; done = rec.time <= 0
      elseif rec.realtime then rec.realtime = rec.realtime - unscaledDt; done = rec.realtime <= 0
      elseif rec.frames then rec.frames = rec.frames - 1; done = rec.frames <= 0
      else
        local ok, r = pcall(rec.until_)
        if not ok then B.log("error in routine wait condition: " .. tostring(r)); rec.dead = true end
        done = ok and r
      end
      if done then
        waiting[rec.co] = nil
        run(rec.co)
      elseif not rec.dead then
        keep[#keep + 1] = rec
      end
    end
  end
  for i = 1, #queue do keep[#keep + 1] = queue[i] end
  queue = keep
end
