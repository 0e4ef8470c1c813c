using System.Security.Cryptography;

namespace Nimbus.Formats.Manifest;

/// <summary>
/// The studio's signature on a release manifest: ECDSA over P-256 with SHA-256, in the fixed-size
/// (r ‖ s) form, kept as a detached file beside "files.txt" so the manifest's own bytes stay as they are.
/// The public key is a PEM "PUBLIC KEY" (SubjectPublicKeyInfo) that ships inside the packaged content.
/// </summary>
public static class ReleaseSignature
{
    /// <summary>The detached signature beside the manifest on the CDN.</summary>
    public const string SignatureFileName = FilesTxt.FileName + ".sig";

    /// <summary>The public key in the packaged content.</summary>
    public const string PublicKeyFileName = "release_key.pub";

    /// <summary>A new key pair for signing releases.</summary>
    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        privateKey.SignData(manifest, HashAlgorithmName.SHA256);

    /// <summary>The PEM text of the public half of <paramref name="key"/>.</summary>
    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>Whether <paramref name="signature"/> is the key's signature on <paramref name="manifest"/>; when not, why.</summary>
    public static (bool Ok, string Reason) Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        if (signature.IsEmpty)
            return (false, "the manifest has no signature");
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return (false, "the release key is not readable: " + e.Message);
        }
        return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256)
            ? (true, "")
            : (false, "the manifest's signature does not match the release key");
    }
}
