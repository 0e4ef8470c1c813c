using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Nimbus.Formats.Limits;

namespace Nimbus.Framework.Platform.Analytics;

/// <summary>Posts records to the collector and reads back the ids it acknowledged.</summary>
public static class CollectorClient
{
    /// <summary>The largest acknowledgement read.</summary>
    private const int MaxAnswer = 256 * 1024;

    private static readonly System.Net.Http.HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>The acknowledged ids; null when the collector could not be reached or refused the records.</summary>
    public static async Task<HashSet<string>?> PostAsync(string url, string body, CancellationToken cancel = default)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var answer = await Http.PostAsync(url, content, cancel);
            if (!answer.IsSuccessStatusCode) return null;
            await using var stream = await answer.Content.ReadAsStreamAsync(cancel);
            byte[] bytes = await CappedRead.ReadAllAsync(stream, MaxAnswer, "collector answer", answer.Content.Headers.ContentLength, cancel);
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.GetProperty("accepted").EnumerateArray().Select(e => e.GetString() ?? "").ToHashSet();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or SizeLimitException
                                      or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }
}
