using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Nimbus.Lua.Modules.Protobuf;

namespace Nimbus.Lua.Tests.Modules;

/// <summary>Encodings are checked against Google.Protobuf's generated classes of the well-known types.</summary>
public class PbModuleTests
{
    private static LuaState NewState()
    {
        var s = new LuaState();
        PbModule.Open(s);
        var set = new FileDescriptorSet();
        foreach (var f in new[]
                 {
                     Struct.Descriptor.File, Timestamp.Descriptor.File, Int64Value.Descriptor.File,
                     Any.Descriptor.File, SourceContext.Descriptor.File, Google.Protobuf.WellKnownTypes.Type.Descriptor.File,
                     DescriptorReflection.Descriptor,
                 })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(f.SerializedData));
        s.Set("DESCRIPTORS", set.ToByteArray());
        var r = s.DoString("return pb.load(DESCRIPTORS)");
        Assert.Equal(true, r[0]);
        return s;
    }

    private static byte[] Encode(LuaState s, string type, string table) =>
        Convert.FromHexString((string)s.DoString(
            "local b = pb.encode('" + type + "', " + table + ") return (b:gsub('.', function(c) return string.format('%02x', c:byte()) end))")[0]!);

    [Fact]
    public void EncodesScalarsAsProtocDoes()
    {
        using var s = NewState();
        var ts = Timestamp.Parser.ParseFrom(Encode(s, "google.protobuf.Timestamp", "{ seconds = 1700000000, nanos = 5 }"));
        Assert.Equal(1700000000, ts.Seconds);
        Assert.Equal(5, ts.Nanos);
        Assert.Equal(new Int32Value { Value = -1 }.ToByteArray(), Encode(s, "google.protobuf.Int32Value", "{ value = -1 }"));
        Assert.Equal(new Int64Value { Value = long.MinValue }.ToByteArray(), Encode(s, "google.protobuf.Int64Value", "{ value = '#-9223372036854775808' }"));
        Assert.Equal(new UInt64Value { Value = ulong.MaxValue }.ToByteArray(), Encode(s, "google.protobuf.UInt64Value", "{ value = '18446744073709551615' }"));
        Assert.Equal(new DoubleValue { Value = 0.1 }.ToByteArray(), Encode(s, "google.protobuf.DoubleValue", "{ value = 0.1 }"));
        Assert.Equal(new BytesValue { Value = ByteString.CopyFrom(0, 1, 0) }.ToByteArray(), Encode(s, "google.protobuf.BytesValue", "{ value = '\\0\\1\\0' }"));
        // proto3 leaves default values out
        Assert.Empty(Encode(s, "google.protobuf.BoolValue", "{ value = false }"));
    }

    [Fact]
    public void EncodesMessagesEnumsRepeatedAndOneofs()
    {
        using var s = NewState();
        var t = Google.Protobuf.WellKnownTypes.Type.Parser.ParseFrom(Encode(s, "google.protobuf.Type", """
            { name = 'Hero', syntax = 'SYNTAX_PROTO3', oneofs = { 'a', 'b' },
              fields = { { kind = 'TYPE_INT64', number = 1, name = 'id' }, { kind = 9, cardinality = 'CARDINALITY_REPEATED', number = 2, name = 'tags', packed = true } } }
            """));
        Assert.Equal("Hero", t.Name);
        Assert.Equal(["a", "b"], t.Oneofs);
        Assert.Equal(2, t.Fields.Count);
        Assert.Equal(Field.Types.Kind.TypeInt64, t.Fields[0].Kind);
        Assert.Equal(Field.Types.Kind.TypeString, t.Fields[1].Kind);
        Assert.Equal(Field.Types.Cardinality.Repeated, t.Fields[1].Cardinality);
        Assert.True(t.Fields[1].Packed);

        var v = Value.Parser.ParseFrom(Encode(s, "google.protobuf.Value", "{ struct_value = { fields = { hp = { number_value = 12.5 } } } }"));
        Assert.Equal(12.5, v.StructValue.Fields["hp"].NumberValue);
    }

    [Fact]
    public void PackedRepeatedOfProto2MatchesProtoc()
    {
        using var s = NewState();
        var expected = new SourceCodeInfo.Types.Location { Path = { 4, 0, 300 }, Span = { 1, 2 } }.ToByteArray();
        Assert.Equal(expected, Encode(s, "google.protobuf.SourceCodeInfo.Location", "{ path = { 4, 0, 300 }, span = { 1, 2 } }"));
        s.Set("LOC", expected);
        Assert.Equal(300.0, s.DoString("return pb.decode('google.protobuf.SourceCodeInfo.Location', LOC).path[3]")[0]);
    }

    [Fact]
    public void DecodesWhatGoogleProtobufWrites()
    {
        using var s = NewState();
        var st = new Struct();
        st.Fields["name"] = Value.ForString("城");
        st.Fields["list"] = Value.ForList(Value.ForNumber(1), Value.ForBool(true), Value.ForNull());
        s.Set("DATA", st.ToByteArray());
        var r = s.DoString("""
            local m = pb.decode('google.protobuf.Struct', DATA)
            local list = m.fields.list.list_value.values
            return m.fields.name.string_value, #list, list[1].number_value, list[2].bool_value, list[3].null_value
            """);
        Assert.Equal(new object?[] { "城", 3.0, 1.0, true, "NULL_VALUE" }, r);

        s.Set("BIG", new Int64Value { Value = 9007199254740993 }.ToByteArray());
        s.Set("SMALL", new Int64Value { Value = -42 }.ToByteArray());
        Assert.Equal("#9007199254740993", s.DoString("return pb.decode('google.protobuf.Int64Value', BIG).value")[0]);
        Assert.Equal(-42.0, s.DoString("return pb.decode('google.protobuf.Int64Value', SMALL).value")[0]);
        // round trip of the string form keeps every bit
        Assert.Equal(new Int64Value { Value = 9007199254740993 }.ToByteArray(),
            Encode(s, "google.protobuf.Int64Value", "pb.decode('google.protobuf.Int64Value', BIG)"));
    }

    [Fact]
    public void Proto3DecodeFillsDefaultsAndKeepsUnknownFieldsOut()
    {
        using var s = NewState();
        var r = s.DoString("""
            local ts = pb.decode('google.protobuf.Timestamp', '')
            local t = pb.decode('google.protobuf.Type', '\x30\x02\xf8\x01\x05')
            return ts.seconds, ts.nanos, t.name, t.syntax, t.source_context
            """);
        Assert.Equal(new object?[] { 0.0, 0.0, "", "SYNTAX_EDITIONS", null }, r);
    }

    [Fact]
    public void ReflectionQueries()
    {
        using var s = NewState();
        var r = s.DoString("""
            local name, base, kind = pb.type('google.protobuf.Struct.FieldsEntry')
            local fname, number, ftype, default, label = pb.field('google.protobuf.Field', 'kind')
            local count = 0
            for n in pb.types() do count = count + 1 end
            local fields = {}
            for n, num in pb.fields('google.protobuf.Timestamp') do fields[#fields + 1] = n .. num end
            return name, base, kind, fname, number, ftype, label, count > 10, table.concat(fields, ','),
                   pb.enum('google.protobuf.Syntax', 'SYNTAX_PROTO3'), pb.enum('google.protobuf.Syntax', 0)
            """);
        Assert.Equal(new object?[]
        {
            ".google.protobuf.Struct.FieldsEntry", "FieldsEntry", "map", "kind", 1.0, ".google.protobuf.Field.Kind",
            "optional", true, "seconds1,nanos2", 1.0, "SYNTAX_PROTO2",
        }, r);
        s.DoString("pb.clear('google.protobuf.Timestamp')");
        Assert.Null(s.DoString("return pb.type('google.protobuf.Timestamp')").FirstOrDefault());
    }

    [Theory]
    [InlineData("pb.encode('no.Such', {})", "does not exist")]
    [InlineData("pb.encode('google.protobuf.Timestamp', 5)", "table expected")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = 'abc' })", "number/'#number' expected for field 'seconds', got string")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { nanos = 1.5 })", "integer expected")]
    [InlineData("pb.encode('google.protobuf.Type', { syntax = 'NOPE' })", "is not a value")]
    [InlineData("pb.encode('google.protobuf.Type', { fields = 3 })", "table expected")]
    [InlineData("local t = {} t.struct_value = { fields = { x = t } } pb.encode('google.protobuf.Value', t)", "too deep")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\8')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\10\\5ab')", "type mismatch for field 'seconds' at offset 2, varint expected for type int64, got bytes")]
    [InlineData("pb.decode('google.protobuf.Type', '\\10\\200\\1')", "un-finished bytes (len 200 at offset 2)")]
    [InlineData("pb.decode('google.protobuf.Syntax', '')", "is not a message")]
    public void BadInputIsAScriptError(string code, string fragment)
    {
        using var s = NewState();
        var e = Assert.Throws<LuaException>(() => s.DoString(code));
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>descriptor.proto is proto2 with nested messages, enums, repeated fields, options and extensions ranges.</summary>
    [Fact]
    public void DescriptorSetsRoundTripByteForByteWithGoogleProtobuf()
    {
        using var s = NewState();
        byte[] game = PbTestSchema.Game();
        s.Set("SET", game);
        var r = s.DoString("""
            local set = pb.decode('google.protobuf.FileDescriptorSet', SET)
            local file = set.file[1]
            local hero = file.message_type[1]
            AGAIN = pb.encode('google.protobuf.FileDescriptorSet', set)
            return hero.name, #hero.field, hero.field[2].default_value, hero.field[5].type, hero.field[6].options.packed,
                   hero.field[9].oneof_index, hero.nested_type[1].options.map_entry, file.extension[1].extendee, file.syntax
            """);
        Assert.Equal(new object?[] { "Hero", 24.0, "nobody", "TYPE_ENUM", true, 0.0, true, ".game.Hero", "proto2" }, r);
        Assert.Equal(game, s.Get<byte[]>("AGAIN"));
        var parsed = FileDescriptorSet.Parser.ParseFrom(s.Get<byte[]>("AGAIN"));
        Assert.Equal(".game.Color", parsed.File[0].MessageType[0].Field[4].TypeName);
    }

    [Fact]
    public void MalformedDescriptorSetIsRefusedWithoutLoadingAnything()
    {
        using var s = new LuaState();
        PbModule.Open(s);
        byte[] game = PbTestSchema.Game();
        s.Set("SET", game.Concat(new byte[] { 10, 5, 34, 3, 10, 1 }).ToArray());
        var r = s.DoString("local ok, pos = pb.load(SET) return ok, pos, (pb.type('game.Hero'))");
        Assert.Equal(new object?[] { false, game.Length + 1.0, null }, r);
    }
}
