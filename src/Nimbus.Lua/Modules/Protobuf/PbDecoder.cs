using System.Globalization;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>
/// Decodes the wire format into message tables as the options ask: default values copied in or
/// reached through a metatable, empty arrays and maps, empty sub-messages, the oneof's name set to
/// the name of the member read, decode hooks after each message. Unknown fields are skipped;
/// malformed data is a script error that names the offset.
/// </summary>
internal sealed class PbDecoder(PbModule pb)
{
    /// <summary>
    /// Decodes a message and pushes it, into the table at <paramref name="into"/> when that is not 0.
    /// The data must not change while hooks run: a script string on the stack, or a copy.
    /// </summary>
    public void Decode(IntPtr L, PbType t, ReadOnlySpan<byte> data, int into)
    {
        var r = new PbReader(data);
        try
        {
            Message(L, t, ref r, into, 0, null);
        }
        catch (FormatException e)
        {
            throw new ScriptArgumentException(e.Message);
        }
    }

    private void Message(IntPtr L, PbType t, ref PbReader r, int into, int depth, List<PbType>? defaulting)
    {
        if (depth > PbModule.MaxDepth) throw new FormatException("message nested too deep at offset " + r.Offset);
        LuaApi.lua_checkstack(L, 10);
        // room for the usual few fields up front: growing a table step by step rehashes it each time
        if (into == 0) LuaApi.lua_createtable(L, 0, Math.Min(t.Fields.Count, 16));
        else LuaApi.lua_pushvalue(L, into);
        int table = LuaApi.lua_gettop(L);
        StartWithDefaults(L, t, table);
        while (!r.AtEnd)
        {
            var (number, wire) = r.Tag();
            if (!t.ByNumber.TryGetValue(number, out var f)) { r.Skip(wire, number); continue; }
            var entry = f.Type == PbFieldType.Message ? pb.Resolve(f) : null;
            if (entry is { Kind: PbKind.Map })
            {
                if (wire != PbWireType.Bytes) throw Mismatch(f, ref r, wire, "map");
                var entryReader = r.Nested();
                MapEntry(L, f, entry, ref entryReader, table, depth);
            }
            else if (f.Repeated)
            {
                Container(L, table, f, "*array");
                int list = LuaApi.lua_gettop(L);
                int n = (int)LuaApi.lua_objlen(L, list);
                if (wire == PbWireType.Bytes && f.IsScalar)
                {
                    var packed = r.Nested();
                    while (!packed.AtEnd)
                    {
                        Scalar(L, f, ref packed);
                        LuaApi.lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    if (wire != PbEncoder.WireOf(f.Type)) throw Mismatch(f, ref r, wire, "repeated field");
                    Value(L, f, ref r, depth);
                    LuaApi.lua_rawseti(L, list, n + 1);
                }
                LuaApi.lua_pop(L, 1);
            }
            else
            {
                if (wire != PbEncoder.WireOf(f.Type)) throw Mismatch(f, ref r, wire, "field");
                Value(L, f, ref r, depth);
                pb.Keys.Set(L, table, f);
                if (f.InOneof) SetOneof(L, table, f);
            }
        }
        FillAbsent(L, t, table, depth, defaulting);
        pb.CallDecodeHook(L, t);
    }

    /// <summary>Names <paramref name="f"/> as its oneof's member; a member read before it is removed, as one oneof holds one value.</summary>
    private void SetOneof(IntPtr L, int table, PbField f)
    {
        pb.Keys.Push(L, f.OneofName!);
        LuaApi.lua_rawget(L, table);
        pb.Keys.Push(L, f);
        if (LuaApi.lua_type(L, -2) == (int)LuaType.String && LuaApi.lua_rawequal(L, -1, -2) == 0)
        {
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_pushnil(L);
            LuaApi.lua_rawset(L, table);
        }
        pb.Keys.Push(L, f.OneofName!);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, table);
        LuaApi.lua_pop(L, 1);
    }

    private void StartWithDefaults(IntPtr L, PbType t, int table)
    {
        if (pb.Options.Defaults == DefaultsMode.Metatable)
        {
            pb.PushDefaultMetatable(L, t);
            LuaApi.lua_setmetatable(L, table);
        }
        else if (pb.Options.CopiesDefaults(t)) pb.CopyDefaults(L, t, table);
    }

