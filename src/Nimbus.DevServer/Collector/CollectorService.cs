using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Nimbus.Formats.Limits;

namespace Nimbus.DevServer.Collector;

/// <summary>
/// The local analytics and crash-report collector. POST {Url}/events takes {"events":[{"id", "service", "name",
/// "properties", "user", "time"}]} and answers {"accepted":[ids]}; POST {Url}/crashes takes one report
/// {"id", "message", "stack", "traceback", "user", "build", "res", "log"} and answers {"accepted":[id]}.
/// Records are kept by id, so a batch sent again after a lost answer is stored once. GET {Url} is a page
/// of the latest events and reports.
/// </summary>
public sealed class CollectorService : IAsyncDisposable
{
    public const string BasePath = "/collect";

    /// <summary>The largest request body taken; a bigger one is refused with 413.</summary>
    public const int MaxBody = 1024 * 1024;

    /// <summary>Rows shown on the page, of each kind.</summary>
    public const int PageRows = 50;

    private readonly WebApplication _app;
    private readonly CollectorStore _store;

    private readonly string? _temporaryDatabase;

    private CollectorService(WebApplication app, CollectorStore store, string? temporaryDatabase)
    {
        _app = app;
        _store = store;
        _temporaryDatabase = temporaryDatabase;
    }

    /// <summary>The collector's address (no trailing slash).</summary>
    public string Url { get; private set; } = "";

    public CollectorStore Store => _store;

    /// <summary>Turned on, every request is answered 503 and nothing is stored (an unreachable collector).</summary>
    public bool Offline { get; set; }

    /// <param name="databasePath">the SQLite file; made when missing</param>
    /// <param name="temporary">the file is removed when the service stops</param>
    public static async Task<CollectorService> StartAsync(string databasePath, bool temporary = false, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var service = new CollectorService(app, new CollectorStore(databasePath), temporary ? databasePath : null);
        app.MapPost(BasePath + "/events", service.TakeEvents);
        app.MapPost(BasePath + "/crashes", service.TakeCrash);
        app.MapGet(BasePath, service.Page);
        await app.StartAsync();
        service.Url = app.Urls.First().TrimEnd('/') + BasePath;
        return service;
    }

    /// <summary>A new database file name of its own, in the temporary folder.</summary>
    public static string NewTemporaryDatabase() => Path.Combine(Path.GetTempPath(), "nimbus-collector-" + Guid.NewGuid().ToString("N") + ".db");

    private async Task<JsonElement?> ReadBody(HttpContext context)
    {
        if (Offline)
        {
            context.Response.StatusCode = (int)HttpStatusCode.ServiceUnavailable;
            return null;
        }
        try
        {
            byte[] body = await CappedRead.ReadAllAsync(context.Request.Body, MaxBody, "collector request", context.Request.ContentLength, context.RequestAborted);
            return JsonDocument.Parse(body).RootElement;
        }
        catch (SizeLimitException)
        {
            context.Response.StatusCode = (int)HttpStatusCode.RequestEntityTooLarge;
        }
        catch (JsonException)
        {
            context.Response.StatusCode = (int)HttpStatusCode.BadRequest;
        }
        return null;
    }

    private async Task TakeEvents(HttpContext context)
    {
        if (await ReadBody(context) is not { } body) return;
        if (!body.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
        {
            context.Response.StatusCode = (int)HttpStatusCode.BadRequest;
            return;
        }
        var accepted = _store.AddEvents(events.EnumerateArray().Select(CollectedEvent.From).Where(e => e.Id.Length > 0).ToList());
        await context.Response.WriteAsJsonAsync(new { accepted });
    }

    private async Task TakeCrash(HttpContext context)
    {
        if (await ReadBody(context) is not { } body) return;
        var report = CrashRecord.From(body);
        if (report.Id.Length == 0)
        {
            context.Response.StatusCode = (int)HttpStatusCode.BadRequest;
            return;
        }
        _store.AddCrash(report);
        await context.Response.WriteAsJsonAsync(new { accepted = new[] { report.Id } });
    }

    private async Task Page(HttpContext context)
    {
        static string H(string s) => WebUtility.HtmlEncode(s);
        var html = new StringBuilder("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Nimbus collector</title>"
            + "<style>body{font-family:sans-serif}td,th{border:1px solid #ccc;padding:2px 6px;text-align:left;vertical-align:top}table{border-collapse:collapse}pre{margin:0;white-space:pre-wrap}</style></head><body>");
        html.Append("<h1>Collector</h1><h2>Events (").Append(_store.EventCount).Append(")</h2><table><tr><th>time</th><th>service</th><th>event</th><th>user</th><th>properties</th></tr>");
        foreach (var e in _store.LatestEvents(PageRows))
            html.Append("<tr><td>").Append(H(e.Time)).Append("</td><td>").Append(H(e.Service)).Append("</td><td>").Append(H(e.Name))
                .Append("</td><td>").Append(H(e.User)).Append("</td><td>").Append(H(e.Properties)).Append("</td></tr>");
        html.Append("</table><h2>Crash reports (").Append(_store.CrashCount).Append(")</h2><table><tr><th>time</th><th>user</th><th>build</th><th>message</th><th>stack</th></tr>");
        foreach (var c in _store.LatestCrashes(PageRows))
            html.Append("<tr><td>").Append(H(c.Time)).Append("</td><td>").Append(H(c.User)).Append("</td><td>").Append(H(c.Build + " / " + c.Res))
                .Append("</td><td>").Append(H(c.Message)).Append("</td><td><pre>").Append(H(c.Stack + "\n" + c.Traceback)).Append("</pre></td></tr>");
        html.Append("</table></body></html>");
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.WriteAsync(html.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _store.Dispose();
        if (_temporaryDatabase != null)
            foreach (string suffix in new[] { "", "-wal", "-shm" })
                File.Delete(_temporaryDatabase + suffix);
    }
}
