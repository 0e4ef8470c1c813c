using System.Text;
using Nimbus.Engine;
using Nimbus.Formats.Manifest;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

/// <summary>Which manifests a package trusts: with its key, only the studio's signature; without one, only a local build's.</summary>
[Collection("Engine")]
public sealed class ReleaseTrustTests : IDisposable
{
    private static readonly byte[] Manifest = Encoding.UTF8.GetBytes("a.ab|0123456789abcdef0123456789abcdef|3\n");
    private readonly string package = Directory.CreateTempSubdirectory("nimbus-package-").FullName;
    private readonly HeadlessHost host;
    private readonly int appTypeBefore = AppInfoCS.appType;

    public ReleaseTrustTests() =>
        host = new HeadlessHost(new EngineOptions { StreamingAssetsPath = package, LogToConsole = false });

    public void Dispose()
    {
        AppInfoCS.appType = appTypeBefore;
        host.Dispose();
        Directory.Delete(package, recursive: true);
    }

    [Theory]
    [InlineData(AppTypeCS.LOCAL_TEST, null)]
    [InlineData(AppTypeCS.REMOTE, "the package carries no release key")]
    public void Without_a_package_key_only_a_local_build_goes_unsigned(int appType, string? refusal)
    {
        AppInfoCS.appType = appType;
        using var log = new LogCapture();
        Assert.Equal(refusal, ReleaseTrust.Check(Manifest, null));
        Assert.Equal(refusal == null, log.Any("unsigned local build"));
    }

    [Theory]
    [InlineData(AppTypeCS.LOCAL_TEST)]
    [InlineData(AppTypeCS.REMOTE)]
    public void With_a_package_key_every_build_needs_the_signature(int appType)
    {
        AppInfoCS.appType = appType;
        using var studio = ReleaseSignature.NewKey();
        File.WriteAllText(Path.Combine(package, ReleaseSignature.PublicKeyFileName), ReleaseSignature.PublicKeyPem(studio));
        Assert.Null(ReleaseTrust.Check(Manifest, ReleaseSignature.Sign(Manifest, studio)));
        Assert.Equal("the manifest has no signature", ReleaseTrust.Check(Manifest, null));
        Assert.Equal("the manifest's signature does not match the release key", ReleaseTrust.Check([.. Manifest, 0x0A], ReleaseSignature.Sign(Manifest, studio)));
    }
}
