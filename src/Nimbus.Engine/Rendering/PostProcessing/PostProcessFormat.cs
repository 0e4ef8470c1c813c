using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Nimbus.Engine.Assets;
using Nimbus.Formats.Limits;
using static Nimbus.Engine.Assets.SourceFields;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// The readable form of a post-processing profile (JSON): "effects", each naming its settings type (a
/// <see cref="PostProcessEffectSettings"/> by full or short type name) and giving parameters by name. A parameter the
/// document gives is overridden with that value; the others keep their defaults and do not count when volumes blend.
/// The content builder reads it to check it, the engine when a bundle entry loads; a document that does not fit fails
/// with the path of the member at fault.
/// </summary>
public static class PostProcessFormat
{
    private static readonly NamedTypes EffectTypes = new(typeof(PostProcessEffectSettings), "Post-processing effect");
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> ParametersByType = new();

    /// <summary>The most effects one profile may hold ("postprocess_effects").</summary>
    private static int maxEffects => InputLimits.Count(Application.inputLimits.PostProcessEffects);

    /// <summary>Makes an effect settings type known by its names without a search of the loaded assemblies.</summary>
    public static void Register(Type settingsType) => EffectTypes.Register(settingsType);

    /// <summary>
    /// The profile a document describes. An effect of a type not found here is refused, or, given
    /// <paramref name="unknownType"/>, told to it (the member's path and the type's name) and left out: the content
    /// builder does not load the game's types, and a program that lacks one still applies the rest.
    /// </summary>
    public static PostProcessProfile Read(string name, string json, Action<string, string>? unknownType = null)
    {
        using var doc = Parse(json);
        var profile = new PostProcessProfile { name = name };
        foreach (var (e, path) in Objects(doc.RootElement, "effects", "", maxEffects))
        {
            var type = TypeMember(e, path, EffectTypes, "a post-processing effect", unknownType);
            if (type is null) continue;
            if (profile.settings.Any(s => s.GetType() == type)) throw Fault(Join(path, "type"), $"the profile has {type.Name} twice");
            var settings = New<PostProcessEffectSettings>(type, Join(path, "type"));
            var parameters = Parameters(type);
            foreach (var member in e.EnumerateObject())
            {
                if (member.Name == "type") continue;
                string at = Join(path, member.Name);
                if (!parameters.TryGetValue(member.Name, out var field)) throw Fault(at, $"{type.Name} has no parameter of this name");
                var parameter = (ParameterOverride)field.GetValue(settings)!;
                Set(parameter, member.Value, at);
                parameter.overrideState = true;
            }
            profile.settings.Add(settings);
        }
        return profile;
    }

    /// <summary>The public parameter fields of a settings type, by name (found once per type).</summary>
    private static Dictionary<string, FieldInfo> Parameters(Type type)
    {
        lock (ParametersByType)
        {
            if (!ParametersByType.TryGetValue(type, out var known))
                ParametersByType[type] = known = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => typeof(ParameterOverride).IsAssignableFrom(f.FieldType))
                    .ToDictionary(f => f.Name, StringComparer.Ordinal);
            return known;
        }
    }

    private static void Set(ParameterOverride parameter, JsonElement v, string path)
    {
        switch (parameter)
        {
            case FloatParameter f: f.value = (float)Number(v, path); break;
            case IntParameter i:
                double n = Number(v, path);
                i.value = n == Math.Floor(n) && Math.Abs(n) <= int.MaxValue ? (int)n : throw Fault(path, "must be a whole number");
                break;
            case BoolParameter b:
                b.value = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fault(path, "must be true or false");
                break;
            case Vector2Parameter p:
                var xy = Numbers(v, path, 2, 2);
                p.value = new Vector2(xy[0], xy[1]);
                break;
            case ColorParameter c:
                var rgba = Numbers(v, path, 3, 4);
                c.value = new Color(rgba[0], rgba[1], rgba[2], rgba.Length > 3 ? rgba[3] : 1);
                break;
            default: throw Fault(path, $"is a {parameter.GetType().Name}, which a document cannot give");
        }
    }

    private static double Number(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw Fault(path, "must be a number");

    private static float[] Numbers(JsonElement v, string path, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max
            || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Fault(path, min == max ? $"must be a list of {min} numbers" : $"must be a list of {min} to {max} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
