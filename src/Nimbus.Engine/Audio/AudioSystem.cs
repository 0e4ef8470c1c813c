namespace Nimbus.Engine;

/// <summary>Where the mixed sound goes: the window's audio device, or nowhere when the machine has none.</summary>
public interface IAudioOutput
{
    /// <summary>Frames per second the output plays.</summary>
    int sampleRate { get; }

    /// <summary>Takes the next block of interleaved stereo samples in [-1, 1].</summary>
    void Submit(ReadOnlySpan<float> stereo);
}

/// <summary>
/// The audio of the running engine: the enabled sources and listeners, and the software mixer that turns each
/// frame's time into that many stereo frames at the output's rate (48 kHz without a device), mixed the same way
/// whether a device plays them or not. The mixed level is kept for whoever asks (<see cref="AudioListener.GetOutputLevel"/>).
/// </summary>
internal sealed class AudioSystem
{
    internal const int SilentRate = 48000;
    /// <summary>The most frames mixed in one frame (a quarter of a second at 48 kHz): a long stall skips, it does not pile up.</summary>
    internal const int MaxFramesPerStep = 12000;

    internal readonly SlotList<AudioSource> sources = new();
    internal readonly List<AudioListener> listeners = new();
    internal IAudioOutput? output;
    internal float masterVolume = 1;
    internal bool paused;
    internal float level;
    private double _carry;
    private float[] _block = new float[2048];

    internal int sampleRate => output?.sampleRate ?? SilentRate;

    internal void Step(float unscaledDeltaTime)
    {
        if (paused || unscaledDeltaTime <= 0) return;
        double due = _carry + unscaledDeltaTime * (double)sampleRate;
        int frames = (int)due;
        _carry = due - frames;
        frames = Math.Min(frames, MaxFramesPerStep);
        if (frames == 0) return;
        if (_block.Length < frames * 2) _block = new float[frames * 2];
        var block = _block.AsSpan(0, frames * 2);
        block.Clear();
        var listener = listeners.Count > 0 && listeners[0].isActiveAndEnabled ? listeners[0].transform.position : (System.Numerics.Vector3?)null;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            float gain = s.Gain(listener) * masterVolume;
            s.MixInto(block, sampleRate, gain);
        }
        double sum = 0;
        foreach (ref var v in block)
        {
            v = Math.Clamp(v, -1f, 1f);
            sum += v * v;
        }
        level = (float)Math.Sqrt(sum / block.Length);
        output?.Submit(block);
    }
}
