using System.IO.Compression;
using System.Text;
using Nimbus.Engine.IO;
using Nimbus.Formats.Limits;

namespace Nimbus.Engine.Tests.IO;

/// <summary>An HTTP server on loopback that answers with more than asked: an answer kept in memory never grows past its cap.</summary>
[Collection("Engine")]
public sealed class HostileHttpTests : EngineTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly LoopbackHttpServer server = new();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    private WebRequest Finish(WebRequest request)
    {
        var op = request.SendWebRequest();
        Assert.True(Host.RunUntil(() => op.isDone, Patience), "the request did not finish");
        return request;
    }

    /// <summary>An answer that goes on until the client hangs up (64 MiB at most, so the test ends either way).</summary>
    private void RouteEndless(string head)
        => server.Route("/endless", async (_, s) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            var chunk = new byte[16 * 1024];
            try
            {
                for (int i = 0; i < 4096 && !server.Stopping.IsCancellationRequested; i++)
                {
                    await s.WriteAsync(chunk, server.Stopping);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException) { }
        });

    [Fact]
    public void An_endless_answer_fails_at_its_cap()
    {
        RouteEndless("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
        using var request = Finish(WebRequest.Get(server.Url("/endless"), 256 * 1024));
        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.StartsWith("Answer too large:", request.error);
        Assert.True(request.downloadedBytes <= 256 * 1024);
    }

    [Fact]
    public void A_declared_length_over_the_cap_fails_before_the_body()
    {
        server.Route("/huge", async (_, s) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2000000000\r\nConnection: close\r\n\r\n"));
            try { await Task.Delay(Timeout.Infinite, server.Stopping); } catch (OperationCanceledException) { }
        });
        using var request = Finish(WebRequest.Get(server.Url("/huge"), 1024 * 1024));
        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.Contains("declares 2000000000 bytes", request.error);
        Assert.Equal(0ul, request.downloadedBytes);
    }

    [Fact]
    public void A_plain_request_is_capped_at_the_command_answer_limit()
    {
        Application.inputLimits = new InputLimits { HttpCommand = 1000 };
        server.Route("/big", 200, new byte[1001]);
        using var request = Finish(WebRequest.Get(server.Url("/big")));
        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
    }

    [Fact]
    public void A_gzip_answer_is_not_expanded_behind_the_cap()
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(new byte[8 << 20]);
        server.Route("/gzip", 200, packed.ToArray(), "Content-Encoding: gzip\r\n");
        using var request = Finish(WebRequest.Get(server.Url("/gzip"), 1024 * 1024));
        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Equal(packed.Length, request.downloadHandler.data!.Length);
    }
}
