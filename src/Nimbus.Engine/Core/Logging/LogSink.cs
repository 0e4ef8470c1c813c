using System.Text;

namespace Nimbus.Engine;

/// <summary>
/// Where log lines go: the console, the log file in the data folder (the previous run's file is kept beside it)
/// and the application's log events. Safe to use from any thread.
/// </summary>
internal static class LogSink
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly object gate = new();
        internal StreamWriter? file;
        internal long fileChars;
        internal bool console = true;
        internal string? FilePath;
    }

    private static State S => EngineRun.Current.log;

    internal const string FileName = "engine.log";
    internal const string PreviousFileName = "engine-prev.log";

    private static object gate => S.gate;
    private static StreamWriter? file { get => S.file; set => S.file = value; }

    /// <summary>Echo lines to the console (on by default).</summary>
    internal static bool console { get => S.console; set => S.console = value; }

    internal static string? FilePath { get => S.FilePath; private set => S.FilePath = value; }

    internal static void OpenFile(string folder)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, FileName);
                if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                FilePath = path;
                S.fileChars = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                Console.Error.WriteLine($"[Warning] cannot open the log file in {folder}: {e.Message}");
            }
        }
    }

    internal static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        file?.Dispose();
        file = null;
        FilePath = null;
    }

    internal static void Write(LogType type, string message, string stackTrace)
    {
        var label = Label(type);
        lock (gate)
        {
            if (console)
            {
                var writer = type == LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine(type == LogType.Log ? message : $"[{label}] {message}");
                if (stackTrace.Length > 0 && type is LogType.Exception or LogType.Assert) writer.WriteLine(stackTrace);
            }
            if (file is not null && WithinFileBound(message.Length + stackTrace.Length))
            {
                try
                {
                    file.Write(DateTime.Now.ToString("HH:mm:ss.fff"));
                    file.Write(" [");
                    file.Write(label);
                    file.Write("] ");
                    file.WriteLine(message);
                    if (stackTrace.Length > 0) file.WriteLine(stackTrace);
                }
                catch (IOException)
                {
                    // A full or vanished disk must not take logging (and the caller) down.
                }
            }
        }
        Application.RaiseLog(message, stackTrace, type);
    }

    /// <summary>
    /// Whether a line of <paramref name="chars"/> characters still fits in the log file's bound
    /// (<see cref="Nimbus.Formats.Limits.InputLimits.LogFile"/>); the first line that does not is replaced by a
    /// note, and the file takes no more lines in this run. Called with the gate held.
    /// </summary>
    private static bool WithinFileBound(int chars)
    {
        long limit = Application.inputLimits.LogFile;
        long before = S.fileChars;
        S.fileChars = before + chars + 32;
        if (S.fileChars <= limit) return true;
        if (before <= limit)
        {
            try { file!.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [Error] the log file reached its limit of {limit} characters; later lines are not written to it"); }
            catch (IOException) { }
        }
        return false;
    }

    private static string Label(LogType type) => type switch
    {
        LogType.Log => "Log",
        LogType.Warning => "Warning",
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        _ => "Exception",
    };
}
