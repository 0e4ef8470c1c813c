using System.Reflection;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// The post-processing stack of a camera: each frame it blends the volumes on <see cref="volumeLayer"/> at the
/// trigger's position (the camera by default) and runs every effect left enabled, in the order their types first
/// appeared, on the camera's picture before the UI overlays.
/// </summary>
public sealed class PostProcessLayer : MonoBehaviour, ICameraImageEffect, ISerializedComponent
{
    private static readonly FieldTable<PostProcessLayer> Stored = new FieldTable<PostProcessLayer>()
        .Int("volumeLayer", l => l.volumeLayer, (l, v) => l.volumeLayer = v)
        .Object<Transform>("volumeTrigger", l => l.volumeTrigger, (l, t) => l.volumeTrigger = t);

    public FieldTable storedFields => Stored;

    /// <summary>Renderer types by settings type: process-wide, they hold no run's data.</summary>
    private static readonly Dictionary<Type, Type?> RendererTypes = new();

    private readonly Dictionary<Type, PostProcessEffectSettings> _blended = new();
    private readonly Dictionary<Type, PostProcessEffectSettings> _defaults = new();
    private readonly HashSet<Type> _present = new();
    private readonly List<Type> _order = new();
    private readonly Dictionary<Type, PostProcessEffectRenderer> _renderers = new();
    private readonly List<PostProcessVolume> _scratch = new();
    private readonly List<Type> _active = new();

    /// <summary>The object layers whose volumes count.</summary>
    public int volumeLayer { get; set; } = ~0;
    public Transform? volumeTrigger { get; set; }

    /// <summary>The blended settings of an effect for this camera now; null when no volume has it.</summary>
    public T? GetSettings<T>() where T : PostProcessEffectSettings
    {
        Blend();
        return _present.Contains(typeof(T)) ? (T)_blended[typeof(T)] : null;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var blended = Blend();
        // a kept list, filled without LINQ: this runs on every frame the camera draws
        var active = _active;
        active.Clear();
        foreach (var t in _order)
            if (_present.Contains(t) && blended[t].IsEnabledAndSupported()) active.Add(t);
        if (active.Count == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var from = source;
        for (int i = 0; i < active.Count; i++)
        {
            bool last = i == active.Count - 1;
            var to = last ? destination : RenderTexture.GetTemporary(source.width, source.height);
            var renderer = RendererFor(active[i]);
            if (renderer is null) Graphics.Blit(from, to);
            else renderer.Render(blended[active[i]], from, to);
            if (!ReferenceEquals(from, source)) RenderTexture.ReleaseTemporary(from);
            if (to is null) break;
            from = to;
        }
    }

    /// <summary>Each effect's settings from its defaults, moved towards every volume's overridden values by the volume's factor.</summary>
    private Dictionary<Type, PostProcessEffectSettings> Blend()
    {
        var at = (volumeTrigger is not null && IsAlive(volumeTrigger) ? volumeTrigger : transform).position;
        _present.Clear();
        foreach (var (type, s) in _blended)
        {
            var fresh = _defaults[type];
            for (int i = 0; i < s.all.Length; i++) s.all[i].CopyFrom(fresh.all[i]);
        }
        foreach (var volume in EngineSystems.volumes.OnLayers(volumeLayer, _scratch))
        {
            float t = volume.InterpFactor(at);
            if (t <= 0) continue;
            foreach (var settings in volume.sharedProfile!.settings)
            {
                var type = settings.GetType();
                if (!_blended.TryGetValue(type, out var target))
                {
                    _blended[type] = target = (PostProcessEffectSettings)Activator.CreateInstance(type)!;
                    _defaults[type] = (PostProcessEffectSettings)Activator.CreateInstance(type)!;
                    _order.Add(type);
                }
                _present.Add(type);
                for (int i = 0; i < settings.all.Length; i++)
                    if (settings.all[i].overrideState) target.all[i].Interp(settings.all[i], t);
            }
        }
        return _blended;
    }

    private PostProcessEffectRenderer? RendererFor(Type settingsType)
    {
        if (_renderers.TryGetValue(settingsType, out var known)) return known;
        Type? rendererType;
        lock (RendererTypes)
            if (!RendererTypes.TryGetValue(settingsType, out rendererType))
                RendererTypes[settingsType] = rendererType = settingsType.GetCustomAttribute<PostProcessAttribute>()?.renderer;
        if (rendererType is null)
        {
            Debug.LogError($"The post-processing effect {settingsType.Name} names no renderer");
            return _renderers[settingsType] = null!;
        }
        var renderer = (PostProcessEffectRenderer)Activator.CreateInstance(rendererType)!;
        renderer.Init();
        return _renderers[settingsType] = renderer;
    }
}
