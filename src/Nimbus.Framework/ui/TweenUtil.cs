using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Lua;

namespace Nimbus.Framework.UI;

/// <summary>Ready-made tweens for the scripts, calling script functions back (the owner table first when given).</summary>
public static class TweenUtil
{
    /// <summary>A damage number: pops from double size, fades in, rises and fades out; calls back when it has risen.</summary>
    public static void HurtTextTween(GameObject? textGo, Vector3 position, LuaFunction? callback, LuaTable? table)
    {
        if (textGo == null) return;
        var rect = textGo.GetComponent<RectTransform>();
        var text = textGo.GetComponent<Text>();
        if (rect == null || text == null) return;

        rect.localScale = new Vector3(2f, 2f, 1f);
        rect.DOScale(position.X, 0.13f);
        rect.DOLocalMoveY(position.Y, 0.26f).SetDelay(0.5f).OnComplete(() => Call(callback, table, textGo));
        text.DOFade(1f, 0.13f).From(0f);
        text.DOFade(0.1f, 0.23f).SetDelay(0.53f);
    }

    public static Tween? DoMove(Transform? transForm, Vector3 targetVector3, float duration, int ease,
        LuaFunction? startFunc, LuaFunction? updateFunc, LuaFunction? completeFunc, LuaTable? luaTable)
    {
        if (transForm == null) return null;
        Tween tween = transForm.DOMove(targetVector3, duration).SetEase((Ease)ease).SetUpdate(false);
        tween.OnStart(() => Call(startFunc, luaTable, tween))
            .OnUpdate(() => Call(updateFunc, luaTable))
            .OnComplete(() => Call(completeFunc, luaTable));
        return tween;
    }

    public static Sequence? UIDoMove(RectTransform? rectTransform, Vector2 toPos, float duration,
        LuaFunction? completeFunc, LuaTable? luaTable)
    {
        if (rectTransform == null) return null;
        return InSequence(rectTransform.DOAnchorPos(toPos, duration), completeFunc, luaTable);
    }

    public static Sequence? DoScale(Transform? transform, Vector3 toScale, float duration,
        LuaFunction? completeFunc, LuaTable? luaTable)
    {
        if (transform == null) return null;
        return InSequence(transform.DOScale(new Vector3(toScale.X, toScale.Y, 0f), duration), completeFunc, luaTable);
    }

    // The tween plays inside a sequence of its own; its completion calls back and kills the sequence.
    private static Sequence InSequence(Tween tween, LuaFunction? completeFunc, LuaTable? luaTable)
    {
        var sequence = Tweens.Sequence();
        tween.OnComplete(() =>
        {
            Call(completeFunc, luaTable);
            sequence.Kill();
        });
        sequence.Append(tween);
        return sequence;
    }

    private static void Call(LuaFunction? func, LuaTable? table, params object?[] args)
    {
        if (func == null) return;
        if (table == null) func.CallWith(args);
        else func.CallWith([table, .. args]);
    }
}
