using Nimbus.Engine;

namespace Nimbus.Framework;

/// <summary>
/// The framework's logging front. Lines carry the engine's frame number and a tag; in the editor they
/// are coloured by tag. Ordinary, warning and error lines each have a switch; forced lines ("[F]") are
/// written even with ordinary logging off, except in the iOS beta build.
/// </summary>
public static class MyLog
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal bool EnableLog = true;
        internal bool EnableLogWarning = true;
        internal bool EnableLogError = true;
        internal string TagDefault = "Default";
        internal string TagLoad = "Load";
        internal string ColorDefault = "909090";
        internal readonly Dictionary<string, string> LogColorDict = new()
        {
            ["Default"] = "909090",
            ["场景"] = "ff0000",
            ["战斗"] = "00ff00",
            ["Load"] = "8BFF5A",
        };
    }

    private static State S => Client.Current.log;

    public static bool EnableLog { get => S.EnableLog; set => S.EnableLog = value; }
    public static bool EnableLogWarning { get => S.EnableLogWarning; set => S.EnableLogWarning = value; }
    public static bool EnableLogError { get => S.EnableLogError; set => S.EnableLogError = value; }

    public static string TagDefault { get => S.TagDefault; set => S.TagDefault = value; }
    public static string TagLoad { get => S.TagLoad; set => S.TagLoad = value; }
    public static string ColorDefault { get => S.ColorDefault; set => S.ColorDefault = value; }

    public static Dictionary<string, string> LogColorDict => S.LogColorDict;

    private const string TracebackMarker = "\nstack traceback";

    public static void Log(object? msg, string? tag = null)
    {
        if (EnableLog)
            Debug.Log(GetRichText(msg, tag));
    }

    public static void ForceLog(object? msg, string? tag = null)
    {
        if (AppInfoCS.isiOSBeta() && !EnableLog)
            return;
        Debug.Log("[F]" + GetRichText(msg, tag));
    }

    public static void LogWarning(object? msg)
    {
        if (EnableLogWarning)
            Debug.LogWarning(Time.frameCount + " " + msg);
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (EnableLogWarning)
            Debug.LogWarning(string.Format(Time.frameCount + " " + format, args));
    }

    public static void LogError(object? msg)
    {
        if (EnableLogError)
            Debug.LogError(msg);
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (EnableLogError)
            Debug.LogError(string.Format(format, args));
    }

    /// <summary>Sets the colour (six hex digits) of a tag; ignored when either is empty.</summary>
    public static void SetLogColor(string? tag, string? color)
    {
        if (string.IsNullOrEmpty(tag) || string.IsNullOrEmpty(color))
            return;
        lock (LogColorDict)
            LogColorDict[tag] = color;
    }

    /// <summary>
    /// The decorated line: frame + "[tag] " + message on devices; in the editor a coloured head, with a
    /// script traceback left uncoloured after it.
    /// </summary>
    public static string GetRichText(object? msg, string? tag)
    {
        if (string.IsNullOrEmpty(tag))
            tag = TagDefault;
        string text = msg?.ToString() ?? "";
        if (!Application.isEditor)
            return Time.frameCount + "[" + tag + "] " + text;

        string color;
        lock (LogColorDict)   // socket and download threads log too
            color = LogColorDict.TryGetValue(tag, out string? c) ? c : ColorDefault;
        int split = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        string head = split > 0 ? text[..split] : text;
        string tail = split > 0 ? text[split..] : "";
        return "<color=#" + color + ">" + Time.frameCount + " 【" + tag + "】 " + head + "</color>" + tail;
    }
}
