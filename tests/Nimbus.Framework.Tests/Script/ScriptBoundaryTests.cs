using System.Reflection;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Lua.Binding;

namespace Nimbus.Framework.Tests.Script;

/// <summary>
/// What the host binds for the scripts holds no host or test machinery: no class of it, no member
/// that takes, returns or holds one, and none of the host controls on classes the scripts do use.
/// </summary>
public sealed class ScriptBoundaryTests
{
    /// <summary>The frame loop's start and stop, the engine's run, hosts, backends, graphics devices, clocks and input feeds.</summary>
    private static readonly Type[] Machinery =
    [
        typeof(PlayerLoop), typeof(EngineRun), typeof(HeadlessHost), typeof(GameHost), typeof(IEngineBackend), typeof(IClock),
        typeof(InputFeed), typeof(IGraphicsDevice), typeof(Graphics), typeof(FrameRenderer), typeof(EngineOptions),
    ];

    /// <summary>Members of script-visible classes that only the host, the backend or tests may call.</summary>
    private static readonly (Type Type, string Member)[] HostControls =
    [
        (typeof(Screen), "SetSize"), (typeof(Screen), "SetSafeAreaInsets"), (typeof(Application), "SetInternetReachability"),
    ];

    private static bool IsMachinery(Type t)
    {
        if (t.HasElementType) return IsMachinery(t.GetElementType()!);
        if (t.IsConstructedGenericType && t.GenericTypeArguments.Any(IsMachinery)) return true;
        string name = t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;
        return Machinery.Any(m => m.IsAssignableFrom(t))
            || t.Assembly.GetName().Name == "Nimbus.Engine.Raylib"
            || name.EndsWith("Host", StringComparison.Ordinal) || name.EndsWith("Backend", StringComparison.Ordinal)
            || name.EndsWith("Clock", StringComparison.Ordinal) || name.EndsWith("Feed", StringComparison.Ordinal);
    }

    private static IEnumerable<Type> TypesOf(MemberInfo m) => m switch
    {
        MethodInfo mi => mi.GetParameters().Select(p => p.ParameterType).Append(mi.ReturnType),
        ConstructorInfo ci => ci.GetParameters().Select(p => p.ParameterType),
        PropertyInfo p => [p.PropertyType],
        FieldInfo f => [f.FieldType],
        EventInfo e => [e.EventHandlerType!],
        _ => [],
    };

    [Fact]
    public void NoClassOrMemberOfTheHostIsReachable()
    {
        var problems = new List<string>();
        foreach (var c in ScriptClassRegistry.Default.Describe())
        {
            if (IsMachinery(c.Type))
            {
                problems.Add($"{c.ScriptName}: {c.Type.FullName} is host machinery");
                continue;
            }
            foreach (var m in c.Members)
            {
                var host = TypesOf(m.Member).FirstOrDefault(IsMachinery);
                if (host is not null)
                    problems.Add($"{c.ScriptName}.{m.Name}: reaches {host.FullName}");
                if (HostControls.Any(h => h.Member == m.Member.Name && h.Type == m.Member.DeclaringType))
                    problems.Add($"{c.ScriptName}.{m.Name}: a host control");
            }
        }
        Assert.True(problems.Count == 0, "Scripts can reach host machinery:\n" + string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void ReflectionFindsNoMachineryAndNoOtherType()
    {
        using var state = new Nimbus.Lua.LuaState();
        ScriptClassRegistry.Default.Bind(state);
        using var find = (Nimbus.Lua.LuaFunction)state.DoString("return function(name) return Reflection.FindType(name) end")[0]!;
        var names = Machinery.Select(t => t.FullName!).Concat(["System.IO.FileStream", "System.Diagnostics.Process", "System.Reflection.Assembly"]);
        var found = names.Where(n => find.Invoke<string, object?>(n) is not null).ToList();
        Assert.True(found.Count == 0, "Reflection reaches: " + string.Join(", ", found));
        Assert.NotNull(find.Invoke<string, object?>("GameObject"));
    }

    [Fact]
    public void TheCheckSeesMachineryHiddenInsideAMember()
    {
        Assert.True(IsMachinery(typeof(ManualClock)));
        Assert.True(IsMachinery(typeof(List<IEngineBackend>)));
        Assert.True(IsMachinery(typeof(Action<NullBackend>[])));
        Assert.False(IsMachinery(typeof(GameObject)));
        Assert.False(IsMachinery(typeof(Action<string>)));
    }
}
