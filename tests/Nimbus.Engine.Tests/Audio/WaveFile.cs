namespace Nimbus.Engine.Tests.Audio;

/// <summary>Writes RIFF/WAVE files of 16-bit samples for the audio tests.</summary>
internal static class WaveFile
{
    /// <summary>A file of interleaved 16-bit <paramref name="samples"/>.</summary>
    public static byte[] Pcm16(short[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (short s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
