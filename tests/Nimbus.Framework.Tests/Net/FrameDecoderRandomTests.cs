using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;
using static Nimbus.Framework.Tests.Net.FrameStreams;

namespace Nimbus.Framework.Tests.Net;

/// <summary>The decoder meets whatever the network sends: random bytes, and valid streams split anywhere.</summary>
public class FrameDecoderRandomTests
{
    private static IEnumerable<int> Splits(Random random, int length)
    {
        int at = 0;
        while (at < length)
        {
            // mostly small pieces, sometimes single bytes, sometimes large reads
            int piece = random.Next(4) switch { 0 => 1, 1 => random.Next(1, 8), 2 => random.Next(1, 300), _ => random.Next(1, 5000) };
            piece = Math.Min(piece, length - at);
            yield return piece;
            at += piece;
        }
    }

    private static List<string> Feed(FrameDecoder decoder, List<Message> got, byte[] stream, IEnumerable<int> pieces)
    {
        int at = 0;
        foreach (int piece in pieces)
        {
            try
            {
                decoder.ProcessReceiveBytes(stream.AsSpan(at, piece));
            }
            catch (InvalidDataException)
            {
                // a bad compressed body; the client logs it and goes on
            }
            at += piece;
        }
        return got.Select(Show).ToList();
    }

    [Fact]
    public void EveryFrameOfAValidStreamArrivesOnceInOrderWhateverTheSplit()
    {
        var random = new Random(4242);
        string[] names = ["login", "chat", "echo", "big"];
        for (int round = 0; round < 200; round++)
        {
            var frames = new List<byte[]>();
            var expected = new List<string>();
            int count = random.Next(1, 40);
            for (int i = 0; i < count; i++)
            {
                var body = new byte[random.Next(random.Next(10) == 0 ? 70000 : 300) % (FrameWriter.MaxCommandBody + 1)];
                random.NextBytes(body);
                switch (random.Next(4))
                {
                    case 0:
                        frames.Add(Control(CmdType.Keep, body[..Math.Min(body.Length, 20)]));
                        expected.Add(Show(new Message("Keep", body[..Math.Min(body.Length, 20)], "", 0)));
                        break;
                    case 1:
                        frames.Add(Control(CmdType.Close, body[..Math.Min(body.Length, 20)]));
                        break;
                    default:
                        string name = names[random.Next(names.Length)];
                        uint serial = (uint)random.Next();
                        bool compressed = random.Next(3) == 0;
                        frames.Add(Command(name, serial, body, compressed));
                        expected.Add(Show(new Message(name, body, null, serial)));
                        break;
                }
            }
            var stream = Concat(frames.ToArray());
            var (decoder, got) = Decoder(FrameSet.Game, 1, names);
            Assert.Equal(expected, Feed(decoder, got, stream, Splits(random, stream.Length)));
            Assert.Equal(0, decoder.PendingCount);
        }
    }

    [Fact]
    public void RandomBytesNeverBreakTheDecoderAndDecodeAlikeWhateverTheSplit()
    {
        var random = new Random(777);
        for (int round = 0; round < 300; round++)
        {
            var stream = new byte[random.Next(1, 20000)];
            random.NextBytes(stream);
            // small lengths make many complete frames inside the random bytes
            for (int i = 1; i < stream.Length; i += random.Next(1, 40))
                stream[i] = (byte)(stream[i] % 24);

            var (whole, wholeGot) = Decoder(FrameSet.Game, 1, "login");
            var reference = Feed(whole, wholeGot, stream, [stream.Length]);
            var (split, splitGot) = Decoder(FrameSet.Game, 1, "login");
            Assert.Equal(reference, Feed(split, splitGot, stream, Splits(random, stream.Length)));
            // nothing is invented: every body is a run of the stream's own bytes
            Assert.All(wholeGot, m => Assert.True(stream.AsSpan().IndexOf(m.bytes) >= 0 || m.bytes!.Length == 0));
        }
    }
}
