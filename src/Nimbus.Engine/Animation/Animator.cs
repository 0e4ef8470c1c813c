namespace Nimbus.Engine;

/// <summary>
/// Runs an animator controller on its object tree: per layer a current state, moved on by the transitions whose
/// conditions the parameters meet, with a timed blend into the next state. Advanced by the animation step after
/// Update and the routines, on game time or, with <see cref="AnimatorUpdateMode.UnscaledTime"/>, real time.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    private RuntimeAnimatorController? controller;
    private AnimationMixer? mixer;
    private AnimatorLayerRun[] runs = [];
    private readonly Dictionary<string, float> values = new();
    private readonly Dictionary<string, AnimatorControllerParameterType> kinds = new();

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            Rebind();
        }
    }

    public float speed { get; set; } = 1f;

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    public int layerCount => runs.Length;

    public bool isInitialized => controller is not null;

    public static int StringToHash(string name)
    {
        // FNV-1a over UTF-16 units: stable across runs.
        uint h = 2166136261;
        foreach (char c in name ?? "") h = (h ^ c) * 16777619;
        return (int)h;
    }

    public override void OnEnable() => EngineSystems.animation.Add(this);

    public override void OnDisable() => EngineSystems.animation.Remove(this);

    /// <summary>Starts every layer again in its default state with the parameters at their defaults.</summary>
    public void Rebind()
    {
        values.Clear();
        kinds.Clear();
        mixer = null;
        runs = [];
        if (controller is null) return;
        foreach (var p in controller.parameters)
        {
            kinds[p.name] = p.type;
            values[p.name] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        runs = controller.layers.Select(l => new AnimatorLayerRun(l)).ToArray();
    }

    public void SetFloat(string name, float value) => Set(name, value);
    public void SetInteger(string name, int value) => Set(name, value);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);
    public void SetTrigger(string name) => Set(name, 1f);
    public void ResetTrigger(string name) => Set(name, 0f);
    public float GetFloat(string name) => values.GetValueOrDefault(name);
    public int GetInteger(string name) => (int)values.GetValueOrDefault(name);
    public bool GetBool(string name) => values.GetValueOrDefault(name) != 0f;

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex)?.weight ?? 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (Layer(layerIndex) is { } run) run.weight = weight;
    }

    public string GetLayerName(int layerIndex) => Layer(layerIndex)?.layer.name ?? "";

    public int GetLayerIndex(string layerName) => Array.FindIndex(runs, r => r.layer.name == layerName);

    public bool IsInTransition(int layerIndex) => Layer(layerIndex)?.inTransition == true;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Layer(layerIndex)?.CurrentInfo() ?? default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Layer(layerIndex)?.NextInfo() ?? default;

    /// <summary>Plays the named state at once from <paramref name="normalizedTime"/> (its start by default); layer -1: the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        foreach (var run in Targets(stateName, layer)) run.Jump(stateName, normalizedTime);
    }

    /// <summary>Blends into the named state over <paramref name="fixedDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1)
    {
        foreach (var run in Targets(stateName, layer)) run.Begin(stateName, fixedDuration);
    }

    /// <summary>Blends into the named state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1)
    {
        foreach (var run in Targets(stateName, layer)) run.Begin(stateName, normalizedTransitionDuration * run.CurrentInfo().length);
    }

    /// <summary>One animation step.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (runs.Length == 0) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : scaledDelta) * speed;
        var m = mixer ??= new AnimationMixer(gameObject);
        foreach (var run in runs) run.Advance(dt, this);
        m.Begin();
        for (int i = 0; i < runs.Length; i++) runs[i].Accumulate(m, i);
        m.Apply();
    }

    internal bool Holds(AnimatorCondition c)
    {
        float v = values.GetValueOrDefault(c.parameter);
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    /// <summary>Triggers a taken transition tested are spent.</summary>
    internal void Consume(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
            if (kinds.GetValueOrDefault(c.parameter) == AnimatorControllerParameterType.Trigger) values[c.parameter] = 0f;
    }

    private void Set(string name, float value)
    {
        if (!kinds.ContainsKey(name))
        {
            Debug.LogWarning($"Parameter '{name}' does not exist.", this);
            return;
        }
        values[name] = value;
    }

    private AnimatorLayerRun? Layer(int index) => index >= 0 && index < runs.Length ? runs[index] : null;

    private IEnumerable<AnimatorLayerRun> Targets(string stateName, int layer)
    {
        if (layer >= 0) return Layer(layer) is { } run ? [run] : [];
        var first = runs.FirstOrDefault(r => r.Has(stateName));
        if (first is null) Debug.LogWarning($"Animator.Play: State could not be found: {stateName}", this);
        return first is null ? [] : [first];
    }
}

