using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Nimbus.Engine;

namespace Nimbus.Framework.Update;

/// <summary>What a transfer's chunk hook decides before a chunk is written.</summary>
public enum ChunkStep
{
    Write,

    /// <summary>End the transfer as not complete; what arrived stays in the side file for a later attempt.</summary>
    Stop,

    /// <summary>End the transfer and drop the side file: someone else brings the file.</summary>
    Abandon,
}

/// <summary>
/// One attempt at one file, run off the main thread: the body streams into a side file next to the target
/// (the digest taken chunk by chunk as it is written), the attempt never takes more bytes than the manifest
/// declares, and only a body of the declared size and digest is moved into place, atomically. The side file's
/// name carries the digest and size of the entry it belongs to, so a later attempt (in this run or the next
/// start) at the same entry asks the CDN only for the rest with a range request; a CDN that ignores the range sends the whole
/// file and the transfer starts over. A cut or stopped transfer keeps its side file; a bad one is dropped.
/// A transfer slower than the minimum rate over its window is a stalled transfer.
/// </summary>
public sealed class FileTransfer
{
    public const string SideSuffix = ".download";
    public const string TimeOutError = "TIME_OUT";
    public const string DigestError = "MD5_MISMATCH";
    public const string OversizeError = "MORE_THAN_DECLARED";

    private const int DefaultChunk = 64 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        // a compressed body would be expanded past the size the manifest declares: bytes are taken as stored
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 200,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private readonly long _limit;
    private long _received;
    private long _resumed;
    private volatile bool _done;

    /// <param name="url">the CDN URL, or a file:// URL of packaged content</param>
    /// <param name="target">where the checked file goes</param>
    /// <param name="md5">the digest the file must have; empty when none is known (nothing is checked)</param>
    /// <param name="size">the size the file must have; below 0 when unknown (a file from outside is then bounded by the build setting)</param>
    public FileTransfer(string url, string target, string md5, long size)
    {
        this.url = url;
        this.target = target;
        this.md5 = md5;
        this.size = size;
        // the packaged content is the application's own; only files from outside are bounded when their size is unknown
        bool packaged = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile;
        _limit = size >= 0 ? size : packaged ? long.MaxValue : BuildSettings.Current.TransferMaxUnlistedBytes;
    }

    public string url { get; }
    public string target { get; }
    public string md5 { get; }
    public long size { get; }

    public string sidePath => SidePath(target, md5, size);

    /// <summary>Bytes read to the body's chunk size (the download-while-playing worker reads small chunks).</summary>
    public int chunkSize { get; init; } = DefaultChunk;

    /// <summary>When set, a read that brings nothing for this long ends the transfer ("Request timeout").</summary>
    public TimeSpan? readIdleTimeout { get; init; }

    /// <summary>Runs on the transfer's thread before each chunk is written; it may wait (a pause) or end the transfer.</summary>
    public Func<int, ChunkStep>? onChunk { get; init; }

    /// <summary>Body bytes received by this attempt (resumed bytes not counted).</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>Bytes this attempt found in the side file and did not fetch again.</summary>
    public long resumedBytes => Interlocked.Read(ref _resumed);

    public float downloadProgress => _done ? 1f : size > 0 ? Math.Clamp((float)(resumedBytes + (long)downloadedBytes) / size, 0f, 1f) : 0f;

    public bool isDone => _done;

    /// <summary>Why the attempt failed, or null once it succeeded (or while it runs).</summary>
    public string? error { get; private set; }

    /// <summary>The file could not be written (a full disk...): the error behind <see cref="error"/>.</summary>
    public Exception? storeFailure { get; private set; }

    /// <summary>The transfer went below the minimum rate and ended as stalled.</summary>
    public bool stalled { get; private set; }

    /// <summary>The hook ended the transfer (<see cref="ChunkStep.Stop"/> or <see cref="ChunkStep.Abandon"/>).</summary>
    public ChunkStep endedBy { get; private set; } = ChunkStep.Write;

