using System.Text;

namespace Nimbus.Lua.Modules.Protobuf;

internal enum PbKind { Message, Enum, Map }

/// <summary>Field types as numbered in descriptor.proto.</summary>
internal enum PbFieldType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal sealed class PbField
{
    public required string Name;
    public int Number;
    public PbFieldType Type;
    public string? TypeName;
    public int Label = 1;
    public bool? PackedOption;
    public string? Default;
    public int OneofIndex = -1;
    public string? OneofName;
    public bool Proto3Optional;
    /// <summary>For an extension: the full name of the message it extends.</summary>
    public string? Extendee;
    public PbType Owner = null!;
    /// <summary>The registry reference of the name's script string (<see cref="PbKeys"/>); 0 until first used.</summary>
    public int KeyRef;

    public bool Repeated => Label == 3;

    public bool IsPacked => Repeated && IsScalar && (PackedOption ?? Owner.Proto3);

    public bool IsScalar => Type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);

    /// <summary>"packed", "repeated" or "optional" (required fields read as optional).</summary>
    public string LabelName => Repeated ? (IsPacked ? "packed" : "repeated") : "optional";

    /// <summary>A field of a real oneof (not the hidden one of a proto3 optional field).</summary>
    public bool InOneof => OneofName is not null;

    public string TypeText => Type switch
    {
        PbFieldType.Message or PbFieldType.Enum or PbFieldType.Group => TypeName ?? "",
        _ => Type.ToString().ToLowerInvariant(),
    };
}

internal sealed class PbType(string name, PbKind kind)
{
    /// <summary>Full name with a leading dot: ".pkg.Outer.Inner".</summary>
    public string Name { get; } = name;
    public PbKind Kind { get; set; } = kind;
    public bool Proto3;
    /// <summary>The registry reference of the name's script string (<see cref="PbKeys"/>); 0 until first used.</summary>
    public int KeyRef;
    public string BaseName => Name[(Name.LastIndexOf('.') + 1)..];

    public readonly List<PbField> Fields = [];
    public readonly Dictionary<string, PbField> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, PbField> ByNumber = [];
    public readonly Dictionary<string, int> EnumValues = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> EnumNames = [];
    public readonly List<string> EnumOrder = [];

    /// <summary>The number of an enum value named by UTF-8 bytes, looked up without allocating.</summary>
    public bool TryEnumValue(ReadOnlySpan<byte> utf8, out int value)
    {
        Span<char> chars = utf8.Length <= 256 ? stackalloc char[utf8.Length] : new char[utf8.Length];
        int n = Encoding.UTF8.GetChars(utf8, chars);
        return EnumValues.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out value);
    }

    public void Add(PbField f)
    {
        f.Owner = this;
        Fields.Add(f);
        ByName[f.Name] = f;
        ByNumber[f.Number] = f;
    }

    public bool Remove(string fieldName)
    {
        if (!ByName.Remove(fieldName, out var f)) return false;
        Fields.Remove(f);
        ByNumber.Remove(f.Number);
        return true;
    }

    /// <summary>Adds an extension field, replacing an earlier extension of that number but never a field of the message's own.</summary>
    public void Extend(PbField f)
    {
        if (ByNumber.TryGetValue(f.Number, out var old))
        {
            if (old == f || old.Extendee is null) return;
            Remove(old.Name);
        }
        if (ByName.ContainsKey(f.Name)) return;
        Add(f);
        Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
    }
}

