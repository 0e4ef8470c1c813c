using System.Collections;
using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Linq.Expressions;
using Nimbus.Lua.Native;

[assembly: Nimbus.Lua.Binding.ScriptClasses(typeof(Nimbus.Lua.Binding.CollectionScriptClasses))]

namespace Nimbus.Lua.Binding;

/// <summary>
/// Lists, arrays and dictionaries handed to the scripts or made by them. Lists and arrays index from 0 as in C#
/// (<c>list[0]</c>, <c>list.Count</c>, <c>#list</c>, <c>list:Add(v)</c>, <c>list:ToTable()</c> gives a 1-based
/// script array); dictionaries index by key (<c>dict[key]</c>, nil when absent), <c>dict:ContainsKey(k)</c>,
/// <c>local found, v = dict:TryGetValue(k)</c>, <c>dict.Keys</c>, <c>dict.Values</c>, <c>dict:ToTable()</c>.
/// Every collection iterates with <c>for k, v in c:Pairs() do</c> (index and element, or key and value) or
/// through its enumerator (<c>e:MoveNext()</c>, <c>e.Current</c>; a dictionary's gives entries with
/// <c>Key</c> and <c>Value</c>). Values are converted to the element types.
/// <c>System.Collections.Generic.List(typeof(T)[, table])</c> and <c>System.Collections.Generic.Dictionary(typeof(K), typeof(V))</c>
/// make new ones of registered element types.
/// </summary>
public static class CollectionScriptClasses
{
    private const string ListPairs = """
        return function(self)
          local e, i = self:GetEnumerator(), -1
          return function()
            if e:MoveNext() then i = i + 1 return i, e.Current end
          end
        end
        """;

    private const string DictionaryPairs = """
        return function(self)
          local e = self:GetEnumerator()
          return function()
            if e:MoveNext() then local c = e.Current return c.Key, c.Value end
          end
        end
        """;

    public static void Register(ScriptClassRegistry r)
    {
        ListMembers(r.Class(typeof(IList), "System.Collections.IList"));
        ListMembers(r.Class(typeof(Array), "System.Array"))
            .Members("Length", "Rank", "GetLength", "GetValue", "SetValue", "Copy", "Clear", "Reverse")
            .StaticMethod("CreateInstance", (s, L) =>
            {
                var type = ElementTypeArgument(s, L, 1, "System.Array.CreateInstance");
                int n = Index(L, 2);
                if (n < 0) throw new ScriptArgumentException("System.Array.CreateInstance: the length must not be negative, got " + n);
                s.Objects.PushObject(L, Array.CreateInstance(type, n));
                return 1;
            });

        r.Class(typeof(ICollection), "System.Collections.ICollection")
            .Getter("Count", (s, L) => Push(L, Collection(s, L).Count))
            .Method("GetEnumerator", (s, L) => PushObject(s, L, Collection(s, L).GetEnumerator()))
            .Method("ToTable", (s, L) => ToTable(s, L, Collection(s, L)))
            .ScriptMethod("Pairs", ListPairs);

        r.Class(typeof(IEnumerable), "System.Collections.IEnumerable")
            .Method("GetEnumerator", (s, L) => PushObject(s, L, Enumerator(Enumerable(s, L).GetEnumerator())))
            .Method("ToTable", (s, L) => ToTable(s, L, Enumerable(s, L)))
            .ScriptMethod("Pairs", ListPairs);
        r.Class(typeof(IEnumerator), "System.Collections.IEnumerator").Members("MoveNext", "Current", "Reset");
        r.Class<DictionaryEntry>("System.Collections.DictionaryEntry").Members("Key", "Value");
        r.Class(typeof(KeyValuePair<,>), "System.Collections.Generic.KeyValuePair").ForConstructedTypes()
            .Getter("Key", (s, L) => PushObject(s, L, PairParts(s, L).Key))
            .Getter("Value", (s, L) => PushObject(s, L, PairParts(s, L).Value));

        r.Class(typeof(IDictionary), "System.Collections.IDictionary")
            .Getter("Count", (s, L) => Push(L, Dict(s, L).Count))
            .Getter("Keys", (s, L) => PushObject(s, L, Dict(s, L).Keys))
            .Getter("Values", (s, L) => PushObject(s, L, Dict(s, L).Values))
            .Method("ContainsKey", (s, L) => PushBool(L, Dict(s, L).Contains(Key(s, L, 2))))
            .Method("ContainsValue", (s, L) => PushBool(L, ContainsValue(Dict(s, L), Value(s, L, 2))))
            .Method("TryGetValue", (s, L) => TryGetValue(s, L, Dict(s, L)))
            .Method("Add", (s, L) => Done(() => Dict(s, L).Add(Key(s, L, 2), Value(s, L, 3))))
            .Method("Remove", (s, L) => Done(() => Dict(s, L).Remove(Key(s, L, 2))))
            .Method("Clear", (s, L) => Done(() => Dict(s, L).Clear()))
            .Method("GetEnumerator", (s, L) => PushObject(s, L, Dict(s, L).GetEnumerator()))
            .Method("AsReadOnly", (s, L) => PushObject(s, L, ReadOnly(Dict(s, L))))
            .Method("ToTable", (s, L) => DictToTable(s, L, Dict(s, L)))
            .ScriptMethod("Pairs", DictionaryPairs)
            .Elements(
                get: (s, L) => { s.Objects.PushObject(L, Dict(s, L)[Key(s, L, 2)]); return 1; },
                set: (s, L) => Done(() => Dict(s, L)[Key(s, L, 2)] = Value(s, L, 3)),
                length: (s, L) => Push(L, Dict(s, L).Count),
                stringKeys: true);

        r.Class(typeof(List<>), "System.Collections.Generic.List").StaticMethod("New", NewList);
        r.Class(typeof(Dictionary<,>), "System.Collections.Generic.Dictionary").StaticMethod("New", NewDictionary);
    }

