using Google.Protobuf;
using Google.Protobuf.Reflection;
using Nimbus.Lua.Modules.Protobuf;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Nimbus.Lua.Tests.Modules;

/// <summary>
/// A schema with every field kind, built as descriptors: "game" (proto2: declared defaults, a oneof,
/// a map, packed and plain repeated fields, a message that contains itself, an extension) and "p3"
/// (proto3: implicit defaults, an optional field, a map, nested messages).
/// </summary>
internal static class PbTestSchema
{
    public static byte[] Game()
    {
        var hero = new DescriptorProto { Name = "Hero" };
        hero.Field.Add(
        [
            F("id", 1, Type.Int32),
            F("name", 2, Type.String, def: "nobody"),
            F("level", 3, Type.Int32, def: "7"),
            F("alive", 4, Type.Bool, def: "true"),
            F("color", 5, Type.Enum, typeName: ".game.Color", def: "GREEN"),
            F("scores", 6, Type.Int32, Label.Repeated, packed: true),
            F("tags", 7, Type.String, Label.Repeated),
            F("mentor", 8, Type.Message, typeName: ".game.Hero"),
            F("sword", 9, Type.String, oneof: 0),
            F("bow", 10, Type.Int32, oneof: 0),
            F("items", 11, Type.Message, Label.Repeated, typeName: ".game.Hero.ItemsEntry"),
            F("gold", 12, Type.Int64),
            F("gems", 13, Type.Uint64),
            F("delta", 14, Type.Sint64),
            F("f64", 15, Type.Fixed64),
            F("sf64", 16, Type.Sfixed64),
            F("rate", 17, Type.Double, def: "0.5"),
            F("speed", 18, Type.Float),
            F("dz", 19, Type.Sint32),
            F("f32", 20, Type.Fixed32),
            F("sf32", 21, Type.Sfixed32),
            F("u32", 22, Type.Uint32),
            F("blob", 23, Type.Bytes),
            F("need", 24, Type.Int32, Label.Required),
        ]);
        hero.OneofDecl.Add(new OneofDescriptorProto { Name = "weapon" });
        hero.NestedType.Add(MapEntry("ItemsEntry", Type.String, Type.Int32));
        hero.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 201 });
        var color = new EnumDescriptorProto { Name = "Color" };
        color.Value.Add([V("RED", 1), V("GREEN", 2), V("BLUE", 3)]);
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto2" };
        file.MessageType.Add(hero);
        file.EnumType.Add(color);
        var rank = F("rank", 100, Type.Int32);
        rank.Extendee = ".game.Hero";
        file.Extension.Add(rank);
        return Set(file);
    }

    public static byte[] Proto3()
    {
        var stat = new DescriptorProto { Name = "Stat" };
        stat.Field.Add(
        [
            F("hp", 1, Type.Int32, label: Label.Optional),
            F("title", 2, Type.String),
            F("list", 3, Type.Int32, Label.Repeated),
            F("names", 4, Type.Message, Label.Repeated, typeName: ".p3.Stat.NamesEntry"),
            F("child", 5, Type.Message, typeName: ".p3.Stat"),
            F("maybe", 6, Type.Int32, oneof: 0),
            F("mode", 7, Type.Enum, typeName: ".p3.Mode"),
            F("big", 8, Type.Int64),
            F("on", 9, Type.Bool),
        ]);
        stat.Field[5].Proto3Optional = true;
        stat.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        stat.NestedType.Add(MapEntry("NamesEntry", Type.Int32, Type.String));
        var mode = new EnumDescriptorProto { Name = "Mode" };
        mode.Value.Add([V("MODE_OFF", 0), V("MODE_ON", 1)]);
        var file = new FileDescriptorProto { Name = "p3.proto", Package = "p3", Syntax = "proto3" };
        file.MessageType.Add(stat);
        file.EnumType.Add(mode);
        return Set(file);
    }

    private static byte[] Set(FileDescriptorProto file) => new FileDescriptorSet { File = { file } }.ToByteArray();

    private static DescriptorProto MapEntry(string name, Type key, Type value)
    {
        var entry = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add([F("key", 1, key), F("value", 2, value)]);
        return entry;
    }

    private static FieldDescriptorProto F(string name, int number, Type type, Label label = Label.Optional,
        string? typeName = null, string? def = null, bool packed = false, int oneof = -1)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName is not null) f.TypeName = typeName;
        if (def is not null) f.DefaultValue = def;
        if (packed) f.Options = new FieldOptions { Packed = true };
        if (oneof >= 0) f.OneofIndex = oneof;
        return f;
    }

    private static EnumValueDescriptorProto V(string name, int number) => new() { Name = name, Number = number };

    /// <summary>A state with pb opened and both schemas loaded; the Lua function hex(s) gives lowercase hex.</summary>
    public static LuaState NewState()
    {
        var s = new LuaState();
        PbModule.Open(s);
        s.Set("GAME", Game());
        s.Set("P3", Proto3());
        s.DoString("""
            assert(pb.load(GAME)) assert(pb.load(P3))
            function hex(b) return (b:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            """);
        return s;
    }
}

/// <summary>Writes wire bytes by hand, as hex, for expected values.</summary>
internal static class Wire
{
    public static string Varint(ulong v)
    {
        var s = new System.Text.StringBuilder();
        while (v >= 0x80) { s.Append(((byte)(v | 0x80)).ToString("x2")); v >>= 7; }
        return s.Append(((byte)v).ToString("x2")).ToString();
    }

    public static string Tag(int field, int wire) => Varint((ulong)(field << 3 | wire));
    public static string V(int field, ulong v) => Tag(field, 0) + Varint(v);
    public static string V(int field, long v) => V(field, (ulong)v);
    public static string Fixed32(int field, uint v) => Tag(field, 5) + Convert.ToHexStringLower(BitConverter.GetBytes(v));
    public static string Fixed64(int field, ulong v) => Tag(field, 1) + Convert.ToHexStringLower(BitConverter.GetBytes(v));
    public static string Len(int field, string hexBody) => Tag(field, 2) + Varint((ulong)hexBody.Length / 2) + hexBody;
    public static string Str(int field, string text) => Len(field, Convert.ToHexStringLower(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>A Lua string literal of the bytes.</summary>
    public static string Lua(string hex) => "'" + string.Concat(Convert.FromHexString(hex).Select(b => "\\" + b)) + "'";
}
