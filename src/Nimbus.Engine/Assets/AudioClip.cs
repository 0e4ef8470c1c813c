using Nimbus.Formats.Limits;

namespace Nimbus.Engine.Assets;

/// <summary>
/// A sound as an asset: the file as built (WAV or OGG; the channel count, sample rate and length are read from its
/// header), decoded to interleaved float samples on first play; or samples made in code (<see cref="Create"/>).
/// </summary>
public sealed class AudioClip : Object
{
    /// <summary>The longest sound decoded, in sample frames ("sound_frames"); longer files play silence and log an error.</summary>
    private static int maxDecodedFrames => InputLimits.Count(Application.inputLimits.SoundFrames);

    private float[]? _pcm;

    public AudioClip(string clipName, byte[] data)
    {
        name = clipName;
        this.data = data;
        (channels, frequency, samples) = WaveHeader.Read(data);
        if (channels == 0 && OggReader.IsOgg(data)) (channels, frequency, samples) = OggReader.Info(data);
    }

    private AudioClip(string clipName, int lengthSamples, int channels, int frequency)
    {
        name = clipName;
        data = Array.Empty<byte>();
        this.channels = channels;
        this.frequency = frequency;
        samples = lengthSamples;
        _pcm = new float[lengthSamples * channels];
    }

    /// <summary>Fills <paramref name="data"/> with the next interleaved samples of a clip made in code.</summary>
    public delegate void PCMReaderCallback(float[] data);

    /// <summary>Tells a clip's reader that playback moves to frame <paramref name="position"/>.</summary>
    public delegate void PCMSetPositionCallback(int position);

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false) =>
        Create(name, lengthSamples, channels, frequency, stream, null, null);

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream, PCMReaderCallback? pcmreadercallback) =>
        Create(name, lengthSamples, channels, frequency, stream, pcmreadercallback, null);

    /// <summary>
    /// A clip whose samples come from <paramref name="pcmreadercallback"/>. Unless <paramref name="stream"/> is set the
    /// reader fills the whole clip at once, block by block; a streamed clip asks it for each block when the mixer
    /// first reaches it (on the main thread, in the frame's audio step), and tells <paramref name="pcmsetpositioncallback"/>
    /// where reading starts whenever it does not go on from the last block. At most <see cref="maxDecodedFrames"/> frames.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream,
        PCMReaderCallback? pcmreadercallback, PCMSetPositionCallback? pcmsetpositioncallback)
    {
        int frames = Math.Clamp(lengthSamples, 0, maxDecodedFrames);
        if (frames < lengthSamples) Debug.LogError($"The sound '{name}' is too long to make ({lengthSamples} frames, at most {maxDecodedFrames})");
        var clip = new AudioClip(name, frames, Math.Max(1, channels), Math.Max(1, frequency));
        if (pcmreadercallback is null) return clip;
        clip._reader = new PcmReader(clip._pcm!, clip.channels, pcmreadercallback, pcmsetpositioncallback);
        if (!stream)
        {
            clip._reader.Fill(0, frames);
            clip._reader = null;
        }
        return clip;
    }

    private PcmReader? _reader;

    /// <summary>For a streamed clip: makes sure frames [<paramref name="from"/>, <paramref name="to"/>) are read before they are mixed.</summary>
    internal void Stream(int from, int to) => _reader?.Fill(from, Math.Min(to, samples));

    public byte[] data { get; }
    public int channels { get; }
    public int frequency { get; }
    public int samples { get; }
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> on into <paramref name="into"/>.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        var pcm = this.pcm;
        int start = offsetSamples * channels;
        if (start < 0 || start > pcm.Length) return false;
        int n = Math.Min(into.Length, pcm.Length - start);
        Array.Copy(pcm, start, into, 0, n);
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on.</summary>
    public bool SetData(float[] from, int offsetSamples)
    {
        var pcm = this.pcm;
        int start = offsetSamples * channels;
        if (start < 0 || start > pcm.Length) return false;
        Array.Copy(from, 0, pcm, start, Math.Min(from.Length, pcm.Length - start));
        return true;
    }

    /// <summary>The interleaved samples, decoded once.</summary>
    internal float[] pcm => _pcm ??= Decode();

    private float[] Decode()
    {
        if (samples > maxDecodedFrames)
        {
            Debug.LogError($"The sound '{name}' is too long to play ({samples} frames, at most {maxDecodedFrames})");
            return Array.Empty<float>();
        }
        try
        {
            return OggReader.IsOgg(data) ? OggReader.Decode(data, samples * channels) : WaveHeader.Decode(data, samples * channels);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            Debug.LogError($"The sound '{name}' can't be decoded: {ex.Message}");
            return Array.Empty<float>();
        }
    }
}

