using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Nimbus.Lua.Helpers;

namespace Nimbus.Lua.Binding;

/// <summary>
/// A C# event as the scripts reach it: reading it gives an <see cref="EventObject"/> that listeners are
/// added to and removed from (<c>obj.ev = obj.ev + fn</c>, <c>obj.ev:Add(fn)</c>); writing it takes back
/// only that event object, so the <c>+</c> form reads naturally. The add and remove accessors are compiled once.
/// </summary>
internal static class EventThunks
{
    private static readonly ConcurrentDictionary<EventInfo, EventAccessors> Compiled = new();

    public static LazyThunk Getter(Type owner, EventInfo e)
    {
        bool isStatic = e.AddMethod!.IsStatic;
        return new LazyThunk(() =>
        {
            var accessors = Accessors(e);
            return (s, L, argc) =>
            {
                object? target = isStatic ? null : Target(s, L, owner, e);
                s.Objects.PushObject(L, new EventObject(target, accessors));
                return 1;
            };
        });
    }

    public static LazyThunk Setter(Type owner, EventInfo e)
    {
        bool isStatic = e.AddMethod!.IsStatic;
        int valueIndex = isStatic ? 1 : 2;
        return new LazyThunk(() => (s, L, argc) =>
        {
            object? target = isStatic ? null : Target(s, L, owner, e);
            if (s.Objects.ObjectAt(L, valueIndex) is EventObject ev && ev.Is(target, e)) return 0;
            throw new ScriptArgumentException(ScriptNames.Of(owner) + "." + e.Name + " is an event: add and remove listeners with + and - ("
                + "obj." + e.Name + " = obj." + e.Name + " + fn) or :Add(fn) / :Remove(fn)");
        });
    }

    private static object Target(LuaState s, IntPtr L, Type owner, EventInfo e) =>
        s.Objects.ObjectAt(L, 1) is { } o && owner.IsInstanceOfType(o) ? o
            : throw new ScriptArgumentException("bad self: expected " + ScriptNames.Of(owner) + " for the event " + e.Name + " (use '.' on an object)");

    private static EventAccessors Accessors(EventInfo e) => Compiled.GetOrAdd(e, info =>
    {
        var target = Expression.Parameter(typeof(object), "target");
        var handler = Expression.Parameter(typeof(Delegate), "handler");
        Expression? self = info.AddMethod!.IsStatic ? null : Expression.Convert(target, info.DeclaringType!);
        Expression typed = Expression.Convert(handler, info.EventHandlerType!);
        Action<object?, Delegate> Compile(MethodInfo m) =>
            Expression.Lambda<Action<object?, Delegate>>(Expression.Call(self, m, typed), target, handler).Compile();
        return new EventAccessors(info, Compile(info.AddMethod!), Compile(info.RemoveMethod!));
    });
}

/// <summary>The compiled add and remove accessors of one event.</summary>
internal sealed record EventAccessors(EventInfo Event, Action<object?, Delegate> Add, Action<object?, Delegate> Remove);
