using System.Security.Cryptography;
using System.Text;

namespace Nimbus.Framework.Assets;

/// <summary>The light scrambling of shipped bundles and the digest helpers of the manifests.</summary>
public static class Encrypt
{
    /// <summary>
    /// XORs every byte in place with the low byte of <see cref="AppConst.AB_KEY"/> (its own inverse).
    /// Unless forced, only when bundles are scrambled in this build and not in the editor.
    /// </summary>
    public static void DoSthCrazy(byte[]? bytes, bool forceDo)
    {
        if (bytes is null || bytes.Length == 0) return;
        if (!forceDo && (!AppConst.IsEncryptAb || AppInfoCS.isEditor())) return;
        Xor(bytes, (byte)AppConst.AB_KEY);
    }

    private static void Xor(Span<byte> bytes, byte key)
    {
        var wide = System.Numerics.Vector<byte>.Count;
        var mask = new System.Numerics.Vector<byte>(key);
        int i = 0;
        for (; i + wide <= bytes.Length; i += wide)
        {
            var slice = bytes.Slice(i, wide);
            (new System.Numerics.Vector<byte>(slice) ^ mask).CopyTo(slice);
        }
        for (; i < bytes.Length; i++) bytes[i] ^= key;
    }

    /// <summary>
    /// The bytes the builder stores for a bundle file: the script bundle XOR-ed, any other bundle
    /// after <see cref="LoadUnit.offset"/> zero bytes. Files that are not bundles are refused (null).
    /// </summary>
    public static byte[]? GetEncryptAbBytes(string file)
    {
        if (!file.EndsWith(".unity3d", StringComparison.Ordinal))
        {
            MyLog.LogError("file is not assetbundle." + file);
            return null;
        }
        return PrepareBundle(file, File.ReadAllBytes(file));
    }

    /// <summary>The stored form of a bundle's bytes (see <see cref="GetEncryptAbBytes"/>); <paramref name="bytes"/> may be scrambled in place.</summary>
    public static byte[] PrepareBundle(string name, byte[] bytes)
    {
        if (name.Contains("game_lua", StringComparison.Ordinal))
        {
            DoSthCrazy(bytes, true);
            return bytes;
        }
        var padded = new byte[bytes.Length + LoadUnit.offset];
        bytes.CopyTo(padded, LoadUnit.offset);
        return padded;
    }

    public static string md5(string text) => md5file(Encoding.UTF8.GetBytes(text));

    public static string md5file(byte[] bytes) => BytesToString(MD5.HashData(bytes));

    /// <summary>Each byte as two lower-case hexadecimal digits.</summary>
    public static string BytesToString(byte[] bytes) => Convert.ToHexStringLower(bytes);

    public static int fileSize(string file) => (int)new FileInfo(file).Length;
}
