using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
}

/// <summary>The ear of the scene: 3D sources are attenuated by their distance to the first enabled listener.</summary>
public sealed class AudioListener : MonoBehaviour
{
    public override void OnEnable() => EngineSystems.audio.listeners.Add(this);
    public override void OnDisable() => EngineSystems.audio.listeners.Remove(this);

    /// <summary>The overall volume, 0 to 1.</summary>
    public static float volume { get => EngineSystems.audio.masterVolume; set => EngineSystems.audio.masterVolume = Mathf.Clamp01(value); }

    /// <summary>Pauses every source (and the mixing of their samples) while true.</summary>
    public static bool pause { get => EngineSystems.audio.paused; set => EngineSystems.audio.paused = value; }

    /// <summary>Root mean square of the last mixed block (both channels), 0 to 1.</summary>
    public static float GetOutputLevel() => EngineSystems.audio.level;
}

/// <summary>
/// Plays a clip through the mixer: volume, pitch, loop, a mixer group, and 2D or 3D (attenuated by the distance to
/// the listener between <see cref="minDistance"/> and <see cref="maxDistance"/>), or any blend of both.
/// </summary>
public sealed class AudioSource : MonoBehaviour, ISerializedComponent, ISlotted
{
    private static readonly FieldTable<AudioSource> Stored = new FieldTable<AudioSource>()
        .Object<AudioClip>("clip", a => a.clip, (a, v) => a.clip = v)
        .Float("volume", a => a.volume, (a, v) => a.volume = v)
        .Float("pitch", a => a.pitch, (a, v) => a.pitch = v)
        .Bool("loop", a => a.loop, (a, v) => a.loop = v)
        .Bool("mute", a => a.mute, (a, v) => a.mute = v)
        .Bool("playOnAwake", a => a.playOnAwake, (a, v) => a.playOnAwake = v)
        .Float("spatialBlend", a => a.spatialBlend, (a, v) => a.spatialBlend = v)
        .Float("minDistance", a => a.minDistance, (a, v) => a.minDistance = v)
        .Float("maxDistance", a => a.maxDistance, (a, v) => a.maxDistance = v)
        .Enum("rolloffMode", a => a.rolloffMode, (a, v) => a.rolloffMode = v);

    public FieldTable storedFields => Stored;

    int ISlotted.slot { get; set; } = -1;

    private float _volume = 1, _spatialBlend, _pitch = 1;
    private double _position;
    private bool _paused;
    private readonly List<(AudioClip clip, float volume, double position)> _oneShots = new();

    public AudioClip? clip { get; set; }
    public float volume { get => _volume; set => _volume = Mathf.Clamp01(value); }
    /// <summary>Playback rate: 2 plays an octave higher and twice as fast.</summary>
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 3f); }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    /// <summary>0 plays the same everywhere, 1 is attenuated by distance.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Mathf.Clamp01(value); }
    public float minDistance { get; set; } = 1;
    public float maxDistance { get; set; } = 500;
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => clip is { frequency: > 0 } c ? (float)(_position / c.frequency) : 0;
        set { if (clip is { frequency: > 0 } c) _position = Math.Clamp(value, 0, c.length) * c.frequency; }
    }

    public int timeSamples { get => (int)_position; set => _position = Math.Max(0, value); }

    public override void OnEnable()
    {
        EngineSystems.audio.sources.Add(this);
        if (playOnAwake && clip is not null) Play();
    }

    public override void OnDisable()
    {
        EngineSystems.audio.sources.Remove(this);
        Stop();
    }

    public void Play()
    {
        _position = 0;
        _paused = false;
        isPlaying = clip is not null;
    }

    public void Stop()
    {
        isPlaying = false;
        _paused = false;
        _position = 0;
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        isPlaying = true;
    }

    /// <summary>Plays a clip once over whatever the source plays, at a share of its volume.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1)
    {
        if (shot is not null) _oneShots.Add((shot, volumeScale, 0));
    }

    /// <summary>Gain for a listener at <paramref name="listener"/> (null: none, 2D only).</summary>
    internal float Gain(Vector3? listener)
    {
        if (mute) return 0;
        float g = _volume * (outputAudioMixerGroup?.gain ?? 1);
        if (_spatialBlend <= 0 || listener is null) return g;
        float d = Vector3.Distance(transform.position, listener.Value);
        float near = Math.Max(0.0001f, minDistance), far = Math.Max(near, maxDistance);
        float at = Math.Clamp(d, near, far);
        float falloff = rolloffMode == AudioRolloffMode.Linear
            ? (far > near ? 1 - (at - near) / (far - near) : 1)
            : near / at;
        return g * (1 - _spatialBlend + _spatialBlend * falloff);
    }

    /// <summary>Adds this source's next frames into <paramref name="stereo"/> (interleaved left/right) at <paramref name="rate"/>.</summary>
    internal void MixInto(Span<float> stereo, int rate, float gain)
    {
        if (isPlaying && clip is not null)
        {
            if (!MixClip(clip, stereo, rate, gain, pitch, loop, ref _position))
            {
                isPlaying = false;
                _position = 0;
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (shot, scale, position) = _oneShots[i];
            if (MixClip(shot, stereo, rate, gain * scale, pitch, false, ref position)) _oneShots[i] = (shot, scale, position);
            else _oneShots.RemoveAt(i);
        }
    }

    /// <summary>Resamples a clip linearly into the block; false once a clip that does not loop has ended.</summary>
    private static bool MixClip(AudioClip c, Span<float> stereo, int rate, float gain, float pitch, bool loop, ref double position)
    {
        var pcm = c.pcm;
        int frames = c.samples, channels = Math.Max(1, c.channels);
        if (frames == 0 || pcm.Length == 0) return false;
        double step = (double)c.frequency / rate * pitch;
        double span = stereo.Length / 2 * step + 2;
        c.Stream((int)position, (int)(position + span));
        if (loop && position + span > frames) c.Stream(0, (int)(position + span - frames) + 1);
        for (int o = 0; o + 1 < stereo.Length; o += 2)
        {
            if (position >= frames)
            {
                if (!loop) return false;
                position %= frames;
            }
            int i0 = (int)position;
            int i1 = i0 + 1 < frames ? i0 + 1 : loop ? 0 : i0;
            float t = (float)(position - i0);
            float l = Lerp(pcm[i0 * channels], pcm[i1 * channels], t);
            float r = channels > 1 ? Lerp(pcm[i0 * channels + 1], pcm[i1 * channels + 1], t) : l;
            stereo[o] += l * gain;
            stereo[o + 1] += r * gain;
            position += step;
        }
        return loop || position < frames;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
