using System.Text.Json;

namespace Nimbus.Framework.Platform.Sdk;

/// <summary>The JSON texts exchanged with the publisher SDK: indented requests, compact events, records read back.</summary>
public static class MoraJson
{
    private static readonly JsonSerializerOptions Request = new() { IncludeFields = true, WriteIndented = true };
    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };

    /// <summary>A request record as the host reads it.</summary>
    public static string ToRequest<T>(T record) => JsonSerializer.Serialize(record, Request);

    /// <summary>A compact JSON object of texts, as the scripts' message handler reads it.</summary>
    public static string ToEvent(IReadOnlyDictionary<string, string> members) => JsonSerializer.Serialize(members, Compact);

    /// <summary>A result record read from the host's text; an empty text gives no record.</summary>
    /// <exception cref="JsonException">the text is not a JSON object of that record.</exception>
    public static T? Read<T>(string? text) where T : class =>
        string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<T>(text, Compact);
}
