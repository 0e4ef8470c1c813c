using System.Reflection;
using Nimbus.Lua.Binding;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Helpers;

/// <summary>
/// One C# event of one object (or a static event) in the scripts' hands. A script function added becomes a
/// handler of the event's kind; the same function gives the same handler while it lives, so removing it works.
/// <c>ev + fn</c> and <c>ev - fn</c> add and remove and give the event object back.
/// </summary>
public sealed class EventObject
{
    private readonly object? target;
    private readonly EventAccessors accessors;

    internal EventObject(object? target, EventAccessors accessors)
    {
        this.target = target;
        this.accessors = accessors;
    }

    /// <summary>The handler kind listeners are made into.</summary>
    public Type HandlerType => accessors.Event.EventHandlerType!;

    public string Name => accessors.Event.Name;

    internal bool Is(object? other, EventInfo e) => ReferenceEquals(other, target) && accessors.Event == e;

    internal void Add(Delegate handler) => accessors.Add(target, handler);

    internal void Remove(Delegate handler) => accessors.Remove(target, handler);

    public override string ToString() => "event " + accessors.Event.DeclaringType?.Name + "." + Name;

    internal static void Register(ScriptClassRegistry r) =>
        r.Class<EventObject>()
            .ReadOnly("Name")
            .Method("Add", (s, L) => Change(s, L, 1, 2, add: true, result: false))
            .Method("Remove", (s, L) => Change(s, L, 1, 2, add: false, result: false))
            .Metamethod("__add", (s, L) => Change(s, L, SelfOf(s, L), 3 - SelfOf(s, L), add: true, result: true))
            .Metamethod("__sub", (s, L) => Change(s, L, 1, 2, add: false, result: true));

    /// <summary>fn + ev reaches the event's __add too, with the operands the other way round.</summary>
    private static int SelfOf(LuaState s, IntPtr L) => s.Objects.ObjectAt(L, 1) is EventObject ? 1 : 2;

    private static int Change(LuaState s, IntPtr L, int self, int fn, bool add, bool result)
    {
        var ev = s.Objects.ObjectAt(L, self) as EventObject
            ?? throw new ScriptArgumentException("an event object comes first: ev + fn, ev - fn, ev:Add(fn)");
        var handler = LuaApi.lua_type(L, fn) == (int)LuaType.Function ? s.Objects.DelegateFor(L, fn, ev.HandlerType)
            : s.Objects.ObjectAt(L, fn) as Delegate is { } d && ev.HandlerType.IsInstanceOfType(d) ? d
            : throw new ScriptArgumentException(ev + ": a function (or a " + ScriptNames.Of(ev.HandlerType) + ") is added or removed, got " + LuaApi.TypeName(L, fn));
        if (add) ev.Add(handler);
        else ev.Remove(handler);
        if (!result) return 0;
        LuaApi.lua_pushvalue(L, self);
        return 1;
    }
}
