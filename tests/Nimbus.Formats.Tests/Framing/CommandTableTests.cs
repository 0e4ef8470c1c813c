using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;

namespace Nimbus.Formats.Tests.Framing;

/// <summary>Turning command codes back into names.</summary>
public class CommandTableTests
{
    [Fact]
    public void CodesThatCrowdTheSameSlotsAreAllFound()
    {
        // eight codes with the same low bits, two of them at the table's end so their run wraps round
        uint[] codes = [7, 15, 0x107, 0xFFFF_FFFF, 0x8000_0007, 23, 31, 0x1000_000F];
        var index = CommandNameIndex.Empty;
        foreach (uint code in codes)
            index = index.With(code, "n" + code);

        Assert.Equal(codes.Length, index.Count);
        foreach (uint code in codes)
            Assert.True(index.TryGet(code, out var name) && name == "n" + code, $"code {code}");
        foreach (uint absent in new uint[] { 39, 0, 6, 0x7FFF_FFFF })
            Assert.False(index.TryGet(absent, out _), $"code {absent}");
    }

    [Fact]
    public void TheFirstNameGivenACodeKeepsIt()
    {
        var index = CommandNameIndex.Empty.With(42, "first");
        Assert.Same(index, index.With(42, "second"));
        Assert.True(index.TryGet(42, out var name));
        Assert.Equal("first", name);
    }

    [Fact]
    public void EveryRegisteredNameComesBackAndOthersAreNotFound()
    {
        var table = new CommandTable();
        var names = Enumerable.Range(0, 600).Select(i => "cmd_" + i).ToList();
        foreach (var name in names)
            table.Add(name);

        foreach (var name in names)
            Assert.Equal(name, table.GetName(Crc.Crc32(name)));
        Assert.Equal("crc_not_found " + Crc.Crc32("nobody"), table.GetName(Crc.Crc32("nobody")));
    }
}
