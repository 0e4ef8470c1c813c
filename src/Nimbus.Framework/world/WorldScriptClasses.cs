using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.World.WorldScriptClasses))]

namespace Nimbus.Framework.World;

/// <summary>The scene layers, the frame-rate check and the world view's classes, as the scripts see them.</summary>
public static class WorldScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(SceneLayer)).Members(
            "InitCanvas", "AddChild", "SetLayer", "UIPosToModelPos", "WorldToUICanvasPosition", "WorldToCanvasPosition",
            "ResizeCovered", "SetTopUIActive", "ColliderBoundsToUICanvasPosition",
            "rootCanvas", "cacheCanvas", "sceneCanvas", "uiCanvas", "forwardCanvas", "rootGuideCanvas", "topUICanvas",
            "topUIGo", "topUITransform", "rootParent", "cacheParent", "sceneParent", "uiParent", "forwardParent",
            "uiModelParent", "rootGuideParent", "uiCamera", "topUICamera", "topUICameraGo", "uiModelCamera",
            "soundRoot", "audioMixer", "instance");
        r.Class(typeof(KeepLayer)).Members("data");
        r.Class(typeof(WarMist)).Members(
            "InitGrid", "InitGridColor", "Init", "ShowViewByCenter", "ShowViewByUV", "Release",
            "Row", "Col", "MoreRow", "MoreCol", "TextureSizeInSingleGrid", "ViewRadius", "RTSize", "IsCircleView",
            "DarkValue", "GreyValue", "WhiteValue");
        r.Class(typeof(CameraController)).Members(
            "SetLuaController", "SetDistanceAndRotation", "SetFocusTransform", "StartShake", "SetCameraDepthMode", "Stop",
            "isDefaultCamera", "focusTransform", "_currentDistance", "targetDistance", "distanceSpeed", "offset", "targetOffset",
            "orbitAngles", "targetRotation", "aroundAngle", "rotationSpeed", "sliderRotationSpeed", "focusRadius", "focusPoint",
            "focusCentering", "shadowAdjust", "m_originPos", "m_time", "MaxShakeTime", "ShakeCurve", "m_isInShaking",
            "AutomaticRotationTime", "movement", "isOpenDepthMode", "extend", "shakeName", "shakeFlag");
        r.Class(typeof(Raycast)).Members(
            "Init", "IsPointerOverGameObject", "GetRayCastObjectWithLayer", "GetRayCastObjectWithLayerMask", "GetGroundPosY",
            "GetGroundHitPos", "layerMask", "hitPoint");
        r.Class(typeof(GameNavMesh)).Members("FindPath", "SamplePosition", "GetSamplePos", "instance", "sceneName");
        r.Class(typeof(LayerName)).AllPublic();
        r.Class(typeof(Util)).Members("checkShowFps");
    }
}
