using System.Collections.Concurrent;
using System.Reflection;

namespace Nimbus.Engine;

/// <summary>Calls component methods by name (messages from the host application, delayed invokes).</summary>
internal static class MessageDispatch
{
    /// <summary>A method found by name, with the type of its one parameter (null when it takes none).</summary>
    private sealed record Receiver(MethodInfo method, Type? parameter);

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> cache = new();

    // snapshots of component lists, reused (messages nest: a receiver may send another)
    [ThreadStatic] private static Stack<List<Component>>? snapshots;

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
        // a snapshot, as a receiver may add or remove components
        var pool = snapshots ??= new Stack<List<Component>>();
        var components = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        components.AddRange(go.components);
        try
        {
            foreach (var c in components)
            {
                if (c is not MonoBehaviour b || b.isDestroyed) continue;
                var receiver = Find(b.GetType(), methodName);
                if (receiver is null) continue;
                any = true;
                Call(b, receiver, argumentFor is not null && receiver.parameter is not null ? argumentFor(receiver.parameter) : value);
            }
        }
        finally
        {
            components.Clear();
            pool.Push(components);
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
        var receiver = Find(b.GetType(), methodName);
        if (receiver is null) return false;
        Call(b, receiver, null);
        return true;
    }

    private static void Call(MonoBehaviour b, Receiver receiver, object? value)
    {
        try
        {
            receiver.method.Invoke(b, receiver.parameter is null ? null : new[] { value });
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

    private static Receiver? Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        for (var t = key.Item1; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                var parameters = m.GetParameters();
                if (m.Name == key.Item2 && parameters.Length <= 1 && !m.ContainsGenericParameters)
                    return new Receiver(m, parameters.Length == 1 ? parameters[0].ParameterType : null);
            }
        return null;
    });
}
