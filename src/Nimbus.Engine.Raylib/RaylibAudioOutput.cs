using RL = Raylib_cs.Raylib;

namespace Nimbus.Engine.Raylib;

/// <summary>
/// Plays the engine's mixed sound on raylib's audio device as a stream of 32-bit float stereo: the frames submitted
/// each frame queue up and go to the device one buffer at a time as it asks. Null when the machine has no device.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Rate = 48000, ChunkFrames = 1024;
    /// <summary>At most a quarter of a second waits for the device; older frames are dropped.</summary>
    private const int MaxQueuedFrames = Rate / 4;
    private readonly Raylib_cs.AudioStream _stream;
    private readonly Queue<float> _queued = new();
    private readonly float[] _chunk = new float[ChunkFrames * 2];

    private RaylibAudioOutput(Raylib_cs.AudioStream stream) => _stream = stream;

    public static RaylibAudioOutput? TryOpen()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Debug.Log("no audio device: sound is mixed silently");
            return null;
        }
        RL.SetAudioStreamBufferSizeDefault(ChunkFrames);
        var stream = RL.LoadAudioStream(Rate, 32, 2);
        RL.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    public int sampleRate => Rate;

    public unsafe void Submit(ReadOnlySpan<float> stereo)
    {
        foreach (var v in stereo) _queued.Enqueue(v);
        while (_queued.Count > MaxQueuedFrames * 2) _queued.Dequeue();
        while (_queued.Count >= _chunk.Length && RL.IsAudioStreamProcessed(_stream))
        {
            for (int i = 0; i < _chunk.Length; i++) _chunk[i] = _queued.Dequeue();
            fixed (float* p = _chunk) RL.UpdateAudioStream(_stream, p, ChunkFrames);
        }
    }

    public void Dispose()
    {
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
