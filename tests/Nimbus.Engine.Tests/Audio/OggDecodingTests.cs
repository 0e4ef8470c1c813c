using System.Diagnostics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Tests.Audio;

/// <summary>
/// A real OGG Vorbis file, encoded at test time by oggenc (Debian package vorbis-tools, which ./test installs) from a
/// WAV of a known tone, decoded by the engine and played through the silent mixer.
/// </summary>
[Collection("Engine")]
public sealed class OggDecodingTests : EngineTest
{
    private const int Rate = 44100, Frames = 66150; // 1.5 s
    private const double Tone = 440, Amplitude = 0.5;

    private readonly string _dir = Directory.CreateTempSubdirectory("nimbus-ogg-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>The tone encoded as OGG with <paramref name="channels"/> channels: on the first, any second one silent.</summary>
    private byte[] EncodedTone(int channels)
    {
        var samples = new short[Frames * channels];
        for (int i = 0; i < Frames; i++)
        {
            short v = (short)Math.Round(Amplitude * short.MaxValue * Math.Sin(2 * Math.PI * Tone * i / Rate));
            for (int c = 0; c < channels; c++) samples[i * channels + c] = c == 0 ? v : (short)0;
        }
        string wav = Path.Combine(_dir, $"tone{channels}.wav"), ogg = Path.Combine(_dir, $"tone{channels}.ogg");
        File.WriteAllBytes(wav, WaveFile.Pcm16(samples, channels, Rate));
        var oggenc = OggEncoder();
        var run = Process.Start(new ProcessStartInfo(oggenc, ["-Q", "-q", "6", "-o", ogg, wav]) { RedirectStandardError = true })!;
        string errors = run.StandardError.ReadToEnd();
        Assert.True(run.WaitForExit(60_000), "oggenc did not finish within a minute");
        Assert.True(run.ExitCode == 0, $"oggenc failed ({run.ExitCode}): {errors}");
        return File.ReadAllBytes(ogg);
    }

    /// <summary>oggenc on the PATH; without it the test fails saying what to install, and is skipped only where no package manager can install it.</summary>
    private static string OggEncoder()
    {
        string? found = Which("oggenc");
        if (found is not null) return found;
        Skip.If(Which("apt-get") is null, "oggenc (vorbis-tools) is missing and this machine has no apt-get to install it");
        Assert.Fail("oggenc is missing: install the Debian package vorbis-tools (./test installs scripts/apt-packages.txt)");
        return "";
    }

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_encoded_tone_decodes_with_its_length_channels_rate_pitch_and_level(int channels)
    {
        var clip = new AudioClip("tone", EncodedTone(channels));
        Assert.Equal((channels, Rate, Frames), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(1.5f, clip.length, 3);

        var pcm = new float[Frames * channels];
        Assert.True(clip.GetData(pcm, 0));
        // the middle second, away from the encoder's edges: rising zero crossings count the cycles, the RMS the level
        int from = Rate / 4, to = from + Rate;
        int rising = 0;
        double sum = 0, other = 0;
        for (int i = from; i < to; i++)
        {
            float a = pcm[(i - 1) * channels], b = pcm[i * channels];
            if (a < 0 && b >= 0) rising++;
            sum += b * b;
            if (channels == 2) other = Math.Max(other, Math.Abs(pcm[i * 2 + 1]));
        }
        Assert.InRange(rising, Tone - 2, Tone + 2);
        Assert.InRange(Math.Sqrt(sum / Rate), Amplitude / Math.Sqrt(2) * 0.95, Amplitude / Math.Sqrt(2) * 1.05);
        Assert.True(other < 0.02, $"the silent right channel stays silent (peak {other})");
    }

    [SkippableFact]
    public void An_ogg_clip_plays_through_the_mixer_at_its_level()
    {
        var clip = new AudioClip("tone", EncodedTone(1));
        new GameObject("ear").AddComponent<AudioListener>();
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        Host.Step(0.25);
        Host.Step(0.25);
        // a mono clip goes to both channels at its own level
        Assert.InRange(AudioListener.GetOutputLevel(), 0.33f, 0.38f);
        Assert.Equal(0.5f, source.time, 2);
    }
}
