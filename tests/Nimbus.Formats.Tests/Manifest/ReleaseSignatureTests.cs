using System.Text;
using Nimbus.Formats.Manifest;

namespace Nimbus.Formats.Tests.Manifest;

public class ReleaseSignatureTests
{
    private static readonly byte[] Manifest = Encoding.UTF8.GetBytes("game_lua.unity3d|0123456789abcdef0123456789abcdef|10\n");

    [Fact]
    public void Only_the_studio_key_over_the_same_bytes_verifies()
    {
        using var studio = ReleaseSignature.NewKey();
        using var other = ReleaseSignature.NewKey();
        string pem = ReleaseSignature.PublicKeyPem(studio);
        byte[] signature = ReleaseSignature.Sign(Manifest, studio);
        var changed = (byte[])Manifest.Clone();
        changed[^2] = (byte)'9';

        Assert.Equal((true, ""), ReleaseSignature.Verify(Manifest, signature, pem));
        Assert.False(ReleaseSignature.Verify(changed, signature, pem).Ok);
        Assert.False(ReleaseSignature.Verify(Manifest, ReleaseSignature.Sign(Manifest, other), pem).Ok);
        Assert.False(ReleaseSignature.Verify(Manifest, signature[..^1], pem).Ok);
        Assert.Equal("the manifest has no signature", ReleaseSignature.Verify(Manifest, [], pem).Reason);
        Assert.StartsWith("the release key is not readable", ReleaseSignature.Verify(Manifest, signature, "junk").Reason);
    }
}
