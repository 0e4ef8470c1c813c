using System.Globalization;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// The protocol-buffer library "pb": schemas come from serialized FileDescriptorSets (pb.load);
/// messages are tables keyed by field name, enums travel by name (numbers are accepted),
/// repeated fields are arrays, maps are tables. 64-bit integers arrive as numbers while they are
/// exact (below 2^53) and as "#"-prefixed decimal strings beyond; either form is accepted back.
/// </summary>
public sealed class PbModule
{
    private const int MaxDepth = 100;
    private const double ExactLimit = 9007199254740992.0; // 2^53

    private readonly PbSchema schema = new();
    private bool enumAsName = true;
    private Int64Mode int64Mode = Int64Mode.Safe;
    private DefaultsMode defaultsMode = DefaultsMode.Auto;

    private enum Int64Mode { Safe, Number, String }
    private enum DefaultsMode { Auto, Use, None }

    public static void Open(LuaState state)
    {
        var pb = new PbModule();
        state.OpenModule("pb",
        [
            ("load", pb.Load),
            ("encode", pb.Encode),
            ("decode", pb.Decode),
            ("clear", pb.Clear),
            ("type", pb.Type),
            ("field", pb.Field),
            ("enum", pb.EnumValue),
            ("option", pb.Option),
            ("typelist", pb.TypeList),
            ("fieldlist", pb.FieldList),
        ]);
        state.DoString("""
            local pb, unpack = pb, unpack
            local function iterate(list)
              local i = 0
              return function()
                i = i + 1
                local e = list[i]
                if e then return unpack(e) end
              end
            end
            function pb.types() return iterate(pb.typelist()) end
            function pb.fields(name) return iterate(pb.fieldlist(name)) end
            """, "pb");
    }

