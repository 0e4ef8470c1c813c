using System.Collections.Concurrent;
using System.Reflection;

namespace Nimbus.Engine;

/// <summary>Every live scripted component in creation order, walked by the frame loop.</summary>
internal sealed class BehaviourRegistry
{
    private readonly List<MonoBehaviour?> items = new();
    private int holes;

    internal int Count => items.Count;

    internal MonoBehaviour? At(int index) => items[index];

    internal void Add(MonoBehaviour behaviour)
    {
        behaviour.registryIndex = items.Count;
        items.Add(behaviour);
    }

    internal void Remove(MonoBehaviour behaviour)
    {
        int i = behaviour.registryIndex;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], behaviour)) return;
        items[i] = null;
        behaviour.registryIndex = -1;
        holes++;
    }

    /// <summary>Closes the gaps left by destroyed components; runs at the end of a frame, never while the list is walked.</summary>
    internal void Compact()
    {
        if (holes == 0) return;
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var b = items[read];
            if (b is null) continue;
            b.registryIndex = write;
            items[write++] = b;
        }
        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }

    internal void Clear()
    {
        items.Clear();
        holes = 0;
    }
}

/// <summary>Which per-frame methods a component type overrides, so the loop skips the empty ones.</summary>
[Flags]
internal enum FrameCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    OnGUI = 8,
}

internal static class FrameCallbacksOf
{
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> cache = new();

    internal static FrameCallbacks Type(Type type) => cache.GetOrAdd(type, static t =>
    {
        var flags = FrameCallbacks.None;
        if (Overrides(t, nameof(MonoBehaviour.Update))) flags |= FrameCallbacks.Update;
        if (Overrides(t, nameof(MonoBehaviour.LateUpdate))) flags |= FrameCallbacks.LateUpdate;
        if (Overrides(t, nameof(MonoBehaviour.FixedUpdate))) flags |= FrameCallbacks.FixedUpdate;
        if (Overrides(t, nameof(MonoBehaviour.OnGUI))) flags |= FrameCallbacks.OnGUI;
        return flags;
    });

    private static bool Overrides(Type t, string method)
        => t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, System.Type.EmptyTypes)?.DeclaringType != typeof(MonoBehaviour);
}
