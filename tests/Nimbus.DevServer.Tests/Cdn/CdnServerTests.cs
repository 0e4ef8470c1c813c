using System.Diagnostics;
using System.Net;
using Nimbus.DevServer.Cdn;

namespace Nimbus.DevServer.Tests.Cdn;

public sealed class CdnServerTests : IAsyncLifetime
{
    private const string Dir = "assets/Windows/Develop/StreamingAssets/";
    private readonly string _base = System.IO.Directory.CreateTempSubdirectory("nimbus-cdn-").FullName;
    private string _root => Path.Combine(_base, "tree");
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly byte[] _bundle = Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7)).ToArray();
    private CdnServer _cdn = null!;

    public async Task InitializeAsync()
    {
        System.IO.Directory.CreateDirectory(Path.Combine(_root, Dir, "ui"));
        await File.WriteAllBytesAsync(Path.Combine(_root, Dir, "ui/main.ab"), _bundle);
        await File.WriteAllTextAsync(Path.Combine(_base, "secret.txt"), "outside");
        _cdn = await CdnServer.StartAsync(_root, 3);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _cdn.DisposeAsync();
        System.IO.Directory.Delete(_base, true);
    }

    private string Url(int host, string rel) => _cdn[host].Host + "/" + Dir + rel;

    [Fact]
    public async Task Every_host_serves_the_same_tree_and_counts_its_own_requests()
    {
        Assert.Equal(3, _cdn.Hosts.Select(h => h.Port).Distinct().Count());
        for (int i = 0; i < 3; i++)
            Assert.Equal(_bundle, await _http.GetByteArrayAsync(Url(i, "ui/main.ab?v=abc")));
        await _http.GetByteArrayAsync(Url(1, "ui/main.ab"));

        Assert.Equal([1, 2, 1], _cdn.Hosts.Select(h => h.RequestCount("ui/main.ab")));
        Assert.Equal(4, _cdn.RequestCount("StreamingAssets/ui/main.ab"));
        Assert.Equal(0, _cdn.RequestCount("main.a"));
    }

    [Theory]
    [InlineData("/assets/Windows/Develop/StreamingAssets/none.ab")]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/assets/..%5c..%5csecret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    public async Task Unknown_and_escaping_paths_are_not_found(string path)
    {
        using var response = await _http.GetAsync(_cdn[0].Host + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Failing_a_path_answers_500_the_given_number_of_times_on_that_host_only()
    {
        _cdn[0].Switches.FailFirst("ui/main.ab", 2);

        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
        {
            using var r = await _http.GetAsync(Url(0, "ui/main.ab"));
            codes.Add(r.StatusCode);
        }
        using var other = await _http.GetAsync(Url(1, "ui/main.ab"));

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], codes);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task Missing_and_corrupt_switches()
    {
        var sw = _cdn[2].Switches;
        sw.SetMissing("ui/main.ab");
        using (var r = await _http.GetAsync(Url(2, "ui/main.ab")))
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);

        sw.SetMissing("ui/main.ab", false);
        sw.SetCorrupt("ui/main.ab");
        var corrupt = await _http.GetByteArrayAsync(Url(2, "ui/main.ab"));
        Assert.Equal(_bundle.Length, corrupt.Length);
        Assert.Equal(1, corrupt.Zip(_bundle).Count(p => p.First != p.Second));

        sw.Reset();
        Assert.Equal(_bundle, await _http.GetByteArrayAsync(Url(2, "ui/main.ab")));
    }

    [Fact]
    public async Task A_slow_line_holds_the_body_to_its_speed()
    {
        _cdn[0].Switches.BytesPerSecond = 40_000;
        var clock = Stopwatch.StartNew();
        var body = await _http.GetByteArrayAsync(Url(0, "ui/main.ab"));

        Assert.Equal(_bundle, body);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.4), $"20000 bytes at 40000 B/s took {clock.Elapsed}");
    }

    /// <summary>A clock that moves only when told.</summary>
    private sealed class SteppedTime : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)(seconds * TimeSpan.TicksPerSecond));
    }

    [Fact]
    public async Task A_slow_line_sends_what_its_clock_allows_and_no_more()
    {
        var time = new SteppedTime();
        await using var cdn = await CdnServer.StartAsync(_root, 1, time);
        cdn[0].Switches.BytesPerSecond = 40_000; // chunks of 2000 bytes, one per 50 ms
        string url = cdn[0].Host + "/" + Dir + "ui/main.ab?v=1";
        using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[_bundle.Length];
        int got = 0;
        Task<int>? reading = null;

        // reads until the line has sent all its clock allows and every byte of it is here
        async Task<int> ReceivedByNow()
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!cdn.IsCaughtUp(url, got))
            {
                Assert.True(DateTime.UtcNow < deadline, "the line did not send what was due");
                reading ??= body.ReadAsync(buffer.AsMemory(got)).AsTask();
                if (await Task.WhenAny(reading, Task.Delay(5)) != reading) continue;
                got += await reading;
                reading = null;
            }
            return got;
        }

        Assert.Equal(2000, await ReceivedByNow()); // the first chunk goes at once
        time.Advance(0.25);
        Assert.Equal(12_000, await ReceivedByNow());
        time.Advance(10);
        Assert.Equal(_bundle.Length, await ReceivedByNow());
        Assert.Equal(_bundle, buffer);
    }

    [Fact]
    public async Task A_stall_sends_the_first_bytes_with_the_full_length_and_then_nothing()
    {
        _cdn[1].Switches.StallAfterBytes = 5000;
        _cdn[1].Switches.StallPath = "other.ab";
        Assert.Equal(_bundle, await _http.GetByteArrayAsync(Url(1, "ui/main.ab")));
        _cdn[1].Switches.StallPath = "main.ab";
        using var response = await _http.GetAsync(Url(1, "ui/main.ab"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();

        var buffer = new byte[8192];
        int got = 0;
        while (got < 5000)
        {
            int n = await body.ReadAsync(buffer.AsMemory(got)).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(n > 0);
            got += n;
        }
        Assert.Equal(5000, got);
        var more = body.ReadAsync(buffer.AsMemory(got)).AsTask();
        Assert.NotSame(more, await Task.WhenAny(more, Task.Delay(700)));
    }
}
