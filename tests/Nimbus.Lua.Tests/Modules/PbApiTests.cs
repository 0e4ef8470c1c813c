using static Nimbus.Lua.Tests.Modules.Wire;

namespace Nimbus.Lua.Tests.Modules;

/// <summary>The pb module's documented functions and options against wire bytes written by hand.</summary>
public class PbApiTests
{
    private static string EncodeHex(LuaState s, string type, string table) =>
        (string)s.DoString("return hex(pb.encode('" + type + "', " + table + "))")[0]!;

    private static object?[] DecodeWith(LuaState s, string type, string dataHex, string results)
    {
        s.Set("D", Convert.FromHexString(dataHex));
        return s.DoString("local m = pb.decode('" + type + "', D) return " + results);
    }

    public static TheoryData<string, string, string> Encodings => new()
    {
        { "game.Hero", "{ id = 150 }", V(1, 150) },
        { "game.Hero", "{ id = -1 }", V(1, ulong.MaxValue) },
        { "game.Hero", "{ name = 'ab', level = 0 }", Str(2, "ab") + V(3, 0) },
        { "game.Hero", "{ alive = false, color = 'BLUE' }", V(4, 0) + V(5, 3) },
        { "game.Hero", "{ color = 2 }", V(5, 2) },
        { "game.Hero", "{ scores = { 1, 300 } }", Len(6, Varint(1) + Varint(300)) },
        { "game.Hero", "{ tags = { 'a', 'b' } }", Str(7, "a") + Str(7, "b") },
        { "game.Hero", "{ mentor = { id = 1 } }", Len(8, V(1, 1)) },
        { "game.Hero", "{ sword = 'x' }", Str(9, "x") },
        { "game.Hero", "{ bow = 5, weapon = 'bow' }", V(10, 5) },
        { "game.Hero", "{ items = { k = 3 } }", Len(11, Str(1, "k") + V(2, 3)) },
        { "game.Hero", "{ gold = '#9007199254740993' }", V(12, 9007199254740993UL) },
        { "game.Hero", "{ gold = 2^53 }", V(12, 9007199254740992UL) },
        { "game.Hero", "{ gems = '0xffffffffffffffff' }", V(13, ulong.MaxValue) },
        { "game.Hero", "{ gems = '#18446744073709551615' }", V(13, ulong.MaxValue) },
        { "game.Hero", "{ delta = -2 }", V(14, 3) },
        { "game.Hero", "{ delta = '#-9223372036854775808' }", V(14, ulong.MaxValue) },
        { "game.Hero", "{ f64 = '#-1' }", Fixed64(15, ulong.MaxValue) },
        { "game.Hero", "{ sf64 = -2 }", Fixed64(16, unchecked((ulong)-2L)) },
        { "game.Hero", "{ rate = 0.25 }", Fixed64(17, BitConverter.DoubleToUInt64Bits(0.25)) },
        { "game.Hero", "{ speed = 1.5 }", Fixed32(18, BitConverter.SingleToUInt32Bits(1.5f)) },
        { "game.Hero", "{ dz = -1 }", V(19, 1) },
        { "game.Hero", "{ f32 = 4294967295 }", Fixed32(20, uint.MaxValue) },
        { "game.Hero", "{ sf32 = -1 }", Fixed32(21, uint.MaxValue) },
        { "game.Hero", "{ u32 = 4294967295 }", V(22, uint.MaxValue) },
        { "game.Hero", "{ blob = '\\0\\1' }", Len(23, "0001") },
        { "game.Hero", "{ need = 0 }", V(24, 0) },
        { "game.Hero", "{ rank = 9 }", V(100, 9) },
        { "game.Hero", "{ unknown_key = 1 }", "" },
        { "p3.Stat", "{ hp = 0, title = '', list = {}, on = false, mode = 'MODE_OFF', big = '#0' }", "" },
        { "p3.Stat", "{ maybe = 0 }", V(6, 0) },
        { "p3.Stat", "{ list = { 1, 2 } }", Len(3, "0102") },
        { "p3.Stat", "{ names = { [7] = 'x' } }", Len(4, V(1, 7) + Str(2, "x")) },
        { "p3.Stat", "{ child = {} }", Len(5, "") },
        { "p3.Stat", "{ big = -1, hp = 1 }", V(1, 1) + V(8, ulong.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodesAsTheWireFormatSays(string type, string table, string hex)
    {
        using var s = PbTestSchema.NewState();
        Assert.Equal(hex, EncodeHex(s, type, table));
    }

    public static TheoryData<string, string, string, object?[]> Decodings => new()
    {
        { "game.Hero", V(1, 150), "m.id, m.name", [150.0, null] },
        { "game.Hero", Str(9, "x"), "m.sword, m.weapon", ["x", "sword"] },
        { "game.Hero", Str(9, "x") + V(10, 5), "m.bow, m.weapon, m.sword", [5.0, "bow", null] },
        { "game.Hero", V(10, 5) + Str(9, "x") + V(1, 3), "m.bow, m.weapon, m.sword, m.id", [null, "sword", "x", 3.0] },
        { "game.Hero", V(6, 1) + Len(6, "0203") + V(6, 4), "#m.scores, m.scores[3], m.scores[4]", [4.0, 3.0, 4.0] },
        { "game.Hero", Len(11, Str(1, "k") + V(2, 3)) + Len(11, Str(1, "j")), "m.items.k, m.items.j", [3.0, 0.0] },
        { "game.Hero", V(100, 9), "m.rank", [9.0] },
        { "game.Hero", V(12, 9007199254740993UL), "m.gold", ["#9007199254740993"] },
        { "game.Hero", V(12, 9007199254740991UL), "m.gold", [9007199254740991.0] },
        { "game.Hero", V(12, ulong.MaxValue), "m.gold", [-1.0] },
        { "game.Hero", V(13, ulong.MaxValue), "m.gems", ["#18446744073709551615"] },
        { "game.Hero", V(14, 3) + Fixed64(15, ulong.MaxValue) + Fixed64(16, unchecked((ulong)-2L)), "m.delta, m.f64, m.sf64", [-2.0, "#18446744073709551615", -2.0] },
        { "game.Hero", V(19, 1) + Fixed32(20, uint.MaxValue) + Fixed32(21, uint.MaxValue) + V(22, ulong.MaxValue), "m.dz, m.f32, m.sf32, m.u32", [-1.0, 4294967295.0, -1.0, 4294967295.0] },
        { "game.Hero", V(5, 3) + V(4, 1), "m.color, m.alive", ["BLUE", true] },
        { "game.Hero", V(5, 9), "m.color", [9.0] },
        { "game.Hero", Len(8, Len(8, V(1, 2))), "m.mentor.mentor.id", [2.0] },
        { "game.Hero", V(1, 1) + V(1, 2), "m.id", [2.0] },
        { "game.Hero", V(99, 1) + Fixed32(98, 1) + Str(97, "zz") + Tag(96, 3) + V(1, 5) + Tag(96, 4) + V(1, 7), "m.id", [7.0] },
        { "game.Hero", "", "m.name, m.scores, m.mentor", [null, null, null] },
        { "p3.Stat", "", "m.hp, m.title, m.mode, m.big, m.on, m.maybe, m.list, m.child, m.names", [0.0, "", "MODE_OFF", 0.0, false, null, null, null, null] },
        { "p3.Stat", V(6, 0) + Len(4, V(1, 1)), "m.maybe, m.names[1]", [0.0, ""] },
    };

    [Theory]
    [MemberData(nameof(Decodings))]
    public void DecodesWhatTheWireFormatSays(string type, string hex, string results, object?[] expected)
    {
        using var s = PbTestSchema.NewState();
        Assert.Equal(expected, DecodeWith(s, type, hex, results));
    }

    /// <summary>One message, decoded after each option: id = 1, color = BLUE, gold = 2^40.</summary>
    public static TheoryData<string, string, object?[]> OptionEffects => new()
    {
        { "", "m.id, m.color, m.gold, m.name", [1.0, "BLUE", 1099511627776.0, null] },
        { "enum_as_value", "m.color", [3.0] },
        { "int64_as_string", "m.gold, m.id", ["#1099511627776", 1.0] },
        { "int64_as_hexstring", "m.gold", ["#0x10000000000"] },
        { "int64_as_string int64_as_number", "m.gold", [1099511627776.0] },
        { "use_default_values", "m.name, m.level, m.alive, m.rate, m.color, m.id, m.gold", ["nobody", 7.0, true, 0.5, "BLUE", 1.0, 1099511627776.0] },
        { "use_default_metatable", "rawget(m, 'name'), m.name, m.level, getmetatable(m).__index == pb.defaults('game.Hero')", [null, "nobody", 7.0, true] },
        { "decode_default_array", "type(m.scores), #m.scores, type(m.tags), type(m.items), next(m.items)", ["table", 0.0, "table", "table", null] },
        { "decode_default_message", "type(m.mentor), m.mentor.id, m.mentor.mentor", ["table", null, null] },
        { "decode_default_message use_default_values", "m.mentor.level, m.mentor.mentor", [7.0, null] },
        { "decode_default_message no_decode_default_message", "m.mentor", [null] },
        { "enable_hooks", "m.hooked, m.mentor", [true, null] },
        { "enable_hooks disable_hooks", "m.hooked", [null] },
        { "encode_order no_encode_order encode_default_values no_encode_default_values", "m.id", [1.0] },
    };

    [Theory]
    [MemberData(nameof(OptionEffects))]
    public void OptionsChangeHowTheSameMessageDecodes(string options, string results, object?[] expected)
    {
        using var s = PbTestSchema.NewState();
        s.DoString("pb.hook('game.Hero', function(t) t.hooked = true end)");
        foreach (var o in options.Split(' ', StringSplitOptions.RemoveEmptyEntries)) s.DoString("pb.option('" + o + "')");
        Assert.Equal(expected, DecodeWith(s, "game.Hero", V(1, 1) + V(5, 3) + V(12, 1UL << 40), results));
    }

    [Fact]
    public void Proto3DefaultsFollowTheDefaultOptions()
    {
        using var s = PbTestSchema.NewState();
        Assert.Equal(new object?[] { null, null }, s.DoString("pb.option 'no_default_values' local m = pb.decode('p3.Stat', '') return m.hp, m.list"));
        Assert.Equal(new object?[] { 0.0, "table" }, s.DoString("pb.option 'auto_default_values' pb.option 'decode_default_array' local m = pb.decode('p3.Stat', '') return m.hp, type(m.list)"));
        Assert.Equal("0800", (string)s.DoString("pb.option 'encode_default_values' return hex(pb.encode('p3.Stat', { hp = 0 }))")[0]!);
    }

    [Fact]
    public void HooksSeeAndReplaceValues()
    {
        using var s = PbTestSchema.NewState();
        var r = s.DoString("""
            pb.option 'enable_hooks'
            local old = pb.hook('p3.Stat', function(t) return t.hp * 2 end)
            local doubled = pb.decode('p3.Stat', '\8\21')
            local current = pb.hook('p3.Stat')
            local removed = pb.hook('p3.Stat', nil)
            local plain = pb.decode('p3.Stat', '\8\21').hp
            pb.hook('p3.Mode', function(v) return 'mode:' .. v end)
            local mode = pb.decode('p3.Stat', '\56\1').mode
            return old, doubled, type(current), removed == current, plain, mode
            """);
        Assert.Equal(new object?[] { null, 42.0, "function", true, 21.0, "mode:MODE_ON" }, r);

        // encode hooks run before each message and enum value, and only when enabled
        var e = s.DoString("""
            pb.encode_hook('game.Color', function(v) return v == 'PINK' and 'RED' or nil end)
            pb.encode_hook('game.Hero', function(t) if t.nick then return { name = t.nick } end end)
            local off = pcall(pb.encode, 'game.Hero', { color = 'PINK' })
            pb.option 'enable_enchooks'
            local pink = hex(pb.encode('game.Hero', { color = 'PINK', mentor = { nick = 'z' } }))
            pb.option 'disable_enchooks'
            return off, pink
            """);
        Assert.Equal(new object?[] { false, V(5, 1) + Len(8, Str(2, "z")) }, e);
        var error = Assert.Throws<LuaException>(() => s.DoString("pb.option 'enable_hooks' pb.hook('p3.Stat', function() error('boom') end) pb.decode('p3.Stat', '')"));
        Assert.Contains("boom", error.Message);
    }

    [Fact]
    public void ReflectionReturnsTheDocumentedValues()
    {
        using var s = PbTestSchema.NewState();
        Assert.Equal(new object?[] { "bow", 10.0, "int32", null, "optional", "weapon", 0.0 }, s.DoString("return pb.field('game.Hero', 'bow')"));
        Assert.Equal(new object?[] { "name", 2.0, "string", "nobody", "optional" }, s.DoString("return pb.field('game.Hero', 2)"));
        Assert.Equal(new object?[] { "color", 5.0, ".game.Color", "GREEN", "optional" }, s.DoString("return pb.field('.game.Hero', 'color')"));
        Assert.Equal(new object?[] { "packed", "repeated", "optional", "packed", "repeated" }, s.DoString("""
            return select(5, pb.field('game.Hero', 'scores')), select(5, pb.field('game.Hero', 'tags')),
                   select(5, pb.field('game.Hero', 'need')), select(5, pb.field('p3.Stat', 'list')), select(5, pb.field('p3.Stat', 'names'))
            """));
        Assert.Empty(s.DoString("return pb.field('game.Hero', 'nope')"));
        Assert.Equal(new object?[] { 1.0, "GREEN" }, s.DoString("return pb.field('game.Color', 'RED'), pb.field('game.Color', 2)"));
        Assert.Equal(new object?[] { 3.0, "BLUE" }, s.DoString("return pb.enum('game.Color', 'BLUE'), pb.enum('game.Color', 3)"));

        var fields = s.DoString("""
            local names, labels, oneofs = {}, {}, 0
            for name, number, type, default, label, oneof in pb.fields('game.Hero') do
              names[#names + 1] = name .. number
              labels[#labels + 1] = label
              if oneof then oneofs = oneofs + 1 end
            end
            local values = {}
            for name, number in pb.fields('game.Color') do values[#values + 1] = name .. number end
            return #names, names[1], names[#names], #labels, oneofs, table.concat(values, ',')
            """);
        Assert.Equal(new object?[] { 25.0, "id1", "rank100", 25.0, 2.0, "RED1,GREEN2,BLUE3" }, fields);

        Assert.Equal(new object?[] { ".game.Hero.ItemsEntry", "ItemsEntry", "map" }, s.DoString("return pb.type('game.Hero.ItemsEntry')"));
        Assert.Equal(new object?[] { ".game.Color", "Color", "enum" }, s.DoString("return pb.type('game.Color')"));
        Assert.Empty(s.DoString("return pb.type('game.Nope')"));
        Assert.Equal(new object?[] { 6.0, ".game.Color", "enum" }, s.DoString("""
            local n, first, kind = 0
            for name, base, k in pb.types() do n = n + 1 if n == 1 then first, kind = name, k end end
            return n, first, kind
            """));
    }

    [Theory]
    [InlineData("int32", "i")]
    [InlineData("uint64", "U")]
    [InlineData("sint64", "J")]
    [InlineData("sfixed32", "y")]
    [InlineData("double", "F")]
    [InlineData("bytes", "s")]
    [InlineData("message", "s")]
    [InlineData("enum", "v")]
    [InlineData("j", "sint32")]
    [InlineData("X", "fixed64")]
    [InlineData("b", "bool")]
    [InlineData("f", "float")]
    public void TypefmtConvertsBothWays(string from, string to)
    {
        using var s = PbTestSchema.NewState();
        Assert.Equal(to, s.DoString("return pb.typefmt('" + from + "')")[0]);
    }

    [Fact]
    public void ClearRemovesAllOneTypeOrOneField()
    {
        using var s = PbTestSchema.NewState();
        var r = s.DoString("""
            pb.clear('game.Hero', 'id')
            local field = pb.field('game.Hero', 'id')
            local m = pb.decode('game.Hero', '\8\150\1\24\5')
            local encoded = #pb.encode('game.Hero', { id = 1 })
            pb.clear('game.Hero', 'rank')
            local ext = pb.field('game.Hero', 'rank')
            pb.load(P3)
            ext = ext or pb.field('game.Hero', 'rank')
            pb.clear('p3.Stat')
            local stat = pb.type('p3.Stat')
            local hero = pb.type('game.Hero')
            pb.clear()
            return field, m.id, encoded, ext, stat, hero ~= nil, (pb.types()())
            """);
        Assert.Equal(new object?[] { null, null, 0.0, null, null, true, null }, r);
    }

    [Fact]
    public void DecodeIntoATablePackAndUnpack()
    {
        using var s = PbTestSchema.NewState();
        var r = s.DoString("""
            local t = { keep = 1 }
            local same = pb.decode('game.Hero', '\8\7', t)
            local packed = pb.pack('p3.Stat', 5, 'x', { 1 })
            return same == t, t.keep, t.id, hex(packed), pb.unpack(packed, 'p3.Stat', 'title', 'hp', 3)
            """);
        Assert.Equal(new object?[] { true, 1.0, 7.0, V(1, 5) + Str(2, "x") + Len(3, "01"), "x", 5.0 }, r.Take(6));
        Assert.Equal("table", s.DoString("return type(select(3, pb.unpack(pb.pack('p3.Stat', 5, 'x', { 1 }), 'p3.Stat', 'title', 'hp', 3)))")[0]);
        Assert.Equal(9.0, s.DoString("return select('#', pb.unpack('', 'p3.Stat'))")[0]);
        Assert.Equal(new object?[] { "buf", 5.0 }, s.DoString("""
            local b = pb.buffer.new('buf')
            local same = pb.encode('p3.Stat', { hp = 5 }, b)
            return same:result(1, 3), pb.decode('p3.Stat', pb.slice.new(b:result(), 4)).hp
            """));
    }

    [Fact]
    public void DefaultTablesAreMadeSetAndUsed()
    {
        using var s = PbTestSchema.NewState();
        var r = s.DoString("""
            local d = pb.defaults('game.Hero')
            local made = { d.id, d.name, d.level, d.alive, d.color, d.rate, d.gold, d.scores, d.mentor, d.sword }
            local old = pb.defaults('game.Hero', { level = 99 })
            pb.option 'use_default_values'
            local m = pb.decode('game.Hero', '')
            local arrays = {}
            pb.defaults('*array', arrays)
            local mt = getmetatable(pb.decode('game.Hero', '\48\1').scores)
            pb.defaults('game.Hero', nil)
            return old == d, m.level, m.name, mt == arrays, pb.defaults('*array') == arrays, pb.defaults('game.Hero').level, unpack(made, 1, 10)
            """);
        Assert.Equal(new object?[] { true, 99.0, null, true, true, 7.0, 0.0, "nobody", 7.0, true, "GREEN", 0.5, 0.0, null, null, null }, r);
    }

    [Fact]
    public void StatesHoldSeparateSchemas()
    {
        using var s = PbTestSchema.NewState();
        var r = s.DoString("""
            local old = pb.state(nil)
            local empty = pb.type('game.Hero')
            assert(pb.load(P3))
            local fresh = pb.state()
            local back = pb.state(old)
            return tostring(old):match('^pb.State') ~= nil, empty, back == fresh, pb.type('game.Hero') ~= nil,
                   pcall(pb.state, {})
            """);
        Assert.Equal(new object?[] { true, null, true, true, false }, r.Take(5));
    }

    [Fact]
    public void HexHelpersAndLoadFile()
    {
        using var s = PbTestSchema.NewState();
        Assert.Equal(new object?[] { "01 23 AB", "23 AB", true, "" }, s.DoString("return pb.tohex('\\1\\35\\171'), pb.tohex('\\1\\35\\171', 2), pb.fromhex('01 23ab') == '\\1\\35\\171', pb.tohex('')"));
        Assert.Contains("invalid hex string", Assert.Throws<LuaException>(() => s.DoString("pb.fromhex('012')")).Message);

        string path = Path.Combine(Path.GetTempPath(), "pb-" + Guid.NewGuid() + ".pb");
        File.WriteAllBytes(path, PbTestSchema.Game());
        try
        {
            using var fresh = new LuaState();
            Nimbus.Lua.Modules.Protobuf.PbModule.Open(fresh);
            fresh.Set("PATH", path);
            Assert.Equal(new object?[] { true, "Hero" }, fresh.DoString("local ok = pb.loadfile(PATH) return ok, (select(2, pb.type('game.Hero')))"));
            var missing = fresh.DoString("return pb.loadfile(PATH .. '.missing')");
            Assert.Null(missing[0]);
            Assert.Contains(".missing", (string)missing[1]!);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("pb.encode('game.Hero', { id = 'x' })", "number/'#number' expected for field 'id', got string")]
    [InlineData("pb.encode('game.Hero', { id = 1.5 })", "integer expected for field 'id', got 1.5")]
    [InlineData("pb.encode('game.Hero', { name = true })", "string expected for field 'name', got boolean")]
    [InlineData("pb.encode('game.Hero', { alive = 1 })", "boolean expected for field 'alive', got number")]
    [InlineData("pb.encode('game.Hero', { mentor = 1 })", "table expected for field 'mentor', got number")]
    [InlineData("pb.encode('game.Hero', { scores = 1 })", "table expected for field 'scores', got number")]
    [InlineData("pb.encode('game.Hero', { color = 'PINK' })", "'PINK' is not a value of enum '.game.Color'")]
    [InlineData("pb.encode('game.Hero', { gems = '#18446744073709551616' })", "number/'#number' expected for field 'gems'")]
    [InlineData("pb.encode('nope', {})", "bad argument #1 to 'encode' (type 'nope' does not exists)")]
    [InlineData("pb.encode('game.Color', {})", "bad argument #1 to 'encode' (type '.game.Color' is not a message)")]
    [InlineData("pb.encode('game.Hero')", "bad argument #2 to 'encode' (table expected, got no value)")]
    [InlineData("pb.decode('game.Hero', {})", "bad argument #2 to 'decode' (string/buffer/slice expected, got table)")]
    [InlineData("pb.option('bogus')", "bad argument #1 to 'option' (invalid option 'bogus')")]
    [InlineData("pb.hook('game.Hero', 1)", "bad argument #2 to 'hook' (function expected, got number)")]
    [InlineData("local t = {} t.mentor = t pb.encode('game.Hero', t)", "too deep")]
    public void MisuseIsAScriptErrorInTheLibrarysWords(string code, string message)
    {
        using var s = PbTestSchema.NewState();
        Assert.Contains(message, Assert.Throws<LuaException>(() => s.DoString(code)).Message);
    }

    public static TheoryData<string, string> MalformedData => new()
    {
        { Len(6, "96"), "invalid varint value at offset 3" },
        { Tag(7, 2) + Varint(1UL << 62), "un-finished bytes (len 4611686018427387904 at offset 2)" },
        { "00", "invalid tag at offset 1" },
        { "0f", "invalid tag at offset 1" },
        { "08ffffffffffffffffffff01", "invalid varint value at offset 2" },
        { Fixed32(20, 0).Substring(0, 8), "invalid fixed32 value at offset 3" },
        { V(11, 1), "type mismatch for map 'items' at offset 2, bytes expected for type message, got varint" },
        { Fixed32(7, 1), "type mismatch for repeated field 'tags' at offset 2, bytes expected for type string, got 32bit" },
        { V(8, 1), "type mismatch for field 'mentor' at offset 2, bytes expected for type message, got varint" },
        { Len(8, V(1, 1) + Fixed64(2, 0)), "type mismatch for field 'name' at offset 6, bytes expected for type string, got 64bit" },
        { Tag(50, 4), "unexpected end of group 50 at offset 3" },
        { Tag(50, 3) + V(1, 1), "un-finished group 50 at offset 5" },
        { Len(11, Str(1, "k") + Str(2, "v")), "type mismatch for field 'value'" },
    };

    [Theory]
    [MemberData(nameof(MalformedData))]
    public void MalformedDataIsAScriptErrorThatNamesTheOffset(string hex, string message)
    {
        using var s = PbTestSchema.NewState();
        s.Set("D", Convert.FromHexString(hex));
        Assert.Contains(message, Assert.Throws<LuaException>(() => s.DoString("pb.decode('game.Hero', D)")).Message);
    }

    [Fact]
    public void EncodeAndDecodeOfAKnownSchemaDoNotAllocate()
    {
        using var s = PbTestSchema.NewState();
        s.DoString("""
            MSG = { id = 1, name = 'hero', color = 'BLUE', scores = { 1, 2 }, mentor = { id = 2 }, gold = '#9007199254740993', items = { k = 1 } }
            DATA = pb.encode('game.Hero', MSG)
            function round() local m = pb.decode('game.Hero', DATA) return #pb.encode('game.Hero', m) + #pb.encode('p3.Stat', { mode = 'MODE_ON' }) end
            """);
        using var round = s.GetFunction("round")!;
        for (int i = 0; i < 100; i++) round.Invoke<double>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) round.Invoke<double>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(s.DoString("return #DATA + 2")[0], round.Invoke<double>());
    }

    [Fact]
    public void DeepNestingAndRandomBytesNeverCrash()
    {
        using var s = PbTestSchema.NewState();
        string deep = V(1, 1);
        for (int i = 0; i < 150; i++) deep = Len(8, deep);
        s.Set("D", Convert.FromHexString(deep));
        Assert.Contains("too deep", Assert.Throws<LuaException>(() => s.DoString("pb.decode('game.Hero', D)")).Message);

        var random = new Random(7);
        var bytes = new byte[64];
        for (int i = 0; i < 2000; i++)
        {
            random.NextBytes(bytes);
            s.Set("D", bytes.AsSpan(0, random.Next(bytes.Length)).ToArray());
            s.DoString("pcall(pb.decode, 'game.Hero', D) pcall(pb.decode, 'p3.Stat', D) pcall(pb.load, D)");
        }
    }
}
