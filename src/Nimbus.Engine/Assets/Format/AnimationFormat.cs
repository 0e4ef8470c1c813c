using System.Text.Json;

namespace Nimbus.Engine.Assets;

/// <summary>
/// The readable source form of animation clips and animator controllers (JSON), read by the content builder to check
/// it and by the engine when a bundle entry loads. A document that does not fit fails with the reason.
/// </summary>
public static class AnimationFormat
{
    public static AnimationClip ReadClip(string name, string json)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        var clip = new AnimationClip(name)
        {
            frameRate = Float(root, "frameRate", 30f),
            wrapMode = Wrap(root),
        };
        foreach (var c in Items(root, "curves"))
        {
            var curve = new AnimationCurve();
            var keys = Items(c, "keys").ToList();
            for (int i = 0; i < keys.Count; i++) curve.AddKey(Key(keys, i));
            clip.SetCurve(Text(c, "path", ""), Text(c, "type", "Transform"), Required(c, "property"), curve);
        }
        foreach (var e in Items(root, "events"))
            clip.AddEvent(new AnimationEvent
            {
                time = Float(e, "time", 0f),
                functionName = Required(e, "function"),
                stringParameter = Text(e, "string", ""),
                floatParameter = Float(e, "float", 0f),
                intParameter = (int)Float(e, "int", 0f),
            });
        if (root.TryGetProperty("length", out var length)) clip.length = length.GetSingle();
        return clip;
    }

    /// <summary>A controller whose states name their clips among <paramref name="clips"/> by clip name.</summary>
    public static RuntimeAnimatorController ReadController(string name, string json, IEnumerable<AnimationClip> clips)
    {
        var byName = clips.GroupBy(c => c.name).ToDictionary(g => g.Key, g => g.First());
        using var doc = Parse(json);
        var root = doc.RootElement;
        var controller = new RuntimeAnimatorController(name)
        {
            parameters = Items(root, "parameters").Select(p => new AnimatorControllerParameter
            {
                name = Required(p, "name"),
                type = Enum<AnimatorControllerParameterType>(p, "type", AnimatorControllerParameterType.Float),
                defaultFloat = Float(p, "default", 0f),
                defaultInt = (int)Float(p, "default", 0f),
                defaultBool = p.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.True,
            }).ToArray(),
        };
        var parameterNames = controller.parameters.Select(p => p.name).ToHashSet();
        controller.layers = Items(root, "layers").Select(l =>
        {
            var states = Items(l, "states").Select(s =>
            {
                string clipName = Text(s, "clip", "");
                if (clipName.Length > 0 && !byName.ContainsKey(clipName)) throw new InvalidDataException($"state '{Text(s, "name", "")}' plays '{clipName}', which is not among the controller's clips");
                return new AnimatorState
                {
                    name = Required(s, "name"),
                    motion = clipName.Length > 0 ? byName[clipName] : null,
                    speed = Float(s, "speed", 1f),
                    transitions = Transitions(s, "transitions", parameterNames),
                };
            }).ToArray();
            var layer = new AnimatorControllerLayer
            {
                name = Text(l, "name", "Base Layer"),
                defaultWeight = Float(l, "weight", 1f),
                states = states,
                defaultState = Text(l, "defaultState", states.FirstOrDefault()?.name ?? ""),
                anyStateTransitions = Transitions(l, "anyState", parameterNames),
            };
            var stateNames = states.Select(s => s.name).ToHashSet();
            if (layer.defaultState.Length > 0 && !stateNames.Contains(layer.defaultState)) throw new InvalidDataException($"layer '{layer.name}' starts in '{layer.defaultState}', which it does not have");
            foreach (var t in layer.anyStateTransitions.Concat(states.SelectMany(s => s.transitions)))
                if (!stateNames.Contains(t.destinationState)) throw new InvalidDataException($"a transition of layer '{layer.name}' goes to '{t.destinationState}', which it does not have");
            return layer;
        }).ToArray();
        return controller;
    }

    private static AnimatorStateTransition[] Transitions(JsonElement o, string property, HashSet<string> parameters) => Items(o, property).Select(t =>
    {
        var exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : (float?)null;
        return new AnimatorStateTransition
        {
            destinationState = Required(t, "to"),
            hasExitTime = exit.HasValue,
            exitTime = exit ?? 1f,
            duration = Float(t, "duration", 0f),
            conditions = Items(t, "conditions").Select(c =>
            {
                string parameter = Required(c, "parameter");
                if (!parameters.Contains(parameter)) throw new InvalidDataException($"a condition tests '{parameter}', which is not a parameter");
                return new AnimatorCondition { parameter = parameter, mode = Enum<AnimatorConditionMode>(c, "mode", AnimatorConditionMode.If), threshold = Float(c, "threshold", 0f) };
            }).ToArray(),
        };
    }).ToArray();

    /// <summary>[time, value] (straight lines between keys) or [time, value, in tangent, out tangent].</summary>
    private static Keyframe Key(List<JsonElement> keys, int i)
    {
        var k = keys[i];
        if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4)) throw new InvalidDataException("a key is [time, value] or [time, value, inTangent, outTangent]");
        float t = k[0].GetSingle(), v = k[1].GetSingle();
        if (k.GetArrayLength() == 4) return new Keyframe(t, v, k[2].GetSingle(), k[3].GetSingle());
        float Slope(int j) => j < 0 || j >= keys.Count ? 0f : (keys[j][1].GetSingle() - v) / (keys[j][0].GetSingle() - t);
        float inSlope = i > 0 ? Slope(i - 1) : Slope(i + 1);
        float outSlope = i + 1 < keys.Count ? Slope(i + 1) : inSlope;
        return new Keyframe(t, v, inSlope, outSlope);
    }

    private static WrapMode Wrap(JsonElement root)
    {
        if (root.TryGetProperty("wrapMode", out _)) return Enum<WrapMode>(root, "wrapMode", WrapMode.Once);
        return root.TryGetProperty("loop", out var loop) && loop.ValueKind == JsonValueKind.True ? WrapMode.Loop : WrapMode.Once;
    }

    private static JsonDocument Parse(string json)
    {
        try
        {
            var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the document is not a JSON object");
            return doc;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not JSON: " + e.Message, e);
        }
    }

    private static IEnumerable<JsonElement> Items(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [];

    private static float Float(JsonElement o, string name, float fallback)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    private static string Text(JsonElement o, string name, string fallback)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    private static string Required(JsonElement o, string name)
        => Text(o, name, "") is { Length: > 0 } s ? s : throw new InvalidDataException($"\"{name}\" is missing");

    private static T Enum<T>(JsonElement o, string name, T fallback) where T : struct, System.Enum
    {
        string text = Text(o, name, "");
        if (text.Length == 0) return fallback;
        return System.Enum.TryParse<T>(text, ignoreCase: true, out var value) ? value : throw new InvalidDataException($"\"{name}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}: '{text}'");
    }
}
