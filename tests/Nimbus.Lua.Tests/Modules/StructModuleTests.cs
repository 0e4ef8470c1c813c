using Nimbus.Lua.Modules;

namespace Nimbus.Lua.Tests.Modules;

public class StructModuleTests
{
    private static LuaState NewState()
    {
        var s = new LuaState();
        StructModule.Open(s);
        return s;
    }

    private static string Hex(LuaState s, string packExpr) =>
        (string)s.DoString("local b = " + packExpr + " return (b:gsub('.', function(c) return string.format('%02x', c:byte()) end))")[0]!;

    [Theory]
    [InlineData("struct.pack('<i', 1)", "01000000")]
    [InlineData("struct.pack('>i', 1)", "00000001")]
    [InlineData("struct.pack('<h', -2)", "feff")]
    [InlineData("struct.pack('>H', 65535)", "ffff")]
    [InlineData("struct.pack('<i3', 0x010203)", "030201")]
    [InlineData("struct.pack('>l', -1)", "ffffffffffffffff")]
    [InlineData("struct.pack('<L', '18446744073709551615')", "ffffffffffffffff")]
    [InlineData("struct.pack('<l', '9007199254740993')", "0100000000002000")]
    [InlineData("struct.pack('>d', 1.5)", "3ff8000000000000")]
    [InlineData("struct.pack('<f', 1)", "0000803f")]
    [InlineData("struct.pack('bBx', -1, 200)", "ffc800")]
    [InlineData("struct.pack('s', 'ab')", "616200")]
    [InlineData("struct.pack('c3', 'abcdef')", "616263")]
    [InlineData("struct.pack('c0', 'a\\0b')", "610062")]
    [InlineData("struct.pack('!4<bi', 1, 2)", "0100000002000000")]
    [InlineData("struct.pack('!<bh', 1, 2)", "01000200")]
    public void PacksKnownEncodings(string expr, string hex)
    {
        using var s = NewState();
        Assert.Equal(hex, Hex(s, expr));
    }

    [Theory]
    [InlineData("return struct.unpack('<i', '\\1\\0\\0\\0')", new[] { 1.0, 5 })]
    [InlineData("return struct.unpack('>h', '\\255\\254')", new[] { -2.0, 3 })]
    [InlineData("return struct.unpack('<I2I2', '\\1\\0\\2\\0')", new[] { 1.0, 2, 5 })]
    [InlineData("return struct.unpack('<i', 'xx\\1\\0\\0\\0', 3)", new[] { 1.0, 7 })]
    [InlineData("return struct.unpack('>d', struct.pack('>d', -0.25))", new[] { -0.25, 9 })]
    [InlineData("return struct.size('!4bid')", new[] { 16.0 })]
    [InlineData("return struct.size('<bid')", new[] { 13.0 })]
    public void UnpacksNumbersAndNextPosition(string code, double[] expected)
    {
        using var s = NewState();
        Assert.Equal(expected.Select(d => (object?)d), s.DoString(code));
    }

    [Fact]
    public void StringsRoundTripWithEmbeddedZeros()
    {
        using var s = NewState();
        var r = s.DoString("local b = struct.pack('<Bc0s', 3, 'a\\0b', 'tail') return struct.unpack('<Bc0s', b)");
        // B is consumed as the length of c0
        Assert.Equal(new object?[] { "a\0b", "tail", 10.0 }, r);
    }

    [Theory]
    [InlineData("struct.pack('q', 1)", "invalid format option")]
    [InlineData("struct.pack('i9', 1)", "out of limits")]
    [InlineData("struct.pack('i', 'x')", "number expected")]
    [InlineData("struct.pack('i')", "number expected")]
    [InlineData("struct.unpack('i', 'ab')", "too short")]
    [InlineData("struct.unpack('s', 'ab')", "unfinished string")]
    [InlineData("struct.unpack('i', '\\0\\0\\0\\0', 9)", "offset")]
    [InlineData("struct.size('s')", "no fixed size")]
    [InlineData("struct.pack('!3i', 1)", "power of 2")]
    [InlineData("struct.pack({}, 1)", "format string expected")]
    public void BadInputIsAScriptError(string code, string fragment)
    {
        using var s = NewState();
        var e = Assert.Throws<LuaException>(() => s.DoString(code));
        Assert.Contains(fragment, e.Message);
    }
}
