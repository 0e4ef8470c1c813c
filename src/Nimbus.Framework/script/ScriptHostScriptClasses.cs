using Nimbus.Engine.UI;
using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Script.ScriptHostScriptClasses))]

namespace Nimbus.Framework.Script;

/// <summary>The script bridge's own framework classes as the scripts see them.</summary>
public static class ScriptHostScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class<CustomUpdateBehavior>().Members("SetLuaController");
        r.Class<LuaDebugTool>().Constructors().Members("getUserDataInfo");
        r.Class<LuaValueInfo>().Constructors().Members("name", "valueType", "valueStr", "isValue");

        r.Class<UITriggerEvent>().Members("HasListener", "AddListener", "RemoveListener", "instance");
        r.Class<MbTrigger>().Members("SetCallBack", "index", "triggerType", "triggerValue", "waveInfos");
        r.Class<TriggerInfo>().Constructors().Members("index", "triggerGo", "colliderGo", "triggerType", "triggerEvent", "stringValue");
        r.Class(typeof(TriggerTypeScript), "TriggerType").Members("Push", "CheckType", "IntToEnum").ReadOnly("Undefined", "ShowHangUpEnemy", "BattleField");
        r.Class<CWaveInfo>().Constructors().Members("enemyCount", "delay");
        r.Class<AnimationEventCaller>().Members("AddCallBack");
        r.Class<DestroyCaller>().Members("SetCallback");
        r.Class<Joystick>().Members("OnDrag", "getNormalizedDir", "OnPointerDown", "OnPointerUp", "inputDir", "isDrag", "instance");
        r.Class<MainCityMouseEvent>();

        // The control-first binding operations, called as methods of the controls (named as the engine names them:
        // whichever file registers a class first gives its script name).
        r.Class<Button>("UI.Button").Extensions(typeof(ExtendUIEvent), "AddListener", "RemoveListener");
        r.Class<Slider>("UI.Slider").Extensions(typeof(ExtendUIEvent), "AddListener", "RemoveListener");
        r.Class<Scrollbar>("UI.Scrollbar").Extensions(typeof(ExtendUIEvent), "AddListener", "RemoveListener");
        r.Class<ScrollRect>("UI.ScrollRect").Extensions(typeof(ExtendUIEvent), "AddListener", "RemoveListener");
        r.Class<Toggle>("UI.Toggle").Extensions(typeof(ExtendUIEvent), "AddListener", "RemoveListener");
        r.Class<Dropdown>("UI.Dropdown").Extensions(typeof(ExtendUIEvent), "AddListener", "RemoveListener");
        r.Class<InputField>("UI.InputField").Extensions(typeof(ExtendUIEvent), "AddListener", "AddInputListener", "RemoveListener", "RemoveInputListener");
    }
}
