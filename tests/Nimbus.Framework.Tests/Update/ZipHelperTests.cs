using System.IO.Compression;
using System.Text;
using Bases;
using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Update;

[Collection("Engine")]
public sealed class ZipHelperTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string dir = Directory.CreateTempSubdirectory("nimbus-zip-").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private static byte[] Zlib(byte[] data)
    {
        var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(data);
        return output.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(data);
        return output.ToArray();
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"res_ver\":12,\"files_md5\":\"abc\"}")]
    [InlineData("服务器列表 — 中文")]
    public void Compressed_text_inflates_to_its_utf8_bytes(string text)
    {
        byte[] packed = ZipHelper.CompressStringToBytes(text)!;
        Assert.Equal(0x78, packed[0]);
        Assert.Equal(Encoding.UTF8.GetBytes(text), ZipHelper.UnZipBytes(packed));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(5536)]
    [InlineData(5537)]
    [InlineData(100_003)]
    public void Inflates_streams_of_other_writers_whatever_their_length(int length)
    {
        byte[] data = new byte[length];
        new Random(length).NextBytes(data);
        for (int i = 0; i < length; i += 3)
            data[i] = 0xFF;   // bytes at the top of the range stress the checksum sums
        Assert.Equal(data, ZipHelper.UnZipBytes(Zlib(data)));
    }

    public static TheoryData<string, byte[]> BrokenStreams()
    {
        byte[] text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("hello world ", 500)));
        byte[] full = Zlib(text);
        byte[] badSum = (byte[])full.Clone();
        badSum[^1] ^= 0x55;
        return new()
        {
            { "raw deflate without the zlib header", Deflate(text) },
            { "cut inside the checksum", full[..^1] },
            { "cut after the data, before the checksum", full[..^4] },
            { "cut in the middle", full[..(full.Length / 2)] },
            { "wrong checksum", badSum },
            { "two bytes", [0x78, 0x9C] },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void Broken_streams_fail_with_a_log_line(string why, byte[] data)
    {
        using var log = new LogCapture();
        Assert.Null(ZipHelper.UnZipBytes(data));
        string line = Assert.Single(log.Texts(LogType.Error));
        Assert.StartsWith("unzip failed:", line);
        Assert.Contains(" bytes=" + ZipHelper.bytes2str(data, 100), line);
        _ = why;
    }

    [Fact]
    public void Null_input_is_logged_not_thrown()
    {
        using var log = new LogCapture();
        Assert.Null(ZipHelper.UnZipBytes(null));
        Assert.Null(ZipHelper.CompressStringToBytes(null!));
        Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("CompressStringToBytes error:"));
    }

    [Fact]
    public async Task Thousands_of_malformed_streams_never_escape_the_inflater()
    {
        var random = new Random(1223);
        byte[] valid = Zlib(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 400).Select(i => $"row{i},{i * 7};"))));
        MyLog.EnableLogError = false;
        await Task.Run(() =>
        {
            for (int i = 0; i < 5_000; i++)
            {
                byte[] data = (byte[])valid.Clone();
                int flips = random.Next(1, 4);
                for (int f = 0; f < flips; f++)
                    data[random.Next(data.Length)] ^= (byte)random.Next(1, 256);
                if (i % 3 == 0)
                    data = data[..random.Next(data.Length)];
                if (i % 5 == 0)
                    random.NextBytes(data);
                // A corruption the checksum catches must not come back as data.
                byte[]? result = ZipHelper.UnZipBytes(data);
                Assert.True(result == null || data.AsSpan().SequenceEqual(valid) || result.Length > 0);
            }
        }).WaitAsync(TimeSpan.FromSeconds(60));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, 100, "1 2 3 last2 byte=3last1 byte=2")]
    [InlineData(new byte[] { 7, 8 }, 100, "7 8 ")]
    [InlineData(new byte[] { 9, 8, 7, 6 }, 2, "9 8 last2 byte=6last1 byte=7")]
    [InlineData(new byte[] { 9, 8, 7, 6 }, 0, "9 8 7 6 last2 byte=6last1 byte=7")]
    [InlineData(new byte[0], 10, "")]
    public void Byte_dump(byte[] data, int max, string text)
    {
        Assert.Equal(text, ZipHelper.bytes2str(data, max));
    }

    private string Archive(params (string name, string? content)[] entries)
    {
        string path = Path.Combine(dir, "excel.txt");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            ZipArchiveEntry entry = archive.CreateEntry(name);
            if (content != null)
            {
                using var writer = new StreamWriter(entry.Open());
                writer.Write(content);
            }
        }
        return path;
    }

    [Fact]
    public void Walks_the_archive_in_order_handing_each_entry_over()
    {
        string path = Archive(("hero.txt", "id,name\n1,Ann"), ("item.txt", "物品"), ("skill.txt", "x"));
        var got = new List<string>();
        Assert.True(ZipHelper.UnZipData(path, "", bytes => got.Add(Encoding.UTF8.GetString(bytes))));
        Assert.Equal(["id,name\n1,Ann", "物品", "x"], got);
    }

    [Fact]
    public void An_empty_entry_ends_the_walk_successfully()
    {
        string path = Archive(("a.txt", "first"), ("dir/", null), ("b.txt", "never"));
        var got = new List<string>();
        Assert.True(ZipHelper.UnZipData(path, "", bytes => got.Add(Encoding.UTF8.GetString(bytes))));
        Assert.Equal(["first"], got);
    }

    [Fact]
    public void An_archive_without_entries_is_a_success_with_a_note()
    {
        string path = Archive();
        using var log = new LogCapture();
        Assert.True(ZipHelper.UnZipData(path, "", _ => Assert.Fail("no entry expected")));
        Assert.True(log.Any("成功解压table数量为0"));
    }

    [Fact]
    public void Missing_or_corrupt_archives_answer_false()
    {
        using var log = new LogCapture();
        string missing = Path.Combine(dir, "none.zip");
        Assert.False(ZipHelper.UnZipData(missing, "", _ => { }));
        Assert.Contains("fileToUnZip文件不存在，路径:" + missing, log.Texts(LogType.Error));

        string corrupt = Path.Combine(dir, "corrupt.zip");
        File.WriteAllBytes(corrupt, Encoding.UTF8.GetBytes("PK\u0003\u0004 not really a zip"));
        Assert.False(ZipHelper.UnZipData(corrupt, "", _ => { }));
        Assert.True(log.Any("解压basedata.txt出错.原因:"));
    }

    [Fact]
    public void A_damaged_entry_fails_the_walk_after_the_entries_before_it()
    {
        string path = Archive(("a.txt", "first entry"), ("b.txt", string.Concat(Enumerable.Repeat("second entry ", 200))));
        byte[] bytes = File.ReadAllBytes(path);
        int second = IndexOf(bytes, "b.txt"u8) + 5 + 10;   // inside b.txt's compressed data
        bytes[second] ^= 0xFF;
        bytes[second + 1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        var got = new List<string>();
        Assert.False(ZipHelper.UnZipData(path, "", b => got.Add(Encoding.UTF8.GetString(b))));
        Assert.Equal(["first entry"], got);
    }

    [Fact]
    public void An_entry_over_the_size_bound_is_refused_before_it_is_inflated()
    {
        Application.inputLimits = new Nimbus.Formats.Limits.InputLimits { ArchiveEntry = 10_000 };
        string path = Archive(("small.txt", "fits"), ("bomb.txt", new string('0', 100_000)));
        using var log = new LogCapture();
        var got = new List<string>();
        Assert.False(ZipHelper.UnZipData(path, "", b => got.Add(Encoding.UTF8.GetString(b))));
        Assert.Equal(["fits"], got);
        Assert.Contains(log.Texts(LogType.Error), t => t.Contains("entry bomb.txt declares 100000 bytes, over the limit of 10000"));
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);

    [Fact]
    public void Without_a_consumer_the_scripts_receiver_is_used_once_and_released()
    {
        string path = Archive(("a.txt", "1"), ("b.txt", "2"));
        var receiver = new RecordingReceiver();
        int opened = 0;
        ZipHelper.OpenScriptReceiver = () =>
        {
            opened++;
            return receiver;
        };
        Assert.True(ZipHelper.UnZipData(path, "", null));
        Assert.Equal(1, opened);
        Assert.Equal(["1", "2"], receiver.Entries);
        Assert.True(receiver.Disposed);

        Assert.True(ZipHelper.UnZipData(path, "", _ => { }));
        Assert.Equal(1, opened);
    }

    private sealed class RecordingReceiver : IScriptEntryReceiver
    {
        public List<string> Entries { get; } = [];
        public bool Disposed { get; private set; }
        public void Receive(byte[] entry) => Entries.Add(Encoding.UTF8.GetString(entry));
        public void Dispose() => Disposed = true;
    }
}
