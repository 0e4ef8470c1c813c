using System.Numerics;

namespace Nimbus.Formats.Bundles;

/// <summary>
/// How shipped bundle files are stored: the script bundle scrambled (every byte XOR-ed with the low
/// byte of the build's key, its own inverse), every other bundle behind a run of zero padding bytes,
/// and the dependency manifest bundle plain. The key and the padding length are the build's settings.
/// </summary>
public static class BundleStorage
{
    /// <summary>The file extension of every bundle.</summary>
    public const string Extension = ".unity3d";

    /// <summary>The dependency manifest bundle, stored plain.</summary>
    public const string ManifestBundle = "StreamingAssets";

    /// <summary>Any bundle whose name contains this is the script bundle.</summary>
    public const string ScriptBundleMark = "game_lua";

    public static bool IsScriptBundle(string name) => name.Contains(ScriptBundleMark, StringComparison.Ordinal);

    /// <summary>Scrambles or unscrambles <paramref name="bytes"/> in place with the low byte of <paramref name="key"/>.</summary>
    public static void Scramble(Span<byte> bytes, int key)
    {
        byte low = (byte)key;
        int wide = Vector<byte>.Count;
        var mask = new Vector<byte>(low);
        int i = 0;
        for (; i + wide <= bytes.Length; i += wide)
        {
            var slice = bytes.Slice(i, wide);
            (new Vector<byte>(slice) ^ mask).CopyTo(slice);
        }
        for (; i < bytes.Length; i++)
            bytes[i] ^= low;
    }

    /// <summary><paramref name="padding"/> zero bytes, then <paramref name="bytes"/>.</summary>
    public static byte[] Pad(ReadOnlySpan<byte> bytes, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var padded = new byte[padding + bytes.Length];
        bytes.CopyTo(padded.AsSpan(padding));
        return padded;
    }

    /// <summary>The stored form of bundle <paramref name="name"/> (not the manifest bundle): the script
    /// bundle scrambled in place and returned, any other bundle padded.</summary>
    public static byte[] Prepare(string name, byte[] bytes, int key, int padding)
    {
        if (!IsScriptBundle(name))
            return Pad(bytes, padding);
        Scramble(bytes, key);
        return bytes;
    }
}