    /// <summary>Empty arrays and maps (decode_default_array) and empty sub-messages (decode_default_message) for fields the data left out.</summary>
    private void FillAbsent(IntPtr L, PbType t, int table, int depth, List<PbType>? defaulting)
    {
        if (!pb.Options.DecodeDefaultArray && !pb.Options.DecodeDefaultMessage) return;
        foreach (var f in t.Fields)
        {
            bool message = f.Type == PbFieldType.Message;
            var type = message ? pb.Resolve(f) : null;
            bool container = f.Repeated || type is { Kind: PbKind.Map };
            if (container ? !pb.Options.DecodeDefaultArray : !message || f.InOneof || !pb.Options.DecodeDefaultMessage) continue;
            pb.Keys.Get(L, table, f);
            bool present = !LuaApi.lua_isnil(L, -1);
            LuaApi.lua_pop(L, 1);
            if (present) continue;
            if (container)
            {
                Container(L, table, f, type is { Kind: PbKind.Map } ? "*map" : "*array");
                LuaApi.lua_pop(L, 1);
                continue;
            }
            // a message that contains itself gets one empty level, not an endless chain
            defaulting ??= [];
            if (defaulting.Contains(type!)) continue;
            defaulting.Add(type!);
            var empty = new PbReader([]);
            Message(L, type!, ref empty, 0, depth + 1, defaulting);
            defaulting.Remove(type!);
            pb.Keys.Set(L, table, f);
        }
    }

    /// <summary>Pushes the array or map of a field, made (with the scripts' "*array" / "*map" metatable) when absent.</summary>
    private void Container(IntPtr L, int table, PbField f, string kind)
    {
        pb.Keys.Get(L, table, f);
        if (LuaApi.lua_type(L, -1) == (int)LuaType.Table) return;
        LuaApi.lua_pop(L, 1);
        LuaApi.lua_newtable(L);
        if (pb.PushContainerMetatable(L, kind)) LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        pb.Keys.Set(L, table, f);
    }

    private static FormatException Mismatch(PbField f, ref PbReader r, int wire, string what) =>
        new("type mismatch for " + what + " '" + f.Name + "' at offset " + r.Offset + ", " +
            PbWireType.Name(PbEncoder.WireOf(f.Type)) + " expected for type " + TypeWord(f) + ", got " + PbWireType.Name(wire));

    private static string TypeWord(PbField f) => f.Type switch
    {
        PbFieldType.Message => "message",
        PbFieldType.Enum => "enum",
        PbFieldType.Group => "group",
        _ => f.TypeText,
    };

