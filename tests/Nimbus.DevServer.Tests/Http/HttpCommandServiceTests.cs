using System.IO.Compression;
using System.Text;
using Nimbus.DevServer.Http;
using Nimbus.Formats.Codecs;
using Nimbus.Framework.Net;

namespace Nimbus.DevServer.Tests.Http;

public class HttpCommandServiceTests : IAsyncLifetime
{
    private const uint Word1 = 0x11223344, Word2 = 0x55667788;
    private HttpCommandService _service = null!;
    private readonly System.Net.Http.HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync() => _service = await HttpCommandService.StartAsync(Word1, Word2);

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _service.DisposeAsync();
    }

    private static byte[] Request(string cmd, string body, string? token)
    {
        var w = new LittleEndianWriter();
        if (token != null)
        {
            w.WriteUInt32(Word1);
            w.WriteUInt32(Word2);
            w.WriteString(token);
        }
        w.WriteUInt32(Crc.Crc32(cmd));
        w.WriteStringWithoutLength(body);
        return w.GetBuffer();
    }

    private async Task<byte[]> Post(byte[] body)
    {
        using var response = await _http.PostAsync(_service.Url, new ByteArrayContent(body));
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync();
    }

    private static string Answer(byte[] bytes, int at = 0)
        => (BitConverter.ToUInt32(bytes, at) switch
        {
            var c when c == Crc.Crc32("echo") => "echo",
            var c when c == Crc.Crc32("account_login") => "account_login",
            var c when c == Crc.Crc32("pay") => "pay",
            var c when c == Crc.Crc32("error") => "error",
            var c => c.ToString(),
        }) + ":" + Encoding.UTF8.GetString(bytes, at + 4, bytes.Length - at - 4);

    [Theory]
    [InlineData("echo", "abc", null, "echo:abc")]
    [InlineData("echo", "abc", "tk", "echo:abc")]
    [InlineData("account_login", "", "tok", "account_login:ok tok")]
    [InlineData("account_login", "", null, "error:token missing")]
    [InlineData("fly", "", null, "error:unknown command")]
    public async Task PostsAreAnsweredInTheCommandCoding(string cmd, string body, string? token, string expected)
    {
        var request = Request(cmd, body, token);
        Assert.Equal(expected, Answer(await Post(request)));
        Assert.Equal(request, _service.LastRequest);
    }

    [Fact]
    public async Task ErrorCodeCommandsStartWithTheCode()
    {
        var refused = await Post(Request("pay", "fail", "t"));
        Assert.Equal(new byte[] { (byte)HttpCommandService.PaymentRefused, 0 }, refused);
        var paid = await Post(Request("pay", "gold", "t"));
        Assert.Equal(0, BitConverter.ToUInt16(paid));
        Assert.Equal("pay:paid gold", Answer(paid, 2));
    }

    [Fact]
    public async Task AShortPostIsABadRequest()
    {
        using var response = await _http.PostAsync(_service.Url, new ByteArrayContent([1, 2]));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task GetsAnswerTextPlainOrCompressed()
    {
        Assert.Equal("  notice:a=1&b=x y\n", await _http.GetStringAsync(_service.Url + "/notice?a=1&b=x y"));
        var zipped = await _http.GetByteArrayAsync(_service.Url + "/notice?a=1&zip=1");
        using var zlib = new ZLibStream(new MemoryStream(zipped), CompressionMode.Decompress);
        Assert.Equal("  notice:a=1\n", new StreamReader(zlib).ReadToEnd());
        Assert.Equal("", (await _http.GetStringAsync(_service.Url + "/blank")).Trim());
    }
}