/// <summary>The running state of one animator layer: current state, and the next one while a transition blends.</summary>
internal sealed class AnimatorLayerRun
{
    internal readonly AnimatorControllerLayer layer;
    internal float weight;
    private AnimatorState? current;
    private float currentTime;
    private bool currentFresh;
    private AnimatorState? next;
    private float nextTime;
    private bool nextFresh;
    private float blendElapsed;
    private float blendDuration;

    internal AnimatorLayerRun(AnimatorControllerLayer layer)
    {
        this.layer = layer;
        weight = layer.defaultWeight;
        current = Find(layer.defaultState) ?? layer.states.FirstOrDefault();
        currentFresh = true;
    }

    internal bool inTransition => next is not null;

    internal bool Has(string stateName) => Find(stateName) is not null;

    internal void Jump(string stateName, float normalizedTime)
    {
        var state = Find(stateName);
        if (state is null) return;
        current = state;
        currentTime = normalizedTime * Length(state);
        currentFresh = true;
        next = null;
    }

    internal void Begin(string stateName, float seconds)
    {
        var state = Find(stateName);
        if (state is null) return;
        if (seconds <= 0f)
        {
            Jump(stateName, 0f);
            return;
        }
        next = state;
        nextTime = 0f;
        nextFresh = true;
        blendElapsed = 0f;
        blendDuration = seconds;
    }

    internal void Advance(float dt, Animator animator)
    {
        if (current is null) return;
        if (next is null) TakeTransition(animator);
        Step(current, ref currentTime, ref currentFresh, dt, animator.gameObject);
        if (next is null) return;
        Step(next, ref nextTime, ref nextFresh, dt, animator.gameObject);
        blendElapsed += dt;
        if (blendElapsed < blendDuration) return;
        current = next;
        currentTime = nextTime;
        next = null;
    }

    internal void Accumulate(AnimationMixer mixer, int index)
    {
        if (current?.motion is not { } clip) return;
        float blend = next is null ? 0f : Math.Clamp(blendElapsed / blendDuration, 0f, 1f);
        mixer.Bind(clip).Accumulate(SampleTime(current, currentTime), 1f - blend, index, index == 0 ? 1f : weight);
        if (next?.motion is { } nextClip) mixer.Bind(nextClip).Accumulate(SampleTime(next, nextTime), blend, index, index == 0 ? 1f : weight);
    }

    internal AnimatorStateInfo CurrentInfo() => Info(current, currentTime);

    internal AnimatorStateInfo NextInfo() => Info(next, nextTime);

    private void TakeTransition(Animator animator)
    {
        if (!TryTake(layer.anyStateTransitions, fromAnyState: true, animator)) TryTake(current!.transitions, fromAnyState: false, animator);
    }

    /// <summary>Starts the first transition of the list whose exit time and conditions hold.</summary>
    private bool TryTake(AnimatorStateTransition[] transitions, bool fromAnyState, Animator animator)
    {
        float normalized = Normalized(current!, currentTime);
        foreach (var t in transitions)
        {
            if (t.hasExitTime && normalized < t.exitTime) continue;
            if (fromAnyState && current!.name == t.destinationState) continue;
            if (!AllHold(t.conditions, animator)) continue;
            animator.Consume(t.conditions);
            Begin(t.destinationState, t.duration);
            return true;
        }
        return false;
    }

    private static bool AllHold(AnimatorCondition[] conditions, Animator animator)
    {
        foreach (var c in conditions)
            if (!animator.Holds(c)) return false;
        return true;
    }

    private static void Step(AnimatorState state, ref float time, ref bool fresh, float dt, GameObject target)
    {
        float from = time;
        time += dt * state.speed;
        if (state.motion is { } clip) ClipTime.FireEvents(clip, from, time, fresh, clip.wrapMode, target);
        fresh = false;
    }

    private static float SampleTime(AnimatorState state, float time) => ClipTime.Sample(state.motion!, time, state.motion!.wrapMode);

    private static float Length(AnimatorState s) => s.motion?.length ?? 0f;

    private static float Normalized(AnimatorState s, float time) => Length(s) > 0f ? time / Length(s) : 0f;

    private static AnimatorStateInfo Info(AnimatorState? s, float time)
        => s is null ? default : new AnimatorStateInfo(s.name, Normalized(s, time), Length(s), s.speed, s.motion?.isLooping == true);

    private AnimatorState? Find(string name) => Array.Find(layer.states, s => s.name == name);
}
