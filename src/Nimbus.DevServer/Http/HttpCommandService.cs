using System.Buffers.Binary;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Compression;
using Nimbus.Formats.Framing;

namespace Nimbus.DevServer.Http;

/// <summary>The HTTP command endpoint of the local stack.
/// POST {Url}: body = [marker word 1, marker word 2, token] when a token is sent, then the command code
/// (CRC-32 of the name) and the command body; the answer is [16-bit error code for error-code commands],
/// the answer's command code and its body. GET {Url}/{name}?params: a text answer, zlib-compressed when
/// the query has "zip=1".</summary>
public sealed class HttpCommandService : IAsyncDisposable
{
    public const string BasePath = "/http";

    /// <summary>Answers start with a 16-bit error code: 0 and the answer, or the code alone.</summary>
    public const string Pay = "pay";

    /// <summary>Needs a token; answers "ok " and the token.</summary>
    public const string AccountLogin = "account_login";

    public const string Echo = "echo";

    /// <summary>Answers the text "unknown command" under this name for codes it does not know.</summary>
    public const string Error = "error";

    /// <summary>The error code of a refused payment (a body of "fail").</summary>
    public const ushort PaymentRefused = 5;

    private static readonly string[] Names = [Pay, AccountLogin, Echo, Error];

    private readonly WebApplication _app;
    private readonly uint _word1;
    private readonly uint _word2;
    private readonly CommandTable _names = new();

    private HttpCommandService(WebApplication app, uint word1, uint word2)
    {
        _app = app;
        _word1 = word1;
        _word2 = word2;
        foreach (var name in Names)
            _names.Add(name);
    }

    /// <summary>The endpoint's address (no trailing slash).</summary>
    public string Url { get; private set; } = "";

    /// <summary>The body of the last POST, as received (empty before).</summary>
    public byte[] LastRequest { get; private set; } = [];

    /// <summary>The marker words are the build's, shared with the client.</summary>
    public static async Task<HttpCommandService> StartAsync(uint markerWord1, uint markerWord2, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var service = new HttpCommandService(app, markerWord1, markerWord2);
        app.MapPost(BasePath, service.AnswerPost);
        app.MapGet(BasePath + "/{name}", service.AnswerGet);
        await app.StartAsync();
        service.Url = app.Urls.First().TrimEnd('/') + BasePath;
        return service;
    }

    private async Task AnswerPost(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer);
        var request = buffer.ToArray();
        LastRequest = request;
        var reader = new LittleEndianReader(request);
        string? token = null;
        try
        {
            if (request.Length >= 10 && BinaryPrimitives.ReadUInt32LittleEndian(request) == _word1
                                     && BinaryPrimitives.ReadUInt32LittleEndian(request.AsSpan(4)) == _word2)
            {
                reader.ReadUInt32();
                reader.ReadUInt32();
                token = reader.ReadString();
            }
            string cmd = _names.GetName(reader.ReadUInt32());
            var body = reader.ReadBytes((int)reader.GetAvailebleLength());
            context.Response.ContentType = "application/octet-stream";
            await context.Response.Body.WriteAsync(Answer(cmd, token, body));
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentOutOfRangeException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("malformed command: " + e.Message);
        }
    }

    private byte[] Answer(string cmd, string? token, byte[] body)
    {
        var writer = new LittleEndianWriter();
        switch (cmd)
        {
            case Pay:
                string order = Encoding.UTF8.GetString(body);
                bool refused = order == "fail";
                writer.WriteInt16((short)(refused ? PaymentRefused : 0));
                if (!refused)
                    Command(writer, Pay, Encoding.UTF8.GetBytes("paid " + order));
                break;
            case AccountLogin when token == null:
                Command(writer, Error, Encoding.UTF8.GetBytes("token missing"));
                break;
            case AccountLogin:
                Command(writer, AccountLogin, Encoding.UTF8.GetBytes("ok " + token));
                break;
            case Echo:
                Command(writer, Echo, body);
                break;
            default:
                Command(writer, Error, Encoding.UTF8.GetBytes("unknown command"));
                break;
        }
        return writer.GetBuffer();
    }

    private static void Command(LittleEndianWriter writer, string name, byte[] body)
    {
        writer.WriteUInt32(Crc.Crc32(name));
        writer.WriteBytes(body);
    }

    private IResult AnswerGet(HttpContext context, string name)
    {
        var query = context.Request.Query;
        string text = name == "blank"
            ? "  \n\t "
            : "  " + name + ":" + string.Join("&", query.Where(q => q.Key != "zip").Select(q => q.Key + "=" + q.Value)) + "\n";
        var bytes = Encoding.UTF8.GetBytes(text);
        if (query["zip"] == "1")
        {
            bytes = Zlib.Compress(bytes);
        }
        return Results.Bytes(bytes, "text/plain; charset=utf-8");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