    private static ClassBuilder ListMembers(ClassBuilder b) => b
        .Getter("Count", (s, L) => Push(L, List(s, L).Count))
        .Method("Add", (s, L) => Push(L, List(s, L).Add(Element(s, L, 2))))
        .Method("Insert", (s, L) => Done(() => List(s, L).Insert(Index(L, 2), Element(s, L, 3))))
        .Method("Remove", (s, L) => Done(() => List(s, L).Remove(Element(s, L, 2))))
        .Method("RemoveAt", (s, L) => Done(() => List(s, L).RemoveAt(Index(L, 2))))
        .Method("Clear", (s, L) => Done(() => List(s, L).Clear()))
        .Method("Contains", (s, L) => PushBool(L, List(s, L).Contains(Element(s, L, 2))))
        .Method("IndexOf", (s, L) => Push(L, List(s, L).IndexOf(Element(s, L, 2))))
        .Method("Sort", Sort)
        .Method("GetEnumerator", (s, L) => PushObject(s, L, List(s, L).GetEnumerator()))
        .Method("AsReadOnly", (s, L) => PushObject(s, L, ReadOnly(List(s, L))))
        .Method("ToTable", (s, L) => ToTable(s, L, List(s, L)))
        .ScriptMethod("Pairs", ListPairs)
        .Elements(
            get: (s, L) => { s.Objects.PushObject(L, List(s, L)[Index(L, 2)]); return 1; },
            set: (s, L) => Done(() => List(s, L)[Index(L, 2)] = Element(s, L, 3)),
            length: (s, L) => Push(L, List(s, L).Count),
            stringKeys: false);

    private static IList List(LuaState s, IntPtr L) =>
        s.Objects.ObjectAt(L, 1) as IList ?? throw new ScriptArgumentException("bad self: expected a list (use ':')");

