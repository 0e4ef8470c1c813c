namespace Nimbus.Formats.Limits;

/// <summary>
/// The client's bounds on what comes from outside (game server, CDN, directory, files, scripts), each with
/// its default. A build overrides any of them in the "limits" object of its settings file, by the names in
/// <see cref="Names"/>; docs/security.md lists them.
/// </summary>
public sealed record InputLimits
{
    private const long MiB = 1024 * 1024;

    /// <summary>Inflated size of one compressed game-server command body, over TCP or WebSocket ("inflated_body").</summary>
    public long InflatedBody { get; init; } = 4 * MiB;

    /// <summary>Bytes of received game-server messages waiting for the main thread ("receive_queue_bytes").</summary>
    public long ReceiveQueueBytes { get; init; } = 32 * MiB;

    /// <summary>Received game-server messages waiting for the main thread ("receive_queue_messages").</summary>
    public long ReceiveQueueMessages { get; init; } = 20000;

    /// <summary>One WebSocket message as it arrives ("ws_message").</summary>
    public long WsMessage { get; init; } = 4 * MiB;

    /// <summary>An HTTP answer held in memory: the release manifest ("http_manifest").</summary>
    public long HttpManifest { get; init; } = 8 * MiB;

    /// <summary>An HTTP answer held in memory: the server directory ("http_directory").</summary>
    public long HttpDirectory { get; init; } = 1 * MiB;

    /// <summary>An HTTP answer held in memory: a command answer or any other text ("http_command").</summary>
    public long HttpCommand { get; init; } = 4 * MiB;

    /// <summary>An HTTP answer held in memory: an asset bundle ("http_bundle").</summary>
    public long HttpBundle { get; init; } = 128 * MiB;

    /// <summary>Pixels of one decoded picture ("image_pixels"): 4096 × 4096.</summary>
    public long ImagePixels { get; init; } = 4096 * 4096;

    /// <summary>Inflated size of one archive entry ("archive_entry").</summary>
    public long ArchiveEntry { get; init; } = 64 * MiB;

    /// <summary>Characters of one log line, and of an input or message quoted in one ("log_line").</summary>
    public long LogLine { get; init; } = 8 * 1024;

    /// <summary>Characters written to the log file in one run ("log_file"); later lines still reach the console and the log events.</summary>
    public long LogFile { get; init; } = 64 * MiB;

    /// <summary>Bytes of one file a script reads or writes through the file helpers ("script_file").</summary>
    public long ScriptFile { get; init; } = 64 * MiB;

    /// <summary>Distinct functions the script profiler keeps figures for; the rest are counted together ("script_profile_functions").</summary>
    public long ScriptProfileFunctions { get; init; } = 4096;

    /// <summary>Vertices of one mesh asset ("mesh_vertices").</summary>
    public long MeshVertices { get; init; } = 1 << 20;

    /// <summary>Items of any one kind (bones, slots, keys, vertices…) in one stored skeleton ("skeleton_items").</summary>
    public long SkeletonItems { get; init; } = 1 << 20;

    /// <summary>Sample frames of one decoded sound ("sound_frames"): ten minutes at 48 kHz.</summary>
    public long SoundFrames { get; init; } = 48000 * 600;

    /// <summary>Tracks of one timeline asset ("timeline_tracks").</summary>
    public long TimelineTracks { get; init; } = 256;

    /// <summary>Clips of one timeline track ("timeline_clips").</summary>
    public long TimelineClips { get; init; } = 4096;

    /// <summary>Effects of one post-processing profile ("postprocess_effects").</summary>
    public long PostProcessEffects { get; init; } = 64;

    /// <summary>A bound as a count for sizes held in an int.</summary>
    public static int Count(long bound) => (int)Math.Clamp(bound, 0, int.MaxValue);

