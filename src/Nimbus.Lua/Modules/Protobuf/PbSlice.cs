using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// A pb.Slice: a read cursor over a copy of some bytes, with a stack of views. s:unpack(fmt, ...)
/// reads with the formats of pb.Buffer (plus "c" taking a count argument) and moves the cursor
/// with "@" (gives the 1-based position in the view), "*" (sets it) and "+" (adds to it).
/// </summary>
internal sealed class PbSlice
{
    private byte[] data = [];
    private readonly List<View> views = [];

    private struct View(int pos, int start, int end)
    {
        public int Pos = pos, Start = start, End = end;
    }

    private ref View Current => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(views)[^1];

    /// <summary>What is left to read in the current view.</summary>
    public ReadOnlySpan<byte> Rest => data.AsSpan(Current.Pos, Current.End - Current.Pos);

    /// <summary>The deepest view stack a script may build (s:enter without s:leave).</summary>
    public const int MaxLevels = 1000;

    public static void Open(LuaState state, PbOptions options) => PbObjects.Register(state, typeof(PbSlice), "pb.Slice", "pb.slice",
    [
        ("new", New),
        ("delete", Delete),
        ("reset", Reset),
        ("result", Result),
        ("level", Level),
        ("enter", Enter),
        ("leave", Leave),
        ("unpack", (s, L) => Unpack(s, L, options)),
    ], Length);

    private static PbSlice Self(LuaState s, IntPtr L, string function) =>
        s.Objects.ObjectAt(L, 1) as PbSlice ?? throw PbArgs.Expected(L, 1, function, "pb.Slice");

    private void Set(LuaState s, IntPtr L, int dataArg, string function)
    {
        if (LuaApi.lua_isnoneornil(L, dataArg))
        {
            Clear();
            return;
        }
        views.Clear();
        var bytes = PbArgs.Data(s, L, dataArg, function);
        var (start, count) = PbArgs.Range(bytes.Length, PbArgs.OptInt(L, dataArg + 1, function, 1), PbArgs.OptInt(L, dataArg + 2, function, -1));
        data = bytes.Slice(start, count).ToArray();
        views.Add(new View(0, 0, data.Length));
    }

    private void Clear()
    {
        data = [];
        views.Clear();
        views.Add(new View(0, 0, 0));
    }

    private static int New(LuaState s, IntPtr L)
    {
        var slice = new PbSlice();
        slice.Set(s, L, 1, "new");
        s.Objects.PushObject(L, slice);
        return 1;
    }

    private static int Delete(LuaState s, IntPtr L)
    {
        Self(s, L, "delete").Clear();
        return 0;
    }

