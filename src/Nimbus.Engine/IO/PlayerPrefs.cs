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
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: {path} is unreadable ({e.Message}); starting with an empty store.");
            return;
        }
        var loaded = Deserialize(bytes, path);
        lock (gate)
            foreach (var (k, v) in loaded) values[k] = v;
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

    /// <summary>
    /// Reads what can be read of a saved store: a value of the wrong kind, out of range or given twice is
    /// dropped (or, given twice, the last one kept) with an error line, the other values stay. A file that
    /// is no JSON object at all gives an empty store.
    /// </summary>
    private static Dictionary<string, object> Deserialize(byte[] bytes, string path)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Debug.LogError($"PlayerPrefs: {path} is unreadable ({e.Message}); starting with an empty store.");
            return result;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"PlayerPrefs: {path} is not a JSON object; starting with an empty store.");
                return result;
            }
            ReadSection(doc.RootElement, "int", ReadInt, result, path);
            ReadSection(doc.RootElement, "float", ReadFloat, result, path);
            ReadSection(doc.RootElement, "string", v => v.ValueKind == JsonValueKind.String ? v.GetString() : null, result, path);
        }
        return result;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static void ReadSection(JsonElement root, string name, Func<JsonElement, object?> read,
        Dictionary<string, object> into, string path)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"PlayerPrefs: {path}: the \"{name}\" store is not an object; its values are dropped.");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in section.EnumerateObject())
        {
            if (!seen.Add(p.Name))
                Debug.LogError($"PlayerPrefs: {path}: {name} \"{p.Name}\" is given twice; the last value is kept.");
            if (read(p.Value) is { } value)
                into[p.Name] = value;
            else
                Debug.LogError($"PlayerPrefs: {path}: {name} \"{p.Name}\" is not a readable {name} ({p.Value.ValueKind}); dropped.");
        }
    }

    /// <summary>An integer, also when written with an exponent ("1e2"); a fraction or a value out of range is not one.</summary>
    private static object? ReadInt(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) return null;
        if (v.TryGetInt32(out int i)) return i;
        return v.TryGetDouble(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : null;
    }

    private static object? ReadFloat(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && float.IsFinite((float)d) ? (float)d : null;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