    /// <summary>Ends when the attempt has ended, whatever the outcome; never faults.</summary>
    public Task completion { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the attempt on a worker once <paramref name="after"/> (an earlier attempt at the same file) has ended.</summary>
    public Task Start(Task? after = null)
    {
        completion = Task.Run(async () =>
        {
            if (after != null) await after.ConfigureAwait(false);
            await RunAsync().ConfigureAwait(false);
        });
        return completion;
    }

    /// <summary>Runs the attempt on the calling thread.</summary>
    public void Run() => RunAsync().GetAwaiter().GetResult();

    /// <summary>Ends the attempt; what arrived stays in the side file.</summary>
    public void Abort()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Bytes of a side file that still belong to the entry (digest, size): resumable by the next attempt.
    /// 0 when there is none or it belongs to another entry.
    /// </summary>
    public static long ResumableBytes(string target, string md5, long size)
    {
        if (size <= 0 || md5.Length == 0) return 0;
        try
        {
            var side = new FileInfo(SidePath(target, md5, size));
            return side.Exists && side.Length < size ? side.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The side file of a target for one manifest entry: "{target}.{digest}-{size}.download".</summary>
    public static string SidePath(string target, string md5, long size) =>
        md5.Length == 0 ? target + SideSuffix : $"{target}.{md5}-{size}{SideSuffix}";

    private async Task RunAsync()
    {
        try
        {
            await TransferAsync(_cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            error = "Request aborted";
        }
        catch (HttpRequestException e)
        {
            error = e.StatusCode == null && e.HttpRequestError == HttpRequestError.ConnectionError
                ? "Cannot connect to destination host" : "Failed to receive data: " + e.Message;
        }
        catch (StoreFailure e)
        {
            storeFailure = e.InnerException;
            error = "Failed to store the received data: " + e.InnerException!.Message;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            error = "Failed to receive data: " + e.Message;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        finally
        {
            _cancel.Dispose();
            _done = true;
        }
    }

    private async Task TransferAsync(CancellationToken token)
    {
        // a side file that cannot be resumed is overwritten from its start
        long have = Store(() => ResumableBytes(target, md5, size));
        var uri = new Uri(url);
        if (uri.IsFile)
        {
            await using var file = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
            await ReceiveAsync(file, 0, file.Length, token).ConfigureAwait(false);
            return;
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status >= 400)
        {
            // the side file is longer than the file the CDN now has: it cannot be resumed
            if (status == 416) Store(() => Util.TryDeleteFile(sidePath));
            error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
            return;
        }
        // a CDN that ignores the range answers with the whole file: start over
        long from = status == 206 && response.Content.Headers.ContentRange is { From: { } start } && start == have ? have : 0;
        long? declared = response.Content.Headers.ContentLength;
        if (declared is { } length && from + length > _limit)
        {
            Store(() => Util.TryDeleteFile(sidePath));
            error = OversizeError;
            return;
        }
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await ReceiveAsync(body, from, declared ?? -1, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Streams the body after the first <paramref name="from"/> bytes of the side file, then checks and moves it.
    /// Two buffers take turns: the next chunk is being read while the last one is written and, at the same time, hashed.
    /// </summary>
    private async Task ReceiveAsync(Stream body, long from, long declared, CancellationToken token)
    {
        Interlocked.Exchange(ref _resumed, from);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        byte[][] buffers = [pool.Rent(chunkSize), pool.Rent(chunkSize)];
        bool reading = false;
        long total = from;
        try
        {
            using (var side = Store(() => OpenSide(from, hash)))
            {
                var rate = new RateGuard();
                int current = 0;
                var next = ReadAsync(body, buffers[current], token).AsTask();
                reading = true;
                int n;
                while ((n = await next.ConfigureAwait(false)) > 0)
                {
                    reading = false;
                    byte[] chunk = buffers[current];
                    double asked = Time.realtimeSinceStartupAsDouble;
                    var step = onChunk?.Invoke(n) ?? ChunkStep.Write;
                    // time spent held by the hook (a pause) is not the line's
                    if (Time.realtimeSinceStartupAsDouble - asked > 1) rate = new RateGuard(total - from);
                    if (step != ChunkStep.Write)
                    {
                        endedBy = step;
                        error = step == ChunkStep.Stop ? "stopped" : "abandoned";
                        if (step == ChunkStep.Abandon) side.Dispose();
                        if (step == ChunkStep.Abandon) Store(() => Util.TryDeleteFile(sidePath));
                        return;
                    }
                    if (total + n > _limit)
                    {
                        side.Dispose();
                        Store(() => Util.TryDeleteFile(sidePath));
                        error = OversizeError;
                        return;
                    }
                    current ^= 1;
                    next = ReadAsync(body, buffers[current], token).AsTask();
                    reading = true;
                    await WriteAndHashAsync(side, chunk.AsMemory(0, n), hash, token).ConfigureAwait(false);
                    total += n;
                    Interlocked.Add(ref _received, n);
                    if (rate.TooSlow(total - from))
                    {
                        stalled = true;
                        error = TimeOutError;
                        return;
                    }
                }
                reading = false;
            }
        }
        finally
        {
            // a read still running keeps writing into its buffer: then both are left to the collector
            if (!reading)
                foreach (var buffer in buffers) pool.Return(buffer);
        }
        if (size >= 0 && total != size)
        {
            // fewer bytes than declared: what arrived is kept for the next attempt
            error = $"Failed to receive data: the body ended after {total} of {size} bytes";
            return;
        }
        string got = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (md5.Length > 0 && !string.Equals(got, md5, StringComparison.OrdinalIgnoreCase))
        {
            Store(() => Util.TryDeleteFile(sidePath));
            error = DigestError;
            return;
        }
        Store(() => File.Move(sidePath, target, overwrite: true));
        error = null;
    }

    private async ValueTask<int> ReadAsync(Stream body, byte[] buffer, CancellationToken token)
    {
        if (readIdleTimeout is not { } idle) return await body.ReadAsync(buffer.AsMemory(0, chunkSize), token).ConfigureAwait(false);
        using var read = CancellationTokenSource.CreateLinkedTokenSource(token);
        read.CancelAfter(idle);
        try
        {
            return await body.ReadAsync(buffer.AsMemory(0, chunkSize), read.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new IOException("Request timeout: nothing arrived for " + idle.TotalSeconds + " s");
        }
    }

    /// <summary>Opens the side file to append after its first <paramref name="from"/> bytes (hashing those), or anew.</summary>
    private FileStream OpenSide(long from, IncrementalHash hash)
    {
        string? folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (from == 0)
        {
            return new FileStream(sidePath, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        }
        var side = new FileStream(sidePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 0);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(DefaultChunk);
        try
        {
            long left = from;
            while (left > 0)
            {
                int n = side.Read(buffer, 0, (int)Math.Min(DefaultChunk, left));
                if (n <= 0) throw new IOException("the side file is shorter than recorded: " + sidePath);
                hash.AppendData(buffer, 0, n);
                left -= n;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        side.SetLength(from);
        return side;
    }

    /// <summary>Writes a chunk to the side file and, while it is being written, adds it to the digest.</summary>
    private static async ValueTask WriteAndHashAsync(FileStream side, ReadOnlyMemory<byte> chunk, IncrementalHash hash, CancellationToken token)
    {
        try
        {
            var write = side.WriteAsync(chunk, token);
            hash.AppendData(chunk.Span);
            await write.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreFailure(e);
        }
    }

    private static void Store(Action step) => Store(() =>
    {
        step();
        return 0;
    });

    private static T Store<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreFailure(e);
        }
    }

    /// <summary>The side file could not be written or moved.</summary>
    private sealed class StoreFailure(Exception inner) : Exception(inner.Message, inner);

    /// <summary>Measures the body over windows of the build setting's length; a window under the minimum rate is a stall.</summary>
    private sealed class RateGuard
    {
        private readonly double _window = BuildSettings.Current.TransferMinRateSeconds;
        private readonly double _minimum = BuildSettings.Current.TransferMinBytesPerSecond;
        private double _start = Now;
        private long _startBytes;

        public RateGuard(long bytes = 0) => _startBytes = bytes;

        private static double Now => Time.realtimeSinceStartupAsDouble;

        public bool TooSlow(long bytes)
        {
            double elapsed = Now - _start;
            if (elapsed < _window) return false;
            bool slow = (bytes - _startBytes) / elapsed < _minimum;
            _start = Now;
            _startBytes = bytes;
            return slow;
        }
    }
}
