namespace Nimbus.Lua.Tests;

/// <summary>
/// Malformed values thrown at registered members: wrong kinds, nil, missing and extra arguments,
/// objects of other classes. Every call must end as a value or a script error; the process and the
/// state survive.
/// </summary>
[Collection("Engine")]
public sealed class FuzzTests : EngineLua
{
    public FuzzTests() => RegistrationTests.BindFixtureClasses(lua);

    [Fact]
    public void MalformedArgumentsNeverKillTheProcess()
    {
        var r = lua.DoString("""
            local go = GameObject('fuzz')
            local child = GameObject('child')
            local img = go:AddComponent(typeof(UI.Image))
            local pool = { nil, true, false, 0, -1, 2.5, 1e6, 0/0, 1/0, '', 'x', '#9223372036854775808', {}, { 1, 2 },
                           function() error('callback fails') end, go, child.transform, img, Vector3(1, 2, 3), Circle(1), Geometry.Kind }
            local targets = {
              { GameObject, go }, { Transform, go.transform }, { Component, img }, { UI.Image, img },
              { Vector3, Vector3(1, 1, 1) }, { Color, Color(1, 1, 1, 1) }, { Circle, Circle(2) }, { Shape, Circle(3) },
              { Mathf }, { Time },
            }
            local skip = { Destroy = true, DestroyImmediate = true, DontDestroyOnLoad = true, Quit = true }
            local calls, errors, bad = 0, 0, {}
            local function try(f, ...)
              calls = calls + 1
              local ok, e = pcall(f, ...)
              if not ok then
                errors = errors + 1
                if type(e) ~= 'string' then bad[#bad + 1] = tostring(e) end
              end
            end
            for _, t in ipairs(targets) do
              local cls, obj = t[1], t[2]
              for name, f in pairs(cls) do
                if type(f) == 'function' and not skip[name] then
                  try(f)
                  if obj then try(f, obj) end
                  for i = 1, #pool + 1 do
                    local v = pool[i]
                    try(f, v)
                    try(f, v, v)
                    if obj then
                      try(f, obj, v)
                      try(f, obj, v, v)
                      try(f, obj, v, pool[(i % #pool) + 1], v)
                    end
                  end
                end
              end
              if obj then
                for _, key in ipairs({ 'name', 'Radius', 'kind', 'x', 'enabled', 'color', 'position', 'nope', 1, true }) do
                  for i = 1, #pool + 1 do
                    try(function() obj[key] = pool[i] end)
                    try(function() return obj[key] end)
                  end
                end
              end
            end
            return calls, errors, #bad
            """);
        Assert.True((double)r[0]! > 1000, "calls made: " + r[0]);
        Assert.True((double)r[1]! > 0);
        Assert.Equal(0.0, r[2]);
        // the state is still sound
        Assert.Equal(3.0, lua.DoString("return Circle(1):Add(1, 2)")[0]);
        lua.Collect();
    }

    [Fact]
    public void ForeignUserdataIsNotMistakenForAnObject()
    {
        SystemModulesForFuzz();
        var r = lua.DoString("""
            local lpeg = require 'lpeg'
            local ok1, e1 = pcall(Circle.Add, lpeg.P('a'), 1, 2)
            local ok2, e2 = pcall(Circle.Add, newproxy(true), 1, 2)
            local ok3 = pcall(GameObject.SetActive, io.stdout, true)
            return ok1, ok2, ok3, e1
            """);
        Assert.Equal(false, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("bad self", (string)r[3]!);
    }

    private void SystemModulesForFuzz()
    {
        Nimbus.Lua.Modules.SystemModules.SetSystemCPath(lua);
        Nimbus.Lua.Modules.SystemModules.OpenLpeg(lua);
    }
}
