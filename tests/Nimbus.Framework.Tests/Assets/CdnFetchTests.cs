using Nimbus.Engine.Assets;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Assets;

/// <summary>Bundles the local manifest lacks are fetched from a real HTTP server on loopback.</summary>
public sealed class CdnFetchTests : LoadFixture
{
    private const string Name = "ui/shop.unity3d";
    private readonly string cdnDir;
    private readonly TestCdn cdn;

    public CdnFetchTests()
    {
        cdnDir = Root + "/cdn/";
        Ship(cdnDir, Name, TextBundle(Name, "shop"));
        var bytes = File.ReadAllBytes(cdnDir + Name);
        Md5Manager.AddServerRes(Name, Encrypt.md5file(bytes), bytes.Length);
        cdn = new TestCdn(cdnDir);
        AppInfoCS.CDNAddress = cdn.Url;
    }

    private (LoadUnit unit, string? error) Fetch()
    {
        string? error = null;
        var task = LoadManager.CreateTask(Name, null, e => error = e);
        PumpUntilIdle();
        return (task.units[^1], error);
    }

    [Fact]
    public void A_fetched_bundle_is_saved_entered_in_the_local_manifest_and_opened()
    {
        var (unit, error) = Fetch();
        Assert.Null(error);
        Assert.Equal("shop", unit.LoadAsset<TextAsset>("shop.txt")!.text);
        Assert.Equal(File.ReadAllBytes(cdnDir + Name), File.ReadAllBytes(DataDir + Name));
        Assert.Equal(Md5Manager.GetServerRes(Name)!.MD5, Md5Manager.GetLocalRes(Name)!.MD5);
        Assert.Contains(cdn.Requests, r => r == Name);
    }

    [Fact]
    public void A_bundle_released_while_it_downloads_is_saved_and_then_closed()
    {
        LoadManager.CreateTask(Name, null);
        var unit = LoadManager.GetUnit(Name)!;
        LoadManager.RemoveTask(Name);
        LoadManager.UnloadUnusedTask();
        Pump(() => unit.isDisposed);
        Assert.Equal(File.ReadAllBytes(cdnDir + Name), File.ReadAllBytes(DataDir + Name));
        Assert.Equal(Md5Manager.GetServerRes(Name)!.MD5, Md5Manager.GetLocalRes(Name)!.MD5);
        Assert.Null(LoadManager.GetUnit(Name));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == Name);
    }

    [Fact]
    public void Two_failures_are_retried_and_the_success_is_warned()
    {
        cdn.FailFirst[Name] = 2;
        var (unit, error) = Fetch();
        Assert.Null(error);
        Assert.NotNull(unit.GetAssetBundle());
        Assert.Equal(3, cdn.Requests.Count);
        Assert.Contains(Logs, l => l.Contains("更新资源重试成功.path="));
    }

    [Fact]
    public void The_third_failure_fails_the_unit_and_nothing_is_saved()
    {
        cdn.FailFirst[Name] = 3;
        var (_, error) = Fetch();
        Assert.NotNull(error);
        Assert.False(File.Exists(DataDir + Name));
    }

    [Fact]
    public void A_file_that_does_not_match_its_digest_is_a_failed_transfer_never_saved()
    {
        cdn.Corrupt[Name] = true;
        var (_, error) = Fetch();
        Assert.Equal("MD5_MISMATCH", error);
        Assert.Equal(3, cdn.Requests.Count);
        Assert.False(File.Exists(DataDir + Name));
    }

    [Fact]
    public void A_fetched_file_that_cannot_be_saved_fails_the_unit()
    {
        Directory.CreateDirectory(DataDir + Name);
        var (unit, error) = Fetch();
        Assert.StartsWith("save fetched bundle failed", error);
        Assert.Null(unit.GetAssetBundle());
        Assert.Null(Md5Manager.GetLocalRes(Name));
    }

    public override void Dispose()
    {
        base.Dispose();
        cdn.Dispose();
    }
}
