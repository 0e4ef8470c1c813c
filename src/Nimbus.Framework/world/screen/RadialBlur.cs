using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.World;

/// <summary>The radial blur as an effect of the post-processing stack; it runs while its intensity is above 0.</summary>
[PostProcess(typeof(RadialBlurRenderer), "Nimbus/RadialBlur")]
public sealed class RadialBlur : PostProcessEffectSettings
{
    public readonly FloatParameter blurInt = new(0);
    public readonly IntParameter sampleCount = new(6);
    public readonly Vector2Parameter blurCenter = new(Vector2.Zero);

    protected override ParameterOverride[] parameters => [blurInt, sampleCount, blurCenter];

    public override bool IsEnabledAndSupported() => enabled.value && blurInt.value > 0;
}

/// <summary>Draws the radial blur of the stack with the shader "Nimbus/PostProcessing/RadialBlur".</summary>
public sealed class RadialBlurRenderer : PostProcessEffectRenderer<RadialBlur>
{
    public int paramsProp;
    public Vector4 param;
    private Material? _material;

    public override void Init() => paramsProp = Shader.PropertyToID("params");

    public override void Render(RadialBlur settings, RenderTexture source, RenderTexture? destination)
    {
        _material ??= PostEffectsBase.CheckShaderAndCreateMaterial(null, null);
        if (_material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        param = new Vector4(settings.blurCenter.value.X, settings.blurCenter.value.Y, settings.sampleCount.value, settings.blurInt.value);
        _material.SetVector(paramsProp, param);
        Graphics.Blit(source, destination, _material);
    }
}

/// <summary>Finds the radial blur shader and makes a material on it.</summary>
public class PostEffectsBase : MonoBehaviour
{
    public const string RadialBlurShaderName = "Nimbus/PostProcessing/RadialBlur";

    /// <summary><paramref name="material"/> when it already uses the shader, else a new material on it; none when the shader is missing or unsupported.</summary>
    public static Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        shader ??= Shader.Find(RadialBlurShaderName);
        if (shader is null || !shader.isSupported) return null;
        if (material is not null && ReferenceEquals(material.shader, shader)) return material;
        return new Material(shader) { name = shader.name };
    }
}

/// <summary>The radial blur as a camera image effect; without its shader the picture passes unchanged.</summary>
public sealed class RadialBlurEffect : PostEffectsBase, ICameraImageEffect
{
    public Material? radialBlurMat;
    public int paramsProp;
    public float blurInt;
    public int sampleCount = 6;
    public float scale;
    public Vector2 blurCenter;
    public Vector4 param;

    public override void Start() => paramsProp = Shader.PropertyToID("params");

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        radialBlurMat = CheckShaderAndCreateMaterial(null, radialBlurMat);
        if (radialBlurMat is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (paramsProp == 0) paramsProp = Shader.PropertyToID("params");
        param = new Vector4(blurCenter.X, blurCenter.Y, sampleCount, blurInt);
        radialBlurMat.SetVector(paramsProp, param);
        Graphics.Blit(source, destination, radialBlurMat);
    }
}
