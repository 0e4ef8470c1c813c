using Nimbus.Formats.Bundles;

namespace Nimbus.Formats.Tests.Bundles;

public class BundleStorageTests
{
    [Theory]
    [InlineData("lua/game_lua.unity3d", 0)]
    [InlineData("lua/game_lua.unity3d", 1)]
    [InlineData("lua/game_lua.unity3d", 33)] // past one vector of any width, with a scalar tail
    [InlineData("lua/game_lua.unity3d", 1000)]
    public void The_script_bundle_is_xored_with_the_low_byte_of_the_key_and_comes_back(string name, int length)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var stored = BundleStorage.Prepare(name, (byte[])plain.Clone(), 0x1234_56A5, 32);
        Assert.Equal(plain.Select(b => (byte)(b ^ 0xA5)), stored);
        BundleStorage.Scramble(stored, 0x1234_56A5);
        Assert.Equal(plain, stored);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    public void Other_bundles_are_stored_behind_the_padding(int padding)
    {
        byte[] plain = [1, 2, 3];
        var stored = BundleStorage.Prepare("art/ui.unity3d", plain, 0x5A, padding);
        Assert.Equal(new byte[padding].Concat(plain), stored);
        Assert.Throws<ArgumentOutOfRangeException>(() => BundleStorage.Pad(plain, -1));
    }
}
