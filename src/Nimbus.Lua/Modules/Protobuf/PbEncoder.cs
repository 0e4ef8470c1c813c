using System.Globalization;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// Encodes message tables into the wire format, fields in field-number order. Proto3 fields that
/// hold their default value are left out unless encode_default_values is set; encode hooks run
/// before each message and enum value.
/// </summary>
internal sealed class PbEncoder(PbModule pb)
{
    public void Encode(IntPtr L, PbType t, int table, PbWriter w)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            int v = Hooked(L, t, table);
            if (LuaApi.lua_type(L, v) != (int)LuaType.Table) throw new ScriptArgumentException("table expected from the encode hook of '" + t.Name + "', got " + LuaApi.TypeName(L, v));
            Message(L, t, v, w, 0);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>The value to encode for <paramref name="v"/>: the encode hook's replacement pushed on top, or <paramref name="v"/> itself.</summary>
    private int Hooked(IntPtr L, PbType t, int v)
    {
        if (!pb.Options.EncodeHooks) return v;
        LuaApi.lua_pushvalue(L, v);
        pb.CallEncodeHook(L, t);
        return LuaApi.lua_gettop(L);
    }

    private void Message(IntPtr L, PbType t, int table, PbWriter w, int depth)
    {
        if (depth > PbModule.MaxDepth) throw new ScriptArgumentException("message nested too deep (a table that contains itself?)");
        LuaApi.lua_checkstack(L, 8);
        foreach (var f in t.Fields)
        {
            pb.Keys.Get(L, table, f);
            int v = LuaApi.lua_gettop(L);
            try
            {
                if (LuaApi.lua_isnil(L, v)) continue;
                var entry = f.Type == PbFieldType.Message ? pb.Resolve(f) : null;
                if (entry is { Kind: PbKind.Map }) Map(L, f, entry, v, w, depth);
                else if (f.Repeated) Repeated(L, f, v, w, depth);
                else if (pb.Options.EncodeDefaultValues || !t.Proto3 || f.InOneof || f.Proto3Optional || !IsDefault(L, f, v))
                    Field(L, f, v, w, depth);
            }
            finally { LuaApi.lua_settop(L, v - 1); }
        }
    }

