using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.UI.UIScriptClasses))]

namespace Nimbus.Framework.UI;

/// <summary>The layout helpers and the UI and scene functions of Util, as the scripts see them.</summary>
public static class UIScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(UIHelper)).Members(
            "SetAnchorCovered", "AddDropdownOptions", "SetDropdownOptions", "SetSizeWithCurrentAnchors", "SetAnchorMin", "SetInsetAndSizeFromParentEdge",
            "SetAnchorMax", "SetUiPosBy3DTag", "SetAnchoredPosition3D", "SetAnchoredPositionX",
            "SetAnchoredPositionY", "SetAnchoredPositionZ", "SetAnchoredPosition", "SetAnchoredPositionInSmoothDamp",
            "SetLocalScale", "SetGreyFilterForButton", "SetGreyFilterForImage", "SetVerticalLayoutGroupAutoHeight",
            "GetRectBound", "SetGuideMaskTarget", "SetGuideMaskSize", "SetGuideMaskDefault", "SetGuideMaskColor",
            "SetTextAlignment", "SetLayoutPadding", "GrayMat");

        r.Class(typeof(RectTransformUtil)).Members("SetSizeWithCurrentAnchors", "SetAnchoredPositon", "SetlocalScale");

        r.Class(typeof(Util)).Members(
            "BuglySetUserID", "IsJustCheckFileExist", "SceneChild", "Child", "ChildT", "FindChildLoop", "GetComponent", "AddChild",
            "AutoResizeImage", "ClearText", "ConvertRichText", "GetAxisScrollWheel", "FormatNum2", "CheckForHDRSupport", "JsonToAnimationCurve",
            "syncUIPosFrom3DReference", "CaptureShot", "CaptureShot2Tex", "CaptureShotArea");

        r.Class(typeof(ResUtil)).Members("ResetShader");
        r.Class(typeof(Assets.ImageManager)).Members("LoadDiskImage", "LoadInternetImage", "StartLoadInternetImage").ReadOnly("Instance");
        r.Class(typeof(Script.CustomUpdateBehavior)).Members("SetLuaController");

        r.Class(typeof(Engine.UI.CircleImage), "UI.CircleImage");
        r.Class(typeof(ElasticButton)).Members("OnPointerDown", "OnPointerUp", "OnPointerExit", "PowerMax", "Friction", "Coefficient", "targetScaleObj");
        r.Class(typeof(CurveElasticButton)).Members("OnPointerDown", "OnPointerUp", "OnPointerExit", "curveName", "targetScaleObj", "curMap");
        r.Class(typeof(AnimationCurveMap)).Members("GetCurve", "curveList");
        r.Class(typeof(CustomAnimationCurve)).Members("Evaluate", "curve");
        r.Class(typeof(ImageList)).Members("getSpriteByState", "img", "stateList", "state");
        r.Class(typeof(ToggleEx)).Extensions(typeof(Script.ExtendUIEvent), "AddListener", "RemoveListener").Members("SetIsOnWithoutNotify", "OnObject", "OffObject");
        r.Class(typeof(HrefText)).Members(
            "SetVerticesDirty", "SetIsDrawUnderline", "SetUnderlineHeight", "SetUnderLineColor", "SetClickCallback",
            "SetFilterRichMessageLabelFunction", "OnPointerClick");
        r.Class(typeof(FitText)).Members("SetVerticesDirty", "isFit");
        r.Class(typeof(GradientText)).Members("SetColor");
        r.Class(typeof(ContentSizeFitterEx)).Members("SetLayoutHorizontal", "SetLayoutVertical", "linkRectTran", "offsetSize");
    }
}
