using Nimbus.Formats.Limits;

namespace Nimbus.Engine.IO;

/// <summary>Receives the body of a web request as it arrives (on a worker thread) and offers it when done.</summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The whole body, when this handler keeps it in memory.</summary>
    public virtual byte[]? data => null;

    /// <summary>The body as UTF-8 text, when this handler keeps it in memory.</summary>
    public virtual string? text => data is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    public bool isDone { get; internal set; }

    /// <summary>Why this handler could not take the data (disk full, folder gone...), or null.</summary>
    public Exception? failure { get; internal set; }

    /// <summary>Called before the first chunk, with the declared length (-1 when unknown).</summary>
    internal abstract void Begin(long declaredLength);

    internal abstract void Receive(ReadOnlySpan<byte> chunk);

    /// <summary>Called once, with whether the whole body arrived.</summary>
    internal abstract void End(bool complete);

    public virtual void Dispose() { }
}

/// <summary>
/// Collects the body in memory: straight into an array of the declared length when there is one. It holds at
/// most <see cref="maxLength"/> bytes: a longer declared length fails before a byte arrives, and a body that
/// runs past it fails as soon as it does.
/// </summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>A buffer for an answer of the plain kind (<see cref="InputLimits.HttpCommand"/>).</summary>
    public DownloadHandlerBuffer() : this(Application.inputLimits.HttpCommand) { }

    public DownloadHandlerBuffer(long maxLength) => this.maxLength = Math.Min(maxLength, Array.MaxLength);

    public long maxLength { get; }

    private byte[]? sized;
    private int filled;
    private MemoryStream? growing;
    private byte[]? bytes;

    public override byte[]? data => bytes;

    internal override void Begin(long declaredLength)
    {
        CappedRead.CheckDeclared("the answer", maxLength, declaredLength);
        if (declaredLength > 0) sized = new byte[declaredLength];
        else growing = new MemoryStream();
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if ((sized is not null ? filled : growing!.Length) + chunk.Length > maxLength)
            throw new SizeLimitException("the answer", maxLength);
        if (sized is not null && chunk.Length > sized.Length - filled)
        {
            // more than declared: carry on in a growing buffer
            growing = new MemoryStream();
            growing.Write(sized, 0, filled);
            sized = null;
        }
        if (sized is not null)
        {
            chunk.CopyTo(sized.AsSpan(filled));
            filled += chunk.Length;
        }
        else growing!.Write(chunk);
    }

    internal override void End(bool complete)
    {
        bytes = sized is not null ? (filled == sized.Length ? sized : sized.AsSpan(0, filled).ToArray())
            : growing?.ToArray() ?? Array.Empty<byte>();
        sized = null;
        growing = null;
    }

    public override void Dispose()
    {
        sized = null;
        growing = null;
        bytes = null;
    }
}

/// <summary>
/// Streams the body into a file (for large downloads). The file is written under a temporary name and takes its
/// real name only once the whole body arrived; a failed or aborted transfer leaves no partial file behind.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string path;
    private FileStream? stream;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    public string filePath => path;

    private string TempPath => path + ".download";

    internal override void Begin(long declaredLength)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
    }

    internal override void Receive(ReadOnlySpan<byte> chunk) => stream!.Write(chunk);

    internal override void End(bool complete)
    {
        var s = stream;
        stream = null;
        if (s is null) return;
        try
        {
            s.Flush(flushToDisk: complete);
        }
        finally
        {
            s.Dispose();
        }
        if (complete) File.Move(TempPath, path, overwrite: true);
        else File.Delete(TempPath);
    }

    public override void Dispose()
    {
        if (stream is null) return;
        stream.Dispose();
        stream = null;
        try { File.Delete(TempPath); }
        catch (IOException) { }
    }
}

/// <summary>A request body given as bytes, with its content type.</summary>
public sealed class UploadHandlerRaw
{
    public UploadHandlerRaw(byte[] data, string contentType = "application/octet-stream")
    {
        this.data = data ?? Array.Empty<byte>();
        this.contentType = contentType;
    }

    public byte[] data { get; }

    public string contentType { get; set; }
}
