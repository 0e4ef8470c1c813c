using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Nimbus.Formats.ServerDirectory;

namespace Nimbus.DevServer.Directory;

/// <summary>
/// The server directory over HTTP on loopback. A request "GET {base}/{appType}?lang=..&amp;v=..&amp;support_ss=1"
/// is answered with the envelope of that app type's documents; the switches inject faults.
/// </summary>
public sealed class DirectoryService : IAsyncDisposable
{
    /// <summary>The path the client's directory addresses end in.</summary>
    public const string BasePath = "/1/param";

    // Texts go out as they stand (Chinese included), not as \u escapes.
    private static readonly JsonSerializerOptions JsonOut = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly WebApplication _app;
    private int _requests;

    private DirectoryService(WebApplication app, DirectoryConfig config)
    {
        _app = app;
        Config = config;
    }

    public DirectoryConfig Config { get; }
    public DirectorySwitches Switches { get; } = new();

    /// <summary>The directory address a client is configured with (no trailing slash).</summary>
    public string Url { get; private set; } = "";

    /// <summary>Requests received so far, failed ones included.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>The query language of the last request ("" before any).</summary>
    public string LastLanguage { get; private set; } = "";

    public static async Task<DirectoryService> StartAsync(DirectoryConfig config, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var service = new DirectoryService(app, config);
        app.MapGet(BasePath + "/{appType}", service.Answer);
        await app.StartAsync();
        service.Url = app.Urls.First().TrimEnd('/') + BasePath;
        return service;
    }

    private async Task<IResult> Answer(HttpContext context, string appType)
    {
        Interlocked.Increment(ref _requests);
        LastLanguage = context.Request.Query["lang"].ToString();
        var delay = Switches.Delay;
        if (delay > TimeSpan.Zero) await Task.Delay(delay, context.RequestAborted);
        if (Switches.TakeFailure()) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        if (!int.TryParse(appType, out int type)) return Results.NotFound();

        var entry = Config.For(type);
        string? main = Switches.EmptyMain ? null : entry.Main.ToJsonString(JsonOut);
        var dynamic = entry.Dynamic?.DeepClone().AsObject() ?? new JsonObject();
        int status = Switches.ServerStatus;
        if (status != 0 || dynamic.ContainsKey("server_status")) dynamic["server_status"] = status;
        string? dynamicText = dynamic.Count == 0 ? null : dynamic.ToJsonString(JsonOut);
        return Results.Bytes(DirectoryEnvelope.Build(main, dynamicText), "application/octet-stream");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
