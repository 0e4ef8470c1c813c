using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Nimbus.Framework.Tests.Assets;

/// <summary>
/// A small HTTP/1.1 file server on a loopback port for the fetch tests: serves files of a
/// folder by path (the query is ignored), can fail the first requests of a path with 500 and
/// can serve a file's bytes altered.
/// </summary>
public sealed class TestCdn : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string root;
    private readonly CancellationTokenSource stop = new();
    public readonly ConcurrentDictionary<string, int> FailFirst = new();
    public readonly ConcurrentDictionary<string, bool> Corrupt = new();
    public readonly ConcurrentQueue<string> Requests = new();

    public TestCdn(string root)
    {
        this.root = root;
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        string? requestLine = await reader.ReadLineAsync();
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
        if (requestLine is null) return;
        string path = Uri.UnescapeDataString(requestLine.Split(' ')[1].TrimStart('/').Split('?')[0]);
        Requests.Enqueue(path);
        byte[] body;
        string status = "200 OK";
        string file = Path.Combine(root, path);
        if (FailFirst.TryGetValue(path, out int n) && n > 0)
        {
            FailFirst[path] = n - 1;
            status = "500 Internal Server Error";
            body = "fail"u8.ToArray();
        }
        else if (!File.Exists(file))
        {
            status = "404 Not Found";
            body = "missing"u8.ToArray();
        }
        else
        {
            body = await File.ReadAllBytesAsync(file);
            if (Corrupt.ContainsKey(path) && body.Length > 0) body[^1] ^= 0xFF;
        }
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head);
        await stream.WriteAsync(body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
