using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nimbus.Lua.Native;

/// <summary>
/// Bindings of the Lua 5.1 C API as LuaJIT exports it. The C API macros that are not
/// exported symbols (lua_pop, lua_newtable, lua_upvalueindex...) are written here in C#.
/// Calls marked with SuppressGCTransition never allocate inside Lua, so they can never
/// run a finaliser that calls back into managed code.
/// </summary>
internal static unsafe partial class LuaApi
{
    internal const string Library = "luajit-5.1";

    public const int REGISTRYINDEX = -10000;
    public const int GLOBALSINDEX = -10002;
    public const int MULTRET = -1;

    public const int ERRMEM = 4;

    public const int GCSTOP = 0;
    public const int GCRESTART = 1;
    public const int GCCOLLECT = 2;
    public const int GCCOUNT = 3;

    public static int UpvalueIndex(int i) => GLOBALSINDEX - i;

    // state
    [LibraryImport(Library)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Library)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Library)] public static partial int lua_gc(IntPtr L, int what, int data);

    /// <summary>lua_gc for stopping and restarting the collector only: neither runs a step.</summary>
    [LibraryImport(Library, EntryPoint = "lua_gc"), SuppressGCTransition] public static partial int lua_gc_switch(IntPtr L, int what, int data);

    // stack
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial int lua_checkstack(IntPtr L, int extra);

    // access
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(Library), SuppressGCTransition] public static partial nuint lua_objlen(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);

    // push
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, void* p);
    [LibraryImport(Library)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    // get
    [LibraryImport(Library)] public static partial void lua_gettable(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Library)] public static partial void* lua_newuserdata(IntPtr L, nuint size);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);

    // set
    [LibraryImport(Library)] public static partial void lua_settable(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Library)] public static partial int lua_setmetatable(IntPtr L, int idx);

    // calls
    [LibraryImport(Library)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Library)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint size, byte* name);

    // auxiliary
    [LibraryImport(Library)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(IntPtr L, int t, int reference);

    // macros
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == (int)LuaType.Nil;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= 0;

    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        PushUtf8(L, s.AsSpan());
    }

    public static void PushUtf8(IntPtr L, ReadOnlySpan<char> s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Field access by a literal key; the key is an ASCII/UTF-8 name.</summary>
    public static void GetField(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        lua_pushstring(L, key);
        lua_gettable(L, idx);
    }

    public static void RawGetField(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        lua_pushstring(L, key);
        lua_rawget(L, idx);
    }

    public static void RawSetField(IntPtr L, int idx, string key)
    {
        // value on top
        idx = AbsIndex(L, idx);
        lua_pushstring(L, key);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int AbsIndex(IntPtr L, int idx) =>
        idx > 0 || idx <= REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    public static string? ToStringValue(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static ReadOnlySpan<byte> ToBytesSpan(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        -1 => "no value",
        0 => "nil",
        1 => "boolean",
        2 => "userdata",
        3 => "number",
        4 => "string",
        5 => "table",
        6 => "function",
        7 => "userdata",
        8 => "thread",
        _ => "unknown",
    };
}

internal enum LuaType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
}
