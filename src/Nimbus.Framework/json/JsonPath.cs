namespace Nimbus.Framework.Json;

/// <summary>The steps shared by path lookups: quoted keys and bracketed keys.</summary>
internal static class JsonPath
{
    /// <summary>
    /// Quoted key: <paramref name="start"/> is on the opening quote; the key runs to the next quote
    /// (no escapes). Null when the quote is not closed.
    /// </summary>
    public static string? GetFirstKey01(string path, int start, out string nextpath)
    {
        int close = path.IndexOf('"', start + 1);
        if (close < 0)
        {
            nextpath = "";
            return null;
        }
        nextpath = path[(close + 1)..];
        return path.Substring(start + 1, close - start - 1);
    }

    /// <summary>
    /// Bracketed key: <paramref name="start"/> is on '['. A nested bracket (and, when
    /// <paramref name="quotedKeys"/>, a quoted key) inside wins over the raw text up to the first ']'.
    /// Null when a bracket or quote is not closed.
    /// </summary>
    public static string? GetFirstKey02(string path, int start, bool quotedKeys, out string nextpath)
    {
        string? inner = null;
        int pos = start + 1;
        while (pos < path.Length)
        {
            char c = path[pos];
            if (c == ']')
            {
                nextpath = path[(pos + 1)..];
                return inner ?? path.Substring(start + 1, pos - start - 1);
            }
            string rest;
            if (c == '[')
                inner = GetFirstKey02(path, pos, quotedKeys, out rest);
            else if (c == '"' && quotedKeys)
                inner = GetFirstKey01(path, pos, out rest);
            else
            {
                pos++;
                continue;
            }
            if (inner == null)
                break;
            pos = path.Length - rest.Length;
        }
        nextpath = "";
        return null;
    }
}
