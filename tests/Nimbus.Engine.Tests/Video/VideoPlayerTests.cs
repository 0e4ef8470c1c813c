using System.Diagnostics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Video;
using Nimbus.Formats.Limits;

namespace Nimbus.Engine.Tests.Video;

/// <summary>
/// The video player against a real child process: a small shell program stands in for the decoder and writes
/// raw 2 × 2 RGBA frames (red, green, blue) the way the decoder does; with ffmpeg installed, a generated clip
/// plays through it. The clock is the host's; the tests only wait (in wall time) for the decoder's thread.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the stand-in decoder is a shell program
[Collection("Engine")]
public sealed class VideoPlayerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("video").FullName;
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private const string Red = @"\377\000\000\377", Green = @"\000\377\000\377", Blue = @"\000\000\377\377";

    /// <summary>
    /// The stand-in decoder, written once per test run: it runs the body file found beside the clip it is given
    /// (its process id goes to "pid" there). Only this launcher is executed, never a freshly written file, so a
    /// child forked by another test at that moment cannot make the start fail with "text file busy".
    /// </summary>
    private static readonly Lazy<string> Launcher = new(() =>
    {
        // beside the test assembly, so the run leaves nothing in the temporary folder
        string path = Path.Combine(AppContext.BaseDirectory, "video-decoder.sh");
        File.WriteAllText(path, """
            #!/bin/sh
            while [ $# -gt 0 ]; do
              if [ "$1" = "-i" ]; then dir=$(dirname "$2"); fi
              shift
            done
            [ -n "$dir" ] || exit 0
            echo $$ > "$dir/pid"
            . "$dir/decoder-body.sh"

            """);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // the first start may still meet the write (a child forked elsewhere holding it); try until it runs
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var probe = Process.Start(path)!;
                probe.WaitForExit();
                return path;
            }
            catch (System.ComponentModel.Win32Exception) when (attempt < 50) { Thread.Sleep(20); }
        }
    });

    /// <summary>A decoder program that runs <paramref name="body"/> (its process id goes to "pid").</summary>
    private string Program(string body)
    {
        File.WriteAllText(Path.Combine(_dir, "decoder-body.sh"), body + "\n");
        return Launcher.Value;
    }

    private static string Frames(params string[] colours) =>
        string.Join("\n", colours.Select(c => $"printf '{c}{c}{c}{c}'"));

    private VideoPlayer Player(string program, bool looping = false, int size = 2)
    {
        _host = new HeadlessHost(new EngineOptions { VideoDecoderProgram = program, LogToConsole = false });
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.clip = new VideoClip(Path.Combine(_dir, "clip.mp4"), size, size, frameRate: 10);
        player.isLooping = looping;
        player.renderMode = VideoRenderMode.APIOnly;
        return player;
    }

    /// <summary>Runs frames with the clock held until the player shows <paramref name="frame"/>.</summary>
    private void WaitForFrame(VideoPlayer player, long frame) =>
        Assert.True(_host!.RunUntil(() => player.frame == frame, Patience, secondsPerFrame: 0), $"frame {frame} never came (at {player.frame})");

    private static Color32 Pixel(VideoPlayer player) => ((Texture2D)player.texture!).GetPixel32(0, 0);

    [Fact]
    public void Frames_reach_the_texture_as_the_clock_reaches_them_and_the_end_is_reported()
    {
        var player = Player(Program(Frames(Red, Green, Blue)));
        player.sendFrameReadyEvents = true;
        var ready = new List<long>();
        int ends = 0;
        player.frameReady += (_, f) => ready.Add(f);
        player.loopPointReached += _ => ends++;

        player.Play();
        WaitForFrame(player, 0);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(player));

        _host!.Step(0.05); // half a frame: still the first
        Assert.Equal(0, player.frame);
        _host.Step(0.05);
        WaitForFrame(player, 1);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(player));
        _host.Step(0.1);
        WaitForFrame(player, 2);
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(player));

        Assert.True(_host.RunUntil(() => !player.isPlaying, Patience, secondsPerFrame: 0.1));
        Assert.Equal(new long[] { 0, 1, 2 }, ready);
        Assert.Equal(1, ends);
        Assert.Equal(3ul, player.frameCount);
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(player)); // the last frame stays

        player.Play(); // and plays again from the start
        WaitForFrame(player, 0);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(player));
    }

    [Fact]
    public void A_looping_clip_starts_over_and_reports_each_loop_point()
    {
        var player = Player(Program(Frames(Red, Green)), looping: true);
        int loops = 0;
        player.loopPointReached += _ => loops++;
        player.Play();
        WaitForFrame(player, 0);
        _host!.Step(0.1);
        WaitForFrame(player, 1);
        _host.Step(0.1);
        WaitForFrame(player, 0);

        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(player));
        Assert.Equal(1, loops);
        Assert.True(player.isPlaying);
        Assert.Equal(2ul, player.frameCount);
    }

    [Fact]
    public void A_paused_player_holds_its_frame_while_the_clock_runs()
    {
        var player = Player(Program(Frames(Red, Green, Blue)));
        player.Play();
        WaitForFrame(player, 0);
        player.Pause();
        _host!.RunFrames(10, 0.1);
        Assert.Equal(0, player.frame);
        Assert.True(player.isPaused);
        player.Play();
        _host.Step(0.1);
        WaitForFrame(player, 1);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "not found: install the Debian package ffmpeg" },
        { "failing", "exit code 1): clip.mp4: No such file or directory" },
        { "too large", "over the limit of 16 pixels" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_reaches_the_error_handler_and_the_log_and_stops_the_player(string failure, string expected)
    {
        string program = failure switch
        {
            "missing" => Path.Combine(_dir, "no-such-decoder"),
            _ => Program("echo 'clip.mp4: No such file or directory' >&2\nexit 1"),
        };
        var player = Player(program, size: failure == "too large" ? 8 : 2);
        Application.inputLimits = new InputLimits { ImagePixels = 16 };
        var errors = new List<string>();
        var logged = new List<string>();
        player.errorReceived += (_, m) => errors.Add(m);
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) logged.Add(m); };

        player.Play();
        Assert.True(_host!.RunUntil(() => errors.Count > 0, Patience, secondsPerFrame: 0), "no error came; the log: " + string.Join(" | ", logged));

        Assert.True(errors.Count == 1 && errors[0].Contains(expected), "the errors: " + string.Join(" | ", errors));
        Assert.Contains(logged, line => line.Contains(errors[0]));
        Assert.False(player.isPlaying);
        Assert.False(player.isPrepared);
    }

    public static TheoryData<string> Endings => new() { "stop", "destroy", "host dispose" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_the_player_ends_the_decoder_process(string ending)
    {
        var player = Player(Program($"while true; do {Frames(Red)}; done"));
        player.Play();
        WaitForFrame(player, 0);
        int pid = int.Parse(File.ReadAllText(Path.Combine(_dir, "pid")).Trim());
        using var decoder = Process.GetProcessById(pid);

        switch (ending)
        {
            case "stop": player.Stop(); break;
            case "destroy": Object.DestroyImmediate(player.gameObject); break;
            default: _host!.Dispose(); _host = null; break;
        }

        Assert.True(decoder.WaitForExit(Patience));
        if (ending == "stop") Assert.False(player.isPrepared);
    }

    [Fact]
    public void With_ffmpeg_installed_a_generated_clip_plays_into_a_render_texture()
    {
        if (!OnPath("ffmpeg")) return; // the decoder is not installed here: the stand-in tests cover the player
        string clip = Path.Combine(_dir, "test.mp4");
        using (var make = Process.Start("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", "testsrc=duration=1:size=64x48:rate=10", clip]))
            Assert.True(make.WaitForExit(Patience) && make.ExitCode == 0);
        _host = new HeadlessHost();
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.clip = new VideoClip(clip, frameRate: 10); // its size comes from the target texture
        player.targetTexture = new RenderTexture(64, 48, 0);
        player.Play();
        WaitForFrame(player, 0);
        Assert.Equal(64u, player.width);
        Assert.NotEqual(default, ((Texture2D)player.texture!).GetPixel32(5, 40));
        Assert.True(_host.RunUntil(() => !player.isPlaying, Patience, secondsPerFrame: 0.1));
        Assert.Equal(10ul, player.frameCount);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));
}
