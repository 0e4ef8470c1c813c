using System.Collections;

using System.Net.Sockets;
using System.Text;
using Nimbus.Engine.IO;

namespace Nimbus.Engine.Tests.IO;

[Collection("Engine")]
public sealed class WebRequestTests : EngineTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly LoopbackHttpServer server = new();

    private sealed class Runner : MonoBehaviour { }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>Answers with the first 100 of 1000 declared bytes, then stalls until the test ends.</summary>
    private void RouteStall()
        => server.Route("/stall", async (_, s) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"));
            await s.WriteAsync(new byte[100]);
            await s.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, server.Stopping); } catch (OperationCanceledException) { }
        });

    private WebRequest Finish(WebRequest request)
    {
        var op = request.SendWebRequest();
        Assert.True(Host.RunUntil(() => op.isDone, Patience), "the request did not finish");
        return request;
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_on_the_main_thread_with_the_answer()
    {
        server.Route("/hello", 200, Encoding.UTF8.GetBytes("hello 世界"));
        int mainThread = Environment.CurrentManagedThreadId;
        string? seen = null;
        int resumedOn = -1;
        IEnumerator Fetch()
        {
            using var request = WebRequest.Get(server.Url("/hello"));
            yield return request.SendWebRequest();
            resumedOn = Environment.CurrentManagedThreadId;
            seen = $"{request.result} {request.responseCode} {request.downloadHandler.text} {request.downloadedBytes} {request.error ?? "-"}";
        }
        new GameObject("runner").AddComponent<Runner>().StartCoroutine(Fetch());
        Assert.True(Host.RunUntil(() => seen is not null, Patience));
        Assert.Equal("Success 200 hello 世界 12 -", seen);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Post_sends_body_content_type_and_headers()
    {
        LoopbackHttpServer.Request? got = null;
        server.Route("/echo", (r, s) => { got = r; return LoopbackHttpServer.Respond(s, 200, r.Body, "X-Reply: yes\r\n"); });
        using var request = WebRequest.Post(server.Url("/echo"), new byte[] { 1, 2, 3, 0, 255 }, "application/json");
        request.SetRequestHeader("X-Token", "abc");
        Finish(request);
        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, request.downloadHandler.data);
        Assert.Equal("yes", request.GetResponseHeader("x-reply"));
        Assert.Equal("POST", got!.Method);
        Assert.Equal("abc", got.Headers["X-Token"]);
        Assert.Equal("application/json", got.Headers["Content-Type"]);
    }

    [Fact]
    public void A_form_post_is_url_encoded()
    {
        string? body = null;
        server.Route("/form", (r, s) => { body = Encoding.UTF8.GetString(r.Body); return LoopbackHttpServer.Respond(s, 200, Array.Empty<byte>()); });
        using var request = WebRequest.Post(server.Url("/form"), new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y&z" });
        Finish(request);
        Assert.Equal("a=1&b=x%20y%26z", body);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_the_body_kept()
    {
        server.Route("/missing", 404, Encoding.UTF8.GetBytes("nope"));
        using var request = Finish(WebRequest.Get(server.Url("/missing")));
        Assert.Equal(WebRequest.Result.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Contains("404", request.error);
        Assert.Equal("nope", request.downloadHandler.text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var request = Finish(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal("Cannot connect to destination host", request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void Progress_moves_while_running_and_abort_ends_the_request()
    {
        RouteStall();
        using var request = WebRequest.Get(server.Url("/stall"));
        var op = request.SendWebRequest();
        Assert.True(Host.RunUntil(() => request.downloadedBytes == 100, Patience));
        Assert.False(request.isDone);
        Assert.Equal(0.1f, request.downloadProgress, 3);
        Assert.Equal(WebRequest.Result.InProgress, request.result);
        request.Abort();
        Assert.True(Host.RunUntil(() => op.isDone, Patience));
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void A_stalled_request_times_out()
    {
        RouteStall();
        using var request = WebRequest.Get(server.Url("/stall"));
        request.timeout = 1;
        Finish(request);
        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void A_file_download_appears_only_when_complete()
    {
        var body = new byte[300_000];
        new Random(7).NextBytes(body);
        server.Route("/big", 200, body);
        RouteStall();
        var target = Path.Combine(Host.Options.DataPath, "sub", "big.bin");

        using (var request = new WebRequest(server.Url("/big"), "GET", new DownloadHandlerFile(target)))
        {
            Finish(request);
            Assert.Equal(WebRequest.Result.Success, request.result);
            Assert.Null(request.downloadHandler.data);
        }
        Assert.Equal(body, File.ReadAllBytes(target));

        var partial = Path.Combine(Host.Options.DataPath, "partial.bin");
        using (var request = new WebRequest(server.Url("/stall"), "GET", new DownloadHandlerFile(partial)))
        {
            var op = request.SendWebRequest();
            Assert.True(Host.RunUntil(() => request.downloadedBytes == 100, Patience));
            request.Abort();
            Assert.True(Host.RunUntil(() => op.isDone, Patience));
        }
        Assert.Empty(Directory.GetFiles(Host.Options.DataPath, "partial*"));
    }

    [Fact]
    public void File_urls_read_local_files()
    {
        var path = Path.Combine(Host.Options.DataPath, "files.txt");
        File.WriteAllText(path, "a|1|2");
        using var ok = Finish(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.Equal("a|1|2", ok.downloadHandler.text);
        using var missing = Finish(WebRequest.Get(new Uri(path + ".none").AbsoluteUri));
        Assert.Equal(WebRequest.Result.ConnectionError, missing.result);
        Assert.NotNull(missing.error);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void Bad_urls_fail_cleanly(string url)
    {
        using var request = Finish(WebRequest.Get(url));
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.NotNull(request.error);
    }

    [Fact]
    public void Header_injection_is_refused()
    {
        using var request = WebRequest.Get(server.Url("/"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-B: 2"));
    }
}
