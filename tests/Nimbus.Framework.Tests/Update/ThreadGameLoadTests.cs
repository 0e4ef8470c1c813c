using Nimbus.Engine;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

[Collection("Engine")]
public sealed class ThreadGameLoadTests : IAsyncLifetime
{
    // only turns a hang into a failure
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private CdnFixture _cdn = null!;
    private readonly HeadlessHost _host = new();
    // the CDN's slow lines move only when a test moves this clock
    private readonly ManualClock _lineClock = new();
    private readonly string _data = Directory.CreateTempSubdirectory("nimbus-worker-").FullName + "/";

    public async Task InitializeAsync()
    {
        _cdn = await CdnFixture.StartAsync(new ClockTimeProvider { Clock = _lineClock });
        AppConst.enableGameLoad = true;
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _cdn.DisposeAsync();
        Directory.Delete(_data, true);
    }

    private async Task<(bool ok, bool updateManifest)> Fetch(string path)
    {
        var done = new TaskCompletionSource<(bool, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var e = _cdn.Files[path];
        ThreadGameLoad.DoDownloadCell(_cdn.Url(0, path), _data + path, path, e.size, e.MD5,
            (ok, update) => done.TrySetResult((ok, update)));
        return await done.Task.WaitAsync(Wait);
    }

    [Fact]
    public async Task Fetches_a_file_whole_and_asks_for_a_manifest_update()
    {
        _cdn.Add("ui/main.ab", 50_000);

        Assert.Equal((true, true), await Fetch("ui/main.ab"));

        Assert.Equal(_cdn.Bytes("ui/main.ab"), File.ReadAllBytes(_data + "ui/main.ab"));
        Assert.Empty(Directory.GetFiles(_data + "ui", "*" + FileTransfer.SideSuffix));
        Assert.Equal(1f, ThreadGameLoad.CurProgress);
        Assert.True(ThreadGameLoad.IsDone);
    }

    [Fact]
    public async Task A_file_already_there_with_its_size_is_not_fetched_again()
    {
        _cdn.Add("a.ab", 3000);
        File.WriteAllBytes(_data + "a.ab", new byte[3000]);

        Assert.Equal((true, false), await Fetch("a.ab"));
        Assert.Equal(0, _cdn.Server.TotalRequests);
    }

    [Fact]
    public async Task A_file_of_the_wrong_size_is_replaced()
    {
        _cdn.Add("a.ab", 3000);
        File.WriteAllBytes(_data + "a.ab", new byte[10]);

        Assert.Equal((true, true), await Fetch("a.ab"));
        Assert.Equal(_cdn.Bytes("a.ab"), File.ReadAllBytes(_data + "a.ab"));
    }

    [Fact]
    public async Task A_file_the_loader_is_fetching_itself_is_left_to_it()
    {
        _cdn.Add("b.ab", 3000);
        lock (LoadManager.unitDownloadFlag) LoadManager.unitDownloadFlag["b.ab"] = false;
        Assert.Equal((true, false), await Fetch("b.ab"));
        Assert.Equal(0, _cdn.Server.TotalRequests);
        Assert.False(File.Exists(_data + "b.ab"));
    }

    public static TheoryData<string> Faults => new() { "corrupt", "error", "missing" };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failed_transfer_leaves_no_file_behind(string fault)
    {
        _cdn.Add("bad.ab", 40_000);
        var sw = _cdn.Server[0].Switches;
        switch (fault)
        {
            case "corrupt": sw.SetCorrupt("bad.ab"); break;
            case "error": sw.FailFirst("bad.ab", 1); break;
            case "missing": sw.SetMissing("bad.ab"); break;
        }

        Assert.Equal((false, false), await Fetch("bad.ab"));
        Assert.False(File.Exists(_data + "bad.ab"));
        Assert.Empty(Directory.GetFiles(_data, "bad.ab*" + FileTransfer.SideSuffix));
    }

    [Fact]
    public async Task Pausing_holds_the_transfer_and_resuming_finishes_it()
    {
        _cdn.Add("big.ab", 200_000);
        _cdn.Server[0].Switches.BytesPerSecond = 100_000;

        var result = Fetch("big.ab");
        await WaitUntil(() => ThreadGameLoad.CurProgress > 0); // the first chunk: the line keeps its clock from here
        _lineClock.Advance(0.5); // a quarter of the file is due
        await WaitUntil(() => ThreadGameLoad.CurProgress > 0.1f);
        ThreadGameLoad.Pause = true;
        // a chunk already in hand is still counted: wait until all the line has sent is counted, or a chunk is held
        string url = _cdn.Url(0, "big.ab");
        await WaitUntil(() => ThreadGameLoad.IsHeld || _cdn.Server.IsCaughtUp(url, (long)Math.Round(ThreadGameLoad.CurProgress * 200_000.0)));
        float held = ThreadGameLoad.CurProgress;
        _lineClock.Advance(10); // the rest is due, but the transfer is held at its next chunk
        await WaitUntil(() => ThreadGameLoad.IsHeld);
        Assert.Equal(held, ThreadGameLoad.CurProgress);
        Assert.True(held < 0.5f);
        ThreadGameLoad.Pause = false;

        Assert.Equal((true, true), await result);
        Assert.Equal(_cdn.Bytes("big.ab"), File.ReadAllBytes(_data + "big.ab"));
        Assert.Equal(1, _cdn.Server.RequestCount("big.ab"));
    }

    [Fact]
    public async Task Stopping_ends_the_transfer_as_not_downloaded_the_next_request_runs_and_the_file_resumes_later()
    {
        _cdn.Add("big.ab", 200_000);
        _cdn.Add("next.ab", 1000);
        _cdn.Server[0].Switches.StallAfterBytes = 10_000;

        var result = Fetch("big.ab");
        await WaitUntil(() => ThreadGameLoad.CurProgress > 0.04f);
        ThreadGameLoad.Close();

        Assert.Equal((false, false), await result);
        Assert.True(ThreadGameLoad.Stop);
        Assert.False(File.Exists(_data + "big.ab"));
        _cdn.Server[0].Switches.StallAfterBytes = -1;
        Assert.Equal((true, true), await Fetch("next.ab"));
        Assert.False(ThreadGameLoad.Stop);

        // the stopped file kept what it had: asked again, only the rest is fetched
        Assert.Equal((true, true), await Fetch("big.ab"));
        Assert.Equal(_cdn.Bytes("big.ab"), File.ReadAllBytes(_data + "big.ab"));
        Assert.Equal(1, _cdn.Server[0].PartialAnswerCount("big.ab"));
    }

    [Fact]
    public async Task The_end_of_its_client_ends_the_transfer_and_the_thread_and_no_answer_comes_late()
    {
        _cdn.Add("big.ab", 200_000);
        _cdn.Server[0].Switches.StallAfterBytes = 10_000;
        var worker = Client.Current.gameLoad;

        var result = Fetch("big.ab");
        await WaitUntil(() => ThreadGameLoad.CurProgress > 0.04f);
        _host.Dispose();

        await WaitUntil(() => !worker.isRunning);
        Assert.False(result.IsCompleted);
        Assert.False(File.Exists(_data + "big.ab"));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            await Task.Delay(5);
        }
    }
}
