using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

/// <summary>Transfers cut off keep their side file and the next attempt asks the CDN only for the rest.</summary>
[Collection("Engine")]
public sealed class ResumeTests : IAsyncLifetime
{
    private const string Big = "ui/big.ab";
    private const int Size = 200_000;

    private UpdateRig _rig = null!;
    private CdnFixture Cdn => _rig.Cdn;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private string Target => _rig.DataPath + Big;

    /// <summary>The first host stops sending at <paramref name="offset"/>; the transfer stalls and is retried on another host.</summary>
    private void CutAt(int offset)
    {
        Cdn.Add(Big, Size);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        Cdn.Server[0].Switches.StallPath = Big;
        Cdn.Server[0].Switches.StallAfterBytes = offset;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(70_000)]
    [InlineData(Size - 1)]
    public void A_stalled_transfer_resumes_on_the_next_host_with_the_rest_only(int offset)
    {
        CutAt(offset);

        _rig.Start();
        _rig.RunToCompletion(0.25);

        Assert.Equal(1, _rig.Updater.timeOutCount);
        Assert.Equal(1, Cdn.Server[0].RequestCount(Big));
        Assert.Equal(1, Cdn.Server[2].PartialAnswerCount(Big));
        // the bytes before the cut came once, the rest once
        Assert.Equal(Size, _rig.Updater.downloadedSize);
        Assert.Equal(Cdn.Bytes(Big), _rig.Saved(Big));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Target)!, "*" + FileTransfer.SideSuffix));
    }

    [Fact]
    public void A_small_file_dripping_below_the_minimum_rate_is_a_stalled_transfer()
    {
        Cdn.Add("ui/drip.ab", 60_000);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        // 512 bytes a second of game time in chunks of 256: never idle for 10 s, far too small to be measured as
        // slow, and under the minimum rate of 1 KB/s
        Cdn.Server[0].Switches.BytesPerSecond = 512;

        _rig.Start();
        _rig.RunToCompletion(0.1);

        Assert.Equal(1, _rig.Updater.timeOutCount);
        Assert.Equal(1, Cdn.Server[2].RequestCount("ui/drip.ab"));
        Assert.Equal(Cdn.Bytes("ui/drip.ab"), _rig.Saved("ui/drip.ab"));
    }

    [Fact]
    public void A_body_longer_than_the_manifest_declares_is_a_failed_transfer_cut_at_the_declared_size()
    {
        var entry = Cdn.Add("ui/endless.ab", 1000);
        // the CDN's file grew past what the manifest lists: every host sends more than declared
        Cdn.WriteManifest();
        File.WriteAllBytes(Path.Combine(Cdn.Root, CdnFixture.Dir, "ui/endless.ab"), new byte[400_000]);
        _rig.MarkExtracted();

        _rig.Start();
        _rig.RunToCompletion();

        Assert.Equal(3, Cdn.Server.RequestCount("ui/endless.ab"));
        Assert.False(File.Exists(_rig.DataPath + "ui/endless.ab"));
        Assert.Empty(Directory.GetFiles(_rig.DataPath, "*" + FileTransfer.SideSuffix, SearchOption.AllDirectories));
        Assert.Null(Md5Manager.GetLocalRes(entry.filePath));
    }

    [Fact]
    public void A_gzip_labelled_body_is_taken_as_sent_and_never_expanded_on_disk()
    {
        // the manifest lists a 4 MB file; the CDN sends 4 KB of gzip that would expand to it
        var expanded = new byte[4 << 20];
        var entry = new FileSizeAndMD5("ui/bomb.ab", Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(expanded)), expanded.Length);
        Directory.CreateDirectory(Path.Combine(Cdn.Root, CdnFixture.Dir, "ui"));
        using (var gzip = new System.IO.Compression.GZipStream(File.Create(Path.Combine(Cdn.Root, CdnFixture.Dir, "ui/bomb.ab")),
                   System.IO.Compression.CompressionLevel.SmallestSize))
            gzip.Write(expanded);
        File.WriteAllText(Path.Combine(Cdn.Root, CdnFixture.Dir, "files.txt"), entry + "\n");
        foreach (var h in Cdn.Server.Hosts) h.Switches.SetGzipLabelled("ui/bomb.ab");
        _rig.MarkExtracted();

        _rig.Start();
        _rig.RunToCompletion();

        Assert.Equal(3, Cdn.Server.RequestCount("ui/bomb.ab"));
        Assert.Equal(3, _rig.Updater.updateErrorCount);
        Assert.False(File.Exists(_rig.DataPath + "ui/bomb.ab"));
        long sent = new FileInfo(Path.Combine(Cdn.Root, CdnFixture.Dir, "ui/bomb.ab")).Length;
        Assert.All(Directory.GetFiles(_rig.DataPath + "ui"), f => Assert.InRange(new FileInfo(f).Length, 0, sent));
    }

    [Fact]
    public void A_cdn_that_ignores_ranges_sends_the_whole_file_and_the_transfer_starts_over()
    {
        const int offset = 70_000;
        CutAt(offset);
        Cdn.Server[2].Switches.IgnoreRanges = true;

        _rig.Start();
        _rig.RunToCompletion(0.25);

        Assert.Equal(offset + Size, _rig.Updater.downloadedSize);
        Assert.Equal(Cdn.Bytes(Big), _rig.Saved(Big));
    }

    [Fact]
    public void A_side_file_of_a_changed_entry_is_discarded_and_one_of_an_entry_gone_is_removed()
    {
        Cdn.Add(Big, Size);
        Cdn.WriteManifest();
        _rig.MarkExtracted();
        // what an earlier start left: the first half of another version of the file, and a file no longer listed
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        string changed = FileTransfer.SidePath(Target, new string('f', 32), Size);
        File.WriteAllBytes(changed, new byte[Size / 2]);
        string gone = FileTransfer.SidePath(_rig.DataPath + "ui/gone.ab", new string('e', 32), 20);
        File.WriteAllBytes(gone, new byte[10]);

        _rig.Start();
        _rig.RunToCompletion();

        Assert.Equal(Size, _rig.Updater.downloadedSize);
        Assert.Equal(1, Cdn.Server.RequestCount(Big));
        Assert.Equal(Cdn.Bytes(Big), _rig.Saved(Big));
        Assert.False(File.Exists(changed));
        Assert.False(File.Exists(gone));
    }

    [Fact]
    public void A_killed_client_leaves_its_side_file_and_the_next_start_fetches_the_rest_only()
    {
        const int size = 600_000;
        Cdn.Add(Big, size);
        Cdn.WriteManifest();
        Cdn.Server[0].Switches.BytesPerSecond = 100_000;
        // the killed client is another process, running in real time
        _rig.CdnOnGameClock = false;
        string side = FileTransfer.SidePath(Path.Combine(_rig.DataFolder, "nimbus", Big), Cdn.Files[Big].MD5, size);

        UpdateProbe.RunUntilKilled(_rig.DataFolder, Cdn.Server[0].Host, () => SideLength(side) >= 100_000, "wrote its side file");
        long kept = SideLength(side);
        Assert.InRange(kept, 100_000, size - 1);

        Cdn.Server[0].Switches.BytesPerSecond = 0;
        _rig.CdnOnGameClock = true;
        _rig.NewStart();
        _rig.Start();
        _rig.RunToCompletion();

        Assert.Equal(size - kept, _rig.Updater.downloadedSize);
        Assert.Equal(Cdn.Bytes(Big), _rig.Saved(Big));
    }

    private static long SideLength(string path)
    {
        try
        {
            return File.Exists(path) ? new FileInfo(path).Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