    private void Repeated(IntPtr L, PbField f, int v, PbWriter w, int depth)
    {
        if (LuaApi.lua_type(L, v) != (int)LuaType.Table) throw Expected(L, f, v, "table");
        int n = (int)LuaApi.lua_objlen(L, v);
        if (n == 0) return;
        if (f.IsPacked)
        {
            w.Tag(f.Number, PbWireType.Bytes);
            int start = w.BeginLength();
            for (int i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(L, v, i);
                Scalar(L, f, LuaApi.lua_gettop(L), w);
                LuaApi.lua_pop(L, 1);
            }
            w.EndLength(start);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, v, i);
            Field(L, f, LuaApi.lua_gettop(L), w, depth);
            LuaApi.lua_pop(L, 1);
        }
    }

    private void Map(IntPtr L, PbField f, PbType entry, int v, PbWriter w, int depth)
    {
        if (LuaApi.lua_type(L, v) != (int)LuaType.Table) throw Expected(L, f, v, "table");
        var key = entry.ByNumber.GetValueOrDefault(1) ?? throw new ScriptArgumentException("map entry '" + entry.Name + "' has no key");
        var value = entry.ByNumber.GetValueOrDefault(2) ?? throw new ScriptArgumentException("map entry '" + entry.Name + "' has no value");
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, v) != 0)
        {
            int vi = LuaApi.lua_gettop(L);
            w.Tag(f.Number, PbWireType.Bytes);
            int start = w.BeginLength();
            // encode a copy of the key: reading a number key as a string would confuse lua_next
            LuaApi.lua_pushvalue(L, vi - 1);
            Field(L, key, vi + 1, w, depth);
            LuaApi.lua_settop(L, vi);
            Field(L, value, vi, w, depth);
            w.EndLength(start);
            LuaApi.lua_settop(L, vi - 1);
        }
    }

    private void Field(IntPtr L, PbField f, int v, PbWriter w, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                if (LuaApi.lua_type(L, v) is not ((int)LuaType.String or (int)LuaType.Number)) throw Expected(L, f, v, "string");
                w.Tag(f.Number, PbWireType.Bytes);
                w.Bytes(LuaApi.ToBytesSpan(L, v));
                return;
            case PbFieldType.Message:
            {
                var type = pb.Resolve(f);
                int top = LuaApi.lua_gettop(L);
                int m = Hooked(L, type, v);
                if (LuaApi.lua_type(L, m) != (int)LuaType.Table) throw Expected(L, f, m, "table");
                w.Tag(f.Number, PbWireType.Bytes);
                int start = w.BeginLength();
                Message(L, type, m, w, depth + 1);
                w.EndLength(start);
                LuaApi.lua_settop(L, top);
                return;
            }
            case PbFieldType.Group:
                throw new ScriptArgumentException("field '" + f.Name + "': groups are not supported");
            default:
                w.Tag(f.Number, WireOf(f.Type));
                Scalar(L, f, v, w);
                return;
        }
    }

    internal static int WireOf(PbFieldType t) => t switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => PbWireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => PbWireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => PbWireType.Bytes,
        PbFieldType.Group => PbWireType.GroupStart,
        _ => PbWireType.Varint,
    };

    private void Scalar(IntPtr L, PbField f, int v, PbWriter w)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(L, f, v))); break;
            case PbFieldType.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, f, v))); break;
            case PbFieldType.Int32: w.Varint((ulong)(long)(int)Integer(L, f, v)); break;
            case PbFieldType.Int64 or PbFieldType.UInt64: w.Varint(Integer(L, f, v)); break;
            case PbFieldType.UInt32: w.Varint((uint)Integer(L, f, v)); break;
            case PbFieldType.SInt32: w.Varint((uint)PbValues.ZigZag32((int)Integer(L, f, v))); break;
            case PbFieldType.SInt64: w.Varint(PbValues.ZigZag64((long)Integer(L, f, v))); break;
            case PbFieldType.Fixed32 or PbFieldType.SFixed32: w.Fixed32((uint)Integer(L, f, v)); break;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64: w.Fixed64(Integer(L, f, v)); break;
            case PbFieldType.Bool:
                if (LuaApi.lua_type(L, v) != (int)LuaType.Boolean) throw Expected(L, f, v, "boolean");
                w.Varint(LuaApi.lua_toboolean(L, v) != 0 ? 1UL : 0UL);
                break;
            case PbFieldType.Enum: w.Varint((ulong)(long)EnumNumber(L, f, v)); break;
            default: throw new ScriptArgumentException("field '" + f.Name + "' cannot be packed");
        }
    }

    private int EnumNumber(IntPtr L, PbField f, int v)
    {
        var type = pb.Resolve(f);
        int top = LuaApi.lua_gettop(L);
        try
        {
            v = Hooked(L, type, v);
            if (LuaApi.lua_type(L, v) == (int)LuaType.String)
            {
                if (type.TryEnumValue(LuaApi.ToBytesSpan(L, v), out int n)) return n;
                if (!PbValues.TryParse(LuaApi.ToBytesSpan(L, v), out _))
                    throw new ScriptArgumentException("'" + LuaApi.ToStringValue(L, v) + "' is not a value of enum '" + type.Name + "' (field '" + f.Name + "')");
            }
            return (int)Integer(L, f, v);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    private static double Number(IntPtr L, PbField f, int v)
    {
        if (LuaApi.lua_type(L, v) == (int)LuaType.Number) return LuaApi.lua_tonumber(L, v);
        if (LuaApi.lua_type(L, v) == (int)LuaType.String && LuaApi.lua_isnumber(L, v) != 0) return LuaApi.lua_tonumber(L, v);
        throw Expected(L, f, v, "number");
    }

    private static ulong Integer(IntPtr L, PbField f, int v)
    {
        if (PbValues.TryInteger(L, v, out ulong bits)) return bits;
        if (LuaApi.lua_type(L, v) == (int)LuaType.Number)
            throw new ScriptArgumentException("integer expected for field '" + f.Name + "', got " + LuaApi.lua_tonumber(L, v).ToString(CultureInfo.InvariantCulture));
        throw Expected(L, f, v, "number/'#number'");
    }

    private bool IsDefault(IntPtr L, PbField f, int v)
    {
        switch ((LuaType)LuaApi.lua_type(L, v))
        {
            case LuaType.Number: return LuaApi.lua_tonumber(L, v) == 0 && f.Type != PbFieldType.Message && !double.IsNegative(LuaApi.lua_tonumber(L, v));
            case LuaType.Boolean: return LuaApi.lua_toboolean(L, v) == 0;
            case LuaType.String:
                if (f.Type is PbFieldType.String or PbFieldType.Bytes) return LuaApi.lua_objlen(L, v) == 0;
                if (f.Type == PbFieldType.Enum && pb.Resolve(f).TryEnumValue(LuaApi.ToBytesSpan(L, v), out int n)) return n == 0;
                return f.IsScalar && f.Type is not (PbFieldType.Double or PbFieldType.Float) && PbValues.TryInteger(L, v, out ulong bits) && bits == 0;
            default: return false;
        }
    }

    private static ScriptArgumentException Expected(IntPtr L, PbField f, int v, string what) =>
        new(what + " expected for field '" + f.Name + "', got " + LuaApi.TypeName(L, v));
}