    /// <summary>The bounds by their names in the settings file, with how each is read into a copy.</summary>
    public static IReadOnlyList<(string Name, Func<InputLimits, long> Get, Func<InputLimits, long, InputLimits> With)> Names { get; } =
    [
        ("inflated_body", l => l.InflatedBody, (l, v) => l with { InflatedBody = v }),
        ("receive_queue_bytes", l => l.ReceiveQueueBytes, (l, v) => l with { ReceiveQueueBytes = v }),
        ("receive_queue_messages", l => l.ReceiveQueueMessages, (l, v) => l with { ReceiveQueueMessages = v }),
        ("ws_message", l => l.WsMessage, (l, v) => l with { WsMessage = v }),
        ("http_manifest", l => l.HttpManifest, (l, v) => l with { HttpManifest = v }),
        ("http_directory", l => l.HttpDirectory, (l, v) => l with { HttpDirectory = v }),
        ("http_command", l => l.HttpCommand, (l, v) => l with { HttpCommand = v }),
        ("http_bundle", l => l.HttpBundle, (l, v) => l with { HttpBundle = v }),
        ("image_pixels", l => l.ImagePixels, (l, v) => l with { ImagePixels = v }),
        ("archive_entry", l => l.ArchiveEntry, (l, v) => l with { ArchiveEntry = v }),
        ("log_line", l => l.LogLine, (l, v) => l with { LogLine = v }),
        ("log_file", l => l.LogFile, (l, v) => l with { LogFile = v }),
        ("script_file", l => l.ScriptFile, (l, v) => l with { ScriptFile = v }),
        ("script_profile_functions", l => l.ScriptProfileFunctions, (l, v) => l with { ScriptProfileFunctions = v }),
        ("mesh_vertices", l => l.MeshVertices, (l, v) => l with { MeshVertices = v }),
        ("skeleton_items", l => l.SkeletonItems, (l, v) => l with { SkeletonItems = v }),
        ("sound_frames", l => l.SoundFrames, (l, v) => l with { SoundFrames = v }),
        ("timeline_tracks", l => l.TimelineTracks, (l, v) => l with { TimelineTracks = v }),
        ("timeline_clips", l => l.TimelineClips, (l, v) => l with { TimelineClips = v }),
        ("postprocess_effects", l => l.PostProcessEffects, (l, v) => l with { PostProcessEffects = v }),
    ];

    /// <summary>The defaults with every bound that <paramref name="lookup"/> gives (by name) put in; a value below 1 is ignored.</summary>
    public static InputLimits Read(Func<string, long?> lookup)
    {
        var limits = new InputLimits();
        foreach (var (name, _, with) in Names)
            if (lookup(name) is long value and > 0)
                limits = with(limits, value);
        return limits;
    }

    /// <summary>
    /// <paramref name="text"/> cut to <see cref="LogLine"/> characters for a log line or a message, with its
    /// full length noted; shorter text as it stands.
    /// </summary>
    public string Cut(string text) => CutTo(text, LogLine);

    /// <summary>
    /// UTF-8 <paramref name="text"/> as a string of at most <see cref="LogLine"/> characters, with its full size
    /// in bytes noted when cut; only the part kept is decoded.
    /// </summary>
    public string Cut(ReadOnlySpan<byte> text)
    {
        int keep = (int)Math.Clamp(LogLine, 0, int.MaxValue / 4);
        if (text.Length <= keep)
            return System.Text.Encoding.UTF8.GetString(text);
        string head = System.Text.Encoding.UTF8.GetString(text[..Math.Min(text.Length, keep * 4)]);
        return string.Concat(head.AsSpan(0, Math.Min(head.Length, keep)), $"… ({text.Length} bytes in all)");
    }

    /// <summary>An input quoted inside a log line: cut to a quarter of <see cref="LogLine"/>, so a line can quote two.</summary>
    public string Quote(string text) => CutTo(text, LogLine / 4);

    private static string CutTo(string text, long limit)
    {
        int keep = (int)Math.Clamp(limit, 0, int.MaxValue);
        return text.Length <= keep ? text : string.Concat(text.AsSpan(0, keep), $"… ({text.Length} characters in all)");
    }
}
