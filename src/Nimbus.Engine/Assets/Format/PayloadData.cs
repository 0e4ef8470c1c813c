using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Assets;

/// <summary>A stored sprite: its texture (an asset reference), rectangle in pixels, pivot as a fraction, borders, padding, pixels per unit.</summary>
public sealed record SpriteData(ObjectRef texture, Rect rect, Vector2 pivot, Vector4 border, Vector4 padding, float pixelsPerUnit);

/// <summary>A stored texture: the encoded image file (PNG, JPEG) and its sampling.</summary>
public sealed record TextureData(byte[] image, FilterMode filterMode, TextureWrapMode wrapMode);

/// <summary>A stored material: shader name, render queue (-1: the shader's), keywords, property values and blend mode.</summary>
public sealed class MaterialData
{
    public string shader = Shader.DefaultUIName;
    public int renderQueue = -1;
    public BlendMode blendMode;
    public List<string> keywords = new();
    public List<KeyValuePair<string, float>> floats = new();
    public List<KeyValuePair<string, Vector4>> vectors = new();
    public List<KeyValuePair<string, ObjectRef>> textures = new();
}

/// <summary>A stored animation clip: its source document (JSON, see <see cref="AnimationFormat"/>).</summary>
public sealed record AnimationClipData(string json);

/// <summary>A stored animator controller: the clips its states play (asset references) and its source document (JSON).</summary>
public sealed record AnimatorControllerData(ObjectRef[] clips, string json);

/// <summary>A stored timeline: the animation clips its tracks play (asset paths as the document names them, and their
/// references) and its source document (JSON, see <see cref="Timeline.TimelineFormat"/>).</summary>
public sealed record TimelineData(string[] clipPaths, ObjectRef[] clips, string json);
