using System.Runtime.CompilerServices;
using Nimbus.Lua.Native;

namespace Nimbus.Lua;

/// <summary>
/// Value conversion between C# and the script stack. The generic paths are folded by the JIT
/// for primitive types, so numbers and booleans cross without boxing; other types go through
/// a per-type converter chosen once.
/// </summary>
public static class LuaValue
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) LuaApi.lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong)) LuaApi.lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(short)) LuaApi.lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) LuaApi.lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) LuaApi.lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) LuaApi.lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T).IsValueType && !typeof(T).IsEnum) Converter<T>.Push(s, L, value);
        else s.Objects.PushObject(L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaState s, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) { double v = Number(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)Number(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = (int)Number(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = Boolean(L, idx); return Unsafe.As<bool, T>(ref v); }
        return Converter<T>.Read(s, L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double Number(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) == (int)LuaType.Number) return LuaApi.lua_tonumber(L, idx);
        return NumberSlow(L, idx);
    }

    private static double NumberSlow(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) == (int)LuaType.String && LuaApi.lua_isnumber(L, idx) != 0) return LuaApi.lua_tonumber(L, idx);
        throw Expected(L, idx, "number");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Boolean(IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == (int)LuaType.Boolean) return LuaApi.lua_toboolean(L, idx) != 0;
        if (t <= 0) return false;
        throw Expected(L, idx, "boolean");
    }

    internal static ScriptArgumentException Expected(IntPtr L, int idx, string what) =>
        new("bad argument #" + idx + " (" + what + " expected, got " + LuaApi.TypeName(L, idx) + ")");

    /// <summary>Whether the value at <paramref name="idx"/> can be given to a parameter of <paramref name="type"/>; used to pick overloads.</summary>
    internal static bool Fits(LuaState s, IntPtr L, int idx, Type type)
    {
        var t = (LuaType)LuaApi.lua_type(L, idx);
        if (type == typeof(object)) return true;
        if (Nullable.GetUnderlyingType(type) is { } inner) return t <= LuaType.Nil || Fits(s, L, idx, inner);
        if (type == typeof(bool)) return t is LuaType.Boolean or LuaType.Nil or LuaType.None;
        if (type == typeof(string)) return t is LuaType.String or LuaType.Nil;
        if (type == typeof(byte[])) return t is LuaType.String or LuaType.Nil;
        if (type.IsEnum) return t is LuaType.Number or LuaType.String;
        if (type.IsPrimitive || type == typeof(decimal)) return t == LuaType.Number;
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type))
            return t is LuaType.Function or LuaType.Nil || (t == LuaType.Userdata && type.IsInstanceOfType(s.Objects.ToObject(L, idx)));
        if (type == typeof(LuaTable)) return t is LuaType.Table or LuaType.Nil;
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            return t is LuaType.Table or LuaType.Nil || (t == LuaType.Userdata && type.IsInstanceOfType(s.Objects.ToObject(L, idx)));
        if (t == LuaType.Nil) return !type.IsValueType;
        if (t != LuaType.Userdata) return false;
        return s.Objects.TypeAt(L, idx) is { } held && type.IsAssignableFrom(held);
    }
}
