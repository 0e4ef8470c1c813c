using Nimbus.Formats.Limits;
using Nimbus.Framework.Json;

namespace Nimbus.Framework;

/// <summary>
/// The settings of this build that are secrets or build-specific identifiers: the script-bundle key,
/// the authentication key, the bundle padding length, the HTTP marker words, the analytics client ids,
/// the TapTap store build id and the default server directory URLs per kind of build. They live in one
/// file, "game/config/build.settings.json" of the packaged content, read once at start; none is a
/// literal in code.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal BuildSettings? current;
    }

    private static State S => Client.Current.buildSettings;

    public const string RelativePath = "game/config/build.settings.json";

    private static BuildSettings? current { get => S.current; set => S.current = value; }

    private readonly IJsonNode? root;

    private BuildSettings(IJsonNode? root)
    {
        this.root = root;
    }

    /// <summary>The settings of the running build, read from the packaged content on first use.</summary>
    public static BuildSettings Current
    {
        get => current ??= Load(GamePath.AppContentPath + RelativePath);
        set => current = value;
    }

    /// <summary>Reads a settings file; a missing or unreadable file gives empty settings and an error line.</summary>
    public static BuildSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            MyLog.LogError("build settings not readable: " + path + " " + e.Message);
            return new BuildSettings(null);
        }
        IJsonNode? root = MyJson.Parse(text);
        if (root is not { type: jsontype.Object })
            MyLog.LogError("build settings are not a JSON object: " + path);
        return new BuildSettings(root);
    }

    /// <summary>Settings from a JSON text, for hosts that carry the file themselves.</summary>
    public static BuildSettings FromJson(string json) => new(MyJson.Parse(json));

    /// <summary>The bounds on outside input: the defaults with the file's "limits" object put in.</summary>
    public InputLimits Limits => InputLimits.Read(name => root?.Get("limits." + name) is JsonNode_ValueNumber n ? (long)(double)n : null);

    public int AB_KEY => GetInt("AB_KEY");
    public string AUTH_KEY => GetString("AUTH_KEY");

    /// <summary>Bytes of padding in front of scrambled bundle files; shared with the bundle builder.</summary>
    public int PaddingLength => GetInt("padding_length");

    /// <summary>The two fixed words an HTTP command carries before its token; shared with the server.</summary>
    public uint HttpMarkerWord1 => GetUInt("http_marker_word1");
    public uint HttpMarkerWord2 => GetUInt("http_marker_word2");

    /// <summary>The client's build number, sent to the directory and deciding the socket protocol version.</summary>
    public int BuildVersion => GetInt("build_version");

    /// <summary>The bundles the first update stage brings down before the scripts start (the game's sprite bundles).</summary>
    public string[] FirstUpdateList => GetStrings("first_update_list");

    /// <summary>
    /// The local servers the developer chooser offers, in display order: the label shown, the build kind it
    /// selects and whether it counts as a China build.
    /// </summary>
    public (string label, int appType, bool isCN)[] LocalServers =>
        root?.Get("local_servers") is JsonNode_Array list
            ? list.Select(node => (node.Get("label")?.AsString() ?? "", node.Get("app_type") is JsonNode_ValueNumber n ? (int)n : 0,
                node.Get("cn") is JsonNode_ValueNumber { value: not 0.0 })).ToArray()
            : [];

    /// <summary>
    /// The slowest a file transfer may be: below "transfer_min_bytes_per_second" (default 1024) over a window of
    /// "transfer_min_rate_seconds" (default 30) it is a stalled transfer, whatever the file's size.
    /// </summary>
    public int TransferMinBytesPerSecond => GetInt("transfer_min_bytes_per_second", 1024);

    public int TransferMinRateSeconds => GetInt("transfer_min_rate_seconds", 30);

    /// <summary>The most bytes a file of unknown size may have ("transfer_max_unlisted_bytes", default 64 MB).</summary>
    public int TransferMaxUnlistedBytes => GetInt("transfer_max_unlisted_bytes", 64 << 20);

    /// <summary>The application identifier of the TapTap store build.</summary>
    public string TapTapBuildId => GetString("taptap_build_id");

    /// <summary>A TapDB client id by build kind: "appId_google", "appId_cn_release", "appId_cnpvt_release", "appId_cntest".</summary>
    public string TapDbClientId(string name) => GetString("tapdb." + name);

    /// <summary>
    /// Default server directory URLs of a kind of build: "local", "banshu", "remote", "test", "google",
    /// "cn_release". Empty when the file has none for it.
    /// </summary>
    public string[] DefaultFirstHttp(string kind) => GetStrings("first_http." + kind);

    /// <summary>A list of strings by path; empty when absent.</summary>
    public string[] GetStrings(string path)
        => root?.Get(path) is JsonNode_Array list ? list.Select(node => node.AsString() ?? "").ToArray() : [];

    /// <summary>A member by path ("a.b", "list[0]"); 0 when absent or not a number.</summary>
    public int GetInt(string path) => root?.Get(path) is JsonNode_ValueNumber n ? (int)n : 0;

    /// <summary>A positive member by path; <paramref name="fallback"/> when absent, not a number or not above 0.</summary>
    public int GetInt(string path, int fallback) => GetInt(path) is var v and > 0 ? v : fallback;

    public uint GetUInt(string path) => root?.Get(path) is JsonNode_ValueNumber n ? (uint)n : 0;

    /// <summary>A member by path; "" when absent.</summary>
    public string GetString(string path) => root?.Get(path) is JsonNode_ValueString s ? s.value ?? "" : "";
}
