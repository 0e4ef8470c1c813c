namespace Nimbus.Engine.Rendering;

/// <summary>Shifts the hue (degrees) and scales the saturation and value of the picture.</summary>
[PostProcess(typeof(ColorGradingRenderer), "Nimbus/ColorGrading")]
public sealed class ColorGrading : PostProcessEffectSettings
{
    public const string ShaderName = "Nimbus/PostProcessing/ColorGrading";

    public readonly FloatParameter hueShift = new(0);
    public readonly FloatParameter saturation = new(1);
    public readonly FloatParameter value = new(1);

    protected override ParameterOverride[] parameters => [hueShift, saturation, value];

    public override bool IsEnabledAndSupported() =>
        enabled.value && (hueShift.value != 0 || saturation.value != 1 || value.value != 1);
}

public sealed class ColorGradingRenderer : PostProcessEffectRenderer<ColorGrading>
{
    private static readonly int HsvId = Shader.PropertyToID("_HSV");
    private Material? _material;

    public override void Render(ColorGrading settings, RenderTexture source, RenderTexture? destination)
    {
        _material ??= new Material(Shader.Find(ColorGrading.ShaderName)!);
        _material.SetVector(HsvId, new System.Numerics.Vector4(settings.hueShift.value / 360f, settings.saturation.value, settings.value.value, 0));
        Graphics.Blit(source, destination, _material);
    }
}
