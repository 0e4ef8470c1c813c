using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Rendering;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>A light: the sun of the render settings (directional) or a point light with a range.</summary>
public sealed class Light : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<Light> Stored = new FieldTable<Light>()
        .Enum("type", l => l.type, (l, v) => l.type = v)
        .Color("color", l => l.color, (l, v) => l.color = v)
        .Float("intensity", l => l.intensity, (l, v) => l.intensity = v)
        .Float("range", l => l.range, (l, v) => l.range = v);

    public FieldTable storedFields => Stored;

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1;
    public float range { get; set; } = 10;
}
