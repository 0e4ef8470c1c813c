namespace Nimbus.Engine.UI;

/// <summary>Runs the colour fades of canvas renderers, one step per UI rebuild.</summary>
internal static class ColorTween
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<CanvasRenderer, Fade> Running = new(ReferenceEqualityComparer.Instance);
        internal bool _hooked;
    }

    private static State S => EngineRun.Current.colorTweens;

    internal sealed class Fade
    {
        public Color from, to;
        public float duration, elapsed;
        public bool unscaled;
    }

    private static Dictionary<CanvasRenderer, Fade> Running => S.Running;
    private static bool _hooked { get => S._hooked; set => S._hooked = value; }

    public static void Start(CanvasRenderer renderer, Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f)
        {
            Running.Remove(renderer);
            renderer.SetColor(target);
            return;
        }
        if (!_hooked)
        {
            CanvasUpdateRegistry.willRebuild += Step;
            _hooked = true;
        }
        Running[renderer] = new Fade { from = renderer.GetColor(), to = target, duration = duration, unscaled = ignoreTimeScale };
    }

    private static void Step()
    {
        if (Running.Count == 0) return;
        foreach (var (r, f) in Running.ToArray())
        {
            if (!Object.IsAlive(r))
            {
                Running.Remove(r);
                continue;
            }
            f.elapsed += f.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            float t = Mathf.Clamp01(f.elapsed / f.duration);
            r.SetColor(Color.Lerp(f.from, f.to, t));
            if (t >= 1f) Running.Remove(r);
        }
    }
}
