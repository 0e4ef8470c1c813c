using System.Runtime.CompilerServices;
using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>
/// C# objects seen by the scripts. Each object has one slot; its userdata holds a per-state
/// magic number and the slot. A weak-valued table maps slots to userdata, so the same object
/// always arrives as the same userdata while the scripts hold it (== works), and the userdata's
/// finaliser frees the slot. Plain structs take no slot: their value follows the header in the
/// userdata, and the slot field holds their kind's tag, negated (<see cref="InlineValues"/>).
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private readonly LuaState state;
    private readonly List<object?> slots = [null];
    private readonly Stack<int> freeSlots = new();
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> metatableOf = [];
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> delegates = [];
    private readonly int magic = Random.Shared.Next() | 1;
    private const int HeaderSize = 8;
    private int objectsRef;
    private int defaultMetatableRef;

    internal ObjectTranslator(LuaState state) => this.state = state;

    private readonly HashSet<Type> registeredTypes = [];

    /// <summary>Records the metatable of a registered class; types found through it before are looked up again.</summary>
    internal void SetMetatable(Type type, int reference, bool forConstructedTypes = false)
    {
        registeredTypes.Add(type);
        metatableOf[type] = reference;
        if (forConstructedTypes) genericDefinitions.Add(type);
    }

    /// <summary>Generic definitions whose metatable serves every constructed type of them (KeyValuePair&lt;,&gt;).</summary>
    private readonly HashSet<Type> genericDefinitions = [];

    internal int LiveObjectCount => slotOf.Count;

    internal void Initialise()
    {
        IntPtr L = state.L;
        LuaApi.lua_newtable(L);
        LuaApi.lua_newtable(L);
        LuaApi.lua_pushstring(L, "v");
        LuaApi.RawSetField(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        objectsRef = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);

        LuaApi.lua_newtable(L);
        SetObjectMetamethods(L, "object");
        defaultMetatableRef = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
    }

    /// <summary>Adds __gc, __tostring and __eq to the metatable on top of the stack.</summary>
    internal void SetObjectMetamethods(IntPtr L, string name)
    {
        state.PushRawCallback(new LuaFunctionCallback("__gc", Collect));
        LuaApi.RawSetField(L, -2, "__gc");
        state.PushCallback(new LuaFunctionCallback("__tostring", ToText));
        LuaApi.RawSetField(L, -2, "__tostring");
        state.PushCallback(new LuaFunctionCallback("__eq", AreEqual));
        LuaApi.RawSetField(L, -2, "__eq");
        LuaApi.lua_pushstring(L, name);
        LuaApi.RawSetField(L, -2, "__name");
    }

    private int Collect(LuaState s, IntPtr L)
    {
        int* ud = (int*)LuaApi.lua_touserdata(L, 1);
        if (ud == null || ud[0] != magic) return 0;
        int slot = ud[1];
        ud[0] = 0;
        if (slot <= 0 || slot >= slots.Count) return 0;   // an inline value holds nothing to free
        object? o = slots[slot];
        slots[slot] = null;
        freeSlots.Push(slot);
        if (o is not null && slotOf.TryGetValue(o, out int current) && current == slot) slotOf.Remove(o);
        return 0;
    }

    private int ToText(LuaState s, IntPtr L)
    {
        LuaApi.lua_pushstring(L, ToObject(L, 1)?.ToString() ?? "null");
        return 1;
    }

    private int AreEqual(LuaState s, IntPtr L)
    {
        LuaApi.lua_pushboolean(L, Equals(ToObject(L, 1), ToObject(L, 2)) ? 1 : 0);
        return 1;
    }

    public void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string str: LuaApi.lua_pushstring(L, str); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case int n: LuaApi.lua_pushnumber(L, n); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case long n: LuaApi.lua_pushnumber(L, n); return;
            case byte[] bytes: LuaApi.PushBytes(L, bytes); return;
            case LuaRef r when r.State == state: r.Push(L); return;
            case LuaRef: throw new ScriptArgumentException("a script handle of another state cannot be passed here");
            case Enum e: LuaApi.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case uint or ulong or short or ushort or byte or sbyte or decimal:
                LuaApi.lua_pushnumber(L, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture)); return;
            case char c: LuaApi.lua_pushstring(L, c.ToString()); return;
        }
        if (o.GetType().IsValueType && InlineValues.For(o.GetType()) is { } kind)
        {
            kind.Push(this, L, o);
            return;
        }
        PushUserdata(L, o);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushUserdata(IntPtr L, object o)
    {
        if (slotOf.TryGetValue(o, out int slot))
        {
            LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, objectsRef);
            LuaApi.lua_rawgeti(L, -1, slot);
            if (LuaApi.lua_type(L, -1) == (int)LuaType.Userdata)
            {
                LuaApi.lua_remove(L, -2);
                return;
            }
            LuaApi.lua_pop(L, 2);
        }
        NewUserdata(L, o);
    }

    private void NewUserdata(IntPtr L, object o)
    {
        int slot;
        if (freeSlots.Count > 0) { slot = freeSlots.Pop(); slots[slot] = o; }
        else { slot = slots.Count; slots.Add(o); }
        Type type = o.GetType();
        if (!type.IsValueType) slotOf[o] = slot;
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, objectsRef);
        int* ud = (int*)LuaApi.lua_newuserdata(L, 8);
        ud[0] = magic;
        ud[1] = slot;
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, MetatableFor(type));
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, slot);
        LuaApi.lua_remove(L, -2);
    }

    /// <summary>A new userdata holding <paramref name="value"/> itself, with the metatable of its type.</summary>
    internal void PushInline<T>(IntPtr L, T value, int tag)
    {
        byte* ud = (byte*)LuaApi.lua_newuserdata(L, (nuint)(HeaderSize + Unsafe.SizeOf<T>()));
        ((int*)ud)[0] = magic;
        ((int*)ud)[1] = -tag;
        Unsafe.WriteUnaligned(ud + HeaderSize, value);
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, MetatableFor(typeof(T)));
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>The value of an inline userdata of the kind <paramref name="tag"/>; false for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadInline<T>(IntPtr L, int idx, int tag, out T value)
    {
        int* ud = (int*)LuaApi.lua_touserdata(L, idx);
        if (ud == null || LuaApi.lua_type(L, idx) != (int)LuaType.Userdata || ud[0] != magic || ud[1] != -tag)
        {
            value = default!;
            return false;
        }
        value = Unsafe.ReadUnaligned<T>((byte*)ud + HeaderSize);
        return true;
    }

    /// <summary>The nearest registered base class, else the most specific registered interface, else System.Object's (or the plain one).</summary>
    private int MetatableFor(Type type)
    {
        if (metatableOf.TryGetValue(type, out int r)) return r;
        Type? found = type.IsConstructedGenericType && genericDefinitions.Contains(type.GetGenericTypeDefinition()) ? type.GetGenericTypeDefinition() : null;
        for (Type? t = type.BaseType; t is not null && t != typeof(object) && found is null; t = t.BaseType)
            if (registeredTypes.Contains(t)) found = t;
        found ??= MostSpecificInterface(type);
        if (found is null && registeredTypes.Contains(typeof(object))) found = typeof(object);
        r = found is null ? defaultMetatableRef : metatableOf[found];
        metatableOf[type] = r;
        return r;
    }

    /// <summary>
    /// The registered interface of <paramref name="type"/> that no other registered one of it derives from (IList before
    /// ICollection). An object that is both a sequence and its own enumerator (LINQ's iterators) shows as the sequence.
    /// </summary>
    private Type? MostSpecificInterface(Type type)
    {
        Type? best = null;
        foreach (var i in type.GetInterfaces())
            if (registeredTypes.Contains(i) && (best is null || best.IsAssignableFrom(i) || best == typeof(System.Collections.IEnumerator))) best = i;
        return best;
    }

    /// <summary>Resets the per-type cache of metatables found through base types (after new registrations).</summary>
    internal void ForgetInheritedMetatables()
    {
        foreach (var t in metatableOf.Keys.ToList())
            if (!registeredTypes.Contains(t)) metatableOf.Remove(t);
    }

    /// <summary>The C# object of one of our userdata, or null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ObjectAt(IntPtr L, int idx)
    {
        int* ud = (int*)LuaApi.lua_touserdata(L, idx);
        if (ud == null || LuaApi.lua_type(L, idx) != (int)LuaType.Userdata || ud[0] != magic) return null;
        int slot = ud[1];
        if (slot < 0) return InlineValues.At(-slot)?.Box((byte*)ud + HeaderSize);
        return (uint)slot < (uint)slots.Count ? slots[slot] : null;
    }

    /// <summary>The type of the C# value of one of our userdata (without boxing an inline value), or null for anything else.</summary>
    public Type? TypeAt(IntPtr L, int idx)
    {
        int* ud = (int*)LuaApi.lua_touserdata(L, idx);
        if (ud == null || LuaApi.lua_type(L, idx) != (int)LuaType.Userdata || ud[0] != magic) return null;
        int slot = ud[1];
        if (slot < 0) return InlineValues.At(-slot)?.type;
        return (uint)slot < (uint)slots.Count ? slots[slot]?.GetType() : null;
    }

    public object? ToObject(IntPtr L, int idx)
    {
        switch ((LuaType)LuaApi.lua_type(L, idx))
        {
            case LuaType.Boolean: return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaType.Number: return LuaApi.lua_tonumber(L, idx);
            case LuaType.String: return LuaApi.ToStringValue(L, idx);
            case LuaType.Userdata: return ObjectAt(L, idx);
            case LuaType.LightUserdata: return (IntPtr)LuaApi.lua_touserdata(L, idx);
            case LuaType.Table: return Converters.ReadTable(state, L, idx);
            case LuaType.Function: return Converters.ReadFunction(state, L, idx);
            default: return null;
        }
    }

    /// <summary>
    /// The callback of <paramref name="type"/> for the script function at <paramref name="idx"/>.
    /// The same function gives the same delegate while that delegate lives, so removing a
    /// listener by function works.
    /// </summary>
    public Delegate DelegateFor(IntPtr L, int idx, Type type)
    {
        var key = (LuaApi.lua_topointer(L, idx), type);
        if (delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var fn = Converters.ReadFunction(state, L, idx)!;
        var d = DelegateFactory.Create(type, fn);
        if (delegates.Count > 1024 && delegates.Count % 1024 == 0) PruneDelegates();
        delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    internal void PruneDelegates()
    {
        foreach (var (k, w) in delegates.ToList())
            if (!w.TryGetTarget(out _)) delegates.Remove(k);
    }

    internal void Clear()
    {
        slots.Clear();
        slotOf.Clear();
        freeSlots.Clear();
        delegates.Clear();
    }
}
