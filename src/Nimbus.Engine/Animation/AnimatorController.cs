namespace Nimbus.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

public enum AnimatorUpdateMode { Normal = 0, AnimatePhysics = 1, UnscaledTime = 2 }

/// <summary>A value the transitions test; scripts set it through the animator.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>One test of a transition: a parameter against a threshold (triggers and bools by <see cref="AnimatorConditionMode.If"/>/<see cref="AnimatorConditionMode.IfNot"/>).</summary>
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public string parameter = "";
    public float threshold;
}

/// <summary>
/// A way from a state (or from any state) to <see cref="destinationState"/>, taken when every condition holds
/// and, with <see cref="hasExitTime"/>, once the source state has reached <see cref="exitTime"/> (normalised).
/// The blend lasts <see cref="duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    public string destinationState = "";
    public bool hasExitTime;
    public float exitTime = 1f;
    public float duration;
    public AnimatorCondition[] conditions = [];
}

/// <summary>A state of a layer: a clip played at a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1f;
    public AnimatorStateTransition[] transitions = [];
}

/// <summary>A state machine of its own, blended over the layers below it by its weight.</summary>
public sealed class AnimatorControllerLayer
{
    public string name = "";
    public float defaultWeight = 1f;
    public string defaultState = "";
    public AnimatorState[] states = [];
    public AnimatorStateTransition[] anyStateTransitions = [];
}

/// <summary>An animator controller asset: parameters and layers of states.</summary>
public class RuntimeAnimatorController : Object
{
    public RuntimeAnimatorController() { }

    public RuntimeAnimatorController(string controllerName) => name = controllerName;

    public AnimatorControllerParameter[] parameters { get; set; } = [];

    public AnimatorControllerLayer[] layers { get; set; } = [];

    /// <summary>Every clip the states play.</summary>
    public AnimationClip[] animationClips
        => layers.SelectMany(l => l.states).Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();
}

/// <summary>What a layer of an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>The state's name ("" when the layer plays nothing).</summary>
    public string name { get; }

    public int shortNameHash => Animator.StringToHash(name);

    /// <summary>Passes over the clip so far: 0.5 half way through the first, 1.5 half way through the second.</summary>
    public float normalizedTime { get; }

    public float length { get; }

    public float speed { get; }

    public bool loop { get; }

    public bool IsName(string stateName) => name == stateName;
}
