namespace Nimbus.Engine.Assets;

/// <summary>
/// A sound file as an asset. The bytes are the file as built (WAV, OGG, MP3); for WAV files
/// the channel count, sample rate and length are read from the header.
/// </summary>
public sealed class AudioClip : Object
{
    public AudioClip(string clipName, byte[] data)
    {
        name = clipName;
        this.data = data;
        (channels, frequency, samples) = WaveHeader.Read(data);
    }

    public byte[] data { get; }
    public int channels { get; }
    public int frequency { get; }
    public int samples { get; }
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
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
}
