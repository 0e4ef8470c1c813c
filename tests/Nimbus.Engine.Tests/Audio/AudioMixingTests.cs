using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Tests.Audio;

/// <summary>Sources mixed silently (no audio device) on the controllable clock; the tests read the mixed level.</summary>
[Collection("Engine")]
public sealed class AudioMixingTests : EngineTest
{
    private const double Step = 0.125;

    /// <summary>A clip holding one value on both channels for a second at 48 kHz.</summary>
    private static AudioClip Level(float value, float seconds = 1)
    {
        var clip = AudioClip.Create("tone", (int)(48000 * seconds), 2, 48000);
        clip.SetData(Enumerable.Repeat(value, (int)(48000 * seconds) * 2).ToArray(), 0);
        return clip;
    }

    private static AudioSource Source(AudioClip clip, Action<AudioSource>? setup = null)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        setup?.Invoke(s);
        go.SetActive(true);
        return s;
    }

    public static TheoryData<string, float> Levels => new()
    {
        // setup, mixed level of a clip at 0.5
        { "2D at volume 0.5", 0.25f },
        { "group at -20 dB", 0.05f },
        { "3D, logarithmic, 4 units away, from 1", 0.125f },
        { "3D, linear from 0 to 10, 5 units away", 0.25f },
        { "half 3D, logarithmic, 4 units away", 0.15625f },
        { "muted", 0f },
        { "two sources clipped at 1", 1f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Volume_groups_and_distance_set_the_mixed_level(string setup, float level)
    {
        new GameObject("ear").AddComponent<AudioListener>();
        var mixer = new AudioMixer();
        var effects = mixer.AddGroup("Effects");
        mixer.ExposeVolume("EffectsVolume", effects);
        Source(Level(0.5f), s =>
        {
            s.transform.position = new Vector3(0, 0, setup.Contains("4 units") ? 4 : 5);
            switch (setup)
            {
                case "2D at volume 0.5": s.volume = 0.5f; break;
                case "group at -20 dB": s.outputAudioMixerGroup = effects; Assert.True(mixer.SetFloat("EffectsVolume", -20)); break;
                case "3D, logarithmic, 4 units away, from 1": s.spatialBlend = 1; break;
                case "3D, linear from 0 to 10, 5 units away": s.spatialBlend = 1; s.rolloffMode = AudioRolloffMode.Linear; s.minDistance = 0; s.maxDistance = 10; break;
                case "half 3D, logarithmic, 4 units away": s.spatialBlend = 0.5f; s.volume = 0.5f; break;
                case "muted": s.mute = true; break;
            }
        });
        if (setup.StartsWith("two")) Source(Level(0.9f));
        Host.Step(Step);
        Assert.Equal(level, AudioListener.GetOutputLevel(), 3);
    }

    [Fact]
    public void A_clip_ends_unless_it_loops_and_pausing_holds_its_place()
    {
        var once = Source(Level(0.5f, 0.25f));
        var looping = Source(Level(0.5f, 0.25f), s => s.loop = true);
        Host.Step(Step);
        Assert.True(once.isPlaying);
        Host.Step(Step);
        Assert.False(once.isPlaying);
        Host.Step(Step);
        Assert.True(looping.isPlaying);
        Assert.Equal(0.5f, AudioListener.GetOutputLevel(), 3);

        looping.Pause();
        Host.Step(Step);
        Assert.Equal(0f, AudioListener.GetOutputLevel());
        float at = looping.time;
        looping.UnPause();
        Assert.Equal(at, looping.time);
        Assert.True(looping.isPlaying);

        looping.gameObject.SetActive(false);
        Host.Step(Step);
        Assert.Equal(0f, AudioListener.GetOutputLevel());
    }

    [Fact]
    public void A_wave_file_decodes_to_its_samples_and_plays_at_its_own_rate()
    {
        // 16-bit mono at 24 kHz, a quarter of a second at 0.25 of full scale
        var clip = new AudioClip("beep", WaveFile.Pcm16(Enumerable.Repeat((short)8192, 6000).ToArray(), 1, 24000));
        Assert.Equal((1, 24000, 6000), (clip.channels, clip.frequency, clip.samples));
        var first = new float[4];
        clip.GetData(first, 0);
        Assert.All(first, v => Assert.Equal(0.25f, v));

        var s = Source(clip);
        Host.Step(Step);
        Assert.Equal(0.25f, AudioListener.GetOutputLevel(), 3);
        Assert.Equal(0.125f, s.time, 3);
        Host.Step(Step);
        Host.Step(Step);
        Assert.False(s.isPlaying);
    }
}
