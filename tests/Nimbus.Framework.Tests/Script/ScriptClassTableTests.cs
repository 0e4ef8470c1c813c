using System.Runtime.CompilerServices;
using Nimbus.Framework.Script;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Script;

/// <summary>
/// The kept table of framework classes against a script state bound by the host: every row's class
/// is placed at its script name, its methods are callable, its fields read as values and its
/// read-only fields refuse writes. Instance members are read on a blank object of the class (its
/// constructor not run): a getter that fails there still proves the name is a readable value.
/// </summary>
[Collection("Engine")]
public sealed class ScriptClassTableTests : IDisposable
{
    private const string Checker = """
        local S = ...
        local function resolve(path)
          local t = _G
          for part in path:gmatch("[^%.]+") do
            if type(t) ~= "table" then return nil end
            t = rawget(t, part)
          end
          return t
        end
        local function words(s)
          local list = {}
          for w in s:gmatch("%S+") do list[#list + 1] = w end
          return list
        end
        local function missing(err) return tostring(err):find("does not exist", 1, true) ~= nil end

        -- the value a field name reads to on the class or its blank object; nil, reason when it is none
        local function read(cls, probe, name)
          local ok, v = pcall(function() return cls[name] end)
          if ok then return true, v, cls end
          if not missing(v) then return true, nil, cls end
          if probe == nil then return false, "is not a static field or property (and the class has no objects)" end
          ok, v = pcall(function() return probe[name] end)
          if ok then return true, v, probe end
          if not missing(v) then return true, nil, probe end
          return false, "is neither a static nor an instance field or property"
        end

        return function(path, methods, fields, readOnly, probe)
          local problems = {}
          local function bad(name, why) problems[#problems + 1] = path .. "." .. name .. ": " .. why end
          local cls = resolve(path)
          if type(cls) ~= "table" or rawget(cls, "__type") == nil then
            return path .. ": no registered class at this script name"
          end
          for _, m in ipairs(words(methods)) do
            local f = rawget(cls, m)
            if type(f) ~= "function" then
              local isValue = read(cls, probe, m)
              bad(m, isValue and "listed as a method but scripts see a field or property (a value, not callable)"
                             or "listed as a method but scripts cannot reach it")
            end
          end
          local function field(name, readOnly)
            if type(rawget(cls, name)) == "function" then
              return bad(name, "listed as a field but scripts see a method")
            end
            local ok, v, owner = read(cls, probe, name)
            if not ok then return bad(name, "listed as a field but " .. v) end
            if readOnly then
              local wrote, err = pcall(function() owner[name] = v end)
              if wrote or not missing(err) then bad(name, "listed as read-only but scripts can write it") end
            end
          end
          for _, n in ipairs(words(fields)) do field(n, false) end
          for _, n in ipairs(words(readOnly)) do field(n, true) end
          return table.concat(problems, "\n")
        end
        """;

    private readonly ScriptHostFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void EveryRowMatchesTheBoundClassesByKind()
    {
        f.AddHost<ScriptHost>();
        var state = ScriptHost.GetMainState()!;
        using var check = (LuaFunction)state.DoString(Checker)[0]!;
        var rows = ScriptClassTable.Read(ScriptClassTable.PathOf);
        var problems = new List<string>();
        foreach (var row in rows)
        {
            object? probe = Probe(state, row.Name);
            var r = check.CallWith(row.Name, string.Join(' ', row.Methods), string.Join(' ', row.Fields), string.Join(' ', row.ReadOnly), probe);
            if (r[0] is string s && s.Length > 0)
                problems.AddRange(s.Split('\n').Select(p => $"script-classes.txt line {row.Line}: {p}"));
        }
        Assert.True(problems.Count == 0, "The bound script classes differ from the table:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void TheTableNamesEachClassOnce()
    {
        var twice = ScriptClassTable.Read(ScriptClassTable.PathOf).GroupBy(r => r.Name).Where(g => g.Count() > 1)
            .Select(g => g.Key + " (lines " + string.Join(", ", g.Select(r => r.Line)) + ")");
        Assert.Empty(twice);
    }

    /// <summary>A blank object of the class at <paramref name="scriptName"/>, or null for static and abstract classes.</summary>
    private static object? Probe(LuaState state, string scriptName)
    {
        if (state.DoString("local t = _G for p in ('" + scriptName + "'):gmatch('[^%.]+') do t = type(t) == 'table' and rawget(t, p) or nil end return type(t) == 'table' and rawget(t, '__type') or nil")[0] is not Type type)
            return null;
        if (type.IsAbstract || type.IsInterface || type.IsEnum || type.ContainsGenericParameters) return null;
        return RuntimeHelpers.GetUninitializedObject(type);
    }
}
