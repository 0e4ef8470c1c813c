using Nimbus.Engine;
using Nimbus.Engine.Assets;

namespace Nimbus.Framework.UI;

/// <summary>One curve kept on an object, for the scripts to evaluate.</summary>
public sealed class CustomAnimationCurve : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<CustomAnimationCurve> Stored = new FieldTable<CustomAnimationCurve>()
        .Floats("curve", c => StoredCurves.Write([c.curve]), (c, v) => c.curve = StoredCurves.Read(v).FirstOrDefault() ?? new AnimationCurve());

    public FieldTable storedFields => Stored;

    public AnimationCurve curve = new();

    public float Evaluate(float time) => curve.Evaluate(time);
}
