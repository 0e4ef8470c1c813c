using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Engine.Events;
using Nimbus.Framework.Boot;
using Nimbus.Framework.I18n;
using Nimbus.Framework.UI;
using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(StartupScriptClasses))]

namespace Nimbus.Framework.Boot;

/// <summary>The boot screens, fonts, emoji test and tween engine as the scripts see them.</summary>
public static class StartupScriptClasses
{
    public static void Register(ScriptClassRegistry registry)
    {
        registry.Class<FontManager>()
            .Members("AddIngoreReplaceFonts", "IsIgnoreReplaceFont", "AddFont", "GetFontsByLanguage", "GetFont",
                "ignoreReplaceFonts", "instance");
        registry.Class<LoadingPanel>()
            .Members("SetLoadingImage", "SetLogoImage", "ShowText", "ShowProgress", "HideRobot", "ShowRobot",
                "SetConventionText", "Hide", "backImage", "logoRoot", "logoImage")
            .ReadOnly("Instance");
        registry.Class(typeof(TweenUtil)).Members("HurtTextTween", "DoMove", "UIDoMove", "DoScale");
        registry.Class(typeof(Util)).Members("ContainEmoji");

        // The tween engine: tweens and sequences with their settings and callbacks, the shortcuts on
        // transforms and graphics, and the eases by name.
        registry.Enum<Ease>();
        registry.Enum<LoopType>();
        registry.Class<Tween>().Members("SetDelay", "SetEase", "SetLoops", "SetUpdate", "SetAutoKill", "SetTarget",
                "OnStart", "OnUpdate", "OnStepComplete", "OnComplete", "OnKill", "Play", "Pause", "Kill", "Complete")
            .ReadOnly("duration", "delay", "isActive", "isPlaying", "isComplete");
        registry.Class<Sequence>().Members("Append", "Join", "Insert", "AppendInterval", "AppendCallback", "InsertCallback");
        registry.Class(typeof(Tweens)).Members("Sequence", "Kill", "KillAll");
        registry.Class<Transform>().Extensions(typeof(TweenShortcuts), "DOMove", "DOLocalMove", "DOLocalMoveX", "DOLocalMoveY", "DOScale");
        registry.Class<RectTransform>().Extensions(typeof(TweenShortcuts), "DOAnchorPos");
        registry.Class<Graphic>().Extensions(typeof(TweenShortcuts), "DOFade");

        // The listener operations of UI events live in their generic base, which scripts do not see otherwise.
        registry.Class<EngineEvent>().Members("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke");
    }
}
