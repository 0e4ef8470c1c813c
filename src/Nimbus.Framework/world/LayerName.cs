using Nimbus.Engine;
using Nimbus.Formats.Layers;

namespace Nimbus.Framework.World;

/// <summary>
/// Names of the scene-layer parents (SceneUI, UI, Forward, UIModel, Guide) and of the render
/// layers of the engine's layer table (Character, Ground, GroundTop, NavMesh, Scene3D, VFX, ModelTop).
/// </summary>
public static class LayerName
{
    public const string SceneUI = "SceneUI";
    public const string UI = "UI";
    public const string Forward = "Forward";
    public const string Character = "Character";
    public const string Ground = "Ground";
    public const string GroundTop = "GroundTop";
    public const string NavMesh = "NavMesh";
    public const string Scene3D = "Scene3D";
    public const string UIModel = "UIModel";
    public const string VFX = "VFX";
    public const string Guide = "Guide";
    public const string ModelTop = "ModelTop";

    /// <summary>Render layer of the top UI canvas and its camera.</summary>
    public const string TopUI = "TopUI";

    /// <summary>Puts the game's render layers into the engine's layer table (slots 8 to 16).</summary>
    public static void RegisterRenderLayers()
    {
        foreach (var (slot, name) in RenderLayers.Slots) LayerMask.SetLayerName(slot, name);
    }
}
