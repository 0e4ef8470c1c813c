using Nimbus.Engine;
using Nimbus.Engine.Assets;

namespace Nimbus.Framework.UI;

/// <summary>A library of named curves, filled on its template; the elastic buttons share the one on "ElasticButtonCurveList".</summary>
public sealed class AnimationCurveMap : MonoBehaviour, ISerializedComponent
{
    public sealed class CurveKeyValue
    {
        public string CurveName = "";
        public AnimationCurve? Curve;
    }

    private static readonly FieldTable<AnimationCurveMap> Stored = new FieldTable<AnimationCurveMap>()
        .Strings("curveNames", m => m.curveList.Select(c => c.CurveName), (m, v) => m.SetCurves(v, m.curveList.Select(c => c.Curve)))
        .Floats("curves", m => StoredCurves.Write(m.curveList.Select(c => c.Curve)),
            (m, v) => m.SetCurves(m.curveList.Select(c => c.CurveName), StoredCurves.Read(v)));

    public FieldTable storedFields => Stored;

    public CurveKeyValue[] curveList = [];
    private readonly Dictionary<string, AnimationCurve> curveMap = new(StringComparer.Ordinal);

    /// <summary>The first curve of that name; found curves are kept for the next look-up.</summary>
    public AnimationCurve? GetCurve(string curveName)
    {
        if (curveMap.TryGetValue(curveName, out AnimationCurve? cached)) return cached;
        foreach (CurveKeyValue record in curveList)
        {
            if (record.CurveName != curveName) continue;
            if (record.Curve is not null) curveMap[curveName] = record.Curve;
            return record.Curve;
        }
        return null;
    }

    /// <summary>Pairs names and curves by position; the longer list decides the count.</summary>
    private void SetCurves(IEnumerable<string> names, IEnumerable<AnimationCurve?> curves)
    {
        string[] n = names.ToArray();
        AnimationCurve?[] c = curves.ToArray();
        curveList = new CurveKeyValue[Math.Max(n.Length, c.Length)];
        for (int i = 0; i < curveList.Length; i++)
            curveList[i] = new CurveKeyValue { CurveName = i < n.Length ? n[i] : "", Curve = i < c.Length ? c[i] : null };
        curveMap.Clear();
    }
}
