using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Nimbus.Lua;

/// <summary>
/// Plain structs — value types holding no references, such as vectors, colours, rectangles and rays — are
/// copied into their userdata instead of boxed into a slot: handing one to the scripts allocates nothing
/// managed, which keeps per-frame script code (a camera following a point, a position read every frame)
/// free of garbage. Each such type has a tag, kept negative in the userdata's slot field.
/// </summary>
internal static class InlineValues
{
    private static readonly ConcurrentDictionary<Type, InlineKind?> byType = new();
    private static readonly Lock gate = new();
    private static InlineKind[] byTag = [null!];

    /// <summary>The kind of <paramref name="type"/>, or null when its values are boxed.</summary>
    public static InlineKind? For(Type type) => byType.GetOrAdd(type, static t => Create(t));

    /// <summary>The kind with this tag (from 1), or null.</summary>
    public static InlineKind? At(int tag)
    {
        var kinds = byTag;
        return (uint)tag < (uint)kinds.Length ? kinds[tag] : null;
    }

    private static InlineKind? Create(Type t)
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || t == typeof(decimal) || Nullable.GetUnderlyingType(t) is not null
            || t.ContainsGenericParameters || t.IsByRefLike)
            return null;
        var holdsReferences = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t);
        if ((bool)holdsReferences.Invoke(null, null)!) return null;
        lock (gate)
        {
            var kind = (InlineKind)Activator.CreateInstance(typeof(InlineKind<>).MakeGenericType(t), byTag.Length)!;
            // published whole, so readers on other threads need no lock
            byTag = [.. byTag, kind];
            return kind;
        }
    }
}

/// <summary>How values of one plain struct type sit in a userdata.</summary>
internal abstract unsafe class InlineKind(int tag)
{
    public int tag { get; } = tag;

    public abstract Type type { get; }

    /// <summary>The value at <paramref name="payload"/>, boxed (for readers that want an object).</summary>
    public abstract object Box(byte* payload);

    /// <summary>Pushes a boxed value of this kind as an inline userdata.</summary>
    public abstract void Push(ObjectTranslator objects, IntPtr L, object boxed);
}

internal sealed unsafe class InlineKind<T>(int tag) : InlineKind(tag) where T : struct
{
    public override Type type => typeof(T);

    public override object Box(byte* payload) => Unsafe.ReadUnaligned<T>(payload);

    public override void Push(ObjectTranslator objects, IntPtr L, object boxed) => objects.PushInline(L, (T)boxed, tag);
}

/// <summary>The tag of <typeparamref name="T"/>'s inline kind, looked up once; 0 when its values are boxed.</summary>
internal static class InlineValue<T>
{
    public static readonly int Tag = InlineValues.For(typeof(T))?.tag ?? 0;
}
