using System.Runtime.InteropServices;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Video;

public enum VideoSource { VideoClip, Url }

public enum VideoRenderMode { RenderTexture, MaterialOverride, APIOnly }

/// <summary>
/// Plays a video clip into a texture. The system's decoder program (ffmpeg, <see cref="EngineOptions.VideoDecoderProgram"/>)
/// runs as a child process and hands frames over through a short queue; each frame the newest frame that is
/// due on the game clock goes into <see cref="texture"/>, and from there into the <see cref="targetTexture"/> or
/// the material of <see cref="targetMaterialRenderer"/>. Errors (no decoder installed, a file it cannot read,
/// a frame too large) go to the log and to <see cref="errorReceived"/>, and stop the player.
/// </summary>
public sealed class VideoPlayer : MonoBehaviour, ISerializedComponent
{
    public delegate void EventHandler(VideoPlayer source);
    public delegate void ErrorEventHandler(VideoPlayer source, string message);
    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);
    public delegate void TimeEventHandler(VideoPlayer source, double seconds);

    /// <summary>What one engine run holds for this class: the players decoding.</summary>
    internal sealed class State
    {
        internal readonly List<VideoPlayer> Decoding = new();
    }

    private static State S => EngineRun.Current.videoPlayers;

    private static readonly FieldTable<VideoPlayer> Stored = new FieldTable<VideoPlayer>()
        .Enum("source", p => p.source, (p, v) => p.source = v)
        .Object<VideoClip>("clip", p => p.clip, (p, v) => p.clip = v)
        .String("url", p => p.url, (p, v) => p.url = v)
        .Bool("playOnAwake", p => p.playOnAwake, (p, v) => p.playOnAwake = v)
        .Bool("isLooping", p => p.isLooping, (p, v) => p.isLooping = v)
        .Float("playbackSpeed", p => p.playbackSpeed, (p, v) => p.playbackSpeed = v)
        .Enum("renderMode", p => p.renderMode, (p, v) => p.renderMode = v)
        .Object<RenderTexture>("targetTexture", p => p.targetTexture, (p, v) => p.targetTexture = v)
        .Object<Renderer>("targetMaterialRenderer", p => p.targetMaterialRenderer, (p, v) => p.targetMaterialRenderer = v)
        .String("targetMaterialProperty", p => p.targetMaterialProperty, (p, v) => p.targetMaterialProperty = v)
        .Bool("sendFrameReadyEvents", p => p.sendFrameReadyEvents, (p, v) => p.sendFrameReadyEvents = v);

    public FieldTable storedFields => Stored;

    public VideoSource source { get; set; } = VideoSource.VideoClip;
    public VideoClip? clip { get; set; }
    public string url { get; set; } = "";
    public bool playOnAwake { get; set; } = true;
    public bool isLooping { get; set; }

    /// <summary>How fast the clip plays against game time; below 0 counts as 0.</summary>
    public float playbackSpeed { get => _speed; set => _speed = Math.Max(0, value); }
    private float _speed = 1;

    public VideoRenderMode renderMode { get; set; } = VideoRenderMode.RenderTexture;
    public RenderTexture? targetTexture { get; set; }
    public Renderer? targetMaterialRenderer { get; set; }
    public string targetMaterialProperty { get; set; } = "_MainTex";

    /// <summary>Whether <see cref="frameReady"/> is raised for every frame shown.</summary>
    public bool sendFrameReadyEvents { get; set; }

    public event EventHandler? prepareCompleted;
    public new event EventHandler? started;
    public event EventHandler? loopPointReached;
    public event EventHandler? seekCompleted;
    public event ErrorEventHandler? errorReceived;
    public event FrameReadyEventHandler? frameReady;
    /// <summary>Raised when the decoder fell behind the clock and frames were skipped to catch up, with the time shown.</summary>
    public event TimeEventHandler? clockResyncOccurred;

    private VideoDecoder? _decoder;
    private VideoFrame? _pending;
    private Texture2D? _texture;
    private double _clock;
    private long _shown = -1;
    private bool _playing;
    private bool _paused;
    private bool _atEnd;

    /// <summary>The texture the frames go into; null until the player is prepared.</summary>
    public Texture? texture => _texture;

    public bool isPrepared => _decoder is not null;
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;

    /// <summary>Frames a second the clip plays at.</summary>
    public float frameRate => (float)(clip?.frameRate ?? 30);

    /// <summary>Frames in the clip: the clip's own count, else what the decoder counted at the clip's end; 0 while unknown.</summary>
    public ulong frameCount => clip is { frameCount: > 0 } c ? c.frameCount : _decoder?.framesInClip is > 0 and var n ? (ulong)n : _learntFrames;
    private ulong _learntFrames;

    /// <summary>Seconds of the clip; 0 while the frame count is unknown.</summary>
    public double length => frameCount / (double)frameRate;

    public uint width => (uint)(_texture?.width ?? 0);
    public uint height => (uint)(_texture?.height ?? 0);

    /// <summary>The frame shown, counted within the clip; -1 before the first.</summary>
    public long frame => _shown < 0 || frameCount == 0 ? _shown : _shown % (long)frameCount;

    /// <summary>The playback position in seconds. Setting it while prepared decodes again from there.</summary>
    public double time
    {
        get => length > 0 && isLooping ? _clock % length : _clock;
        set
        {
            _clock = Math.Max(0, value);
            if (_decoder is null) return;
            StopDecoding();
            if (StartDecoding()) seekCompleted?.Invoke(this);
        }
    }

    /// <summary>Starts the decoder so the first frames are ready when <see cref="Play"/> is called.</summary>
    public void Prepare()
    {
        if (_decoder is not null || !StartDecoding()) return;
        prepareCompleted?.Invoke(this);
    }

    public void Play()
    {
        if (_playing && !_paused) return;
        if (_atEnd)
        {
            _atEnd = false;
            _clock = 0;
        }
        if (_decoder is null)
        {
            Prepare();
            if (_decoder is null) return;
        }
        _playing = true;
        _paused = false;
        started?.Invoke(this);
    }

    public void Pause()
    {
        if (_decoder is null) Prepare();
        if (_decoder is not null) _paused = true;
    }

    /// <summary>Stops playing and decoding; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopDecoding();
        _playing = false;
        _paused = false;
        _clock = 0;
        _shown = -1;
        _atEnd = false;
    }

    /// <summary>Plays the clip when <see cref="playOnAwake"/> and a clip or address is set.</summary>
    public override void Start()
    {
        if (playOnAwake && !_playing && sourcePath.Length > 0) Play();
    }

    private string sourcePath => source == VideoSource.Url ? url : clip?.originalPath ?? "";

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    private bool StartDecoding()
    {
        string path = sourcePath;
        if (path.Length == 0) return Fail("the video player has no clip to play");
        var (w, h) = FrameSize();
        if (w <= 0 || h <= 0) return Fail($"the size of {path} is unknown: give the clip a size or the player a target texture");
        long limit = Application.inputLimits.ImagePixels;
        if ((long)w * h > limit) return Fail($"video frames of {w} × {h} pixels refused: over the limit of {limit} pixels");
        if (_texture is null || _texture.width != w || _texture.height != h)
        {
            if (_texture is not null) DestroyImmediate(_texture);
            _texture = new Texture2D(w, h) { name = "video " + Path.GetFileName(path) };
        }
        _decoder = VideoDecoder.Start(Application.videoDecoderProgram, path, w, h, frameRate, isLooping, _clock, out var error);
        if (_decoder is null) return Fail(error!);
        if (renderMode == VideoRenderMode.MaterialOverride && targetMaterialRenderer?.material is { } m)
            m.SetTexture(targetMaterialProperty, _texture);
        S.Decoding.Add(this);
        return true;
    }

    private (int w, int h) FrameSize()
    {
        if (clip is { width: > 0, height: > 0 } c) return (c.width, c.height);
        return renderMode switch
        {
            VideoRenderMode.RenderTexture when IsAlive(targetTexture) => (targetTexture!.width, targetTexture.height),
            VideoRenderMode.MaterialOverride when targetMaterialRenderer?.sharedMaterial?.GetTexture(targetMaterialProperty) is { } t
                => (t.width, t.height),
            _ => (0, 0),
        };
    }

    private bool Fail(string message)
    {
        Debug.LogError(message, this);
        Stop();
        errorReceived?.Invoke(this, message);
        return false;
    }

    private void StopDecoding()
    {
        if (_decoder is null) return;
        if (_decoder.framesInClip > 0) _learntFrames = (ulong)_decoder.framesInClip;
        S.Decoding.Remove(this);
        _decoder.Dispose();
        _decoder = null;
        _pending = null;
    }

    /// <summary>Moves every playing player's clock and shows the newest frame that is due.</summary>
    internal static void AdvanceAll(float deltaTime)
    {
        var decoding = S.Decoding;
        for (int i = decoding.Count - 1; i >= 0; i--)
            if (i < decoding.Count) decoding[i].Advance(deltaTime);
    }

    /// <summary>Ends every decoder of the run (its processes and threads).</summary>
    internal static void StopAll()
    {
        foreach (var p in S.Decoding.ToArray()) p.StopDecoding();
    }

    private void Advance(float deltaTime)
    {
        var decoder = _decoder!;
        if (FailOnError(decoder)) return;
        if (!isPlaying) return;
        _clock += deltaTime * playbackSpeed;
        long due = (long)Math.Floor(_clock * frameRate + 1e-6);
        VideoFrame? newest = null;
        int skipped = -1;
        while (true)
        {
            if (_pending is null)
            {
                if (!decoder.TryTake(out var f)) break;
                _pending = f;
            }
            if (_pending.Value.index > due) break;
            if (newest is { } older) decoder.Return(older);
            newest = _pending;
            _pending = null;
            skipped++;
        }
        if (newest is { } shown) Show(decoder, shown, skipped);
        // the decoder queues its error before it ends: an error that came after the first look is seen here
        if (decoder.finished && _pending is null && !FailOnError(decoder)) Finish();
    }

    /// <summary>Fails the player with the decoder's error, if it reported one.</summary>
    private bool FailOnError(VideoDecoder decoder)
    {
        if (!decoder.TryTakeError(out var message)) return false;
        Fail(message);
        return true;
    }

    private void Show(VideoDecoder decoder, VideoFrame shown, int skipped)
    {
        long clipFrames = (long)frameCount;
        bool wrapped = clipFrames > 0 && _shown >= 0 && shown.index / clipFrames > _shown / clipFrames;
        Upload(shown.pixels);
        decoder.Return(shown);
        _shown = shown.index;
        if (renderMode == VideoRenderMode.RenderTexture && IsAlive(targetTexture)) Graphics.Blit(_texture!, targetTexture);
        if (wrapped) loopPointReached?.Invoke(this);
        if (skipped > 0) clockResyncOccurred?.Invoke(this, time);
        if (sendFrameReadyEvents) frameReady?.Invoke(this, frame);
    }

    /// <summary>Copies a frame (rows top-down) into the texture (rows bottom-up).</summary>
    private void Upload(byte[] rgba)
    {
        var tex = _texture!;
        int w = tex.width, h = tex.height;
        var src = MemoryMarshal.Cast<byte, Color32>(rgba.AsSpan());
        var dst = tex.pixels.AsSpan();
        for (int y = 0; y < h; y++)
            src.Slice((h - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
        tex.Apply();
    }

    /// <summary>The end of a clip that does not loop: the last frame stays shown, the next play starts over.</summary>
    private void Finish()
    {
        StopDecoding();
        _playing = false;
        _paused = false;
        _atEnd = true;
        loopPointReached?.Invoke(this);
    }
}
