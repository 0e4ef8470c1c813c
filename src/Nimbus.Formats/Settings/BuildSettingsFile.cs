using System.Text.Json;

namespace Nimbus.Formats.Settings;

/// <summary>
/// The build's settings file ("config/build.settings.json" below the game folder) as the tools read it:
/// the values the content builder and the local stack share with the client build. A value the file
/// does not hold is 0.
/// </summary>
public sealed class BuildSettingsFile
{
    /// <summary>Where the file lies below the game folder.</summary>
    public const string RelativePath = "config/build.settings.json";

    private static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly JsonElement root;

    private BuildSettingsFile(JsonElement root) => this.root = root;

    /// <summary>Values that are all 0.</summary>
    public static BuildSettingsFile Empty { get; } = Parse("{}");

    /// <exception cref="IOException">the file cannot be read.</exception>
    /// <exception cref="FormatException">the file is not a JSON object.</exception>
    public static BuildSettingsFile Load(string path) => Parse(File.ReadAllText(path), path);

    /// <exception cref="FormatException">the text is not a JSON object.</exception>
    public static BuildSettingsFile Parse(string json, string shownName = "build settings")
    {
        try
        {
            using var document = JsonDocument.Parse(json, Lenient);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException(shownName + " is not a JSON object");
            return new BuildSettingsFile(document.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new FormatException(shownName + " is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>The key that scrambles the script bundle (its low byte is used).</summary>
    public int AbKey => (int)Number("AB_KEY");

    /// <summary>Zero bytes in front of every other bundle file.</summary>
    public int PaddingLength => (int)Number("padding_length");

    /// <summary>The two fixed words an HTTP command carries before its token.</summary>
    public uint HttpMarkerWord1 => (uint)Number("http_marker_word1");

    public uint HttpMarkerWord2 => (uint)Number("http_marker_word2");

    /// <summary>The names the first update stage brings down before the game starts (substrings of file paths).</summary>
    public IReadOnlyList<string> FirstUpdateList =>
        root.TryGetProperty("first_update_list", out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList()
            : [];

    private double Number(string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : 0;
}
