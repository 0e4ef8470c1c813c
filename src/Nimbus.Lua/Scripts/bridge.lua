-- Core of the bridge, run once per state before anything else.
-- C functions report a failure by returning the sentinel and a message; the closures made
-- here turn that into a Lua error raised from Lua, so no error unwinds through C# frames.
local S = ...
local error, type, tostring, rawget, rawset, select = error, type, tostring, rawget, rawset, select
local traceback = debug.traceback

local B = {}

-- A full collection, run by the host inside a protected call (finalisers may raise).
local collectgarbage = collectgarbage
function B.collect() collectgarbage("collect") end

function B.wrap(f)
  return function(...)
    local r, e = f(...)
    if r == S then error(e, 2) end
    return r
  end
end

-- For functions with any number of results (module functions); no result stays no result.
local function check(...)
  if ... == S then error((select(2, ...)), 2) end
  return ...
end

function B.wrapMulti(f)
  return function(...) return check(f(...)) end
end

function B.onError(e)
  if type(e) ~= "string" then e = tostring(e) end
  return { e, traceback("", 2) }
end

local function missing(kind, name, k)
  return kind .. " '" .. tostring(k) .. "' does not exist in " .. name
end

-- Instance member lookup: methods first (plain table hit), then property getters, then the
-- element indexer of collections (non-string keys; string keys too for dictionaries).
function B.index(name, methods, getters, indexer, stringKeys)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local v, e = g(self)
      if v == S then error(e, 2) end
      return v
    end
    if indexer ~= nil and (stringKeys or type(k) ~= "string") then
      local v, e = indexer(self, k)
      if v == S then error(e, 2) end
      return v
    end
    error(missing("field or property", name, k), 2)
  end
end

function B.newindex(name, setters, indexer, stringKeys)
  return function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == S then error(e, 2) end
      return
    end
    if indexer ~= nil and (stringKeys or type(k) ~= "string") then
      local r, e = indexer(self, k, v)
      if r == S then error(e, 2) end
      return
    end
    error(missing("writable field or property", name, k), 2)
  end
end

-- Static members: methods and constants live in the class table itself; the metatable
-- only serves static properties and fields.
function B.staticIndex(name, getters)
  return function(t, k)
    local g = getters[k]
    if g ~= nil then
      local v, e = g()
      if v == S then error(e, 2) end
      return v
    end
    error(missing("static member", name, k), 2)
  end
end

function B.staticNewIndex(name, setters)
  return function(t, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(v)
      if r == S then error(e, 2) end
      return
    end
    error(missing("writable static member", name, k), 2)
  end
end

-- Lua gives unary metamethods the operand twice; C# operators take it once.
function B.unary(f)
  return function(a) return f(a) end
end

-- Class tables are called like constructors: ClassName(...) is ClassName.New(...).
function B.construct(ctor)
  return function(_, ...) return ctor(...) end
end

-- A value placed at a dotted path of global tables, creating the tables on the way.
function B.place(path, value)
  local t = _G
  local last
  for part in path:gmatch("[^%.]+") do
    if last ~= nil then
      local nxt = rawget(t, last)
      if nxt == nil then nxt = {}; rawset(t, last, nxt) end
      t = nxt
    end
    last = part
  end
  rawset(t, last, value)
end

-- require reads scripts through the state's script source before the standard searchers.
function B.installLoader(read)
  table.insert(package.loaders, 2, function(name)
    local code, err = read(name)
    if code == nil then return err end
    local f, e = loadstring(code, "@" .. name)
    if f == nil then error("error loading module '" .. name .. "':\n\t" .. e, 0) end
    return f
  end)
end

-- print goes to the host's log instead of the process's standard output.
function B.installPrint(write)
  local select, tostring, concat = select, tostring, table.concat
  print = function(...)
    local n = select('#', ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    write(concat(parts, "\t"))
  end
end

-- typeof(ClassName) gives the System.Type of a registered class, for members that take a type.
function typeof(cls)
  if type(cls) == "table" then return rawget(cls, "__type") end
  return nil
end

return B
