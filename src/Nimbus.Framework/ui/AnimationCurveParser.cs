using System.Globalization;
using Nimbus.Engine;
using Nimbus.Framework.Json;

namespace Nimbus.Framework.UI;

/// <summary>
/// Builds an animation curve from its JSON form: "preWrapMode", "postWrapMode" (the engine's wrap-mode
/// numbers), "length" and "keys", each key with "time", "value", the tangents, the weights and
/// "weightedMode". Tangents and weights may be the strings "Infinity", "-Infinity" or "NaN".
/// </summary>
public static class AnimationCurveParser
{
    public static AnimationCurve parseCurve(IDictionary<string, IJsonNode> jsonDic)
    {
        var curve = new AnimationCurve
        {
            preWrapMode = (WrapMode)jsonDic["preWrapMode"].AsInt(),
            postWrapMode = (WrapMode)jsonDic["postWrapMode"].AsInt(),
        };
        int length = jsonDic["length"].AsInt();
        if (length > 0)
        {
            IList<IJsonNode> keys = jsonDic["keys"].AsList();
            if (length > keys.Count)
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "curve length {0} but {1} keys: reading the keys there are", length, keys.Count));
            for (int i = 0; i < length && i < keys.Count; i++)
                curve.AddKey(parseKeyframe(keys[i].asDict()));
        }
        return curve;
    }

    public static Keyframe parseKeyframe(IDictionary<string, IJsonNode> map) => new()
    {
        time = Number(map["time"]),
        inTangent = parseFloat(map["inTangent"]),
        outTangent = parseFloat(map["outTangent"]),
        weightedMode = (WeightedMode)map["weightedMode"].AsInt(),
        inWeight = parseFloat(map["inWeight"]),
        outWeight = parseFloat(map["outWeight"]),
        value = Number(map["value"]),
    };

    /// <summary>A number, or a number written as text (invariant culture).</summary>
    private static float Number(IJsonNode node) =>
        node.type == jsontype.Value_String ? float.Parse(node.AsString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture) : (float)node.AsDouble();

    /// <summary>A number, or one of the strings "Infinity", "-Infinity", "NaN"; another string is logged and reads as 0.</summary>
    public static float parseFloat(IJsonNode value)
    {
        if (value.type != jsontype.Value_String)
            return (float)value.AsDouble();
        string? text = value.AsString();
        switch (text)
        {
            case "Infinity": return float.PositiveInfinity;
            case "-Infinity": return float.NegativeInfinity;
            case "NaN": return float.NaN;
            default:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "parseFloat failed:{0}", text));
                return 0;
        }
    }
}
