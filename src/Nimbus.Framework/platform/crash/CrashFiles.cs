using System.Globalization;
using System.Text.Json;
using Nimbus.Engine;
using Nimbus.Framework.Platform.Analytics;
using Nimbus.Lua;

namespace Nimbus.Framework.Platform;

/// <summary>
/// The crash files of one client: each report is written whole at once, the oldest removed past the
/// bound; the same error is written once per run. The latest log lines are kept for the next report.
/// Configured secrets are replaced by "***" in everything a report carries. Safe across threads.
/// </summary>
public sealed class CrashFiles
{
    private const string Extension = ".crash";
    private const int MaxText = 16 * 1024;

    private readonly string _folder;
    private readonly int _maxFiles;
    private readonly int _logLines;
    private readonly IReadOnlyList<string> _secrets;
    private readonly Queue<string> _lastLines = new();
    private readonly HashSet<string> _written = new();
    private readonly Lock _lock = new();

    public CrashFiles(string folder, int maxFiles, int logLines, IReadOnlyList<string> secrets)
    {
        _folder = folder;
        _maxFiles = maxFiles;
        _logLines = logLines;
        _secrets = secrets;
        Directory.CreateDirectory(folder);
    }

    public string User { get; set; } = "";

    /// <summary>The crash files waiting for upload, oldest first.</summary>
    public string[] Pending => Directory.GetFiles(_folder, "*" + Extension).Order(StringComparer.Ordinal).ToArray();

    /// <summary>The engine's log: every line is kept for the next report; an exception is reported.</summary>
    internal void OnLog(string message, string stackTrace, LogType type)
    {
        lock (_lock)
        {
            _lastLines.Enqueue(Cut("[" + type + "] " + message, 1024));
            while (_lastLines.Count > _logLines) _lastLines.Dequeue();
        }
        if (type == LogType.Exception) Write(message, stackTrace, "");
    }

    /// <summary>Reports an exception; a script error carries its script traceback.</summary>
    public void Write(Exception e) =>
        Write(e.GetType().Name + ": " + e.Message, e.StackTrace ?? "", (e as LuaException)?.LuaTraceback ?? "");

    private void Write(string message, string stack, string traceback)
    {
        lock (_lock)
        {
            if (!_written.Add(message + "\n" + stack)) return;
            string id = Guid.NewGuid().ToString("N");
            var report = new Dictionary<string, string>
            {
                ["id"] = id,
                ["message"] = Scrub(Cut(message, MaxText)),
                ["stack"] = Scrub(Cut(stack, MaxText)),
                ["traceback"] = Scrub(Cut(traceback, MaxText)),
                ["user"] = User,
                ["build"] = AppInfoCS.buildVersion.ToString(CultureInfo.InvariantCulture),
                ["res"] = AppInfoCS.resVersion.ToString(CultureInfo.InvariantCulture),
                ["log"] = Scrub(string.Join("\n", _lastLines)),
                ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            };
            string path = Path.Combine(_folder, DateTime.UtcNow.Ticks.ToString("D20") + "-" + id + Extension);
            try
            {
                File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(report));
                File.Move(path + ".tmp", path);
                foreach (string old in Pending.SkipLast(_maxFiles)) File.Delete(old);
            }
            catch (IOException)
            {
                // a full or failing disk: the report is lost, the game goes on
            }
        }
    }

    /// <summary>Uploads the waiting crash files one by one, removing each the collector acknowledges; stops at the first failure.</summary>
    public async Task<int> UploadPendingAsync(string url)
    {
        int sent = 0;
        foreach (string path in Pending)
        {
            string json;
            try
            {
                json = await File.ReadAllTextAsync(path);
            }
            catch (IOException)
            {
                continue;
            }
            var accepted = await CollectorClient.PostAsync(url, json);
            if (accepted == null) break;
            File.Delete(path);
            sent++;
        }
        return sent;
    }

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max] + "…";

    private string Scrub(string text)
    {
        foreach (string secret in _secrets) text = text.Replace(secret, "***", StringComparison.Ordinal);
        return text;
    }
}
