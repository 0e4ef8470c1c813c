using System.Collections;
using Nimbus.Engine;
using Nimbus.Engine.IO;
using Nimbus.Formats.Manifest;

namespace Nimbus.Framework.Update;

/// <summary>
/// Whether a release manifest from the CDN was made by the studio: its detached signature must verify with
/// the public key that ships in the packaged content (never one from the CDN). Every digest in the manifest
/// (the script bundle, the data tables, every bundle) is trusted only after this. A package without the key
/// is accepted unsigned only in the local app types, and says so in the log.
/// </summary>
public static class ReleaseTrust
{
    private static string PublicKeyPath => GamePath.AppContentPath + ReleaseSignature.PublicKeyFileName;

    /// <summary>Null when <paramref name="manifest"/> may be trusted; otherwise why not.</summary>
    public static string? Check(byte[] manifest, byte[]? signature)
    {
        var (key, refusal) = PackageKey();
        if (key == null)
            return refusal;
        var (ok, reason) = ReleaseSignature.Verify(manifest, signature ?? [], key);
        return ok ? null : reason;
    }

    /// <summary>
    /// Fetches the signature that lies beside <paramref name="manifestUrl"/> ("files.txt?v=..." gives
    /// "files.txt.sig?v=...") and checks <paramref name="manifest"/> with it; <paramref name="done"/> gets
    /// null when trusted, otherwise the reason (a missing signature is one). An unsigned local build fetches nothing.
    /// </summary>
    public static IEnumerator FetchAndCheck(string manifestUrl, byte[] manifest, Action<string?> done)
    {
        if (PackageKey().Key == null)
        {
            done(Check(manifest, null));
            yield break;
        }
        int query = manifestUrl.IndexOf('?');
        string url = query < 0
            ? manifestUrl + ".sig"
            : string.Concat(manifestUrl.AsSpan(0, query), ".sig", manifestUrl.AsSpan(query));
        using var request = WebRequest.Get(url, Application.inputLimits.HttpManifest);
        yield return request.SendWebRequest();
        byte[]? signature = request.result == WebRequest.Result.Success ? request.downloadHandler.data : null;
        string? refusal = Check(manifest, signature);
        if (refusal != null && request.result != WebRequest.Result.Success)
            refusal += " (" + url + " " + request.error + ")";
        done(refusal);
    }

    /// <summary>The package's public key; without one, null and the refusal (null for a local build, which is logged).</summary>
    private static (string? Key, string? Refusal) PackageKey()
    {
        try
        {
            if (File.Exists(PublicKeyPath))
                return (File.ReadAllText(PublicKeyPath), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "the release key of the package is not readable: " + e.Message);
        }
        if (!AppInfoCS.isLocal())
            return (null, "the package carries no release key");
        MyLog.LogWarning("unsigned local build: the release manifest is accepted without a signature check");
        return (null, null);
    }
}
