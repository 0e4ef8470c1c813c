using System.Collections.Concurrent;
using System.Reflection;

namespace Nimbus.Engine;

/// <summary>Calls component methods by name (messages from the host application, delayed invokes).</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    /// <summary>Calls the method on every scripted component of <paramref name="go"/>; false when none has it.</summary>
    internal static bool Send(GameObject go, string methodName, object? value) => Send(go, methodName, value, null);

    /// <summary>
    /// Calls the method on every scripted component of <paramref name="go"/>, its one parameter (if any) filled by
    /// <paramref name="argumentFor"/> from the parameter's type; false when none has it.
    /// </summary>
    internal static bool Send(GameObject go, string methodName, Func<Type, object?> argumentFor) => Send(go, methodName, null, argumentFor);

    private static bool Send(GameObject go, string methodName, object? value, Func<Type, object?>? argumentFor)
    {
        // Most messages (a trigger stay each fixed step...) find no receiver: answer those without copying the list.
        if (!HasReceiver(go, methodName)) return false;
        bool any = false;
        foreach (var c in go.components.ToArray())
        {
            if (c is not MonoBehaviour b || b.isDestroyed) continue;
            var method = Find(b.GetType(), methodName);
            if (method is null) continue;
            any = true;
            var parameters = method.GetParameters();
            Call(b, method, argumentFor is not null && parameters.Length == 1 ? argumentFor(parameters[0].ParameterType) : value);
        }
        return any;
    }

    private static bool HasReceiver(GameObject go, string methodName)
    {
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MonoBehaviour { isDestroyed: false } b && Find(b.GetType(), methodName) is not null) return true;
        return false;
    }

    internal static bool Invoke(MonoBehaviour b, string methodName)
    {
        var method = Find(b.GetType(), methodName);
        if (method is null) return false;
        Call(b, method, null);
        return true;
    }

    private static void Call(MonoBehaviour b, MethodInfo method, object? value)
    {
        try
        {
            method.Invoke(b, method.GetParameters().Length == 0 ? null : new[] { value });
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e, b);
        }
        catch (ArgumentException e)
        {
            Debug.LogException(e, b);
        }
    }

    private static MethodInfo? Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        for (var t = key.Item1; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters) return m;
        return null;
    });
}