    private void MapEntry(IntPtr L, PbField f, PbType entry, ref PbReader r, int table, int depth)
    {
        Container(L, table, f, "*map");
        int map = LuaApi.lua_gettop(L);
        var keyField = entry.ByNumber.GetValueOrDefault(1) ?? throw new FormatException("map entry '" + entry.Name + "' has no key");
        var valueField = entry.ByNumber.GetValueOrDefault(2) ?? throw new FormatException("map entry '" + entry.Name + "' has no value");
        int keyAt = 0, valueAt = 0;
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            if (n is not (1 or 2)) { r.Skip(w, n); continue; }
            var field = n == 1 ? keyField : valueField;
            if (w != PbEncoder.WireOf(field.Type)) throw Mismatch(field, ref r, w, "field");
            Value(L, field, ref r, depth);
            int at = LuaApi.lua_gettop(L);
            ref int slot = ref n == 1 ? ref keyAt : ref valueAt;
            if (slot != 0) LuaApi.lua_replace(L, slot);
            else slot = at;
        }
        if (keyAt == 0) { PushDefault(L, keyField); keyAt = LuaApi.lua_gettop(L); }
        if (valueAt == 0)
        {
            if (valueField.Type == PbFieldType.Message)
            {
                var empty = new PbReader([]);
                Message(L, pb.Resolve(valueField), ref empty, 0, depth + 1, null);
            }
            else PushDefault(L, valueField);
            valueAt = LuaApi.lua_gettop(L);
        }
        LuaApi.lua_pushvalue(L, keyAt);
        LuaApi.lua_pushvalue(L, valueAt);
        LuaApi.lua_rawset(L, map);
        LuaApi.lua_settop(L, map - 1);
    }

    private void Value(IntPtr L, PbField f, ref PbReader r, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                LuaApi.PushBytes(L, r.Bytes());
                return;
            case PbFieldType.Message:
            {
                var nested = r.Nested();
                Message(L, pb.Resolve(f), ref nested, 0, depth + 1, null);
                return;
            }
            case PbFieldType.Group:
                r.Skip(PbWireType.GroupStart, f.Number);
                LuaApi.lua_pushnil(L);
                return;
            default:
                Scalar(L, f, ref r);
                return;
        }
    }

    private void Scalar(IntPtr L, PbField f, ref PbReader r)
    {
        var int64 = pb.Options.Int64;
        switch (f.Type)
        {
            case PbFieldType.Double: LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
            case PbFieldType.Float: LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case PbFieldType.Int32: LuaApi.lua_pushnumber(L, (int)r.Varint()); break;
            case PbFieldType.UInt32: LuaApi.lua_pushnumber(L, (uint)r.Varint()); break;
            case PbFieldType.Int64: PbValues.PushInt64(L, (long)r.Varint(), int64); break;
            case PbFieldType.UInt64: PbValues.PushUInt64(L, r.Varint(), int64); break;
            case PbFieldType.SInt32: LuaApi.lua_pushnumber(L, PbValues.UnZigZag32((uint)r.Varint())); break;
            case PbFieldType.SInt64: PbValues.PushInt64(L, PbValues.UnZigZag64(r.Varint()), int64); break;
            case PbFieldType.Fixed32: LuaApi.lua_pushnumber(L, r.Fixed32()); break;
            case PbFieldType.SFixed32: LuaApi.lua_pushnumber(L, (int)r.Fixed32()); break;
            case PbFieldType.Fixed64: PbValues.PushUInt64(L, r.Fixed64(), int64); break;
            case PbFieldType.SFixed64: PbValues.PushInt64(L, (long)r.Fixed64(), int64); break;
            case PbFieldType.Bool: LuaApi.lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbFieldType.Enum: PushEnum(L, pb.Resolve(f), (int)(long)r.Varint()); break;
            default: throw new FormatException("field '" + f.Name + "' is not a scalar");
        }
    }

    private void PushEnum(IntPtr L, PbType e, int value)
    {
        if (pb.Options.EnumAsName && e.EnumNames.TryGetValue(value, out var name)) pb.Keys.Push(L, name);
        else LuaApi.lua_pushnumber(L, value);
        pb.CallDecodeHook(L, e);
    }

    /// <summary>Pushes the default value of a scalar field: its declared default, else zero, "", false or the enum's first value.</summary>
    public void PushDefault(IntPtr L, PbField f)
    {
        string? d = f.Default;
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes: LuaApi.lua_pushstring(L, d ?? ""); break;
            case PbFieldType.Bool: LuaApi.lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case PbFieldType.Enum:
            {
                var e = pb.Schema.Find(f.TypeName ?? "");
                string? name = d ?? e?.EnumOrder.FirstOrDefault();
                int n = name is not null && e is not null ? e.EnumValues.GetValueOrDefault(name) : 0;
                if (pb.Options.EnumAsName && name is not null && e is not null && e.EnumValues.ContainsKey(name)) LuaApi.lua_pushstring(L, name);
                else LuaApi.lua_pushnumber(L, n);
                break;
            }
            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
                PbValues.PushInt64(L, d is not null && long.TryParse(d, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) ? l : 0, pb.Options.Int64);
                break;
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                PbValues.PushUInt64(L, d is not null && ulong.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u) ? u : 0, pb.Options.Int64);
                break;
            default:
                LuaApi.lua_pushnumber(L, d is null ? 0 : ParseNumber(d));
                break;
        }
    }

    private static double ParseNumber(string d) => d switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0,
    };
}
