using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.World;

/// <summary>Tells materials where two reference objects lie on the screen (as shares of its height) and turns billboards to the camera, once at start.</summary>
public sealed class SetScreenHeight : MonoBehaviour
{
    public static readonly int shaderHeightMax = Shader.PropertyToID("_ScreenHightMax");
    public static readonly int shaderHeightMin = Shader.PropertyToID("_ScreenHightMin");

    public Camera? MainCamera;
    public GameObject? ScreenHightMax;
    public GameObject? ScreenHightMin;
    public List<GameObject> TargetObjects = new();
    public List<GameObject> BillboardMeshes = new();

    public override void Start()
    {
        if (ScreenHightMax is null || ScreenHightMin is null) return;
        MainCamera = Camera.main;
        if (MainCamera is null) return;
        float a = MainCamera.WorldToScreenPoint(ScreenHightMin.transform.position).Y;
        float b = MainCamera.WorldToScreenPoint(ScreenHightMax.transform.position).Y;
        float height = Math.Max(1, Screen.height);
        foreach (var target in TargetObjects)
        {
            if (target is null) continue;
            foreach (var r in target.GetComponentsInChildren<Renderer>(true))
                foreach (var m in r.sharedMaterials)
                {
                    if (m.HasProperty(shaderHeightMax)) m.SetFloat(shaderHeightMax, b / height);
                    if (m.HasProperty(shaderHeightMin)) m.SetFloat(shaderHeightMin, a / height);
                }
        }
        foreach (var billboard in BillboardMeshes)
            billboard?.transform.LookAt(MainCamera.transform.position, System.Numerics.Vector3.UnitY);
    }
}
