namespace Nimbus.Framework.Platform;

/// <summary>The build's secrets (application keys, client ids, tokens) as they must appear in logs and reports: not at all.</summary>
public static class SecretText
{
    /// <summary>Build metadata values that are keys or client ids.</summary>
    private static readonly string[] MetaKeys = ["appKey", "bugly_app_id", "ta_app_id", "tapdb_id"];

    /// <summary>Whether a build metadata value is a key or a client id, never to be logged.</summary>
    public static bool IsSecretMeta(string metaName) => MetaKeys.Contains(metaName);

    /// <summary>"(set)" for a configured secret, "" for none: enough to tell whether it is there.</summary>
    public static string Mask(string? secret) => string.IsNullOrEmpty(secret) ? "" : "(set)";

    /// <summary>The secrets this build is configured with, longest first (so no part of one is left behind).</summary>
    public static IReadOnlyList<string> Configured()
    {
        var settings = BuildSettings.Current;
        return MetaKeys.Select(AppInfoCS.GetMetaString)
            .Concat(new[] { "appId_google", "appId_cn_release", "appId_cnpvt_release", "appId_cntest" }.Select(settings.TapDbClientId))
            .Append(settings.GetString("AUTH_KEY"))
            .Where(s => s.Length >= 4)
            .Distinct()
            .OrderByDescending(s => s.Length)
            .ToList();
    }
}