    private static IDictionary Dict(LuaState s, IntPtr L) =>
        s.Objects.ObjectAt(L, 1) as IDictionary ?? throw new ScriptArgumentException("bad self: expected a dictionary (use ':')");

    private static ICollection Collection(LuaState s, IntPtr L) =>
        s.Objects.ObjectAt(L, 1) as ICollection ?? throw new ScriptArgumentException("bad self: expected a collection (use ':')");

    private static IEnumerable Enumerable(LuaState s, IntPtr L) =>
        s.Objects.ObjectAt(L, 1) as IEnumerable ?? throw new ScriptArgumentException("bad self: expected a sequence (use ':')");

    /// <summary>An enumerator that is also a sequence (LINQ's iterators) shows as the sequence; scripts get a plain view of it.</summary>
    private static IEnumerator Enumerator(IEnumerator e) => e is IEnumerable ? new EnumeratorView(e) : e;

    private sealed class EnumeratorView(IEnumerator inner) : IEnumerator
    {
        public object? Current => inner.Current;
        public bool MoveNext() => inner.MoveNext();
        public void Reset() => inner.Reset();
    }

    private static readonly ConcurrentDictionary<Type, Func<object, (object? Key, object? Value)>> PairReaders = new();

    /// <summary>The key and value of a boxed KeyValuePair of any type arguments; the reader is compiled once per pair type.</summary>
    private static (object? Key, object? Value) PairParts(LuaState s, IntPtr L)
    {
        var pair = s.Objects.ObjectAt(L, 1) ?? throw new ScriptArgumentException("bad self: expected a key-value pair");
        return PairReaders.GetOrAdd(pair.GetType(), t =>
        {
            var o = Expression.Parameter(typeof(object), "o");
            var typed = Expression.Convert(o, t);
            var tuple = typeof(ValueTuple<object?, object?>).GetConstructor([typeof(object), typeof(object)])!;
            var body = Expression.New(tuple,
                Expression.Convert(Expression.Property(typed, "Key"), typeof(object)),
                Expression.Convert(Expression.Property(typed, "Value"), typeof(object)));
            return Expression.Lambda<Func<object, (object?, object?)>>(body, o).Compile();
        })(pair);
    }

    private static int Index(IntPtr L, int idx) => (int)LuaValue.Number(L, idx);

    private static object? Element(LuaState s, IntPtr L, int idx) => Converters.BoxedReader(ElementType(List(s, L).GetType()))(s, L, idx);

    private static object Key(LuaState s, IntPtr L, int idx) => Converters.BoxedReader(DictionaryTypes(Dict(s, L).GetType()).key)(s, L, idx)
        ?? throw new ScriptArgumentException("bad argument #" + idx + " (a dictionary key cannot be nil)");

    private static object? Value(LuaState s, IntPtr L, int idx) => Converters.BoxedReader(DictionaryTypes(Dict(s, L).GetType()).value)(s, L, idx);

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

    private static int PushObject(LuaState s, IntPtr L, object? o)
    {
        s.Objects.PushObject(L, o);
        return 1;
    }

    private static int Done(Action action)
    {
        action();
        return 0;
    }

