namespace Nimbus.Engine.Rendering;

/// <summary>The effects a volume applies, one settings object per effect type.</summary>
public sealed class PostProcessProfile : Object
{
    public readonly List<PostProcessEffectSettings> settings = new();

    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        if (TryGetSettings<T>(out var known)) return known;
        var s = new T();
        settings.Add(s);
        return s;
    }

    public PostProcessEffectSettings AddSettings(PostProcessEffectSettings s)
    {
        settings.RemoveAll(e => e.GetType() == s.GetType());
        settings.Add(s);
        return s;
    }

    public void RemoveSettings<T>() where T : PostProcessEffectSettings => settings.RemoveAll(s => s is T);

    public bool HasSettings<T>() where T : PostProcessEffectSettings => settings.Any(s => s is T);

    public bool TryGetSettings<T>(out T outSetting) where T : PostProcessEffectSettings
    {
        outSetting = settings.OfType<T>().FirstOrDefault()!;
        return outSetting is not null;
    }

    public T? GetSetting<T>() where T : PostProcessEffectSettings => settings.OfType<T>().FirstOrDefault();
}
