namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>How 64-bit integers are given to the scripts.</summary>
internal enum Int64Mode
{
    /// <summary>A number while it is exact (below 2^53), beyond that a "#" decimal string.</summary>
    Number,
    /// <summary>A number while it fits an unsigned 32-bit value, otherwise a "#" decimal string.</summary>
    String,
    /// <summary>As <see cref="String"/>, with "#0x" hexadecimal strings.</summary>
    HexString,
}

internal enum DefaultsMode { Auto, None, Use, Metatable }

/// <summary>The settings pb.option changes; they belong to the module, not to a schema state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName = true;
    public Int64Mode Int64 = Int64Mode.Number;
    public DefaultsMode Defaults = DefaultsMode.Auto;
    public bool DecodeHooks;
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;

    /// <summary>Applies one option by name; false for a name that is not an option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Mode.Number; break;
            case "int64_as_string": Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": Int64 = Int64Mode.HexString; break;
            case "auto_default_values": Defaults = DefaultsMode.Auto; break;
            case "no_default_values": Defaults = DefaultsMode.None; break;
            case "use_default_values": Defaults = DefaultsMode.Use; break;
            case "use_default_metatable": Defaults = DefaultsMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // fields are always written in field-number order, which satisfies both
            case "encode_order" or "no_encode_order": break;
            default: return false;
        }
        return true;
    }

    /// <summary>Whether a decoded message of <paramref name="t"/> starts as a copy of its default table.</summary>
    public bool CopiesDefaults(PbType t) => Defaults == DefaultsMode.Use || (Defaults == DefaultsMode.Auto && t.Proto3);
}