    // pb.load(data) -> true, pos | false, pos
    private int Load(LuaState s, IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != (int)LuaType.String) throw LuaValue.Expected(L, 1, "string");
        var data = LuaApi.ToBytesSpan(L, 1);
        try
        {
            schema.Load(data);
            LuaApi.lua_pushboolean(L, 1);
            LuaApi.lua_pushnumber(L, data.Length + 1);
        }
        catch (FormatException)
        {
            LuaApi.lua_pushboolean(L, 0);
            LuaApi.lua_pushnumber(L, 1);
        }
        return 2;
    }

    private int Clear(LuaState s, IntPtr L)
    {
        if (LuaApi.lua_isnoneornil(L, 1)) schema.Types.Clear();
        else if (TypeArg(L, 1, required: false) is { } t) schema.Types.Remove(t.Name);
        return 0;
    }

    private PbType? TypeArg(IntPtr L, int idx, bool required = true)
    {
        string? name = LuaApi.lua_type(L, idx) == (int)LuaType.String ? LuaApi.ToStringValue(L, idx) : null;
        if (name is null) throw LuaValue.Expected(L, idx, "type name");
        var t = schema.Find(name);
        if (t is null && required) throw new ScriptArgumentException("type '" + name + "' does not exist");
        return t;
    }

    // pb.type(name) -> name, basename, "message"|"enum"|"map"
    private int Type(LuaState s, IntPtr L)
    {
        var t = TypeArg(L, 1, required: false);
        if (t is null) return 0;
        LuaApi.lua_pushstring(L, t.Name);
        LuaApi.lua_pushstring(L, t.BaseName);
        LuaApi.lua_pushstring(L, t.Kind.ToString().ToLowerInvariant());
        return 3;
    }

    private int TypeList(LuaState s, IntPtr L)
    {
        LuaApi.lua_newtable(L);
        int i = 0;
        foreach (var t in schema.Types.Values.OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            LuaApi.lua_createtable(L, 3, 0);
            LuaApi.lua_pushstring(L, t.Name); LuaApi.lua_rawseti(L, -2, 1);
            LuaApi.lua_pushstring(L, t.BaseName); LuaApi.lua_rawseti(L, -2, 2);
            LuaApi.lua_pushstring(L, t.Kind.ToString().ToLowerInvariant()); LuaApi.lua_rawseti(L, -2, 3);
            LuaApi.lua_rawseti(L, -2, ++i);
        }
        return 1;
    }

    // pb.field(type, name|number) -> name, number, type, default, label, oneof
    private int Field(LuaState s, IntPtr L)
    {
        var t = TypeArg(L, 1);
        PbField? f = LuaApi.lua_type(L, 2) == (int)LuaType.Number
            ? t!.ByNumber.GetValueOrDefault((int)LuaApi.lua_tonumber(L, 2))
            : t!.ByName.GetValueOrDefault(Converters.ReadString(s, L, 2) ?? "");
        if (f is null) return 0;
        return PushFieldInfo(L, f);
    }

    private static int PushFieldInfo(IntPtr L, PbField f)
    {
        LuaApi.lua_pushstring(L, f.Name);
        LuaApi.lua_pushnumber(L, f.Number);
        LuaApi.lua_pushstring(L, f.TypeText);
        LuaApi.lua_pushstring(L, f.Default);
        LuaApi.lua_pushstring(L, f.LabelName);
        LuaApi.lua_pushstring(L, f.OneofName);
        return 6;
    }

    private int FieldList(LuaState s, IntPtr L)
    {
        var t = TypeArg(L, 1)!;
        LuaApi.lua_newtable(L);
        int list = LuaApi.lua_gettop(L);
        int i = 0;
        foreach (var f in t.Fields)
        {
            LuaApi.lua_createtable(L, 6, 0);
            int e = LuaApi.lua_gettop(L);
            int n = PushFieldInfo(L, f);
            for (int k = n; k >= 1; k--) LuaApi.lua_rawseti(L, e, k);
            LuaApi.lua_rawseti(L, list, ++i);
        }
        return 1;
    }

    // pb.enum(type, name|number) -> number|name
    private int EnumValue(LuaState s, IntPtr L)
    {
        var t = TypeArg(L, 1)!;
        if (t.Kind != PbKind.Enum) throw new ScriptArgumentException("'" + t.Name + "' is not an enum");
        if (LuaApi.lua_type(L, 2) == (int)LuaType.Number)
        {
            if (!t.EnumNames.TryGetValue((int)LuaApi.lua_tonumber(L, 2), out var name)) return 0;
            LuaApi.lua_pushstring(L, name);
        }
        else
        {
            if (!t.EnumValues.TryGetValue(Converters.ReadString(s, L, 2) ?? "", out int v)) return 0;
            LuaApi.lua_pushnumber(L, v);
        }
        return 1;
    }

    private int Option(LuaState s, IntPtr L)
    {
        string? o = Converters.ReadString(s, L, 1);
        switch (o)
        {
            case "enum_as_name": enumAsName = true; break;
            case "enum_as_value": enumAsName = false; break;
            case "int64_as_number": int64Mode = Int64Mode.Number; break;
            case "int64_as_string": int64Mode = Int64Mode.String; break;
            case "int64_as_safe": int64Mode = Int64Mode.Safe; break;
            case "auto_default_values": defaultsMode = DefaultsMode.Auto; break;
            case "use_default_values": defaultsMode = DefaultsMode.Use; break;
            case "no_default_values": defaultsMode = DefaultsMode.None; break;
            default: throw new ScriptArgumentException("unknown pb option '" + o + "'");
        }
        return 0;
    }

    // ---- encoding ----

    private int Encode(LuaState s, IntPtr L)
    {
        var t = TypeArg(L, 1)!;
        if (t.Kind != PbKind.Message) throw new ScriptArgumentException("'" + t.Name + "' is not a message type");
        if (LuaApi.lua_type(L, 2) != (int)LuaType.Table) throw LuaValue.Expected(L, 2, "table");
        var w = new PbWriter();
        EncodeMessage(L, t, 2, w, 0);
        LuaApi.PushBytes(L, w.Written);
        return 1;
    }

    private void EncodeMessage(IntPtr L, PbType t, int table, PbWriter w, int depth)
    {
        if (depth > MaxDepth) throw new ScriptArgumentException("message nested too deep (a table that contains itself?)");
        LuaApi.lua_checkstack(L, 8);
        foreach (var f in t.Fields)
        {
            LuaApi.RawGetField(L, table, f.Name);
            int v = LuaApi.lua_gettop(L);
            try
            {
                if (LuaApi.lua_isnil(L, v)) continue;
                var entry = f.Type == PbFieldType.Message ? Resolve(f) : null;
                if (entry is { Kind: PbKind.Map }) EncodeMap(L, f, entry, v, w, depth);
                else if (f.Repeated) EncodeRepeated(L, f, v, w, depth);
                else if (!(t.Proto3 && f.OneofName is null && !f.Proto3Optional && IsDefault(L, f, v)))
                    EncodeField(L, f, v, w, depth);
            }
            finally { LuaApi.lua_settop(L, v - 1); }
        }
    }

    private void EncodeRepeated(IntPtr L, PbField f, int v, PbWriter w, int depth)
    {
        if (LuaApi.lua_type(L, v) != (int)LuaType.Table) throw FieldError(f, "table expected for repeated field");
        int n = (int)LuaApi.lua_objlen(L, v);
        if (n == 0) return;
        if (f.IsPacked)
        {
            w.Tag(f.Number, 2);
            int start = w.BeginLength();
            for (int i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(L, v, i);
                EncodeScalar(L, f, LuaApi.lua_gettop(L), w);
                LuaApi.lua_pop(L, 1);
            }
            w.EndLength(start);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, v, i);
            EncodeField(L, f, LuaApi.lua_gettop(L), w, depth);
            LuaApi.lua_pop(L, 1);
        }
    }

    private void EncodeMap(IntPtr L, PbField f, PbType entry, int v, PbWriter w, int depth)
    {
        if (LuaApi.lua_type(L, v) != (int)LuaType.Table) throw FieldError(f, "table expected for map field");
        var key = entry.ByNumber.GetValueOrDefault(1) ?? throw FieldError(f, "map entry without key");
        var value = entry.ByNumber.GetValueOrDefault(2) ?? throw FieldError(f, "map entry without value");
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, v) != 0)
        {
            int vi = LuaApi.lua_gettop(L);
            w.Tag(f.Number, 2);
            int start = w.BeginLength();
            // encode a copy of the key: reading a number key as a string would confuse lua_next
            LuaApi.lua_pushvalue(L, vi - 1);
            EncodeField(L, key, vi + 1, w, depth);
            LuaApi.lua_pop(L, 1);
            EncodeField(L, value, vi, w, depth);
            w.EndLength(start);
            LuaApi.lua_pop(L, 1);
        }
    }

    private void EncodeField(IntPtr L, PbField f, int v, PbWriter w, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                if (LuaApi.lua_type(L, v) is not ((int)LuaType.String or (int)LuaType.Number)) throw FieldError(f, "string expected");
                w.Tag(f.Number, 2);
                w.Bytes(LuaApi.ToBytesSpan(L, v));
                return;
            case PbFieldType.Message:
            {
                if (LuaApi.lua_type(L, v) != (int)LuaType.Table) throw FieldError(f, "table expected");
                w.Tag(f.Number, 2);
                int start = w.BeginLength();
                EncodeMessage(L, Resolve(f), v, w, depth + 1);
                w.EndLength(start);
                return;
            }
            case PbFieldType.Group:
                throw FieldError(f, "groups are not supported");
            default:
                w.Tag(f.Number, WireOf(f.Type));
                EncodeScalar(L, f, v, w);
                return;
        }
    }

    private static int WireOf(PbFieldType t) => t switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => 1,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => 5,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => 2,
        _ => 0,
    };

    private void EncodeScalar(IntPtr L, PbField f, int v, PbWriter w)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(L, f, v))); break;
            case PbFieldType.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, f, v))); break;
            case PbFieldType.Int32: w.Varint((ulong)(long)(int)Integer(L, f, v)); break;
            case PbFieldType.Int64: w.Varint((ulong)Integer(L, f, v)); break;
            case PbFieldType.UInt32: w.Varint((uint)UnsignedInteger(L, f, v)); break;
            case PbFieldType.UInt64: w.Varint(UnsignedInteger(L, f, v)); break;
            case PbFieldType.SInt32: { int n = (int)Integer(L, f, v); w.Varint((uint)((n << 1) ^ (n >> 31))); break; }
            case PbFieldType.SInt64: { long n = Integer(L, f, v); w.Varint((ulong)((n << 1) ^ (n >> 63))); break; }
            case PbFieldType.Fixed32: w.Fixed32((uint)UnsignedInteger(L, f, v)); break;
            case PbFieldType.SFixed32: w.Fixed32((uint)(int)Integer(L, f, v)); break;
            case PbFieldType.Fixed64: w.Fixed64(UnsignedInteger(L, f, v)); break;
            case PbFieldType.SFixed64: w.Fixed64((ulong)Integer(L, f, v)); break;
            case PbFieldType.Bool:
                if (LuaApi.lua_type(L, v) != (int)LuaType.Boolean) throw FieldError(f, "boolean expected");
                w.Varint(LuaApi.lua_toboolean(L, v) != 0 ? 1UL : 0UL);
                break;
            case PbFieldType.Enum: w.Varint((ulong)(long)EnumNumber(L, f, v)); break;
            default: throw FieldError(f, "cannot be packed");
        }
    }

    private int EnumNumber(IntPtr L, PbField f, int v)
    {
        if (LuaApi.lua_type(L, v) == (int)LuaType.Number) return (int)LuaApi.lua_tonumber(L, v);
        if (LuaApi.lua_type(L, v) == (int)LuaType.String)
        {
            string name = LuaApi.ToStringValue(L, v)!;
            if (Resolve(f).EnumValues.TryGetValue(name, out int n)) return n;
            throw FieldError(f, "'" + name + "' is not a value of " + f.TypeName);
        }
        throw FieldError(f, "enum name or number expected");
    }

    private static double Number(IntPtr L, PbField f, int v)
    {
        if (LuaApi.lua_type(L, v) == (int)LuaType.Number) return LuaApi.lua_tonumber(L, v);
        throw FieldError(f, "number expected, got " + LuaApi.TypeName(L, v));
    }

    private static long Integer(IntPtr L, PbField f, int v)
    {
        if (LuaApi.lua_type(L, v) == (int)LuaType.String)
        {
            var text = IntegerText(LuaApi.ToStringValue(L, v)!);
            if (text.hex ? long.TryParse(text.digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long h)
                         : long.TryParse(text.digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out h))
                return text.negative && text.hex ? -h : h;
            throw FieldError(f, "integer expected");
        }
        double d = Number(L, f, v);
        if (d != Math.Floor(d)) throw FieldError(f, "integer expected, got " + d.ToString(CultureInfo.InvariantCulture));
        return (long)d;
    }

    private static ulong UnsignedInteger(IntPtr L, PbField f, int v)
    {
        if (LuaApi.lua_type(L, v) == (int)LuaType.String)
        {
            var text = IntegerText(LuaApi.ToStringValue(L, v)!);
            if (!text.negative && (text.hex ? ulong.TryParse(text.digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong u)
                                            : ulong.TryParse(text.digits, NumberStyles.None, CultureInfo.InvariantCulture, out u)))
                return u;
            return (ulong)Integer(L, f, v);
        }
        double d = Number(L, f, v);
        if (d != Math.Floor(d)) throw FieldError(f, "integer expected, got " + d.ToString(CultureInfo.InvariantCulture));
        return d < 0 ? (ulong)(long)d : (ulong)d;
    }

    private static (string digits, bool hex, bool negative) IntegerText(string s)
    {
        s = s.Trim();
        if (s.StartsWith('#')) s = s[1..];
        bool negative = s.StartsWith('-');
        string body = negative ? s[1..] : s;
        if (body.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) return (body[2..], true, negative);
        return (s, false, negative);
    }

    private bool IsDefault(IntPtr L, PbField f, int v)
    {
        switch ((LuaType)LuaApi.lua_type(L, v))
        {
            case LuaType.Number: return LuaApi.lua_tonumber(L, v) == 0 && f.Type != PbFieldType.Message;
            case LuaType.Boolean: return LuaApi.lua_toboolean(L, v) == 0;
            case LuaType.String:
                if (f.Type is PbFieldType.String or PbFieldType.Bytes) return LuaApi.lua_objlen(L, v) == 0;
                if (f.Type == PbFieldType.Enum) return Resolve(f).EnumValues.TryGetValue(LuaApi.ToStringValue(L, v)!, out int n) && n == 0;
                return false;
            default: return false;
        }
    }

    private PbType Resolve(PbField f) =>
        schema.Find(f.TypeName ?? "") ?? throw FieldError(f, "type '" + f.TypeName + "' is not loaded");

    private static ScriptArgumentException FieldError(PbField f, string message) =>
        new("field '" + f.Owner.Name[1..] + "." + f.Name + "': " + message);

    // ---- decoding ----

    private int Decode(LuaState s, IntPtr L)
    {
        var t = TypeArg(L, 1)!;
        if (t.Kind != PbKind.Message) throw new ScriptArgumentException("'" + t.Name + "' is not a message type");
        byte[] data = LuaApi.lua_isnoneornil(L, 2) ? [] :
            LuaApi.lua_type(L, 2) == (int)LuaType.String ? LuaApi.ToBytesSpan(L, 2).ToArray() : throw LuaValue.Expected(L, 2, "string");
        LuaApi.lua_settop(L, 0);
        try
        {
            DecodeMessage(L, t, data, 0);
        }
        catch (FormatException e)
        {
            throw new ScriptArgumentException("pb.decode of " + t.Name[1..] + ": " + e.Message);
        }
        return 1;
    }

    private void DecodeMessage(IntPtr L, PbType t, ReadOnlySpan<byte> data, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("message nested too deep");
        LuaApi.lua_checkstack(L, 8);
        LuaApi.lua_newtable(L);
        int table = LuaApi.lua_gettop(L);
        if (defaultsMode == DefaultsMode.Use || (defaultsMode == DefaultsMode.Auto && t.Proto3)) SetDefaults(L, t, table);
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            var (number, wire) = r.Tag();
            if (!t.ByNumber.TryGetValue(number, out var f)) { r.Skip(wire, number); continue; }
            var entry = f.Type == PbFieldType.Message ? Resolve(f) : null;
            if (entry is { Kind: PbKind.Map })
            {
                if (wire != 2) throw new FormatException("wire type mismatch for map field " + f.Name);
                DecodeMapEntry(L, f, entry, r.Bytes(), table, depth);
            }
            else if (f.Repeated)
            {
                ListFor(L, table, f.Name);
                int list = LuaApi.lua_gettop(L);
                int n = (int)LuaApi.lua_objlen(L, list);
                if (wire == 2 && f.IsScalar)
                {
                    var packed = new PbReader(r.Bytes());
                    while (!packed.AtEnd)
                    {
                        DecodeScalar(L, f, ref packed, WireOf(f.Type));
                        LuaApi.lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    DecodeValue(L, f, ref r, wire, depth);
                    LuaApi.lua_rawseti(L, list, n + 1);
                }
                LuaApi.lua_pop(L, 1);
            }
            else
            {
                DecodeValue(L, f, ref r, wire, depth);
                LuaApi.RawSetField(L, table, f.Name);
            }
        }
    }

    private static void ListFor(IntPtr L, int table, string name)
    {
        LuaApi.RawGetField(L, table, name);
        if (LuaApi.lua_type(L, -1) == (int)LuaType.Table) return;
        LuaApi.lua_pop(L, 1);
        LuaApi.lua_newtable(L);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.RawSetField(L, table, name);
    }

    private void DecodeMapEntry(IntPtr L, PbField f, PbType entry, ReadOnlySpan<byte> data, int table, int depth)
    {
        ListFor(L, table, f.Name);
        int map = LuaApi.lua_gettop(L);
        var keyField = entry.ByNumber.GetValueOrDefault(1) ?? throw new FormatException("map entry without key");
        var valueField = entry.ByNumber.GetValueOrDefault(2) ?? throw new FormatException("map entry without value");
        int keyAt = 0, valueAt = 0;
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            if (n == 1 || n == 2)
            {
                DecodeValue(L, n == 1 ? keyField : valueField, ref r, w, depth);
                int at = LuaApi.lua_gettop(L);
                if (n == 1) { if (keyAt != 0) LuaApi.lua_replace(L, keyAt); else keyAt = at; }
                else { if (valueAt != 0) LuaApi.lua_replace(L, valueAt); else valueAt = at; }
            }
            else r.Skip(w, n);
        }
        if (keyAt == 0) { PushDefault(L, keyField); keyAt = LuaApi.lua_gettop(L); }
        if (valueAt == 0)
        {
            if (valueField.Type == PbFieldType.Message) LuaApi.lua_newtable(L);
            else PushDefault(L, valueField);
            valueAt = LuaApi.lua_gettop(L);
        }
        LuaApi.lua_pushvalue(L, keyAt);
        LuaApi.lua_pushvalue(L, valueAt);
        LuaApi.lua_rawset(L, map);
        LuaApi.lua_settop(L, map - 1);
    }

    private void DecodeValue(IntPtr L, PbField f, ref PbReader r, int wire, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                if (wire != 2) throw new FormatException("wire type mismatch for field " + f.Name);
                LuaApi.PushBytes(L, r.Bytes());
                return;
            case PbFieldType.Message:
                if (wire != 2) throw new FormatException("wire type mismatch for field " + f.Name);
                DecodeMessage(L, Resolve(f), r.Bytes(), depth + 1);
                return;
            case PbFieldType.Group:
                r.Skip(wire, f.Number);
                LuaApi.lua_pushnil(L);
                return;
            default:
                if (wire != WireOf(f.Type)) throw new FormatException("wire type mismatch for field " + f.Name);
                DecodeScalar(L, f, ref r, wire);
                return;
        }
    }

    private void DecodeScalar(IntPtr L, PbField f, ref PbReader r, int wire)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
            case PbFieldType.Float: LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case PbFieldType.Int32: LuaApi.lua_pushnumber(L, (int)r.Varint()); break;
            case PbFieldType.UInt32: LuaApi.lua_pushnumber(L, (uint)r.Varint()); break;
            case PbFieldType.Int64: PushInt64(L, (long)r.Varint()); break;
            case PbFieldType.UInt64: PushUInt64(L, r.Varint()); break;
            case PbFieldType.SInt32: { uint u = (uint)r.Varint(); LuaApi.lua_pushnumber(L, (int)(u >> 1) ^ -(int)(u & 1)); break; }
            case PbFieldType.SInt64: { ulong u = r.Varint(); PushInt64(L, (long)(u >> 1) ^ -(long)(u & 1)); break; }
            case PbFieldType.Fixed32: LuaApi.lua_pushnumber(L, r.Fixed32()); break;
            case PbFieldType.SFixed32: LuaApi.lua_pushnumber(L, (int)r.Fixed32()); break;
            case PbFieldType.Fixed64: PushUInt64(L, r.Fixed64()); break;
            case PbFieldType.SFixed64: PushInt64(L, (long)r.Fixed64()); break;
            case PbFieldType.Bool: LuaApi.lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbFieldType.Enum: PushEnum(L, f, (int)(long)r.Varint()); break;
            default: throw new FormatException("field " + f.Name + " is not a scalar");
        }
    }

    private void PushEnum(IntPtr L, PbField f, int value)
    {
        if (enumAsName && schema.Find(f.TypeName ?? "") is { } e && e.EnumNames.TryGetValue(value, out var name))
            LuaApi.lua_pushstring(L, name);
        else
            LuaApi.lua_pushnumber(L, value);
    }

    private void PushInt64(IntPtr L, long v)
    {
        if (int64Mode == Int64Mode.Number || (int64Mode == Int64Mode.Safe && Math.Abs((double)v) < ExactLimit)) LuaApi.lua_pushnumber(L, v);
        else LuaApi.lua_pushstring(L, "#" + v.ToString(CultureInfo.InvariantCulture));
    }

    private void PushUInt64(IntPtr L, ulong v)
    {
        if (int64Mode == Int64Mode.Number || (int64Mode == Int64Mode.Safe && v < (ulong)ExactLimit)) LuaApi.lua_pushnumber(L, v);
        else LuaApi.lua_pushstring(L, "#" + v.ToString(CultureInfo.InvariantCulture));
    }

    private void SetDefaults(IntPtr L, PbType t, int table)
    {
        foreach (var f in t.Fields)
        {
            if (f.Repeated || f.OneofName is not null || f.Proto3Optional || f.Type is PbFieldType.Message or PbFieldType.Group) continue;
            PushDefault(L, f);
            LuaApi.RawSetField(L, table, f.Name);
        }
    }

    private void PushDefault(IntPtr L, PbField f)
    {
        string? d = f.Default;
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes: LuaApi.lua_pushstring(L, d ?? ""); break;
            case PbFieldType.Bool: LuaApi.lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case PbFieldType.Enum:
                var e = schema.Find(f.TypeName ?? "");
                string? name = d ?? e?.EnumOrder.FirstOrDefault();
                if (name is not null && e is not null && e.EnumValues.TryGetValue(name, out int n))
                {
                    if (enumAsName) LuaApi.lua_pushstring(L, name); else LuaApi.lua_pushnumber(L, n);
                }
                else LuaApi.lua_pushnumber(L, 0);
                break;
            default:
                LuaApi.lua_pushnumber(L, d is null ? 0 : double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0);
                break;
        }
    }
}
