using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Rendering;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>
/// A light: the sun of the render settings (directional), or a point light that lights the lit world shaders'
/// renderers within its range, fading to nothing at the range (<see cref="PointLights"/>).
/// </summary>
public sealed class Light : MonoBehaviour, ISerializedComponent, ISlotted
{
    private static readonly FieldTable<Light> Stored = new FieldTable<Light>()
        .Enum("type", l => l.type, (l, v) => l.type = v)
        .Color("color", l => l.color, (l, v) => l.color = v)
        .Float("intensity", l => l.intensity, (l, v) => l.intensity = v)
        .Float("range", l => l.range, (l, v) => l.range = v);

    public FieldTable storedFields => Stored;

    int ISlotted.slot { get; set; } = -1;

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1;
    /// <summary>How far a point light reaches, in world units.</summary>
    public float range { get; set; } = 10;

    public override void OnEnable() => EngineRun.Current.lights.Add(this);
    public override void OnDisable() => EngineRun.Current.lights.Remove(this);
}
