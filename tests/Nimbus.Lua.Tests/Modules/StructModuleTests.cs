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
    [InlineData("struct.pack('<i1i2i3i4', -1, -2, -3, -4)", "fffeff" + "fdffff" + "fcffffff")]
    [InlineData("struct.pack('>I5I6I7', 1, 2, 3)", "0000000001" + "000000000002" + "00000000000003")]
    [InlineData("struct.pack('<i8', -2)", "feffffffffffffff")]
    [InlineData("struct.pack('<i12', -2)", "feffffffffffffffffffffff")]
    [InlineData("struct.pack('>I16', 258)", "00000000000000000000000000000102")]
    [InlineData("struct.pack('<i32', 1)", "01" + "00000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("struct.pack('<I', 4294967295)", "ffffffff")]
    [InlineData("struct.pack('<T', 7)", "0700000000000000")]
    [InlineData("struct.pack('c', 'xyz')", "78")]
    [InlineData("struct.pack('<Bc0', 2, 'hi')", "026869")]
    [InlineData("struct.pack('=h', 1)", "0100")]
    [InlineData("struct.pack('>!4 b i', 1, 2)", "0100000000000002")]
    // alignment: each item goes to a multiple of min(its size, !n); chars and strings never move
    [InlineData("struct.pack('!<bd', 1, 0)", "01000000000000000000000000000000")]
    [InlineData("struct.pack('!2<bdb', 1, 0, 2)", "0100" + "0000000000000000" + "02")]
    [InlineData("struct.pack('!8<bhbibl', 1, 2, 3, 4, 5, 6)", "01" + "00" + "0200" + "03" + "000000" + "04000000" + "05" + "000000" + "0600000000000000")]
    [InlineData("struct.pack('!4<bcb i', 1, 'a', 2, 3)", "016102" + "00" + "03000000")]
    [InlineData("struct.pack('!4<b s h', 1, 'a', 2)", "01" + "6100" + "00" + "0200")]
    [InlineData("struct.pack('!4<bx f', 1, 1)", "0100" + "0000" + "0000803f")]
    [InlineData("struct.pack('!16<b i16', 1, 1)", "01" + "000000000000000000000000000000" + "01000000000000000000000000000000")]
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
    [InlineData("return struct.size('!bhbibl')", new[] { 24.0 })]
    [InlineData("return struct.size('!2 b d b')", new[] { 11.0 })]
    [InlineData("return struct.size('i16 I32 c5 x')", new[] { 54.0 })]
    [InlineData("return struct.unpack('<i3', '\\253\\255\\255')", new[] { -3.0, 4 })]
    [InlineData("return struct.unpack('>I3', '\\1\\2\\3')", new[] { 66051.0, 4 })]
    [InlineData("return struct.unpack('<i12', struct.pack('<i12', -5))", new[] { -5.0, 13 })]
    [InlineData("return struct.unpack('>I16', struct.pack('>I16', 2^40))", new[] { 1099511627776.0, 17 })]
    [InlineData("return struct.unpack('!4<bi', struct.pack('!4<bi', -1, 7))", new[] { -1.0, 7, 9 })]
    [InlineData("return struct.unpack('<L', '\\255\\255\\255\\255\\255\\255\\255\\255')", new[] { 18446744073709551615.0, 9 })]
    [InlineData("return struct.unpack('<l', '\\255\\255\\255\\255\\255\\255\\255\\255')", new[] { -1.0, 9 })]
    [InlineData("return struct.unpack('<f', struct.pack('<f', 0.1))", new[] { 0.10000000149011612, 5 })]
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
    [InlineData("<i2c0", "\\3\\0abcd", "abc", 6.0)]
    [InlineData(">I4c0", "\\0\\0\\0\\1z", "z", 6.0)]
    [InlineData("<dc0", "\\0\\0\\0\\0\\0\\0\\0\\64xy", "xy", 11.0)]
    [InlineData("Bc0", "\\0", "", 2.0)]
    public void C0TakesItsLengthFromThePreviousNumber(string fmt, string data, string text, double next)
    {
        using var s = NewState();
        Assert.Equal(new object?[] { text, next }, s.DoString("return struct.unpack('" + fmt + "', '" + data + "')"));
    }

    [Theory]
    [InlineData("struct.pack('q', 1)", "invalid format option")]
    [InlineData("struct.pack('i33', 1)", "larger than limit of 32")]
    [InlineData("struct.pack('i0', 1)", "out of limits")]
    [InlineData("struct.unpack('<i9', '\\1\\0\\0\\0\\0\\0\\0\\0\\1')", "does not fit")]
    [InlineData("struct.unpack('c0', 'ab')", "previous number")]
    [InlineData("struct.unpack('sc0', 'a\\0b')", "previous number")]
    [InlineData("struct.unpack('Bc0', '\\9ab')", "too short")]
    [InlineData("struct.pack('!0i', 1)", "power of 2")]
    [InlineData("struct.pack('c99999999', 'a')", "too large")]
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
