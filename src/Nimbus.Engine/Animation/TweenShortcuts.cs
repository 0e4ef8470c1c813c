using System.Numerics;
using Nimbus.Engine.UI;

namespace Nimbus.Engine;

/// <summary>Ready-made tweens on transforms and graphics; each tween's target is the object it moves.</summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration)
        => Target(Tweens.To(() => t.position, v => t.position = v, endValue, duration), t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration)
        => Target(Tweens.To(() => t.localPosition, v => t.localPosition = v, endValue, duration), t);

    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration)
        => Target(Tweens.To(() => t.localPosition.X, x => t.localPosition = t.localPosition with { X = x }, endValue, duration), t);

    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration)
        => Target(Tweens.To(() => t.localPosition.Y, y => t.localPosition = t.localPosition with { Y = y }, endValue, duration), t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration)
        => Target(Tweens.To(() => t.localScale, v => t.localScale = v, endValue, duration), t);

    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration)
        => t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration)
        => Target(Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration), t);

    public static Tweener<float> DOFade(this Graphic g, float endValue, float duration)
        => Target(Tweens.To(() => g.color.a, a => g.color = g.color with { a = a }, endValue, duration), g);

    private static T Target<T>(T tween, object target) where T : Tween
    {
        tween.SetTarget(target);
        return tween;
    }
}
