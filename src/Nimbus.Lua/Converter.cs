using System.Globalization;
using System.Reflection;
using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>The conversion of one C# type, chosen once per type.</summary>
internal static class Converter<T>
{
    public static readonly Func<LuaState, IntPtr, int, T> Read = (Func<LuaState, IntPtr, int, T>)Converters.MakeReader(typeof(T));
    public static readonly Action<LuaState, IntPtr, T> Push = InlineValue<T>.Tag != 0
        ? static (s, L, v) => s.Objects.PushInline(L, v, InlineValue<T>.Tag)
        : static (s, L, v) => s.Objects.PushObject(L, v);
}

internal static class Converters
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<LuaState, IntPtr, int, object?>> Boxed = new();

    /// <summary>Reads a value as <paramref name="t"/> and boxes it; for code that knows the type only at run time.</summary>
    public static Func<LuaState, IntPtr, int, object?> BoxedReader(Type t) => Boxed.GetOrAdd(t, type =>
        (Func<LuaState, IntPtr, int, object?>)Generic(nameof(BoxedReaderOf), type));

    private static Func<LuaState, IntPtr, int, object?> BoxedReaderOf<T>() => (s, L, i) => LuaValue.To<T>(s, L, i);

    public static Delegate MakeReader(Type t)
    {
        var m = typeof(Converters).GetMethod(nameof(ReaderFor), BindingFlags.NonPublic | BindingFlags.Static)!;
        return (Delegate)m.MakeGenericMethod(t).Invoke(null, null)!;
    }

    private static Func<LuaState, IntPtr, int, T> ReaderFor<T>()
    {
        Type t = typeof(T);
        if (t == typeof(double)) return Cast<T, double>((s, L, i) => LuaValue.Number(L, i));
        if (t == typeof(float)) return Cast<T, float>((s, L, i) => (float)LuaValue.Number(L, i));
        if (t == typeof(int)) return Cast<T, int>((s, L, i) => (int)LuaValue.Number(L, i));
        if (t == typeof(bool)) return Cast<T, bool>((s, L, i) => LuaValue.Boolean(L, i));
        if (t == typeof(string)) return Cast<T, string?>(ReadString);
        if (t == typeof(byte[])) return Cast<T, byte[]?>(ReadBytes);
        if (t == typeof(object)) return Cast<T, object?>((s, L, i) => s.Objects.ToObject(L, i));
        if (t == typeof(LuaFunction)) return Cast<T, LuaFunction?>(ReadFunction);
        if (t == typeof(LuaTable)) return Cast<T, LuaTable?>(ReadTable);
        if (t == typeof(long)) return Cast<T, long>((s, L, i) => ReadInt64(L, i));
        if (t == typeof(ulong)) return Cast<T, ulong>((s, L, i) => ReadUInt64(L, i));
        if (t == typeof(uint)) return Cast<T, uint>((s, L, i) => (uint)(long)LuaValue.Number(L, i));
        if (t == typeof(short)) return Cast<T, short>((s, L, i) => (short)LuaValue.Number(L, i));
        if (t == typeof(ushort)) return Cast<T, ushort>((s, L, i) => (ushort)LuaValue.Number(L, i));
        if (t == typeof(byte)) return Cast<T, byte>((s, L, i) => (byte)LuaValue.Number(L, i));
        if (t == typeof(sbyte)) return Cast<T, sbyte>((s, L, i) => (sbyte)LuaValue.Number(L, i));
        if (t == typeof(char)) return Cast<T, char>(ReadChar);
        if (t == typeof(decimal)) return Cast<T, decimal>((s, L, i) => (decimal)LuaValue.Number(L, i));
        if (t.IsEnum) return (s, L, i) => (T)ReadEnum(t, L, i);
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return (Func<LuaState, IntPtr, int, T>)Generic(nameof(NullableReader), inner);
        }
        if (typeof(Delegate).IsAssignableFrom(t)) return (s, L, i) => (T)(object)ReadDelegate(s, L, i, t)!;
        if (t.IsArray && t.GetArrayRank() == 1) return (Func<LuaState, IntPtr, int, T>)Generic(nameof(ArrayReader), t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return (Func<LuaState, IntPtr, int, T>)Generic(nameof(ListReader), t.GetGenericArguments()[0]);
        return ReadObject<T>;
    }

    private static object Generic(string name, Type arg) =>
        typeof(Converters).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(arg).Invoke(null, null)!;

    private static Func<LuaState, IntPtr, int, T> Cast<T, U>(Func<LuaState, IntPtr, int, U> f) =>
        (Func<LuaState, IntPtr, int, T>)(object)f;

    public static string? ReadString(LuaState s, IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t == (int)LuaType.String || t == (int)LuaType.Number) return LuaApi.ToStringValue(L, i);
        if (t <= 0) return null;
        throw LuaValue.Expected(L, i, "string");
    }

    public static byte[]? ReadBytes(LuaState s, IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t == (int)LuaType.String) return LuaApi.ToBytesSpan(L, i).ToArray();
        if (t <= 0) return null;
        if (t == (int)LuaType.Userdata && s.Objects.ToObject(L, i) is byte[] b) return b;
        throw LuaValue.Expected(L, i, "string (bytes)");
    }

    private static char ReadChar(LuaState s, IntPtr L, int i)
    {
        if (LuaApi.lua_type(L, i) == (int)LuaType.String)
        {
            string str = LuaApi.ToStringValue(L, i)!;
            if (str.Length == 1) return str[0];
        }
        return (char)LuaValue.Number(L, i);
    }

    public static long ReadInt64(IntPtr L, int i)
    {
        if (LuaApi.lua_type(L, i) == (int)LuaType.String
            && long.TryParse(LuaApi.ToStringValue(L, i), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
            return v;
        return (long)LuaValue.Number(L, i);
    }

    public static ulong ReadUInt64(IntPtr L, int i)
    {
        if (LuaApi.lua_type(L, i) == (int)LuaType.String
            && ulong.TryParse(LuaApi.ToStringValue(L, i), NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong v))
            return v;
        double d = LuaValue.Number(L, i);
        return d < 0 ? (ulong)(long)d : (ulong)d;
    }

    private static object ReadEnum(Type t, IntPtr L, int i)
    {
        if (LuaApi.lua_type(L, i) == (int)LuaType.String)
        {
            string name = LuaApi.ToStringValue(L, i)!;
            if (Enum.TryParse(t, name, false, out var parsed)) return parsed!;
            throw new ScriptArgumentException("bad argument #" + i + " ('" + name + "' is not a " + t.Name + ")");
        }
        return Enum.ToObject(t, (long)LuaValue.Number(L, i));
    }

    public static LuaFunction? ReadFunction(LuaState s, IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t <= 0) return null;
        if (t != (int)LuaType.Function) throw LuaValue.Expected(L, i, "function");
        LuaApi.lua_pushvalue(L, i);
        return new LuaFunction(s, LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX));
    }

    public static LuaTable? ReadTable(LuaState s, IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t <= 0) return null;
        if (t != (int)LuaType.Table) throw LuaValue.Expected(L, i, "table");
        LuaApi.lua_pushvalue(L, i);
        return new LuaTable(s, LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX));
    }

    private static Delegate? ReadDelegate(LuaState s, IntPtr L, int i, Type type)
    {
        int t = LuaApi.lua_type(L, i);
        if (t <= 0) return null;
        if (t == (int)LuaType.Function) return s.Objects.DelegateFor(L, i, type);
        if (t == (int)LuaType.Userdata && s.Objects.ToObject(L, i) is Delegate d && type.IsInstanceOfType(d)) return d;
        throw LuaValue.Expected(L, i, "function");
    }

    private static T ReadObject<T>(LuaState s, IntPtr L, int i)
    {
        if (InlineValue<T>.Tag != 0 && s.Objects.TryReadInline(L, i, InlineValue<T>.Tag, out T inline)) return inline;
        int t = LuaApi.lua_type(L, i);
        if (t == (int)LuaType.Userdata && s.Objects.ToObject(L, i) is T v) return v;
        if (t <= 0 && !typeof(T).IsValueType) return default!;
        throw LuaValue.Expected(L, i, ScriptNames.Of(typeof(T)));
    }

    private static Func<LuaState, IntPtr, int, TE?> NullableReader<TE>() where TE : struct =>
        (s, L, i) => LuaApi.lua_isnoneornil(L, i) ? null : Converter<TE>.Read(s, L, i);

    private static Func<LuaState, IntPtr, int, TE[]?> ArrayReader<TE>() => (s, L, i) =>
    {
        int t = LuaApi.lua_type(L, i);
        if (t <= 0) return null;
        if (t == (int)LuaType.Userdata && s.Objects.ToObject(L, i) is TE[] a) return a;
        if (t != (int)LuaType.Table) throw LuaValue.Expected(L, i, ScriptNames.Of(typeof(TE)) + " array (table)");
        i = LuaApi.AbsIndex(L, i);
        int n = (int)LuaApi.lua_objlen(L, i);
        var result = new TE[n];
        for (int k = 0; k < n; k++)
        {
            LuaApi.lua_rawgeti(L, i, k + 1);
            try { result[k] = LuaValue.To<TE>(s, L, -1); }
            finally { LuaApi.lua_pop(L, 1); }
        }
        return result;
    };

    private static Func<LuaState, IntPtr, int, List<TE>?> ListReader<TE>() => (s, L, i) =>
    {
        int t = LuaApi.lua_type(L, i);
        if (t == (int)LuaType.Userdata && s.Objects.ToObject(L, i) is List<TE> l) return l;
        var array = Converter<TE[]>.Read(s, L, i);
        return array is null ? null : [.. array];
    };
}

/// <summary>Script-facing names of C# types, for messages.</summary>
internal static class ScriptNames
{
    public static string Of(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;
}
