using System.Diagnostics;

namespace Nimbus.Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>The engine log: three levels plus exceptions with their stack, to the console and the log file.</summary>
public static class Debug
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal bool logEnabled = true;
    }

    private static State S => EngineRun.Current.debug;

    /// <summary>False silences ordinary lines; warnings, errors and exceptions are always written.</summary>
    public static bool logEnabled { get => S.logEnabled; set => S.logEnabled = value; }

    public static void Log(object? message) => Write(LogType.Log, message, null);
    public static void Log(object? message, Object? context) => Write(LogType.Log, message, context);
    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);
    public static void LogWarning(object? message, Object? context) => Write(LogType.Warning, message, context);
    public static void LogError(object? message) => Write(LogType.Error, message, null);
    public static void LogError(object? message, Object? context) => Write(LogType.Error, message, context);

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void LogException(Exception exception, Object? context = null)
    {
        var text = $"{exception.GetType().FullName}: {exception.Message}";
        var trace = exception.ToString();
        LogSink.Write(LogType.Exception, Describe(text, context), trace);
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) LogSink.Write(LogType.Assert, "Assertion failed" + (message is null ? "" : ": " + message), new StackTrace(1, true).ToString());
    }

    private static void Write(LogType type, object? message, Object? context)
    {
        if (type == LogType.Log && !logEnabled) return;
        var text = Describe(Application.inputLimits.Cut(message?.ToString() ?? "Null"), context);
        var trace = type == LogType.Error ? new StackTrace(2, true).ToString() : "";
        LogSink.Write(type, text, trace);
    }

    private static string Describe(string text, Object? context) => Object.IsAlive(context) ? $"{text} (at {context!.name})" : text;
}
