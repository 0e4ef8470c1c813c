using System.Numerics;
using System.Text.Json;

namespace Nimbus.Content.Build;

/// <summary>Reads the JSON source files, turning syntax and shape errors into <see cref="ContentError"/>s naming the file.</summary>
internal static class JsonSource
{
    private static readonly JsonDocumentOptions options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static JsonElement Read(string file, string shownName)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentError(shownName, "the file must hold one JSON object");
            return doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new ContentError(shownName, "not valid JSON: " + e.Message); }
    }

    public static string String(JsonElement o, string name, string fallback = "") =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    public static float Float(JsonElement o, string name, float fallback) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public static bool Bool(JsonElement o, string name, bool fallback) =>
        o.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public static float[]? Numbers(JsonElement v) =>
        v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number)
            ? v.EnumerateArray().Select(x => x.GetSingle()).ToArray()
            : null;

    public static Vector4 Vector(JsonElement o, string name, Vector4 fallback, string shownName)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        var n = Numbers(v);
        if (n is null || n.Length > 4) throw new ContentError(shownName, $"'{name}' must be an array of up to four numbers");
        return new Vector4(n[0], n.Length > 1 ? n[1] : 0, n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : (n.Length == 3 ? 1 : 0));
    }

    public static IEnumerable<JsonProperty> Members(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : [];

    public static IEnumerable<JsonElement> Items(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [];
}
