using System.Reflection;
using System.Text.Json;

namespace Nimbus.Engine.Assets;

/// <summary>
/// Reading the members of a readable asset document (JSON, comments and trailing commas allowed) where every refusal
/// names the member by its path in the document ("tracks[1].clips[0].start"), so the content builder can say which
/// field of which file is wrong.
/// </summary>
internal static class SourceFields
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(string json)
    {
        try
        {
            var doc = JsonDocument.Parse(json, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the document is not a JSON object");
            return doc;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not JSON: " + e.Message, e);
        }
    }

    public static InvalidDataException Fault(string path, string what) => new($"{path}: {what}");

    public static string Join(string path, string member) => path.Length == 0 ? member : path + "." + member;

    public static double Number(JsonElement o, string name, string path, double fallback)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())) throw Fault(Join(path, name), "must be a number");
        return v.GetDouble();
    }

    /// <summary>A number that must not be negative.</summary>
    public static double Span(JsonElement o, string name, string path, double fallback)
    {
        double d = Number(o, name, path, fallback);
        return d >= 0 ? d : throw Fault(Join(path, name), "must not be negative");
    }

    public static bool Bool(JsonElement o, string name, string path, bool fallback)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(Join(path, name), "must be true or false"),
        };
    }

    public static string Text(JsonElement o, string name, string path, string fallback)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fault(Join(path, name), "must be a text");
    }

    public static string Required(JsonElement o, string name, string path) =>
        Text(o, name, path, "") is { Length: > 0 } s ? s : throw Fault(Join(path, name), "is missing");

    /// <summary>The objects of an array member, with their paths; at most <paramref name="max"/> of them.</summary>
    public static List<(JsonElement item, string path)> Objects(JsonElement o, string name, string path, int max)
    {
        var list = new List<(JsonElement, string)>();
        if (!o.TryGetProperty(name, out var v)) return list;
        string at = Join(path, name);
        if (v.ValueKind != JsonValueKind.Array) throw Fault(at, "must be a list");
        if (v.GetArrayLength() > max) throw Fault(at, $"holds {v.GetArrayLength()} entries, at most {max}");
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string itemPath = $"{at}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Fault(itemPath, "must be an object");
            list.Add((item, itemPath));
        }
        return list;
    }

    /// <summary>
    /// The type that the member "type" of <paramref name="o"/> names among <paramref name="types"/>. A name not found
    /// is refused as not being <paramref name="what"/>, or, given <paramref name="unknownType"/>, told to it (the
    /// member's path and the name) and answered with null.
    /// </summary>
    public static Type? TypeMember(JsonElement o, string path, NamedTypes types, string what, Action<string, string>? unknownType)
    {
        string name = Required(o, "type", path);
        string at = Join(path, "type");
        var type = types.Find(name);
        if (type is not null) return type;
        if (unknownType is null) throw Fault(at, $"'{name}' is not {what}");
        unknownType(at, name);
        return null;
    }

    /// <summary>A new <paramref name="type"/> made by its public constructor without parameters; a refusal at <paramref name="path"/> when it has none.</summary>
    public static T New<T>(Type type, string path) where T : class
    {
        try
        {
            return Activator.CreateInstance(type) as T ?? throw Fault(path, $"{type.Name} cannot be made");
        }
        catch (MissingMethodException)
        {
            throw Fault(path, $"{type.Name} has no public constructor without parameters");
        }
    }

    public static T Enum<T>(JsonElement o, string name, string path, T fallback) where T : struct, System.Enum
    {
        string text = Text(o, name, path, "");
        if (text.Length == 0) return fallback;
        return System.Enum.TryParse<T>(text, ignoreCase: true, out var value) && System.Enum.IsDefined(value)
            ? value
            : throw Fault(Join(path, name), $"must be one of {string.Join(", ", System.Enum.GetNames<T>())}, not '{text}'");
    }

    /// <summary>
    /// Sets public fields and properties of <paramref name="target"/> from the members of <paramref name="values"/>: texts,
    /// numbers, switches and enumerations (by name), and, for a member holding an object, that object's members from a
    /// nested JSON object.
    /// </summary>
    public static void SetMembers(object target, JsonElement values, string path, int depth = 0)
    {
        if (values.ValueKind != JsonValueKind.Object) throw Fault(path, "must be an object of member values");
        if (depth > 8) throw Fault(path, "is nested too deeply");
        var type = target.GetType();
        foreach (var m in values.EnumerateObject())
        {
            string at = Join(path, m.Name);
            var field = type.GetField(m.Name, BindingFlags.Public | BindingFlags.Instance);
            var property = field is null ? type.GetProperty(m.Name, BindingFlags.Public | BindingFlags.Instance) : null;
            var memberType = field?.FieldType ?? (property is { CanRead: true } ? property.PropertyType : null)
                ?? throw Fault(at, $"{type.Name} has no public member of this name");
            if (m.Value.ValueKind == JsonValueKind.Object && memberType.IsClass && memberType != typeof(string))
            {
                var nested = field is not null ? field.GetValue(target) : property!.GetValue(target);
                SetMembers(nested ?? throw Fault(at, "holds nothing to set members of"), m.Value, at, depth + 1);
                continue;
            }
            object value = Value(m.Value, memberType, at);
            if (field is { IsInitOnly: false }) field.SetValue(target, value);
            else if (property is { CanWrite: true }) property.SetValue(target, value);
            else throw Fault(at, "is read-only");
        }
    }

    private static object Value(JsonElement v, Type type, string path)
    {
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fault(path, "must be a text");
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fault(path, "must be true or false");
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, v.GetString(), true, out var e) && System.Enum.IsDefined(type, e!)) return e!;
            throw Fault(path, $"must be one of {string.Join(", ", System.Enum.GetNames(type))}");
        }
        if (v.ValueKind != JsonValueKind.Number) throw Fault(path, "must be a number");
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(int)) return v.TryGetInt32(out int i) ? i : throw Fault(path, "must be a whole number");
        throw Fault(path, $"is a {type.Name}, which a document cannot give");
    }
}
