using System.Runtime.CompilerServices;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine;

/// <summary>
/// Everything one run of the engine holds: the frame loop's clock and backend, time, input, scenes, the
/// component and routine registries, the UI and render registries, the preference store, the log file.
/// A host starts a run and disposes it; the static engine names (<c>Time.deltaTime</c>, <c>Input</c>,
/// <c>SceneManager</c>...) reach <see cref="Current"/>. Once disposed nothing of the run is reachable.
/// </summary>
public sealed class EngineRun : IDisposable
{
    private static EngineRun? current;

    internal readonly IEngineBackend backend;
    internal readonly Time.State time;
    internal readonly Input.State input = new();
    internal readonly InputFeed.State inputFeed = new();
    internal readonly Application.State application = new();
    internal readonly Screen.State screen = new();
    internal readonly LogSink.State log = new();
    internal readonly Debug.State debug = new();
    internal readonly PlayerPrefs.State prefs = new();
    internal readonly LayerMask.State layers = new();
    internal readonly SceneManager.State scenes = new();
    internal readonly BehaviourRegistry behaviours = new();
    internal readonly DestroyQueue destroyQueue = new();
    internal readonly MainThread mainThread = new();
    internal readonly Coroutines routines = new();
    internal readonly Tweens.State tweens = new();
    internal readonly Resources.State resources = new();
    internal readonly AssetBundle.State bundles = new();
    internal readonly Scene templates = new("Templates");
    internal readonly Shader.State shaders = new();
    internal readonly Graphics.State graphics = new();
    internal readonly Font.State fonts = new();
    internal readonly QualitySettings.State quality = new();
    internal readonly Camera.State cameras = new();
    internal readonly Renderer.State renderers = new();
    internal readonly RenderTexture.State renderTextures = new();
    internal readonly FrameRenderer.State frameRenderer = new();
    internal readonly GUI.State gui = new();
    internal readonly Canvas.State canvases = new();
    internal readonly CanvasUpdateRegistry.State canvasUpdates = new();
    internal readonly GraphicRegistry.State graphicRegistry = new();
    internal readonly Graphic.State graphic = new();
    internal readonly Text.State texts = new();
    internal readonly ColorTween.State colorTweens = new();
    internal readonly LayoutRebuilder.State layouts = new();
    internal readonly EventSystems.EventSystem.State eventSystems = new();
    internal readonly EventSystems.BaseRaycaster.State raycasters = new();
    internal readonly Selectable.State selectables = new();
    internal readonly Clipboard.State clipboard = new();
    internal readonly PhysicsWorld physics = new();
    internal readonly AnimationSystem animation = new();
    internal readonly Skeletal.SkeletonRegistry skeletons = new();
    internal readonly Timeline.PlayableDirectors directors = new();
    internal readonly NavMesh.State navigation = new();
    internal readonly ParticleSystems particles = new();
    internal readonly TrailRenderers trails = new();
    internal readonly PostProcessVolumes volumes = new();
    internal readonly RenderSettings.State renderSettings = new();
    internal readonly LightmapSettings.State lightmaps = new();
    internal readonly PointLights lights = new();
    internal readonly AudioSystem audio = new();
    internal readonly SortingLayer.State sortingLayers = new();
    internal readonly Video.VideoPlayer.State videoPlayers = new();

    internal double lastRealtime;
    internal bool paused;
    internal bool quitDone;
    /// <summary>Stopwatch ticks the last frame spent drawing and presenting (for measurements).</summary>
    internal long lastDrawTicks;
    private bool isDisposed;

    private EngineRun(IEngineBackend backend, IClock clock, EngineOptions options)
    {
        this.backend = backend;
        time = new Time.State(clock);
        lastRealtime = clock.Now;
        application.options = options;
        screen.backend = backend;
        screen.width = Math.Max(1, options.ScreenWidth);
        screen.height = Math.Max(1, options.ScreenHeight);
        screen.insets = options.SafeAreaInsets;
        log.console = options.LogToConsole;
        // What the window supplies (its graphics device, glyph rasterizer and clipboard) serves the run.
        if (backend.graphicsDevice is { } device) graphics.device = device;
        if (backend.fontRasterizer is { } rasterizer) fonts.rasterizer = rasterizer;
        if (backend.clipboard is { } clip) clipboard.provider = clip;
        audio.output = backend.audioOutput;
    }

    /// <summary>
    /// The run the static engine names reach: the one a host started, or, while no host runs, an idle run made
    /// on first use (so objects can be built without a host).
    /// </summary>
    public static EngineRun Current => current ?? StartIdle();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EngineRun StartIdle()
    {
        var idle = new EngineRun(new NullBackend(), new StopwatchClock(), new EngineOptions());
        return Interlocked.CompareExchange(ref current, idle, null) ?? idle;
    }

    /// <summary>Raised once by <see cref="Dispose"/>, after every object is gone and before the log closes (what lives beside the run ends with it).</summary>
    public event Action? disposed;

    /// <summary>Whether this run is the one the static names reach.</summary>
    public bool isCurrent => ReferenceEquals(current, this);

    /// <summary>
    /// Starts a fresh run and makes it current: what the previous run held is disposed first. Sets up time,
    /// screen and log, loads the preference store from the data folder and the backend's default font.
    /// </summary>
    public static EngineRun Start(IEngineBackend backend, IClock clock, EngineOptions options)
    {
        Interlocked.Exchange(ref current, null)?.Dispose();
        var run = new EngineRun(backend, clock, options);
        current = run;
        if (options.DataPath.Length > 0) LogSink.OpenFile(options.DataPath);
        PlayerPrefs.Load();
        run.fonts.defaultFont = backend.CreateDefaultFont();
        return run;
    }

    /// <summary>
    /// Ends the run without the quit notifications: destroys every object, template and open bundle, stops
    /// every routine and tween, closes the log file. The static names then reach a fresh idle run.
    /// </summary>
    public void Dispose()
    {
        if (isDisposed) return;
        // The teardown goes through the static names, so this run is made current for its length.
        var previous = current;
        current = this;
        try
        {
            SceneManager.DestroyAll();
            Video.VideoPlayer.StopAll();
            Resources.Clear();
            foreach (var go in templates.roots.ToArray()) Object.DestroyImmediate(go);
            AssetBundle.UnloadAllAssetBundles(true);
            RenderTexture.ClearPool();
            routines.Clear();
            Tweens.KillAll();
            destroyQueue.Clear();
            behaviours.Clear();
            disposed?.Invoke();
            LogSink.CloseFile();
        }
        finally
        {
            isDisposed = true;
            current = ReferenceEquals(previous, this) ? null : previous;
        }
    }
}
