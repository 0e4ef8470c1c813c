namespace Nimbus.Engine;

/// <summary>One clip of an <see cref="Animation"/>: its running time, speed, weight and wrap mode.</summary>
public sealed class AnimationState
{
    internal float fadeTarget = 1f;
    internal float fadeSpeed;
    internal bool stopWhenFaded;
    internal bool fresh;
    private bool enabledFlag;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Running time in seconds; grows past the clip's length while it loops.</summary>
    public float time { get; set; }

    public float speed { get; set; } = 1f;

    public float weight { get; set; }

    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public float length => clip.length;

    public float normalizedTime
    {
        get => clip.length > 0f ? time / clip.length : 0f;
        set => time = value * clip.length;
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (value && !enabledFlag) fresh = true;
            enabledFlag = value;
        }
    }

    internal WrapMode effectiveWrap => wrapMode == WrapMode.Default ? clip.wrapMode : wrapMode;
}
