namespace Nimbus.Lua.Tests.Modules;

/// <summary>pb.buffer, pb.slice, pb.conv, pb.io and pb.unsafe through real scripts.</summary>
public class PbWireModuleTests
{
    private static object?[] Run(string code)
    {
        using var s = PbTestSchema.NewState();
        return s.DoString("local buffer, slice, conv = require 'pb.buffer', require 'pb.slice', require 'pb.conv' " + code);
    }

    [Theory]
    [InlineData("v", "1", "01")]
    [InlineData("v", "300", "ac02")]
    [InlineData("v", "-1", "ffffffffffffffffff01")]
    [InlineData("v", "'#18446744073709551615'", "ffffffffffffffffff01")]
    [InlineData("d", "1", "01000000")]
    [InlineData("q", "'#-2'", "feffffffffffffff")]
    [InlineData("s", "'foo'", "03666f6f")]
    [InlineData("c", "'foo'", "666f6f")]
    [InlineData("cc", "'foo', 'bar'", "666f6f626172")]
    [InlineData("bb", "true, false", "0100")]
    [InlineData("f", "0.125", "0000003e")]
    [InlineData("F", "0.125", "000000000000c03f")]
    [InlineData("i", "4294967295", "ffffffffffffffffff01")]
    [InlineData("i", "-2", "feffffffffffffffff01")]
    [InlineData("jj", "-1, 1", "0102")]
    [InlineData("u", "-1", "ffffffff0f")]
    [InlineData("x", "-1", "ffffffff")]
    [InlineData("y", "-2", "feffffff")]
    [InlineData("I", "'#-9223372036854775808'", "80808080808080808001")]
    [InlineData("J", "-2", "03")]
    [InlineData("U", "'0xff'", "ff01")]
    [InlineData("X", "1", "0100000000000000")]
    [InlineData("Y", "-1", "ffffffffffffffff")]
    [InlineData("(vvv)", "1, 2, 3", "03010203")]
    [InlineData("v(v(v))", "1, 2, 3", "01" + "03" + "02" + "0103")]
    [InlineData(" v ( ) ", "7", "0700")]
    public void BufferPacksEachFormat(string fmt, string args, string hex)
    {
        Assert.Equal(hex, Run("return hex(buffer.new():pack('" + fmt + "', " + args + "):result())")[0]);
        Assert.Equal(hex, Run("return hex(buffer.pack('" + fmt + "', " + args + "))")[0]);
    }

    [Fact]
    public void BufferMethods()
    {
        var r = Run("""
            local b = buffer.new('foo', 'bar')
            local len, text = #b, tostring(b)
            b:reset('ab', 'cd')
            local reset = b:result()
            b:pack('vvv', 1, 2, 3)
            b:pack('#', 6)
            local prefixed = b:tohex()
            local ranges = { b:result(2, 3), b:tohex(-2), b:tohex(2, 2), b:result(9), b:result(3, 2) }
            local called = pb.buffer('x'):result()
            b:delete()
            return len, text:match('^pb.Buffer: ') ~= nil, reset, prefixed, ranges[1], ranges[2], ranges[3], ranges[4], ranges[5], called, #b
            """);
        Assert.Equal(new object?[] { 6.0, true, "abcd", "61 62 63 64 01 02 02 03", "bc", "02 03", "62", "", "", "x", 0.0 }, r);
    }

