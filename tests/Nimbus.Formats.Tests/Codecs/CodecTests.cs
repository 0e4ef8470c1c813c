using System.Text;
using Nimbus.Formats.Codecs;

namespace Nimbus.Formats.Tests.Codecs;

public class CodecTests
{
    public static TheoryData<string, Action<LittleEndianWriter>, Func<LittleEndianReader, object>, object, string> LittleEndianValues => new()
    {
        { "bool", w => w.WriteBoolean(true), r => r.ReadBoolean(), true, "01" },
        { "byte", w => w.WriteByte(0xFE), r => r.ReadByte(), (byte)0xFE, "FE" },
        { "int16", w => w.WriteInt16(-2), r => r.ReadInt16(), (short)-2, "FEFF" },
        { "int32", w => w.WriteInt32(1), r => r.ReadInt32(), 1, "01000000" },
        { "uint32", w => w.WriteUInt32(0xA1B2C3D4), r => r.ReadUInt32(), 0xA1B2C3D4, "D4C3B2A1" },
        { "int64", w => w.WriteInt64(0x0102030405060708), r => r.ReadInt64(), 0x0102030405060708L, "0807060504030201" },
        { "float", w => w.WriteFloat(1f), r => r.ReadSingle(), 1f, "0000803F" },
        { "double", w => w.WriteDouble(-2.5), r => r.ReadDouble(), -2.5, "00000000000004C0" },
        { "string", w => w.WriteString("é"), r => r.ReadString(), "é", "0200C3A9" },
        { "empty string", w => w.WriteString(""), r => r.ReadString(), "", "0000" },
        { "raw string", w => w.WriteStringWithoutLength("ab"), r => r.ReadStringWithLen(2), "ab", "6162" },
    };

    [Theory]
    [MemberData(nameof(LittleEndianValues))]
    public void LittleEndianValuesHaveTheirLayoutAndReadBack(string kind, Action<LittleEndianWriter> write,
        Func<LittleEndianReader, object> read, object expected, string hex)
    {
        var writer = new LittleEndianWriter();
        write(writer);
        var bytes = writer.GetBuffer();
        Assert.Equal(hex, Convert.ToHexString(bytes));
        var reader = new LittleEndianReader(bytes);
        Assert.Equal(expected, read(reader));
        Assert.True(reader.GetAvailebleLength() == 0, kind);
    }

    public static TheoryData<string, Action<BigEndianWriter>, Func<BigEndianReader, object>, object, string> BigEndianValues => new()
    {
        { "bool", w => w.WriteBoolean(false), r => r.ReadBoolean(), false, "00" },
        { "int16", w => w.WriteInt16(0x0102), r => r.ReadInt16(), (short)0x0102, "0102" },
        { "int32", w => w.WriteInt32(0x01020304), r => r.ReadInt32(), 0x01020304, "01020304" },
        { "uint32", w => w.WriteUInt32(0xA1B2C3D4), r => (uint)r.ReadInt32(), 0xA1B2C3D4, "A1B2C3D4" },
        { "int64", w => w.WriteInt64(-2), r => r.ReadInt64(), -2L, "FFFFFFFFFFFFFFFE" },
        { "float", w => w.WriteFloat(1f), r => r.ReadSingle(), 1f, "3F800000" },
        { "double", w => w.WriteDouble(-2.5), r => r.ReadDouble(), -2.5, "C004000000000000" },
        { "string", w => w.WriteString("é"), r => r.ReadString(), "é", "0002C3A9" },
    };

    [Theory]
    [MemberData(nameof(BigEndianValues))]
    public void BigEndianValuesHaveTheirLayoutAndReadBack(string kind, Action<BigEndianWriter> write,
        Func<BigEndianReader, object> read, object expected, string hex)
    {
        var array = new byte[hex.Length / 2];
        var writer = new BigEndianWriter(array);
        write(writer);
        Assert.Equal(hex, Convert.ToHexString(array));
        Assert.Equal(array, writer.GetBuffer());
        Assert.True(expected.Equals(read(new BigEndianReader(array))), kind);
    }

    [Fact]
    public void ClearMakesTheWriterReusable()
    {
        var writer = new LittleEndianWriter();
        writer.WriteInt32(1);
        writer.Clear();
        Assert.Empty(writer.GetBuffer());
        writer.WriteByte(9);
        Assert.Equal([9], writer.GetBuffer());
    }

