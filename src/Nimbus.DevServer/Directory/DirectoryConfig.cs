using System.Text.Json.Nodes;

namespace Nimbus.DevServer.Directory;

/// <summary>
/// What the directory service answers, per app type: a main document and a dynamic document.
/// App types without an entry of their own get the default entry.
/// </summary>
public sealed class DirectoryConfig
{
    private readonly Dictionary<int, DirectoryEntry> _entries = new();
    private readonly object _lock = new();

    public DirectoryConfig(DirectoryEntry defaultEntry) => Default = defaultEntry;

    public DirectoryEntry Default { get; }

    public void Set(int appType, DirectoryEntry entry)
    {
        lock (_lock) _entries[appType] = entry;
    }

    public DirectoryEntry For(int appType)
    {
        lock (_lock) return _entries.TryGetValue(appType, out var entry) ? entry : Default;
    }

    /// <summary>
    /// The local stack's answer, built from the addresses of the services started before it
    /// ("cdn…", "http", "game"): every address points at those local services, the update runs
    /// in both stages, and the dynamic part hands out the game server as the only gateway.
    /// </summary>
    public static DirectoryConfig ForLocalStack(IReadOnlyDictionary<string, string> urls)
    {
        string http = urls.GetValueOrDefault("http", "");
        var cdnHosts = urls.Where(u => u.Key.StartsWith("cdn", StringComparison.Ordinal)).Select(u => u.Value).ToArray();
        var config = ForLocalStack(cdnHosts, LocalCdnDir,
            urls.TryGetValue("game", out var game) ? new[] { game } : Array.Empty<string>(),
            new[] { http }, http.Length == 0 ? "" : http.TrimEnd('/') + "/notice");
        // The game server's two doors, for the scripts (they read the main document as received).
        config.Default.Main["game_servers"] = new JsonObject
        {
            ["tcp"] = urls.GetValueOrDefault("game", ""),
            ["ws"] = urls.GetValueOrDefault("ws", ""),
        };
        return config;
    }

    /// <summary>The CDN directory of the local stack's release.</summary>
    public const string LocalCdnDir = "Develop";

    /// <summary>An answer pointing at the given addresses.</summary>
    public static DirectoryConfig ForLocalStack(IEnumerable<string> cdnHosts, string cdnDir, IEnumerable<string> gateways,
        IEnumerable<string> authAddresses, string noticeAddress)
    {
        var main = new JsonObject
        {
            ["cdn"] = Strings(cdnHosts),
            ["auth_addrs"] = Strings(authAddresses),
            ["plat"] = 1,
            ["channel"] = 1,
            ["channel_tag"] = "local",
            ["notice_addr"] = noticeAddress,
            ["notice"] = new JsonObject { ["title"] = "Welcome", ["content"] = "Local development server." },
            ["promise_txt"] = "健康游戏忠告：抵制不良游戏，拒绝盗版游戏。",
            ["res_ver"] = 1,
            ["param"] = new JsonObject
            {
                ["cdn_dir"] = cdnDir,
                ["enableGameLoad"] = 1,
                ["closeSecond"] = 0,
                ["disablePing"] = 0,
                ["firstUpdateList"] = new JsonArray(),
                ["secondIgnoreList"] = Strings(new[] { "3dmodel/", "music/" }),
                ["open_thinking"] = 0,
                ["tapdb_channel"] = "local",
            },
        };
        var dynamic = new JsonObject
        {
            ["server_status"] = 0,
            ["as"] = Strings(gateways),
            ["bs"] = new JsonArray(),
            ["cs"] = null,
        };
        return new DirectoryConfig(new DirectoryEntry(main, dynamic));
    }

    private static JsonArray Strings(IEnumerable<string> items) => new(items.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());
}

/// <summary>The two documents of one directory answer; the dynamic one may be absent.</summary>
public sealed record DirectoryEntry(JsonObject Main, JsonObject? Dynamic);
