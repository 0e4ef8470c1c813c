using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Nimbus.Engine.IO;

/// <summary>
/// One HTTP (or file://) request. It runs on worker threads; its outcome (<see cref="isDone"/>, <see cref="result"/>,
/// <see cref="error"/>, <see cref="responseCode"/>) changes only on the main thread, in the frame loop, so a routine
/// can <c>yield return request.SendWebRequest()</c> and resume there. Byte counts and progress move while it runs.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Result { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

    private const int ChunkSize = 64 * 1024;

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        // no automatic decoding: a small compressed body could expand without bound before any cap sees it
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly CancellationTokenSource cancel = new();
    private Dictionary<string, string>? responseHeaders;
    private Dictionary<string, string>? pendingHeaders;
    private WebRequestAsyncOperation? operation;
    private long received;
    private long declaredLength = -1;
    private long sent;
    private volatile bool aborted;
    private bool disposed;

    public WebRequest(string url, string method, DownloadHandler? downloadHandler = null, UploadHandlerRaw? uploadHandler = null)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method ?? throw new ArgumentNullException(nameof(method));
        this.downloadHandler = downloadHandler ?? new DownloadHandlerBuffer();
        this.uploadHandler = uploadHandler;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A GET whose answer is held in memory up to <paramref name="maxAnswerBytes"/>; a longer one is a failed request.</summary>
    public static WebRequest Get(string url, long maxAnswerBytes) => new(url, "GET", new DownloadHandlerBuffer(maxAnswerBytes));

    public static WebRequest Head(string url) => new(url, "HEAD");

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
        => new(url, "POST", null, new UploadHandlerRaw(body, contentType));

    /// <summary>POST of a URL-encoded form.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        var body = string.Join("&", form.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        return Post(url, Encoding.UTF8.GetBytes(body), "application/x-www-form-urlencoded");
    }

    public string url { get; set; }

    public string method { get; set; }

    /// <summary>Seconds before the request gives up; 0 waits as long as it takes.</summary>
    public int timeout { get; set; }

    public DownloadHandler downloadHandler { get; set; }

    public UploadHandlerRaw? uploadHandler { get; set; }

    public bool isDone { get; private set; }

    public Result result { get; private set; } = Result.InProgress;

    /// <summary>What went wrong, or null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status (200, 404...), or 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref received);

    /// <summary>0 to 1; 0 while the length is unknown, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            long total = Interlocked.Read(ref declaredLength);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 1f) : 0f;
        }
    }

    public ulong uploadedBytes => (ulong)Interlocked.Read(ref sent);

    public float uploadProgress => isDone || uploadHandler is null || uploadHandler.data.Length == 0
        ? (isDone ? 1f : 0f) : (float)Interlocked.Read(ref sent) / uploadHandler.data.Length;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (operation is not null) throw new InvalidOperationException("Headers cannot change once the request is sent.");
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || (value ?? "").AsSpan().IndexOfAny("\r\n") >= 0)
            throw new ArgumentException($"Invalid header '{name}'.", nameof(name));
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value ?? ""));
    }

    public string? GetRequestHeader(string name)
        => headers.Find(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name)
        => responseHeaders is not null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    public Dictionary<string, string>? GetResponseHeaders() => responseHeaders;

    /// <summary>Starts the request; the operation is done (on the main thread) when the request is.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null) throw new InvalidOperationException("A web request can be sent only once.");
        operation = new WebRequestAsyncOperation(this);
        if (timeout > 0) cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var mainThread = EngineRun.Current.mainThread;
        mainThread.BeginWork(this);
        _ = Task.Run(() => RunAsync(mainThread));
        return operation;
    }

    /// <summary>Stops the request; it ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (isDone || aborted) return;
        aborted = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
        if (operation is null || isDone) Release();
    }

    private void Release()
    {
        downloadHandler.Dispose();
        cancel.Dispose();
    }

    private async Task RunAsync(MainThread mainThread)
    {
        Outcome outcome;
        try
        {
            outcome = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? await SendAsync(uri).ConfigureAwait(false)
                : new Outcome(Result.ConnectionError, "Invalid URL: " + url, 0, null);
        }
        catch (Exception e)
        {
            outcome = new Outcome(Result.DataProcessingError, e.Message, 0, null);
        }
        mainThread.PostLast(this, () => Finish(outcome));
    }

    private async Task<Outcome> SendAsync(Uri uri)
    {
        if (uri.IsFile) return await ReadFileAsync(uri).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return new Outcome(Result.ConnectionError, "Unsupported protocol: " + uri.Scheme, 0, null);

        using var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (uploadHandler is not null)
        {
            message.Content = new ByteArrayContent(uploadHandler.data);
            if (!string.IsNullOrEmpty(uploadHandler.contentType))
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(uploadHandler.contentType);
        }
        foreach (var (name, value) in headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref sent, uploadHandler?.data.Length ?? 0);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return Failure(e, 0);
        }
        using (response)
        {
            int status = (int)response.StatusCode;
            pendingHeaders = CollectHeaders(response);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                await ReceiveAsync(body, response.Content.Headers.ContentLength ?? -1).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or UnauthorizedAccessException)
            {
                return Failure(e, status);
            }
            if (status >= 400)
                return new Outcome(Result.ProtocolError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}", status, pendingHeaders);
            return new Outcome(Result.Success, null, status, pendingHeaders);
        }
    }

    private async Task<Outcome> ReadFileAsync(Uri uri)
    {
        try
        {
            await using var file = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            await ReceiveAsync(file, file.Length).ConfigureAwait(false);
            return new Outcome(Result.Success, null, 200, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Outcome(Result.ConnectionError, "Cannot connect to destination host", 404, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            return Failure(e, 0);
        }
    }

    /// <summary>Copies the body into the handler chunk by chunk, counting bytes; tells the handler whether it all arrived.</summary>
    private async Task ReceiveAsync(Stream body, long length)
    {
        Interlocked.Exchange(ref declaredLength, length);
        var handler = downloadHandler;
        bool complete = false;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            Handle(() => handler.Begin(length));
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), cancel.Token).ConfigureAwait(false)) > 0)
            {
                try { handler.Receive(buffer.AsSpan(0, n)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new HandlerFailure(e); }
                Interlocked.Add(ref received, n);
            }
            complete = true;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            Handle(() => handler.End(complete));
        }
    }

    private static void Handle(Action step)
    {
        try { step(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new HandlerFailure(e); }
    }

    /// <summary>Turns a failure into the outcome the game sees. <paramref name="status"/> is 0 while no answer had come.</summary>
    private Outcome Failure(Exception e, int status)
    {
        if (aborted) return new Outcome(Result.ConnectionError, "Request aborted", status, pendingHeaders);
        if (e is OperationCanceledException) return new Outcome(Result.ConnectionError, "Request timeout", status, pendingHeaders);
        if (e is HandlerFailure { InnerException: Nimbus.Formats.Limits.SizeLimitException tooLarge })
        {
            downloadHandler.failure = tooLarge;
            return new Outcome(Result.DataProcessingError, "Answer too large: " + tooLarge.Message, status, pendingHeaders);
        }
        if (e is HandlerFailure h)
        {
            downloadHandler.failure = h.InnerException;
            return new Outcome(Result.DataProcessingError, "Failed to store the received data: " + h.InnerException!.Message, status, pendingHeaders);
        }
        if (status != 0) return new Outcome(Result.ConnectionError, "Failed to receive data", status, pendingHeaders);
        var socket = e as SocketException ?? e.InnerException as SocketException;
        string text = socket?.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain
            ? "Cannot resolve destination host" : "Cannot connect to destination host";
        return new Outcome(Result.ConnectionError, text, 0, null);
    }

    /// <summary>The download handler could not take the data (disk full, folder gone...).</summary>
    private sealed class HandlerFailure(Exception inner) : IOException(inner.Message, inner);

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in response.Headers) all[k] = string.Join(", ", v);
        foreach (var (k, v) in response.Content.Headers) all[k] = string.Join(", ", v);
        return all;
    }

    private void Finish(Outcome outcome)
    {
        responseHeaders = outcome.Headers;
        result = outcome.Result;
        error = outcome.Error;
        responseCode = outcome.Status;
        downloadHandler.isDone = true;
        isDone = true;
        operation!.Finish();
        if (disposed) Release();
    }

    private readonly record struct Outcome(Result Result, string? Error, int Status, Dictionary<string, string>? Headers);
}

/// <summary>The pending side of a sent <see cref="WebRequest"/>; yield it from a routine to wait for the answer.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void Finish() => Complete();
}
