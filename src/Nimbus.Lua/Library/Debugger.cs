using Nimbus.Engine;

namespace Nimbus.Lua.Library;

/// <summary>The bridge's log helper for scripts: lines go to the engine log (and follow its switch, <c>Debug.logEnabled</c>).</summary>
public static class Debugger
{
    public static void Log(string? message) => Debug.Log(message);

    public static void LogFormat(string format, params object?[] args) =>
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void LogWarning(string? message) => Debug.LogWarning(message);

    public static void LogError(string? message) => Debug.LogError(message);
}
