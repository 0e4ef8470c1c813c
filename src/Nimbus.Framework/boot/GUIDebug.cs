using Nimbus.Engine;
using Nimbus.Framework.Assets;

namespace Nimbus.Framework;

/// <summary>
/// Developer buttons along the bottom-left corner: unload unreferenced bundles, destroy a named
/// object pool, and collect unused memory. The pool-name field sits beside its button, so that a
/// click into the field never presses the button.
/// </summary>
public sealed class GUIDebug : MonoBehaviour
{
    private const float X = 20, Width = 100, Height = 40;

    /// <summary>The pool name typed into the field.</summary>
    public string poolName = "";

    public override void OnGUI()
    {
        float h = Screen.height;
        if (GUI.Button(new Rect(X, h - 60, Width, Height), "Clear ABs"))
        {
            MyLog.Log("清理无引用AssetBundles");
            LoadManager.UnloadUnusedTask();
        }
        poolName = GUI.TextField(new Rect(X + Width + 10, h - 105, Width, Height), poolName);
        if (GUI.Button(new Rect(X, h - 105, Width, Height), "Clear Pool"))
            PoolManager.instance?.DestroyPool(poolName);
        if (GUI.Button(new Rect(X, h - 150, Width, Height), "GC"))
        {
            // unreferenced assets go with their last reference; the backend frees their GPU copies after this
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
