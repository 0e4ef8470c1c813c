using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Nimbus.DevServer.Cdn;

/// <summary>
/// The local CDN: serves one folder tree over HTTP on several loopback ports at once, so that a client
/// switching CDN hosts really talks to another server. Each host has its own fault switches. Slow lines keep
/// the pace of the server's clock: the machine's by default, the game's stepped clock in tests.
/// </summary>
public sealed class CdnServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Dictionary<int, CdnHost> _byPort = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly TimeProvider _time;

    private CdnServer(string root, WebApplication app, TimeProvider time)
    {
        Root = Path.GetFullPath(root);
        _app = app;
        _time = time;
    }

    /// <summary>
    /// The tree the local stack serves: the folder named by NIMBUS_CDN_ROOT, or "build/cdn" below the
    /// working folder, where the content builder writes the CDN tree.
    /// </summary>
    public static string DefaultRoot =>
        Environment.GetEnvironmentVariable("NIMBUS_CDN_ROOT") is { Length: > 0 } root
            ? root
            : Path.Combine(System.IO.Directory.GetCurrentDirectory(), "build", "cdn");

    /// <summary>The folder served; "files.txt" of a platform lies at assets/{platform}/{dir}/StreamingAssets/.</summary>
    public string Root { get; }

    public IReadOnlyList<CdnHost> Hosts { get; private set; } = [];

    public CdnHost this[int index] => Hosts[index];

    /// <summary>
    /// Starts <paramref name="hostCount"/> hosts on ephemeral loopback ports serving <paramref name="root"/>, their
    /// lines paced by <paramref name="time"/> (the machine's clock when not given).
    /// </summary>
    public static async Task<CdnServer> StartAsync(string root, int hostCount = 3, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hostCount, 1);
        System.IO.Directory.CreateDirectory(root);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o =>
        {
            for (int i = 0; i < hostCount; i++) o.Listen(IPAddress.Loopback, 0);
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        var server = new CdnServer(root, app, time ?? TimeProvider.System);
        app.Run(server.ServeAsync);
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        var hosts = addresses.Addresses.Select(a => new CdnHost(new Uri(a).Port)).OrderBy(h => h.Port).ToList();
        foreach (var h in hosts) server._byPort[h.Port] = h;
        server.Hosts = hosts;
        return server;
    }

    /// <summary>Requests for paths ending with <paramref name="path"/>, over every host.</summary>
    public int RequestCount(string path) => Hosts.Sum(h => h.RequestCount(path));

    public int TotalRequests => Hosts.Sum(h => h.TotalRequests);

    /// <summary>
    /// Whether the request of <paramref name="url"/> has reached its host and a client holding
    /// <paramref name="receivedBytes"/> of the body has everything the line could send by now on the server's clock.
    /// </summary>
    public bool IsCaughtUp(string url, long receivedBytes)
    {
        var uri = new Uri(url);
        return _byPort.TryGetValue(uri.Port, out var host) && host.IsCaughtUp(uri.PathAndQuery, receivedBytes);
    }

    public void ResetCounts()
    {
        foreach (var h in Hosts) h.ResetCounts();
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }

    private async Task ServeAsync(HttpContext ctx)
    {
        if (!_byPort.TryGetValue(ctx.Connection.LocalPort, out var host))
        {
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        string rel = Uri.UnescapeDataString(ctx.Request.Path.Value ?? "").TrimStart('/');
        host.Count(rel);
        var line = host.Open(ctx.Request.Path.Value + ctx.Request.QueryString.Value, _time);
        try
        {
            await AnswerAsync(ctx, host, rel, line);
        }
        finally
        {
            line.End();
        }
    }

    private async Task AnswerAsync(HttpContext ctx, CdnHost host, string rel, CdnLine line)
    {
        bool head = HttpMethods.IsHead(ctx.Request.Method);
        if (!head && !HttpMethods.IsGet(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var switches = host.Switches;
        if (switches.TakeFailure(rel))
        {
            ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        string? file = Resolve(rel);
        if (file == null || switches.IsMissing(rel) || !File.Exists(file))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
            1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        ctx.Response.ContentType = "application/octet-stream";
        long start = switches.IgnoreRanges ? 0 : RangeStart(ctx.Request.Headers.Range.ToString());
        if (start >= input.Length && start > 0)
        {
            ctx.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            ctx.Response.Headers.ContentRange = "bytes */" + input.Length;
            return;
        }
        if (start > 0)
        {
            host.CountPartial(rel);
            ctx.Response.StatusCode = StatusCodes.Status206PartialContent;
            ctx.Response.Headers.ContentRange = $"bytes {start}-{input.Length - 1}/{input.Length}";
        }
        ctx.Response.Headers.AcceptRanges = switches.IgnoreRanges ? "none" : "bytes";
        if (switches.IsGzipLabelled(rel)) ctx.Response.Headers.ContentEncoding = "gzip";
        ctx.Response.ContentLength = input.Length - start;
        if (head) return;
        input.Position = start;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        try
        {
            await new CdnBodyWriter(switches, _time, line, rel, input, ctx.Response.Body, switches.IsCorrupt(rel)).CopyAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            ctx.Abort();
        }
    }

    /// <summary>Where a "bytes=N-" range asks the body to start; 0 for no range or any other form (the whole file is sent).</summary>
    private static long RangeStart(string range)
    {
        const string prefix = "bytes=";
        if (!range.StartsWith(prefix, StringComparison.Ordinal) || !range.EndsWith('-')) return 0;
        return long.TryParse(range.AsSpan(prefix.Length, range.Length - prefix.Length - 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out long start) ? start : 0;
    }

    /// <summary>The file below <see cref="Root"/> that a request path names, or null when it leaves the tree.</summary>
    private string? Resolve(string rel)
    {
        if (rel.Length == 0 || rel.Contains('\\') || rel.Contains('\0')) return null;
        string full = Path.GetFullPath(Path.Combine(Root, rel));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
