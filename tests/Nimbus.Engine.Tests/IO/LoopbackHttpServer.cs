using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Nimbus.Engine.Tests.IO;

/// <summary>A tiny HTTP/1.1 server on a loopback port; each route writes its own answer and the connection closes.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<Request, Stream, Task>> routes = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public CancellationToken Stopping => stop.Token;

    public void Route(string path, Func<Request, Stream, Task> answer) => routes[path] = answer;

    public void Route(string path, int status, byte[] body, string extraHeaders = "")
        => Route(path, (_, s) => Respond(s, status, body, extraHeaders));

    public static async Task Respond(Stream s, int status, byte[] body, string extraHeaders = "")
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Length: {body.Length}\r\n{extraHeaders}Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(tcp);
        }
    }

    private async Task Serve(TcpClient tcp)
    {
        using (tcp)
        {
            try
            {
                var stream = tcp.GetStream();
                var request = await ReadRequest(stream);
                if (routes.TryGetValue(request.Path, out var answer)) await answer(request, stream);
                else await Respond(stream, 404, Encoding.UTF8.GetBytes("no route"));
            }
            catch (Exception) when (stop.IsCancellationRequested) { }
            catch (IOException) { }
        }
    }

    private static async Task<Request> ReadRequest(Stream stream)
    {
        var raw = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(raw))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("client went away");
            raw.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(raw.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        int read = 0;
        while (read < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return new Request(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
