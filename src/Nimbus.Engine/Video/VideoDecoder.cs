using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Nimbus.Engine.Video;

/// <summary>One decoded picture: RGBA rows top-down, and its number counted from the start of the clip.</summary>
internal readonly record struct VideoFrame(byte[] pixels, long index);

/// <summary>
/// Decodes a clip by running the system's decoder program (ffmpeg) as a child process that writes raw RGBA
/// frames of a fixed size and rate to its standard output. A reader thread hands the frames over through a
/// queue of at most <see cref="QueuedFrames"/>; the reader waits while it is full, and so does the decoder.
/// At the end of the clip it starts over when looping. Disposing kills the process and ends the thread.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    internal const int QueuedFrames = 2;

    /// <summary>Characters of the decoder's error output kept for the error message.</summary>
    private const int ErrorTextChars = 2000;

    private readonly string _program;
    private readonly string _source;
    private readonly int _width;
    private readonly int _height;
    private readonly double _frameRate;
    private readonly bool _looping;
    private readonly double _startTime;
    private readonly BlockingCollection<byte[]> _free = new();
    private readonly BlockingCollection<VideoFrame> _ready = new(QueuedFrames);
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _reader;
    private readonly object _processLock = new();
    private Process? _process;
    private readonly System.Text.StringBuilder _errorText = new();
    private long _framesInClip = -1;
    private volatile bool _ended;

    private VideoDecoder(string program, string source, int width, int height, double frameRate, bool looping, double startTime)
    {
        _program = program;
        _source = source;
        _width = width;
        _height = height;
        _frameRate = frameRate;
        _looping = looping;
        _startTime = startTime;
        for (int i = 0; i < QueuedFrames + 1; i++) _free.Add(new byte[width * height * 4]);
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "video decoder" };
    }

    /// <summary>
    /// Starts decoding <paramref name="source"/> at <paramref name="startTime"/> seconds; null with
    /// <paramref name="error"/> when the program cannot be started (not installed, not runnable).
    /// </summary>
    internal static VideoDecoder? Start(string program, string source, int width, int height, double frameRate,
        bool looping, double startTime, out string? error)
    {
        var decoder = new VideoDecoder(program, source, width, height, frameRate, looping, startTime);
        error = decoder.StartProcess(startTime);
        if (error is not null)
        {
            decoder.Dispose();
            return null;
        }
        decoder._reader.Start();
        return decoder;
    }

    /// <summary>Frames of one pass over the clip once the decoder reached its end; -1 until then.</summary>
    internal long framesInClip => Interlocked.Read(ref _framesInClip);

    /// <summary>
    /// Whether the decoder finished (the end of a clip that does not loop, or an error) and its frames are all taken.
    /// Its error is queued before it reads as finished.
    /// </summary>
    internal bool finished => _ended && _ready.Count == 0;

    internal bool TryTake(out VideoFrame frame) => _ready.TryTake(out frame);

    /// <summary>Hands a frame's buffer back for the decoder to fill again.</summary>
    internal void Return(VideoFrame frame) => _free.Add(frame.pixels);

    internal bool TryTakeError(out string message) => _errors.TryDequeue(out message!);

    private string? StartProcess(double startTime)
    {
        var info = new ProcessStartInfo(_program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Each value is its own argument: nothing in the source name reaches a shell or becomes an option.
        foreach (var arg in new[] { "-nostdin", "-v", "error" }) info.ArgumentList.Add(arg);
        if (startTime > 0)
        {
            info.ArgumentList.Add("-ss");
            info.ArgumentList.Add(startTime.ToString("0.###", CultureInfo.InvariantCulture));
        }
        foreach (var arg in new[] { "-i", _source, "-an", "-f", "rawvideo", "-pix_fmt", "rgba",
                     "-vf", $"scale={_width}:{_height}", "-r", _frameRate.ToString("0.###", CultureInfo.InvariantCulture), "pipe:1" })
            info.ArgumentList.Add(arg);
        var process = new Process { StartInfo = info };
        try
        {
            process.ErrorDataReceived += (_, e) => KeepErrorText(e.Data);
            process.Start();
            process.BeginErrorReadLine();
            lock (_processLock)
            {
                if (_stop.IsCancellationRequested)
                {
                    Kill(process);
                    process.Dispose();
                    return "stopped";
                }
                _process = process;
            }
            return null;
        }
        catch (Win32Exception e)
        {
            process.Dispose();
            const int noSuchFile = 2;
            return e.NativeErrorCode == noSuchFile
                ? $"{_program} not found: install the Debian package ffmpeg"
                : $"{_program} could not be started: {e.Message}";
        }
    }

    private void KeepErrorText(string? line)
    {
        if (line is null) return;
        lock (_errorText)
            if (_errorText.Length < ErrorTextChars)
                _errorText.Append(line.AsSpan(0, Math.Min(line.Length, ErrorTextChars - _errorText.Length))).Append(' ');
    }

    private void ReadLoop()
    {
        long index = (long)Math.Floor(_startTime * _frameRate);
        bool fromStart = _startTime <= 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var output = _process!.StandardOutput.BaseStream;
                long readThisPass = 0;
                while (true)
                {
                    var buffer = _free.Take(_stop.Token);
                    int got = output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                    if (got < buffer.Length)
                    {
                        _free.Add(buffer);
                        break;
                    }
                    _ready.Add(new VideoFrame(buffer, index++), _stop.Token);
                    readThisPass++;
                }
                _process.WaitForExit();
                if (_stop.IsCancellationRequested) return;
                if (_process.ExitCode != 0)
                {
                    string text;
                    lock (_errorText) text = _errorText.ToString().Trim();
                    _errors.Enqueue($"video decoder failed on {_source} (exit code {_process.ExitCode}): {text}");
                    return;
                }
                if (fromStart) Interlocked.CompareExchange(ref _framesInClip, readThisPass, -1);
                fromStart = true;
                if (!_looping || readThisPass == 0) return;
                _process.Dispose();
                if (StartProcess(0) is { } error)
                {
                    _errors.Enqueue(error);
                    return;
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested) _errors.Enqueue($"video decoder output lost: {e.Message}");
        }
        finally
        {
            _ended = true;
        }
    }

    /// <summary>Ends the process if it still runs (it may have ended, or been disposed, meanwhile).</summary>
    private static void Kill(Process process)
    {
        try { process.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        Process? process;
        lock (_processLock) process = _process;
        if (process is not null) Kill(process);
        if (_reader.IsAlive) _reader.Join();
        process?.Dispose();
        _stop.Dispose();
    }
}
