using System.Collections;
using System.Collections.Concurrent;
using Nimbus.Lua.Native;

[assembly: Nimbus.Lua.Binding.ScriptClasses(typeof(Nimbus.Lua.Binding.CollectionScriptClasses))]

namespace Nimbus.Lua.Binding;

/// <summary>
/// Lists, arrays and dictionaries handed to the scripts. Lists and arrays index from 0 as in C#
/// (<c>list[0]</c>, <c>list.Count</c>, <c>#list</c>, <c>list:Add(v)</c>, <c>list:ToTable()</c> gives a
/// 1-based script array); dictionaries index by key (<c>dict[key]</c>, nil when absent),
/// <c>dict:ContainsKey(k)</c>, <c>dict:ToTable()</c>. Values are converted to the element types.
/// </summary>
public static class CollectionScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(IList), "System.Collections.IList")
            .Getter("Count", (s, L) => Push(L, List(s, L).Count))
            .Method("Add", (s, L) => Push(L, List(s, L).Add(Element(s, L, 2))))
            .Method("Insert", (s, L) => Done(() => List(s, L).Insert(Index(L, 2), Element(s, L, 3))))
            .Method("Remove", (s, L) => Done(() => List(s, L).Remove(Element(s, L, 2))))
            .Method("RemoveAt", (s, L) => Done(() => List(s, L).RemoveAt(Index(L, 2))))
            .Method("Clear", (s, L) => Done(() => List(s, L).Clear()))
            .Method("Contains", (s, L) => PushBool(L, List(s, L).Contains(Element(s, L, 2))))
            .Method("IndexOf", (s, L) => Push(L, List(s, L).IndexOf(Element(s, L, 2))))
            .Method("ToTable", (s, L) => ListToTable(s, L, List(s, L)))
            .Elements(
                get: (s, L) => { s.Objects.PushObject(L, List(s, L)[Index(L, 2)]); return 1; },
                set: (s, L) => Done(() => List(s, L)[Index(L, 2)] = Element(s, L, 3)),
                length: (s, L) => Push(L, List(s, L).Count),
                stringKeys: false);

        r.Class(typeof(IDictionary), "System.Collections.IDictionary")
            .Getter("Count", (s, L) => Push(L, Dict(s, L).Count))
            .Method("ContainsKey", (s, L) => PushBool(L, Dict(s, L).Contains(Key(s, L, 2))))
            .Method("Add", (s, L) => Done(() => Dict(s, L).Add(Key(s, L, 2), Value(s, L, 3))))
            .Method("Remove", (s, L) => Done(() => Dict(s, L).Remove(Key(s, L, 2))))
            .Method("Clear", (s, L) => Done(() => Dict(s, L).Clear()))
            .Method("ToTable", (s, L) => DictToTable(s, L, Dict(s, L)))
            .Elements(
                get: (s, L) => { s.Objects.PushObject(L, Dict(s, L)[Key(s, L, 2)]); return 1; },
                set: (s, L) => Done(() => Dict(s, L)[Key(s, L, 2)] = Value(s, L, 3)),
                length: (s, L) => Push(L, Dict(s, L).Count),
                stringKeys: true);
    }

    private static IList List(LuaState s, IntPtr L) =>
        s.Objects.ObjectAt(L, 1) as IList ?? throw new ScriptArgumentException("bad self: expected a list (use ':')");

    private static IDictionary Dict(LuaState s, IntPtr L) =>
        s.Objects.ObjectAt(L, 1) as IDictionary ?? throw new ScriptArgumentException("bad self: expected a dictionary (use ':')");

    private static int Index(IntPtr L, int idx) => (int)LuaValue.Number(L, idx);

    private static object? Element(LuaState s, IntPtr L, int idx) => ReaderFor(ElementType(List(s, L).GetType()))(s, L, idx);

    private static object Key(LuaState s, IntPtr L, int idx) => ReaderFor(DictionaryTypes(Dict(s, L).GetType()).key)(s, L, idx)
        ?? throw new ScriptArgumentException("bad argument #" + idx + " (a dictionary key cannot be nil)");

    private static object? Value(LuaState s, IntPtr L, int idx) => ReaderFor(DictionaryTypes(Dict(s, L).GetType()).value)(s, L, idx);

    private static int Push(IntPtr L, double n)
    {
        LuaApi.lua_pushnumber(L, n);
        return 1;
    }

    private static int PushBool(IntPtr L, bool b)
    {
        LuaApi.lua_pushboolean(L, b ? 1 : 0);
        return 1;
    }

    private static int Done(Action action)
    {
        action();
        return 0;
    }

    private static int ListToTable(LuaState s, IntPtr L, IList list)
    {
        LuaApi.lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            s.Objects.PushObject(L, list[i]);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    private static int DictToTable(LuaState s, IntPtr L, IDictionary dict)
    {
        LuaApi.lua_createtable(L, 0, dict.Count);
        foreach (DictionaryEntry e in dict)
        {
            s.Objects.PushObject(L, e.Key);
            s.Objects.PushObject(L, e.Value);
            LuaApi.lua_rawset(L, -3);
        }
        return 1;
    }

    private static readonly ConcurrentDictionary<Type, Type> ElementTypes = new();
    private static readonly ConcurrentDictionary<Type, (Type key, Type value)> KeyValueTypes = new();
    private static readonly ConcurrentDictionary<Type, Func<LuaState, IntPtr, int, object?>> Readers = new();

    private static Type ElementType(Type listType) => ElementTypes.GetOrAdd(listType, t =>
        t.IsArray ? t.GetElementType()!
        : t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0]
          ?? typeof(object));

    private static (Type key, Type value) DictionaryTypes(Type dictType) => KeyValueTypes.GetOrAdd(dictType, t =>
        t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>)) is { } d
            ? (d.GetGenericArguments()[0], d.GetGenericArguments()[1])
            : (typeof(object), typeof(object)));

    private static Func<LuaState, IntPtr, int, object?> ReaderFor(Type t) => Readers.GetOrAdd(t, type =>
        (Func<LuaState, IntPtr, int, object?>)typeof(CollectionScriptClasses)
            .GetMethod(nameof(Boxed), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, null)!);

    private static Func<LuaState, IntPtr, int, object?> Boxed<T>() => (s, L, i) => LuaValue.To<T>(s, L, i);
}
