using System.Text;
using Nimbus.Formats.Bundles;
using Nimbus.Formats.Manifest;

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
        BundleStorage.Scramble(bytes, AppConst.AB_KEY);
    }

    /// <summary>
    /// The bytes the builder stores for a bundle file: the script bundle XOR-ed, any other bundle
    /// after <see cref="LoadUnit.offset"/> zero bytes. Files that are not bundles are refused (null).
    /// </summary>
    public static byte[]? GetEncryptAbBytes(string file)
    {
        if (!file.EndsWith(BundleStorage.Extension, StringComparison.Ordinal))
        {
            MyLog.LogError("file is not assetbundle." + file);
            return null;
        }
        return PrepareBundle(file, File.ReadAllBytes(file));
    }

    /// <summary>The stored form of a bundle's bytes (see <see cref="GetEncryptAbBytes"/>); <paramref name="bytes"/> may be scrambled in place.</summary>
    public static byte[] PrepareBundle(string name, byte[] bytes) => BundleStorage.Prepare(name, bytes, AppConst.AB_KEY, LoadUnit.offset);

    public static string md5(string text) => md5file(Encoding.UTF8.GetBytes(text));

    public static string md5file(byte[] bytes) => FilesTxt.Digest(bytes);

    /// <summary>Each byte as two lower-case hexadecimal digits.</summary>
    public static string BytesToString(byte[] bytes) => Convert.ToHexStringLower(bytes);

    public static int fileSize(string file) => (int)new FileInfo(file).Length;
}
