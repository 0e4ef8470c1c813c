namespace Nimbus.Engine.Assets;

/// <summary>A plain data object: a JSON document kept as text for whoever reads it.</summary>
public class ScriptableObject : Object
{
    public ScriptableObject(string objectName, string json)
    {
        name = objectName;
        this.json = json;
    }

    public string json { get; }

    internal ScriptableObject Clone() => new(name, json);
}

/// <summary>
/// An animation clip: its length, frame rate, wrap mode and the curves as stored (a JSON
/// document the animation system reads).
/// </summary>
public sealed class AnimationClip : Object
{
    public AnimationClip(string clipName, float length, float frameRate, bool loop, string curves)
    {
        name = clipName;
        this.length = length;
        this.frameRate = frameRate;
        isLooping = loop;
        this.curves = curves;
    }

    public float length { get; }
    public float frameRate { get; }
    public bool isLooping { get; }
    public string curves { get; }
}

/// <summary>An animator controller: the names of its clips and its state machine as stored (JSON).</summary>
public sealed class RuntimeAnimatorController : Object
{
    public RuntimeAnimatorController(string controllerName, string[] clipNames, string states)
    {
        name = controllerName;
        this.clipNames = clipNames;
        this.states = states;
    }

    public string[] clipNames { get; }
    public string states { get; }
}

/// <summary>The shaders a game warms up before first use.</summary>
public sealed class ShaderVariantCollection : Object
{
    public ShaderVariantCollection(string collectionName, string[] shaderNames)
    {
        name = collectionName;
        this.shaderNames = shaderNames;
    }

    public string[] shaderNames { get; }

    public int shaderCount => shaderNames.Length;

    public bool isWarmedUp { get; private set; }

    /// <summary>Makes every listed shader known to the renderer now.</summary>
    public void WarmUp()
    {
        foreach (var n in shaderNames) Rendering.Shader.Register(n);
        isWarmedUp = true;
    }
}