    [Fact]
    public void BigEndianWriterWritesNothingPastTheArray()
    {
        var array = new byte[5];
        var writer = new BigEndianWriter(array);
        writer.WriteInt32(0x01020304);
        Assert.ThrowsAny<Exception>(() => writer.WriteInt16(7));
        Assert.Equal("0102030400", Convert.ToHexString(array));
        writer.WriteByte(5);
        Assert.ThrowsAny<Exception>(() => writer.WriteByte(6));
        Assert.Equal("0102030405", Convert.ToHexString(array));
    }

    [Fact]
    public void ReadersReportShortAndBadData()
    {
        var reader = new LittleEndianReader(new byte[10]);
        reader.ReadInt32();
        Assert.Equal(6, reader.GetAvailebleLength());
        Assert.Equal(6, reader.ReadBytes(100).Length);
        Assert.Throws<EndOfStreamException>(() => reader.ReadInt16());
        Assert.Equal("", new LittleEndianReader([]).ReadStringWithLen(0));

        Assert.Throws<ArgumentOutOfRangeException>(() => new LittleEndianReader([0xFF, 0xFF]).ReadString());
        Assert.Throws<ArgumentOutOfRangeException>(() => new BigEndianReader([0xFF, 0xFF]).ReadString());
        // a count that runs past the data is not a shorter string
        Assert.Throws<EndOfStreamException>(() => new LittleEndianReader([5, 0, 0x61]).ReadString());
        Assert.Throws<EndOfStreamException>(() => new BigEndianReader([1, 2, 3]).ReadInt32());
    }

    [Fact]
    public void StringsTooLongForTheSignedCountAreRefused()
    {
        var text = new string('a', short.MaxValue + 1);
        var writer = new LittleEndianWriter();
        Assert.Throws<ArgumentException>(() => writer.WriteString(text));
        Assert.Empty(writer.GetBuffer());
        writer.WriteString(text[1..]);
        Assert.Equal(text[1..], new LittleEndianReader(writer.GetBuffer()).ReadString());
    }

    [Fact]
    public void BigEndianBytesAndConverter()
    {
        Assert.Equal("01020304", Convert.ToHexString(BigEndianWriter.GetBigEndianBytes(0x01020304)));
        Assert.Equal(0x01020304u, BigEndianConverter.ToUInt32([1, 2, 3, 4]));
        Assert.True(BigEndianConverter.ToBoolean([2]));
        var array = new[] { 1, 2, 3, 4 };
        BigEndianConverter.ArrayReverse(array, 0, 0);
        Assert.Equal([1, 2, 3, 4], array);
        BigEndianConverter.ArrayReverse(array, 1, 3);
        Assert.Equal([1, 4, 3, 2], array);
    }

    [Theory]
    [InlineData(-1, 1, "参数错误")]
    [InlineData(0, -1, "参数错误")]
    [InlineData(2, 3, "超过数组长度")]
    public void ArrayReverseRefusesBadRanges(int index, int length, string message)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => BigEndianConverter.ArrayReverse(new int[4], index, length));
        Assert.Equal(message, e.Message);
        Assert.Throws<NullReferenceException>(() => BigEndianConverter.ArrayReverse<int>(null!, 0, 0));
    }

    [Fact]
    public void CrcIsTheStandardChecksum()
    {
        Assert.Equal(0xCBF43926u, Crc.Crc32(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0u, Crc.Crc32([]));
        Assert.Equal(Crc.Crc32([0x61]), Crc.Crc32((byte)0x61));
        Assert.Equal(Crc.Crc32(Encoding.UTF8.GetBytes("登录")), Crc.Crc32("登录"));
        Assert.Equal(Crc.Crc32(Encoding.ASCII.GetBytes("345")), Crc.Crc32(Encoding.ASCII.GetBytes("123456789"), 2, 3));
        Assert.Equal(0xEDB88320u, Crc.CrcTable[128]);
    }

    [Fact]
    public void CrcRefusesBadRanges()
    {
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => Crc.Crc32(null!, 0, 0)).ParamName);
        var count = Assert.Throws<ArgumentOutOfRangeException>(() => Crc.Crc32(new byte[4], 0, -1));
        Assert.Equal("count", count.ParamName);
        Assert.StartsWith("Count cannot be less than zero", count.Message);
        Assert.Equal("offset", Assert.Throws<ArgumentOutOfRangeException>(() => Crc.Crc32(new byte[4], -1, 1)).ParamName);
        Assert.Equal("offset", Assert.Throws<ArgumentOutOfRangeException>(() => Crc.Crc32(new byte[4], 2, 3)).ParamName);
    }
}
