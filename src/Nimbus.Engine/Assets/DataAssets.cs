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