/// <summary>
/// One schema database (a script's "pb.State"): every message and enum type of the descriptor sets
/// given to pb.load, with the extension fields attached to the messages they extend.
/// </summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbType> Types = new(StringComparer.Ordinal);
    private readonly List<PbField> extensions = [];

    public void Clear()
    {
        Types.Clear();
        extensions.Clear();
    }

    public void RemoveType(string name) => Types.Remove(name);

    /// <summary>Removes one field of a message; a removed extension does not come back with later loads.</summary>
    public bool RemoveField(PbType t, string fieldName)
    {
        extensions.RemoveAll(e => e.Name == fieldName && e.Extendee == t.Name);
        return t.Remove(fieldName);
    }

    public PbType? Find(string name) => Find(name.AsSpan());

    /// <summary>A type by its full name, with or without the leading dot; looked up without allocating.</summary>
    public PbType? Find(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty) return null;
        var lookup = Types.GetAlternateLookup<ReadOnlySpan<char>>();
        if (name[0] == '.') return lookup.TryGetValue(name, out var t) ? t : null;
        Span<char> dotted = name.Length < 256 ? stackalloc char[name.Length + 1] : new char[name.Length + 1];
        dotted[0] = '.';
        name.CopyTo(dotted[1..]);
        return lookup.TryGetValue(dotted, out var d) ? d : null;
    }

    /// <summary>
    /// Loads a serialized FileDescriptorSet. A malformed one loads nothing and gives false with the
    /// 1-based offset of the entry that could not be read.
    /// </summary>
    public bool TryLoad(ReadOnlySpan<byte> set, out int failedAt)
    {
        var r = new PbReader(set);
        var files = new List<PbType>();
        var newExtensions = new List<PbField>();
        while (!r.AtEnd)
        {
            failedAt = r.Offset;
            try
            {
                var (n, w) = r.Tag();
                if (n == 1 && w == 2) LoadFile(r.Bytes(), files, newExtensions);
                else r.Skip(w, n);
            }
            catch (FormatException)
            {
                return false;
            }
        }
        failedAt = 0;
        foreach (var t in files)
        {
            t.Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
            Types[t.Name] = t;
        }
        extensions.RemoveAll(e => newExtensions.Exists(x => x.Extendee == e.Extendee && x.Number == e.Number));
        extensions.AddRange(newExtensions);
        foreach (var e in extensions)
            if (Types.TryGetValue(e.Extendee!, out var target) && target.Kind == PbKind.Message) target.Extend(e);
        return true;
    }

    private static string Str(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);

    private static void LoadFile(ReadOnlySpan<byte> data, List<PbType> into, List<PbField> extensions)
    {
        string package = "";
        bool proto3 = false;
        var messages = new List<byte[]>();
        var enums = new List<byte[]>();
        var extends = new List<byte[]>();
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            switch (n)
            {
                case 2 when w == 2: package = Str(r.Bytes()); break;
                case 4 when w == 2: messages.Add(r.Bytes().ToArray()); break;
                case 5 when w == 2: enums.Add(r.Bytes().ToArray()); break;
                case 7 when w == 2: extends.Add(r.Bytes().ToArray()); break;
                case 12 when w == 2: proto3 = Str(r.Bytes()) == "proto3"; break;
                default: r.Skip(w, n); break;
            }
        }
        string prefix = package.Length > 0 ? "." + package : "";
        foreach (var m in messages) LoadMessage(m, prefix, proto3, into, extensions);
        foreach (var e in enums) LoadEnum(e, prefix, into);
        foreach (var x in extends) extensions.Add(LoadExtension(x));
    }

    private static PbField LoadExtension(ReadOnlySpan<byte> data)
    {
        var f = LoadField(data);
        if (f.Extendee is null) throw new FormatException("extension '" + f.Name + "' without extendee");
        return f;
    }

    private static void LoadMessage(ReadOnlySpan<byte> data, string scope, bool proto3, List<PbType> into, List<PbField> extensions)
    {
        string name = "";
        var fields = new List<PbField>();
        var nested = new List<byte[]>();
        var enums = new List<byte[]>();
        var extends = new List<byte[]>();
        var oneofs = new List<string>();
        bool mapEntry = false;
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            switch (n)
            {
                case 1 when w == 2: name = Str(r.Bytes()); break;
                case 2 when w == 2: fields.Add(LoadField(r.Bytes())); break;
                case 3 when w == 2: nested.Add(r.Bytes().ToArray()); break;
                case 4 when w == 2: enums.Add(r.Bytes().ToArray()); break;
                case 6 when w == 2: extends.Add(r.Bytes().ToArray()); break;
                case 7 when w == 2: mapEntry = IsMapEntry(r.Bytes()); break;
                case 8 when w == 2: oneofs.Add(OneofName(r.Bytes())); break;
                default: r.Skip(w, n); break;
            }
        }
        if (name.Length == 0) throw new FormatException("message without a name");
        var type = new PbType(scope + "." + name, mapEntry ? PbKind.Map : PbKind.Message) { Proto3 = proto3 };
        foreach (var f in fields)
        {
            if (f.OneofIndex >= 0 && f.OneofIndex < oneofs.Count && !f.Proto3Optional) f.OneofName = oneofs[f.OneofIndex];
            type.Add(f);
        }
        into.Add(type);
        foreach (var m in nested) LoadMessage(m, type.Name, proto3, into, extensions);
        foreach (var e in enums) LoadEnum(e, type.Name, into);
        foreach (var x in extends) extensions.Add(LoadExtension(x));
    }

    private static PbField LoadField(ReadOnlySpan<byte> data)
    {
        var f = new PbField { Name = "" };
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            switch (n)
            {
                case 1 when w == 2: f.Name = Str(r.Bytes()); break;
                case 2 when w == 2: f.Extendee = Str(r.Bytes()); break;
                case 3 when w == 0: f.Number = (int)r.Varint(); break;
                case 4 when w == 0: f.Label = (int)r.Varint(); break;
                case 5 when w == 0: f.Type = (PbFieldType)(int)r.Varint(); break;
                case 6 when w == 2: f.TypeName = Str(r.Bytes()); break;
                case 7 when w == 2: f.Default = Str(r.Bytes()); break;
                case 8 when w == 2: f.PackedOption = PackedOption(r.Bytes()); break;
                case 9 when w == 0: f.OneofIndex = (int)r.Varint(); break;
                case 17 when w == 0: f.Proto3Optional = r.Varint() != 0; break;
                default: r.Skip(w, n); break;
            }
        }
        if (f.Name.Length == 0 || f.Number <= 0 || !Enum.IsDefined(f.Type))
            throw new FormatException("malformed field '" + f.Name + "'");
        if (f.TypeName is { Length: > 0 } tn && tn[0] != '.') f.TypeName = "." + tn;
        if (f.Extendee is { Length: > 0 } en && en[0] != '.') f.Extendee = "." + en;
        return f;
    }

    private static bool? PackedOption(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        bool? packed = null;
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            if (n == 2 && w == 0) packed = r.Varint() != 0;
            else r.Skip(w, n);
        }
        return packed;
    }

    private static bool IsMapEntry(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        bool map = false;
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            if (n == 7 && w == 0) map = r.Varint() != 0;
            else r.Skip(w, n);
        }
        return map;
    }

    private static string OneofName(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        string name = "";
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            if (n == 1 && w == 2) name = Str(r.Bytes());
            else r.Skip(w, n);
        }
        return name;
    }

    private static void LoadEnum(ReadOnlySpan<byte> data, string scope, List<PbType> into)
    {
        string name = "";
        var values = new List<(string, int)>();
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            if (n == 1 && w == 2) name = Str(r.Bytes());
            else if (n == 2 && w == 2) values.Add(LoadEnumValue(r.Bytes()));
            else r.Skip(w, n);
        }
        if (name.Length == 0) throw new FormatException("enum without a name");
        var type = new PbType(scope + "." + name, PbKind.Enum);
        foreach (var (vn, v) in values)
        {
            type.EnumValues[vn] = v;
            type.EnumNames.TryAdd(v, vn);
            type.EnumOrder.Add(vn);
        }
        into.Add(type);
    }

    private static (string, int) LoadEnumValue(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        string name = "";
        int number = 0;
        while (!r.AtEnd)
        {
            var (n, w) = r.Tag();
            if (n == 1 && w == 2) name = Str(r.Bytes());
            else if (n == 2 && w == 0) number = (int)(long)r.Varint();
            else r.Skip(w, n);
        }
        return (name, number);
    }
}
