namespace Nimbus.Engine.Rendering;

/// <summary>
/// The settings of one post-processing effect, as a profile holds them. A derived type lists its parameters in
/// <see cref="parameters"/> and names its renderer with <see cref="PostProcessAttribute"/>.
/// </summary>
public abstract class PostProcessEffectSettings
{
    /// <summary>Whether the effect runs; on by default with its override set, so a profile that has the effect turns it on.</summary>
    public readonly BoolParameter enabled = new(true) { overrideState = true };

    private ParameterOverride[]? _all;

    /// <summary>The effect's own parameters, in a fixed order.</summary>
    protected abstract ParameterOverride[] parameters { get; }

    /// <summary><see cref="enabled"/> then the effect's parameters.</summary>
    internal ParameterOverride[] all => _all ??= [enabled, .. parameters];

    /// <summary>Whether the effect has anything to do with these values.</summary>
    public virtual bool IsEnabledAndSupported() => enabled.value;

    /// <summary>Sets the override of every parameter.</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in all) p.overrideState = state;
    }
}

/// <summary>Draws one effect from source to destination with the blended settings of the camera's volumes.</summary>
public abstract class PostProcessEffectRenderer
{
    /// <summary>Called once before the first render.</summary>
    public virtual void Init() { }

    public abstract void Render(PostProcessEffectSettings settings, RenderTexture source, RenderTexture? destination);
}

/// <summary>Draws one effect of settings type <typeparamref name="T"/>.</summary>
public abstract class PostProcessEffectRenderer<T> : PostProcessEffectRenderer where T : PostProcessEffectSettings
{
    public sealed override void Render(PostProcessEffectSettings settings, RenderTexture source, RenderTexture? destination) =>
        Render((T)settings, source, destination);

    public abstract void Render(T settings, RenderTexture source, RenderTexture? destination);
}

/// <summary>Names the renderer of a settings type and the effect's menu name.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class PostProcessAttribute(Type renderer, string menuItem) : Attribute
{
    public Type renderer { get; } = renderer;
    public string menuItem { get; } = menuItem;
}