    private static int Reset(LuaState s, IntPtr L)
    {
        Self(s, L, "reset").Set(s, L, 2, "reset");
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    private static int Length(LuaState s, IntPtr L)
    {
        LuaApi.lua_pushnumber(L, Self(s, L, "__len").Rest.Length);
        return 1;
    }

    // s:result() -> what is left of the view; s:result(i[, j]) -> that range of the view
    private static int Result(LuaState s, IntPtr L)
    {
        var slice = Self(s, L, "result");
        ref var v = ref slice.Current;
        if (LuaApi.lua_isnoneornil(L, 2))
        {
            LuaApi.PushBytes(L, slice.Rest);
            return 1;
        }
        var (start, count) = PbArgs.Range(v.End - v.Start, PbArgs.OptInt(L, 2, "result", 1), PbArgs.OptInt(L, 3, "result", -1));
        LuaApi.PushBytes(L, slice.data.AsSpan(v.Start + start, count));
        return 1;
    }

    // s:level() -> count of views; s:level(n) -> position, first and last byte of view n (1-based)
    private static int Level(LuaState s, IntPtr L)
    {
        var slice = Self(s, L, "level");
        if (LuaApi.lua_isnoneornil(L, 2))
        {
            LuaApi.lua_pushnumber(L, slice.views.Count);
            return 1;
        }
        int n = (int)PbArgs.Number(L, 2, "level");
        if (n < 0) n += slice.views.Count + 1;
        if (n < 1 || n > slice.views.Count) return 0;
        var v = slice.views[n - 1];
        LuaApi.lua_pushnumber(L, v.Pos + 1);
        LuaApi.lua_pushnumber(L, v.Start + 1);
        LuaApi.lua_pushnumber(L, v.End);
        return 3;
    }

    // s:enter() reads a length-delimited value and views it; s:enter(i[, j]) views bytes i..j of the view
    private static int Enter(LuaState s, IntPtr L)
    {
        var slice = Self(s, L, "enter");
        if (slice.views.Count >= MaxLevels) throw PbArgs.Bad(1, "enter", "more than " + MaxLevels + " levels");
        ref var v = ref slice.Current;
        View inner;
        if (LuaApi.lua_isnoneornil(L, 2))
        {
            var r = new PbReader(slice.data.AsSpan(v.Start, v.End - v.Start), v.Start) { Pos = v.Pos - v.Start };
            int length;
            try { length = r.Bytes().Length; }
            catch (FormatException e) { throw new ScriptArgumentException(e.Message); }
            v.Pos = v.Start + r.Pos;
            inner = new View(v.Pos - length, v.Pos - length, v.Pos);
        }
        else
        {
            var (start, count) = PbArgs.Range(v.End - v.Start, PbArgs.OptInt(L, 2, "enter", 1), PbArgs.OptInt(L, 3, "enter", -1));
            inner = new View(v.Start + start, v.Start + start, v.Start + start + count);
        }
        slice.views.Add(inner);
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    // s:leave([n]) -> s, the level reached; the first view is never left
    private static int Leave(LuaState s, IntPtr L)
    {
        var slice = Self(s, L, "leave");
        int n = PbArgs.OptInt(L, 2, "leave", 1);
        int keep = Math.Max(1, slice.views.Count - Math.Max(n, 0));
        slice.views.RemoveRange(keep, slice.views.Count - keep);
        LuaApi.lua_settop(L, 1);
        LuaApi.lua_pushnumber(L, slice.views.Count);
        return 2;
    }

    private static int Unpack(LuaState s, IntPtr L, PbOptions options)
    {
        var slice = Self(s, L, "unpack");
        string fmt = PbArgs.String(L, 2, "unpack");
        int arg = 3;
        int top = LuaApi.lua_gettop(L);
        ref var v = ref slice.Current;
        var r = new PbReader(slice.data.AsSpan(v.Start, v.End - v.Start), v.Start) { Pos = v.Pos - v.Start };
        try
        {
            foreach (char c in fmt)
            {
                if (c is ' ' or '\t' or '\r' or '\n') continue;
                if (LuaApi.lua_checkstack(L, 4) == 0) throw PbArgs.Bad(2, "unpack", "too many results");
                switch (c)
                {
                    case '@': LuaApi.lua_pushnumber(L, r.Pos + 1); break;
                    case '*': r.Pos = Math.Clamp((int)PbArgs.Number(L, arg++, "unpack") - 1, 0, v.End - v.Start); continue;
                    case '+': r.Pos = Math.Clamp(r.Pos + (int)PbArgs.Number(L, arg++, "unpack"), 0, v.End - v.Start); continue;
                    case 'v': PbValues.PushInt64(L, (long)r.Varint(), options.Int64); break;
                    case 'd' or 'x': LuaApi.lua_pushnumber(L, r.Fixed32()); break;
                    case 'q' or 'Y': PbValues.PushInt64(L, (long)r.Fixed64(), options.Int64); break;
                    case 's': LuaApi.PushBytes(L, r.Bytes()); break;
                    case 'c': LuaApi.PushBytes(L, r.Raw((int)Math.Clamp(PbArgs.Number(L, arg++, "unpack"), -1, int.MaxValue))); break;
                    case 'b': LuaApi.lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
                    case 'f': LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
                    case 'F': LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
                    case 'i': LuaApi.lua_pushnumber(L, (int)r.Varint()); break;
                    case 'j': LuaApi.lua_pushnumber(L, PbValues.UnZigZag32((uint)r.Varint())); break;
                    case 'u': LuaApi.lua_pushnumber(L, (uint)r.Varint()); break;
                    case 'y': LuaApi.lua_pushnumber(L, (int)r.Fixed32()); break;
                    case 'I': PbValues.PushInt64(L, (long)r.Varint(), options.Int64); break;
                    case 'J': PbValues.PushInt64(L, PbValues.UnZigZag64(r.Varint()), options.Int64); break;
                    case 'U': PbValues.PushUInt64(L, r.Varint(), options.Int64); break;
                    case 'X': PbValues.PushUInt64(L, r.Fixed64(), options.Int64); break;
                    default: throw PbArgs.Bad(2, "unpack", "invalid format char '" + c + "'");
                }
            }
        }
        catch (FormatException e)
        {
            throw new ScriptArgumentException(e.Message);
        }
        finally
        {
            v.Pos = v.Start + r.Pos;
        }
        return LuaApi.lua_gettop(L) - top;
    }
}