    private static int ToTable(LuaState s, IntPtr L, IEnumerable items)
    {
        LuaApi.lua_createtable(L, items is ICollection c ? c.Count : 0, 0);
        int i = 0;
        foreach (var item in items)
        {
            s.Objects.PushObject(L, item);
            LuaApi.lua_rawseti(L, -2, ++i);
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

    /// <summary>found, value: the out parameter comes back after the result, as for every member with one.</summary>
    private static int TryGetValue(LuaState s, IntPtr L, IDictionary dict)
    {
        object key = Key(s, L, 2);
        bool found = dict.Contains(key);
        LuaApi.lua_pushboolean(L, found ? 1 : 0);
        s.Objects.PushObject(L, found ? dict[key] : null);
        return 2;
    }

    private static bool ContainsValue(IDictionary dict, object? value)
    {
        foreach (var v in dict.Values)
            if (Equals(v, value)) return true;
        return false;
    }

    /// <summary>Sorts in place by the elements' own order, or by a script comparison (negative, zero, positive).</summary>
    private static int Sort(LuaState s, IntPtr L)
    {
        var list = List(s, L);
        IComparer comparer = LuaApi.lua_isnoneornil(L, 2) ? Comparer.Default
            : new ScriptComparer(Converters.ReadFunction(s, L, 2)!);
        try
        {
            ArrayList.Adapter(list).Sort(comparer);
        }
        catch (InvalidOperationException e) when (e.InnerException is LuaException or ScriptArgumentException)
        {
            throw e.InnerException;
        }
        finally
        {
            (comparer as IDisposable)?.Dispose();
        }
        return 0;
    }

    private sealed class ScriptComparer(LuaFunction compare) : IComparer, IDisposable
    {
        public int Compare(object? x, object? y) => (int)compare.Invoke<object?, object?, double>(x, y);
        public void Dispose() => compare.Dispose();
    }

    private static object ReadOnly(IList list) => Generic(typeof(ReadOnlyCollection<>), [ElementType(list.GetType())], list);

    private static object ReadOnly(IDictionary dict)
    {
        var (key, value) = DictionaryTypes(dict.GetType());
        return Generic(typeof(ReadOnlyDictionary<,>), [key, value], dict);
    }

    private static object Generic(Type definition, Type[] arguments, object source)
    {
        var type = definition.MakeGenericType(arguments);
        if (!type.GetConstructors()[0].GetParameters()[0].ParameterType.IsInstanceOfType(source))
            throw new ScriptArgumentException("this collection cannot be viewed read-only: " + source.GetType().Name);
        return Activator.CreateInstance(type, source)!;
    }

    private static int NewList(LuaState s, IntPtr L)
    {
        var element = ElementTypeArgument(s, L, 1, "System.Collections.Generic.List");
        var type = typeof(List<>).MakeGenericType(element);
        object list = LuaApi.lua_isnoneornil(L, 2) ? Activator.CreateInstance(type)! : Converters.BoxedReader(type)(s, L, 2)!;
        s.Objects.PushObject(L, list);
        return 1;
    }

    private static int NewDictionary(LuaState s, IntPtr L)
    {
        var key = ElementTypeArgument(s, L, 1, "System.Collections.Generic.Dictionary");
        var value = ElementTypeArgument(s, L, 2, "System.Collections.Generic.Dictionary");
        s.Objects.PushObject(L, Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, value))!);
        return 1;
    }

    /// <summary>A type argument given by a script: a class the scripts see (typeof(GameObject), typeof(System.Int32)).</summary>
    internal static Type ElementTypeArgument(LuaState s, IntPtr L, int idx, string what)
    {
        var type = s.Objects.ObjectAt(L, idx) as Type
            ?? throw new ScriptArgumentException(what + ": argument #" + idx + " must be a type (typeof(Class)), got " + LuaApi.TypeName(L, idx));
        if (!s.BoundClasses.ContainsKey(type) || type.ContainsGenericParameters || type.IsByRefLike || (type.IsAbstract && type.IsSealed))
            throw new ScriptArgumentException(what + ": " + type.Name + " is not a class the scripts can hold");
        return type;
    }

    private static readonly ConcurrentDictionary<Type, Type> ElementTypes = new();
    private static readonly ConcurrentDictionary<Type, (Type key, Type value)> KeyValueTypes = new();

    private static Type ElementType(Type listType) => ElementTypes.GetOrAdd(listType, t =>
        t.IsArray ? t.GetElementType()!
        : t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0]
          ?? typeof(object));

    private static (Type key, Type value) DictionaryTypes(Type dictType) => KeyValueTypes.GetOrAdd(dictType, t =>
        t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>)) is { } d
            ? (d.GetGenericArguments()[0], d.GetGenericArguments()[1])
            : (typeof(object), typeof(object)));
}
