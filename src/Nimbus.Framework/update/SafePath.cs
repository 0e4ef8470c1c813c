namespace Nimbus.Framework.Update;

/// <summary>
/// Checks relative paths that arrive from outside (manifest lines, download lists) before anything is
/// written under them: no absolute paths, no "..", no drive letters or backslashes, nothing that ends up
/// outside the folder it is meant for.
/// </summary>
public static class SafePath
{
    /// <summary>Whether <paramref name="relative"/> is a plain relative path of the forms a manifest uses.</summary>
    public static bool IsSafeRelative(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return false;
        if (relative[0] == '/' || relative.Contains('\\') || relative.Contains(':') || relative.Contains('\0'))
            return false;
        foreach (var part in relative.Split('/'))
        {
            // a dot segment, also percent-encoded ("%2e%2e"), would climb out of the folder on a server that decodes it
            if (IsDotSegment(part) || (part.Contains('%') && IsDotSegment(Uri.UnescapeDataString(part)))) return false;
        }
        return !Path.IsPathRooted(relative);
    }

    private static bool IsDotSegment(string part) => part is "." or "..";

    /// <summary>
    /// The request URL of a file below a CDN release folder: every segment of <paramref name="relative"/>
    /// escaped, so no character of a name can change where the request goes, and the digest as the version.
    /// </summary>
    public static string CdnUrl(string baseUrl, string relative, string md5) =>
        baseUrl + string.Join('/', relative.Split('/').Select(Uri.EscapeDataString)) + "?v=" + Uri.EscapeDataString(md5);

    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>, or null when the
    /// path is not a safe relative path or would resolve outside the root.
    /// </summary>
    public static string? Resolve(string root, string relative)
    {
        if (!IsSafeRelative(relative)) return null;
        string fullRoot = Path.GetFullPath(root);
        if (!Path.EndsInDirectorySeparator(fullRoot)) fullRoot += Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) && full.Length > fullRoot.Length ? full : null;
    }
}
