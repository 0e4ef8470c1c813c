using Nimbus.Engine;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Assets;

/// <summary>The first start copies the package manifest and the files that must live in writable storage.</summary>
public abstract class ExtractionFixture : LoadFixture
{
    protected ExtractionFixture(PlatformProfile platform) : base(platform) { }

    /// <summary>A package of <paramref name="count"/> bundles plus the files always extracted.</summary>
    protected List<string> Package(int count, params string[] extra)
    {
        var names = Enumerable.Range(0, count).Select(i => $"ui/b{i}.unity3d").Concat(extra).ToList();
        foreach (var n in names.Where(n => !n.Contains("..")))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PackageDir + n)!);
            File.WriteAllText(PackageDir + n, "content of " + n);
        }
        File.WriteAllLines(PackageDir + "files.txt", names.Select(n => $"{n}|abc|10"));
        return names;
    }

    protected ResExtracter Run()
    {
        var extracter = new ResExtracter();
        extracter.Start();
        Pump(() =>
        {
            extracter.Update();
            return extracter.status == ResExtracter.Finished;
        });
        return extracter;
    }
}

public sealed class ExtractionByReadTests : ExtractionFixture
{
    public ExtractionByReadTests() : base(PlatformProfile.Android) { }

    [Fact]
    public void With_package_loading_on_only_the_always_extracted_files_are_copied_yet_the_manifest_lists_all()
    {
        AppConst.enablePackageLoad = true;
        var names = Package(30, "lua/game_lua.unity3d", "excel.txt", "assetpath_zip.bytes");
        var extracter = Run();
        Assert.Equal(1f, extracter.progress);
        Assert.Equal(names.Count, File.ReadAllLines(DataDir + "files.txt").Length);
        Assert.True(File.Exists(DataDir + "lua/game_lua.unity3d"));
        Assert.True(File.Exists(DataDir + "excel.txt"));
        Assert.False(File.Exists(DataDir + "ui/b0.unity3d"));
    }

    [Fact]
    public void With_package_loading_off_every_file_is_read_ten_at_a_time_and_a_missing_one_is_left_out()
    {
        var names = Package(25);
        File.Delete(PackageDir + "ui/b7.unity3d");
        var extracter = new ResExtracter();
        extracter.Start();
        int most = 0;
        Pump(() =>
        {
            extracter.Update();
            most = Math.Max(most, extracter.loadingList.Count);
            return extracter.status == ResExtracter.Finished;
        });
        Assert.Equal(10, most);
        Assert.Equal("content of ui/b24.unity3d", File.ReadAllText(DataDir + "ui/b24.unity3d"));
        Assert.False(File.Exists(DataDir + "ui/b7.unity3d"));
    }

    [Fact]
    public void Manifest_lines_that_would_leave_the_data_folder_are_refused()
    {
        Package(1, "../escape.txt");
        File.WriteAllText(PackageDir + "../escape.txt", "would be copied out if unchecked");
        Run();
        Assert.False(File.Exists(Path.GetFullPath(DataDir + "../escape.txt")));
        Assert.Contains(Errors, e => e.Contains("refused unsafe path in files.txt: ../escape.txt"));
    }

    [Fact]
    public void Without_a_package_manifest_extraction_ends_at_once()
    {
        var extracter = Run();
        Assert.False(File.Exists(DataDir + "files.txt"));
        Assert.Equal(0, extracter.totalFile);
    }

    [Fact]
    public void The_package_manifest_is_unknown_until_the_read_completes_then_saved_and_kept()
    {
        Package(3);
        var manager = App.AddComponent<PackageResLoadManager>();
        manager.InitLocal();
        Assert.Null(PackageResLoadManager.GetLocalRes("ui/b1.unity3d"));
        Pump(() => PackageResLoadManager.GetLocalRes("ui/b1.unity3d") is not null);
        Assert.True(File.Exists(DataDir + "package_files.txt"));
        File.Delete(PackageDir + "files.txt");
        manager.localResDict = null;
        manager.InitLocal();
        Assert.Equal(3, manager.localResDict!.Count);
    }
}

public sealed class ExtractionByCopyTests : ExtractionFixture
{
    public ExtractionByCopyTests() : base(PlatformProfile.IOS) { }

    [Fact]
    public void Files_are_copied_in_a_routine_that_yields_after_the_first_and_then_every_tenth()
    {
        Package(25);
        var extracter = new ResExtracter();
        extracter.Start();
        Assert.True(extracter.isCopyExtract);
        var seen = new List<float>();
        for (int frame = 0; frame < 6; frame++)
        {
            Host.Step();
            seen.Add(extracter.progress);
        }
        Assert.Equal(new[] { 1f / 25, 11f / 25, 21f / 25, 1f, 1f, 1f }, seen);
        Assert.Equal(ResExtracter.Finished, extracter.status);
        Assert.Equal("content of ui/b3.unity3d", File.ReadAllText(DataDir + "ui/b3.unity3d"));
    }

    [Fact]
    public void The_package_manifest_is_saved_into_writable_storage_at_once()
    {
        Package(2);
        var manager = App.AddComponent<PackageResLoadManager>();
        manager.InitLocal();
        Assert.NotNull(PackageResLoadManager.GetLocalRes("ui/b0.unity3d"));
        Assert.True(File.Exists(DataDir + "package_files.txt"));
    }
}
