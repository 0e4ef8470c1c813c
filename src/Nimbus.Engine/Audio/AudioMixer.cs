namespace Nimbus.Engine;

/// <summary>A group of a mixer: sources routed to it play at its volume times its parents'.</summary>
public sealed class AudioMixerGroup : Object
{
    internal AudioMixerGroup(AudioMixer mixer, string groupName, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        name = groupName;
        this.parent = parent;
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>Attenuation in decibels (0: unchanged, -80: silent).</summary>
    public float volume { get; set; }

    /// <summary>Path of names from the master group ("Master/Effects").</summary>
    public string path => parent is null ? name : parent.path + "/" + name;

    /// <summary>The linear gain of the group and its parents.</summary>
    internal float gain => DecibelToLinear(volume) * (parent?.gain ?? 1);

    internal static float DecibelToLinear(float db) => db <= -80 ? 0 : MathF.Pow(10, db / 20);
}

/// <summary>A mixer: a tree of groups under "Master" and named parameters exposed for group volumes.</summary>
public sealed class AudioMixer : Object
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string mixerName = "Mixer")
    {
        name = mixerName;
        master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(master);
    }

    public AudioMixerGroup master { get; }

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, groupName, parent ?? master);
        _groups.Add(g);
        return g;
    }

    /// <summary>Names a group's volume so that <see cref="SetFloat"/> reaches it.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group) => _exposed[parameter] = group;

    /// <summary>The groups whose path contains <paramref name="subPath"/> ("" or "Master": all).</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => string.IsNullOrEmpty(subPath) || g.path.Contains(subPath, StringComparison.OrdinalIgnoreCase)).ToArray();

    /// <summary>Sets an exposed volume in decibels; false when no such parameter is exposed.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_exposed.TryGetValue(name, out var g)) return false;
        g.volume = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        value = _exposed.TryGetValue(name, out var g) ? g.volume : 0;
        return g is not null;
    }

    public bool ClearFloat(string name) => SetFloat(name, 0);
}
