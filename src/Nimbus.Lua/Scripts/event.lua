-- Event objects that scripts subscribe to: ev:Add(fn[, owner]), ev:Remove(fn[, owner]), ev(...) fires.
-- A listener is a script function or a C# delegate the script holds (callable, and equal to itself when removed).
-- Listeners added or removed while the event fires take effect from the next firing.
-- A failing listener is reported and the others still run.
local B = ...
local setmetatable, pcall, traceback, xpcall = setmetatable, pcall, debug.traceback, xpcall

local Event = {}
Event.__index = Event

function Event.new(name)
  return setmetatable({ name = name, list = {}, firing = false, pending = nil }, Event)
end

local function same(l, fn, owner) return l.fn == fn and l.owner == owner end

local function callable(fn)
  if type(fn) == "function" then return true end
  local mt = type(fn) == "userdata" and getmetatable(fn)
  return mt and mt.__call ~= nil
end

function Event:Add(fn, owner)
  if not callable(fn) then error("Event:Add expects a function or a delegate", 2) end
  local l = { fn = fn, owner = owner }
  if self.firing then
    self.pending = self.pending or {}
    self.pending[#self.pending + 1] = { add = l }
  else
    self.list[#self.list + 1] = l
  end
end

function Event:Remove(fn, owner)
  local list = self.list
  for i = 1, #list do
    local l = list[i]
    if not l.removed and same(l, fn, owner) then
      if self.firing then
        l.removed = true
        self.pending = self.pending or {}
        self.pending[#self.pending + 1] = { remove = l }
      else
        table.remove(list, i)
      end
      return true
    end
  end
  return false
end

function Event:Count()
  local n = 0
  for _, l in ipairs(self.list) do if not l.removed then n = n + 1 end end
  return n
end

function Event:Clear()
  for _, l in ipairs(self.list) do l.removed = true end
  self.list = {}
end

local function settle(self)
  local pending = self.pending
  if pending == nil then return end
  self.pending = nil
  for _, p in ipairs(pending) do
    if p.add then
      self.list[#self.list + 1] = p.add
    else
      for i, l in ipairs(self.list) do
        if l == p.remove then table.remove(self.list, i) break end
      end
    end
  end
end

function Event:__call(...)
  if self.firing then error("event " .. self.name .. " fired from one of its own listeners", 2) end
  self.firing = true
  local list = self.list
  for i = 1, #list do
    local l = list[i]
    if not l.removed then
      local ok, err
      if l.owner ~= nil then ok, err = xpcall(l.fn, traceback, l.owner, ...)
      else ok, err = xpcall(l.fn, traceback, ...) end
      if not ok then B.log("error in " .. self.name .. " listener: " .. tostring(err)) end
    end
  end
  self.firing = false
  settle(self)
end

_G.Event = Event
UpdateBeat = Event.new("UpdateBeat")
LateUpdateBeat = Event.new("LateUpdateBeat")
FixedUpdateBeat = Event.new("FixedUpdateBeat")
