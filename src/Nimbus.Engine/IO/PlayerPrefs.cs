using System.Text.Json;

namespace Nimbus.Engine;

/// <summary>
/// The key-value preference store: integers, floats and strings under one set of keys, kept in memory and
/// written to "playerprefs.json" in the data folder by <see cref="Save"/> (also on pause and quit). A save goes
/// to a temporary file that then replaces the old one, so a process killed mid-save leaves the last good file.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly object gate = new();
        internal readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
        internal bool dirty;
    }

    private static State S => EngineRun.Current.prefs;

    internal const string FileName = "playerprefs.json";
    private const string TempSuffix = ".tmp";

    private static object gate => S.gate;
    private static Dictionary<string, object> values => S.values;
    private static bool dirty { get => S.dirty; set => S.dirty = value; }

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (gate) dirty |= values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes the store to disk when it changed since the last save. A failure is logged; the values stay in memory.</summary>
    public static void Save()
    {
        string? folder = Application.persistentDataPath;
        if (string.IsNullOrEmpty(folder)) return;
        byte[] bytes;
        lock (gate)
        {
            if (!dirty) return;
            bytes = Serialize();
            dirty = false;
        }
        var path = Path.Combine(folder, FileName);
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) dirty = true;
            Debug.LogError($"PlayerPrefs: saving {path} failed: {e.Message}");
        }
    }

    /// <summary>Replaces the store with the saved file of the data folder (empty when there is none or it is unreadable).</summary>
    internal static void Load()
    {
        lock (gate)
        {
            values.Clear();
            dirty = false;
        }
        string folder = Application.persistentDataPath;
        if (string.IsNullOrEmpty(folder)) return;
        var path = Path.Combine(folder, FileName);
        // A temporary file left behind is a save that never finished; the file it was to replace is intact.
        TryDelete(path + TempSuffix);
        if (!File.Exists(path)) return;
        try
        {
            var loaded = Deserialize(File.ReadAllBytes(path));
            lock (gate)
                foreach (var (k, v) in loaded) values[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Debug.LogError($"PlayerPrefs: {path} is unreadable ({e.Message}); starting with an empty store.");
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }

    private static T Get<T>(string key, T defaultValue)
    {
        if (key is null) return defaultValue;
        lock (gate) return values.TryGetValue(key, out var v) && v is T typed ? typed : defaultValue;
    }

    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection<int>(w, "int", (x, v) => x.WriteNumberValue(v));
            WriteSection<float>(w, "float", (x, v) => x.WriteNumberValue(v));
            WriteSection<string>(w, "string", (x, v) => x.WriteStringValue(v));
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteSection<T>(Utf8JsonWriter w, string name, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartObject(name);
        foreach (var (k, v) in values)
        {
            if (v is not T typed) continue;
            w.WritePropertyName(k);
            write(w, typed);
        }
        w.WriteEndObject();
    }

    private static Dictionary<string, object> Deserialize(byte[] bytes)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.TryGetProperty("int", out var ints))
            foreach (var p in ints.EnumerateObject()) result[p.Name] = p.Value.GetInt32();
        if (root.TryGetProperty("float", out var floats))
            foreach (var p in floats.EnumerateObject()) result[p.Name] = p.Value.GetSingle();
        if (root.TryGetProperty("string", out var strings))
            foreach (var p in strings.EnumerateObject()) result[p.Name] = p.Value.GetString() ?? "";
        return result;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