/// <summary>
/// The samples of a clip made from a reader, asked for in blocks of at most <see cref="BlockFrames"/> frames.
/// Reading goes on from where it stopped; any other start first tells the position callback.
/// </summary>
internal sealed class PcmReader(float[] pcm, int channels, AudioClip.PCMReaderCallback read, AudioClip.PCMSetPositionCallback? setPosition)
{
    internal const int BlockFrames = 4096;

    private readonly float[] block = new float[BlockFrames * channels];
    private int next = -1;

    public void Fill(int from, int to)
    {
        if (from >= to || (from >= runStart && to <= next)) return;
        if (from < runStart || from > next)
        {
            setPosition?.Invoke(from);
            runStart = from;
            next = from;
        }
        while (next < to)
        {
            int frames = Math.Min(BlockFrames, pcm.Length / channels - next);
            var buffer = frames == BlockFrames ? block : new float[frames * channels];
            Array.Clear(buffer);
            read(buffer);
            Array.Copy(buffer, 0, pcm, next * channels, frames * channels);
            next += frames;
        }
    }

    private int runStart = int.MaxValue;
}

/// <summary>OGG Vorbis files through NVorbis.</summary>
internal static class OggReader
{
    public static bool IsOgg(ReadOnlySpan<byte> file) => file.Length >= 4 && file[..4].SequenceEqual("OggS"u8);

    public static (int channels, int frequency, int samples) Info(byte[] file)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(file, false), true);
            return (reader.Channels, reader.SampleRate, (int)Math.Min(int.MaxValue, reader.TotalSamples));
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or EndOfStreamException)
        {
            return default;
        }
    }

    public static float[] Decode(byte[] file, int count)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(file, false), true);
        var pcm = new float[count];
        int done = 0;
        while (done < count)
        {
            int n = reader.ReadSamples(pcm, done, count - done);
            if (n <= 0) break;
            done += n;
        }
        return pcm;
    }
}

internal static class WaveHeader
{
    /// <summary>Channels, sample rate and sample frames of a RIFF/WAVE file; zeros for anything else.</summary>
    public static (int channels, int frequency, int samples) Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8)) return default;
        int channels = 0, frequency = 0, blockAlign = 0, dataBytes = 0;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            int size = BitConverter.ToInt32(file.Slice(pos + 4, 4));
            if (size < 0) break;
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= file.Length)
            {
                channels = BitConverter.ToUInt16(file.Slice(body + 2, 2));
                frequency = BitConverter.ToInt32(file.Slice(body + 4, 4));
                blockAlign = BitConverter.ToUInt16(file.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8)) dataBytes = Math.Min(size, file.Length - body);
            pos = body + size + (size & 1);
        }
        return (channels, frequency, blockAlign > 0 ? dataBytes / blockAlign : 0);
    }

    /// <summary>The samples of a PCM (8, 16, 24 or 32-bit integer) or 32-bit float WAVE file, interleaved, as floats in [-1, 1].</summary>
    public static float[] Decode(ReadOnlySpan<byte> file, int count)
    {
        var pcm = new float[count];
        int pos = 12, format = 1, bits = 16;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            int size = BitConverter.ToInt32(file.Slice(pos + 4, 4));
            if (size < 0) break;
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= file.Length)
            {
                format = BitConverter.ToUInt16(file.Slice(body, 2));
                bits = BitConverter.ToUInt16(file.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                var d = file.Slice(body, Math.Min(size, file.Length - body));
                int width = bits / 8;
                if (width == 0) throw new InvalidDataException("no sample width");
                int n = Math.Min(count, d.Length / width);
                for (int i = 0; i < n; i++)
                {
                    var b = d.Slice(i * width, width);
                    pcm[i] = (format, bits) switch
                    {
                        (3, 32) => BitConverter.ToSingle(b),
                        (_, 8) => (b[0] - 128) / 128f,
                        (_, 16) => BitConverter.ToInt16(b) / 32768f,
                        (_, 24) => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f,
                        (_, 32) => BitConverter.ToInt32(b) / 2147483648f,
                        _ => throw new InvalidDataException($"{bits}-bit samples of format {format} are not supported"),
                    };
                }
                break;
            }
            pos = body + size + (size & 1);
        }
        return pcm;
    }
}