    [Theory]
    [InlineData("buffer.new():pack('(v', 1)", "unbalanced '('")]
    [InlineData("buffer.new():pack('v)', 1)", "unbalanced ')'")]
    [InlineData("buffer.new():pack('#', 5)", "offset 5 out of buffer")]
    [InlineData("buffer.new():pack('z', 1)", "invalid format char 'z'")]
    [InlineData("buffer.new():pack('v', 'x')", "bad argument #3 to 'pack' (number/'#number' expected, got string)")]
    [InlineData("buffer.new():pack('v', 1.5)", "number/'#number' expected, got number")]
    [InlineData("buffer.new():pack('s', {})", "string/buffer/slice expected")]
    [InlineData("buffer.result({})", "pb.Buffer expected")]
    public void BufferMisuseIsAScriptError(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => Run(code)).Message);

    /// <summary>What buffer.pack writes, slice.unpack reads back.</summary>
    [Theory]
    [InlineData("v", "300")]
    [InlineData("v", "-5")]
    [InlineData("i", "-5")]
    [InlineData("j", "-123456")]
    [InlineData("u", "4294967295")]
    [InlineData("d", "4294967295")]
    [InlineData("x", "7")]
    [InlineData("y", "-7")]
    [InlineData("q", "-9")]
    [InlineData("I", "'#-9223372036854775808'")]
    [InlineData("J", "'#-9223372036854775807'")]
    [InlineData("U", "'#18446744073709551615'")]
    [InlineData("X", "'#9007199254740993'")]
    [InlineData("Y", "-1")]
    [InlineData("f", "0.125")]
    [InlineData("F", "-1e300")]
    [InlineData("b", "true")]
    [InlineData("s", "'a\\0b'")]
    [InlineData("vsv", "1, 'xy', 2")]
    public void SliceReadsWhatBufferWrote(string fmt, string args)
    {
        var r = Run("local s = slice.new(buffer.pack('" + fmt + "', " + args + ")) local v = { s:unpack('" + fmt + "') } return #s, unpack(v)");
        var expected = Run("return 0, " + args);
        Assert.Equal(expected.Select(e => e is string t && t.StartsWith("'") ? t : e), r);
    }

    [Fact]
    public void SliceViewsAndCursor()
    {
        var r = Run("""
            local s = slice.new(buffer.pack('v(xxx)v', 10, 1, 2, 3, 99))
            local tag = s:unpack('v')
            s:enter()
            local inner = { level = s:level(), left = #s }
            local t = {}
            while #s > 0 do t[#t + 1] = s:unpack('x') end
            local p, i, j = s:level(2)
            local same, level = s:leave()
            local last = s:unpack('v')
            return tag, inner.level, inner.left, table.concat(t, ','), p, i, j, same == s, level, last, #s, s:level()
            """);
        Assert.Equal(new object?[] { 10.0, 2.0, 12.0, "1,2,3", 15.0, 3.0, 14.0, true, 1.0, 99.0, 0.0, 1.0 }, r);

        var cursor = Run("""
            local s = pb.slice('\1\2\3\4\5')
            local a, b, at = s:unpack('v*v@', 1)
            local skipped = s:unpack('+v', 2)
            local rest = s:result()
            s:enter(2, 3)
            local view = { s:unpack('vv') }
            s:leave()
            local after = s:unpack('v')
            local sub = slice.new('\9\8\7', 2)
            return a, b, at, skipped, rest, view[1], view[2], after, sub:unpack('v'), #sub, s:result(1, 2), s:unpack('@'), tostring(s):match('^pb.Slice: ') ~= nil
            """);
        Assert.Equal(new object?[] { 1.0, 1.0, 2.0, 4.0, "\u0005", 2.0, 3.0, 5.0, 8.0, 1.0, "\u0001\u0002", 6.0, true }, cursor);

        var reset = Run("local s = slice.new('\\1') s:unpack('v') s:reset('\\2\\3', 2) local v = s:unpack('v') s:delete() return v, #s");
        Assert.Equal(new object?[] { 3.0, 0.0 }, reset);
    }

    [Theory]
    [InlineData("slice.new(''):unpack('v')", "invalid varint value at offset 1")]
    [InlineData("slice.new('\\1'):unpack('vd')", "invalid fixed32 value at offset 2")]
    [InlineData("slice.new('\\5ab'):unpack('s')", "un-finished bytes (len 5 at offset 1)")]
    [InlineData("slice.new('ab'):unpack('c', 3)", "invalid bytes value at offset 1")]
    [InlineData("slice.new('ab'):unpack('%')", "invalid format char '%'")]
    [InlineData("slice.new('\\9'):enter()", "un-finished bytes (len 9 at offset 1)")]
    [InlineData("slice.new({})", "string/buffer/slice expected")]
    [InlineData("local s = slice.new('\\0') for i = 1, 2000 do s:enter(1, 1) end", "more than 1000 levels")]
    public void SliceMisuseIsAScriptError(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => Run(code)).Message);

    [Theory]
    [InlineData("encode_int32(4294967295)", -1.0)]
    [InlineData("decode_int32(4294967294)", -2.0)]
    [InlineData("encode_uint32(-1)", 4294967295.0)]
    [InlineData("decode_uint32('#4294967296')", 0.0)]
    [InlineData("encode_sint32(-1)", 1.0)]
    [InlineData("encode_sint32(2147483647)", 4294967294.0)]
    [InlineData("decode_sint32(3)", -2.0)]
    [InlineData("encode_sint64(-3)", 5.0)]
    [InlineData("decode_sint64(5)", -3.0)]
    [InlineData("encode_float(1)", 1065353216.0)]
    [InlineData("decode_float(1065353216)", 1.0)]
    [InlineData("decode_double('#4607182418800017408')", 1.0)]
    public void ConvConvertsNumbers(string call, double expected) =>
        Assert.Equal(expected, Run("return conv." + call)[0]);

    [Theory]
    [InlineData("encode_sint64('#-9223372036854775808')", "#18446744073709551615")]
    [InlineData("decode_sint64('#18446744073709551615')", "#-9223372036854775808")]
    [InlineData("encode_double(1)", "#4607182418800017408")]
    public void ConvKeepsSixtyFourBitsExact(string call, string expected) =>
        Assert.Equal(expected, Run("return conv." + call)[0]);

    [Fact]
    public void IoReadsAndDumpsFiles()
    {
        string path = Path.Combine(Path.GetTempPath(), "pbio-" + Guid.NewGuid());
        try
        {
            var r = Run("local ok = pb.io.dump('" + path + "', 'a\\0', buffer.new('b')) return ok, pb.io.read('" + path + "')");
            Assert.Equal(new object?[] { true, "a\0b" }, r);
            var missing = Run("return pb.io.read('" + path + ".missing')");
            Assert.Null(missing[0]);
            Assert.Contains(".missing", (string)missing[1]!);
            Assert.Equal(new object?[] { null, "stdin: standard input is not available to scripts" }, Run("return pb.io.read()"));
            Assert.Equal(true, Run("return pb.io.write('')")[0]);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void UnsafeOffersThePointerFreeForms()
    {
        var r = Run("""
            local unsafe = require 'pb.unsafe'
            local m = unsafe.decode('p3.Stat', '\8\5', 2)
            local s = unsafe.slice('\8\5', 2)
            local current = pb.state()
            local old = unsafe.use_state(current)
            return m.hp, s:unpack('v'), old == current, pcall(unsafe.touserdata, buffer.new())
            """);
        Assert.Equal(new object?[] { 5.0, 8.0, true, false }, r.Take(4));
        Assert.Contains("raw pointers are not available", (string)r[4]!);
    }
}
