using System.Numerics;
using Nimbus.Engine;
using Nimbus.Lua;

namespace Nimbus.Framework.World;

/// <summary>
/// The world camera's tuning values, read and written by the script-side camera controller, whose
/// "lateUpdate" runs after all per-frame updates. The values mean what the scripts make of them:
/// orbit angles in degrees, distances in world units, speeds per second.
/// </summary>
public sealed class CameraController : MonoBehaviour
{
    public bool isDefaultCamera;
    public Transform? focusTransform;
    public float _currentDistance = 3f;
    public float targetDistance = 15f;
    public float distanceSpeed = 5f;
    public Vector3 offset;
    public Vector3 targetOffset;
    public Vector3 orbitAngles = new(56f, 36.3f, 0f);
    public Vector3 targetRotation;
    public float aroundAngle;
    public float rotationSpeed = 90f;
    public float sliderRotationSpeed = 4.5f;
    public float focusRadius = 1f;
    public Vector3 focusPoint;
    public float focusCentering = 0.5f;
    public float shadowAdjust = 1.65f;
    public Vector3 m_originPos;
    public float m_time;
    public float MaxShakeTime;
    public AnimationCurve? ShakeCurve;
    public bool m_isInShaking;
    public float AutomaticRotationTime;
    public Vector2 movement;
    public bool isOpenDepthMode;
    public string extend = "";
    public string? shakeName;
    public bool shakeFlag;

    private LuaTable? lCameraController;
    private LuaFunction? lLateUpdate;
    private LuaFunction? lUpdateConfig;

    /// <summary>Hands the camera to a script table: its "updateConfig" runs at once, its "lateUpdate" every frame.</summary>
    public void SetLuaController(LuaTable lCameraController)
    {
        ReleaseController();
        this.lCameraController = lCameraController;
        lLateUpdate = lCameraController.Get<LuaFunction>("lateUpdate");
        lUpdateConfig = lCameraController.Get<LuaFunction>("updateConfig");
        lUpdateConfig?.Call(lCameraController, this);
    }

    // The script-side controller does this work; the calls are accepted so scripts may make them.
    public void SetDistanceAndRotation(float distance, Vector3 euler, Vector3 offset) { }

#pragma warning disable IDE1006 // the parameter keeps the name of the documented script signature
    public void SetFocusTransform(Transform _focus, bool isApplyTransform) { }
#pragma warning restore IDE1006

    public void StartShake(float maxShakeTime) { }

    public void SetCameraDepthMode(bool isOpen) { }

    public void Stop() { }

    public override void LateUpdate()
    {
        if (lLateUpdate != null && lCameraController != null) lLateUpdate.Call(lCameraController);
    }

    public override void OnDestroy() => ReleaseController();

    private void ReleaseController()
    {
        lLateUpdate?.Dispose();
        lUpdateConfig?.Dispose();
        lCameraController?.Dispose();
        lLateUpdate = lUpdateConfig = null;
        lCameraController = null;
    }
}
