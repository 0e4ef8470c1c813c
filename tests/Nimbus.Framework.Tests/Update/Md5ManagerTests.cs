using Nimbus.Engine;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

[Collection("Engine")]
public sealed class Md5ManagerTests : IDisposable
{
    private readonly ManifestFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>Entries are "digest:size"; null means no entry (or no file on disk).</summary>
    [Theory]
    // package loading off
    [InlineData(false, "ui.ab", null, null, "a:10", null, ENeedUpdateType.NEED_UPDATE)]
    [InlineData(false, "ui.ab", "a:10", null, "a:10", null, ENeedUpdateType.NEED_UPDATE)]
    [InlineData(false, "ui.ab", "a:10", 10, "a:10", null, ENeedUpdateType.FROM_PPath)]
    [InlineData(false, "ui.ab", "a:10", 9, "a:10", null, ENeedUpdateType.NEED_UPDATE)]
    [InlineData(false, "ui.ab", "a:10", 10, "b:10", null, ENeedUpdateType.NEED_UPDATE)]
    [InlineData(false, "ui.ab", "a:10", 10, null, null, ENeedUpdateType.FROM_PPath)]
    [InlineData(false, "ui.ab", null, null, "a:10", "a:10", ENeedUpdateType.NEED_UPDATE)]
    // package loading on
    [InlineData(true, "ui.ab", "a:10", 10, "a:10", "a:10", ENeedUpdateType.FROM_PPath)]
    [InlineData(true, "ui.ab", "a:10", 9, "a:10", "a:10", ENeedUpdateType.NEED_UPDATE)]
    [InlineData(true, "ui.ab", null, null, "a:10", "a:10", ENeedUpdateType.FROM_PCAKAGE)]
    [InlineData(true, "ui.ab", "a:10", null, "a:10", "a:10", ENeedUpdateType.FROM_PCAKAGE)]
    [InlineData(true, "ui.ab", null, null, "a:10", "a:11", ENeedUpdateType.NEED_UPDATE)]
    [InlineData(true, "ui.ab", null, null, "b:10", "a:10", ENeedUpdateType.NEED_UPDATE)]
    [InlineData(true, "ui.ab", null, null, null, "a:10", ENeedUpdateType.FROM_PCAKAGE)]
    [InlineData(true, "ui.ab", null, null, "a:10", null, ENeedUpdateType.NEED_UPDATE)]
    [InlineData(true, "data/excel.txt", null, null, "a:10", "a:10", ENeedUpdateType.NEED_UPDATE)]
    public void Verdict_per_file(bool packageLoad, string path, string? local, int? disk, string? server, string? package,
        ENeedUpdateType expected)
    {
        AppConst.enablePackageLoad = packageLoad;
        _fx.Local(path, local);
        if (disk is int n) _fx.WriteData(path, n);
        _fx.Server(path, server);
        _fx.Package(path, package);

        Assert.Equal(expected, Md5Manager.IsNeedUpdate(path));
    }

    [Fact]
    public void The_ios_beta_build_always_reads_from_the_package()
    {
        _fx.Server("ui.ab", "b:1");
        using var ios = new HeadlessHost(new EngineOptions { Platform = PlatformProfile.IOS, LogToConsole = false });
        AppInfoCS.isBeta = true;
        Assert.Equal(ENeedUpdateType.FROM_PCAKAGE, Md5Manager.IsNeedUpdate("ui.ab"));
    }

    [Fact]
    public void Local_manifest_saves_and_reloads_in_order_and_server_entries_copy_over()
    {
        Md5Manager.UpdateLocalRes("b.ab", "1", 1);
        Md5Manager.UpdateLocalRes("a.ab", "2", 2);
        Md5Manager.AddServerRes("b.ab", "9", 90);
        Assert.Same(Md5Manager.AddServerRes("c.ab", "3", 3), Md5Manager.AddServerRes("c.ab", "4", 4));

        Assert.Equal("9", Md5Manager.UpdateLocalResFromServer("b.ab")!.MD5);
        Assert.Null(Md5Manager.UpdateLocalResFromServer("zz.ab"));
        Md5Manager.SaveLocal();
        Md5Manager.localResDict = null;
        Assert.True(Md5Manager.IsLocalFilesExist());
        Md5Manager.InitLocal();

        Assert.Equal(["b.ab", "a.ab"], Md5Manager.localResDict!.Keys);
        Assert.Equal(("9", 90), (Md5Manager.GetLocalRes("b.ab")!.MD5, Md5Manager.GetLocalRes("b.ab")!.size));
        Assert.Equal("b.ab|9|90\na.ab|2|2\n", File.ReadAllText(_fx.DataPath + "files.txt"));
        Assert.False(File.Exists(_fx.DataPath + "files.txt.tmp"));
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_manifest_whole()
    {
        Md5Manager.UpdateLocalRes("a.ab", "1", 1);
        Md5Manager.SaveLocal();
        Directory.CreateDirectory(_fx.DataPath + "files.txt.tmp");
        Md5Manager.UpdateLocalRes("b.ab", "2", 2);

        Md5Manager.SaveLocal();

        Assert.Equal("a.ab|1|1\n", File.ReadAllText(_fx.DataPath + "files.txt"));
        Assert.Equal(2, Md5Manager.localResDict!.Count);
    }

    [Fact]
    public void Download_while_playing_lists_what_is_neither_stored_nor_packaged()
    {
        Assert.Equal("", Util.CalNeedDownloadAssetInfo());
        AppConst.enablePackageLoad = true;
        _fx.Server("stored.ab", "a:1");
        _fx.WriteData("stored.ab", 1);
        _fx.Server("packaged.ab", "b:2");
        _fx.Package("packaged.ab", "b:2");
        _fx.Server("model/hero.ab", "c:3");
        _fx.Server("music/bg.ab", "d:4");

        Assert.Equal("model/hero.ab|c|3,music/bg.ab|d|4,", Util.CalNeedDownloadAssetInfo());

        AppConst.enablePackageLoad = false;
        Assert.True(Util.CheckIsNeedDownload("packaged.ab"));
        Util.IsJustCheckFileExist = false;
        Assert.False(Util.CheckIsNeedDownload("model/hero.ab"));
        Assert.Equal("", Util.CalNeedDownloadAssetInfo());
    }
}
