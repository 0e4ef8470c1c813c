using Nimbus.Engine;

namespace Nimbus.Framework.UI;

/// <summary>Desktop resolution keys: Escape leaves full screen, V is 1366 × 768 in a window, B the same full screen.</summary>
public sealed class ScreenAdapter : MonoBehaviour
{
    public override void Update()
    {
        if (Input.GetKey(KeyCode.Escape))
            Screen.SetResolution(Screen.width, Screen.height, false);
        if (Input.GetKey(KeyCode.V))
            Screen.SetResolution(1366, 768, false);
        if (Input.GetKey(KeyCode.B))
            Screen.SetResolution(1366, 768, true);
    }
}
