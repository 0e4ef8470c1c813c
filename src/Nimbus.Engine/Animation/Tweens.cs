using System.Numerics;

namespace Nimbus.Engine;

/// <summary>
/// Creates tweens and drives every running one once per frame (after Update), with scaled or
/// unscaled time. Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<Tween> _running = new();
        internal Ease defaultEase = Ease.OutQuad;
    }

    private static State S => EngineRun.Current.tweens;

    private static List<Tween> _running => S._running;

    public static Ease defaultEase { get => S.defaultEase; set => S.defaultEase = value; }

    /// <summary>Tweens driven on their own (not inside a sequence) that are still alive.</summary>
    public static int activeCount => _running.Count(t => t.isActive);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new Tweener<float>(getter, setter, endValue, duration, (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Register(new Tweener<Vector2>(getter, setter, endValue, duration, (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new Tweener<Vector3>(getter, setter, endValue, duration, (a, b, t) => a + (b - a) * t));

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills every tween whose target is target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int killed = 0;
        foreach (var tween in _running.ToArray())
        {
            if (!tween.isActive || !Equals(tween.target, target)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    public static void KillAll()
    {
        foreach (var tween in _running.ToArray()) tween.Kill();
        _running.Clear();
    }

    /// <summary>Advances every playing tween; called by the frame loop once per frame.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_running.Count == 0) return;
        foreach (var tween in _running.ToArray())
        {
            if (!tween.isActive || !tween.isPlaying || tween.owner != null) continue;
            try
            {
                tween.Advance(tween.isIndependentUpdate ? unscaledDeltaTime : deltaTime);
                if (tween.isComplete && tween.autoKill) tween.Kill();
            }
            catch (Exception e)
            {
                // A failing callback stops its own tween, not the others.
                Debug.LogException(e);
                tween.Kill();
            }
        }
        _running.RemoveAll(t => !t.isActive || t.owner != null);
    }

    private static T Register<T>(T tween) where T : Tween
    {
        _running.Add(tween);
        return tween;
    }

    // A tween put into a sequence is driven by the sequence from now on.
    internal static void Adopt(Tween tween) => _running.Remove(tween);
}
