using System.Net;
using System.Text;
using Nimbus.DevServer.Collector;

namespace Nimbus.DevServer.Tests.Collector;

public sealed class CollectorServiceTests : IAsyncLifetime
{
    private readonly string _folder = System.IO.Directory.CreateTempSubdirectory("nimbus-collector-").FullName;
    private CollectorService _collector = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _collector = await CollectorService.StartAsync(Path.Combine(_folder, "c.db"));

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _collector.DisposeAsync();
        System.IO.Directory.Delete(_folder, recursive: true);
    }

    private Task<HttpResponseMessage> Post(string path, string body) =>
        _http.PostAsync(_collector.Url + path, new StringContent(body, Encoding.UTF8, "application/json"));

    [Fact]
    public async Task Events_and_reports_are_kept_once_by_id_and_listed_on_the_page()
    {
        const string batch = """{"events":[{"id":"a1","service":"tapdb","name":"<b>won</b>","properties":"{}","user":"u1","time":"t"},{"id":"a2","service":"tapdb","name":"lost","properties":"{}","user":"u1","time":"t"}]}""";
        var first = await Post("/events", batch);
        Assert.Equal("""{"accepted":["a1","a2"]}""", await first.Content.ReadAsStringAsync());
        await Post("/events", batch);
        Assert.Equal(2, _collector.Store.EventCount);

        await Post("/crashes", """{"id":"c1","message":"NullReferenceException: boom","stack":"at X.Y()","user":"u1","build":"108","res":"3"}""");
        await Post("/crashes", """{"id":"c1","message":"again"}""");
        Assert.Equal(1, _collector.Store.CrashCount);

        string page = await _http.GetStringAsync(_collector.Url);
        Assert.Contains("&lt;b&gt;won&lt;/b&gt;", page);
        Assert.DoesNotContain("<b>won", page);
        Assert.Contains("NullReferenceException: boom", page);
        Assert.True(page.IndexOf("lost", StringComparison.Ordinal) < page.IndexOf("won", StringComparison.Ordinal), "newest first");
    }

    [Theory]
    [InlineData("/events", "not json", HttpStatusCode.BadRequest)]
    [InlineData("/events", """{"rows":[]}""", HttpStatusCode.BadRequest)]
    [InlineData("/crashes", """{"message":"no id"}""", HttpStatusCode.BadRequest)]
    public async Task Malformed_requests_are_refused(string path, string body, HttpStatusCode status)
    {
        Assert.Equal(status, (await Post(path, body)).StatusCode);
        Assert.Equal(0, _collector.Store.EventCount + _collector.Store.CrashCount);
    }

    [Fact]
    public async Task A_body_past_the_bound_is_refused()
    {
        var answer = await Post("/events", "{\"events\":[\"" + new string('x', CollectorService.MaxBody) + "\"]}");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }
}
