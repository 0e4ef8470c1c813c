using System.Numerics;
using Nimbus.App.Tests.Boot;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.App.Tests.Demo;

/// <summary>
/// Plays the headless demo the way a user does: pointer presses at the screen positions of controls and scene
/// objects, typed text and the wheel, all through the engine's input feed. Every wait runs frames on the
/// controllable clock and fails naming the step it was in.
/// </summary>
internal sealed class Player(BootRig rig)
{
    private string step = "start";

    private HeadlessHost Host => rig.Host ?? throw new InvalidOperationException("the client has not started");

    /// <summary>Names what follows, for failure messages.</summary>
    public void Step(string name) => step = name;

    public void Fail(string what) => throw new Xunit.Sdk.XunitException("step \"" + step + "\": " + what + "\nlast log lines:\n" + Recent());

    public string Recent()
    {
        lock (rig.Log) return string.Join("\n", rig.Log.TakeLast(30));
    }

    /// <summary>Runs frames of 1/30 s of game time until <paramref name="condition"/> holds.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 60)
    {
        if (!rig.RunUntil(condition, seconds)) Fail("waited in vain for " + what);
    }

    public void WaitForLog(string text) => WaitFor(() => rig.Logged(text), "the log line \"" + text + "\"");

    public void WaitForScreen(string name) => WaitFor(() => Shown(name), "the screen " + name);

    public static bool Shown(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>The object at <paramref name="path"/> below the screen object <paramref name="screen"/>.</summary>
    public Transform Find(string screen, string path)
    {
        var root = GameObject.Find(screen);
        if (root == null) Fail(screen + " is not there");
        var found = path.Length == 0 ? root!.transform : root!.transform.Find(path);
        if (found == null) Fail(screen + " has no " + path);
        return found!;
    }

    public T Get<T>(string screen, string path) where T : Component
        => Find(screen, path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException("step \"" + step + "\": " + screen + "/" + path + " has no " + typeof(T).Name);

    public string TextOf(string screen, string path) => Get<Text>(screen, path).text;

    /// <summary>Where the middle of a UI object is on the screen, in pixels from the bottom left.</summary>
    public Vector2 ScreenPointOf(string screen, string path) => ScreenPointOf(Find(screen, path), screen + "/" + path);

    /// <summary>Where the middle of a UI object is on the screen; <paramref name="shown"/> names it in failures.</summary>
    public Vector2 ScreenPointOf(Transform control, string shown)
    {
        var rect = control as RectTransform;
        if (rect == null) Fail(shown + " is not a UI object");
        var corners = new Vector3[4];
        rect!.GetWorldCorners(corners);
        var middle = (corners[0] + corners[2]) / 2;
        var canvas = rect.GetComponentInParent<Canvas>();
        var point = RectTransformUtility.WorldToScreenPoint(canvas?.cameraForRendering, middle);
        if (point.X < 0 || point.Y < 0 || point.X >= Screen.width || point.Y >= Screen.height)
            Fail(shown + " lies off the screen at " + point);
        return point;
    }

    /// <summary>Where a point of the world is on the screen through <paramref name="camera"/>.</summary>
    public Vector2 ScreenPointOf(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        var point = new Vector2(p.X, p.Y);
        if (p.Z <= 0 || point.X < 0 || point.Y < 0 || point.X >= Screen.width || point.Y >= Screen.height)
            Fail(world + " lies off the screen of " + camera.name + " at " + point);
        return point;
    }

    // buttons drop a second click closer than the framework's click interval (0.35 s): a user's taps are further apart
    private const int FramesAfterTap = 12;

    /// <summary>A press and release at the middle of a control.</summary>
    public void Tap(string screen, string path) => Tap(ScreenPointOf(screen, path));

    public void Tap(Vector2 point)
    {
        InputFeed.MouseMove(point);
        InputFeed.MouseButton(0, true);
        Frames(1);
        InputFeed.MouseButton(0, false);
        Frames(FramesAfterTap);
    }

    /// <summary>Waits for the world map's dens and taps the one named (it must be on screen).</summary>
    public void TapDen(string name)
    {
        WaitFor(() => GameObject.Find(name) != null && GameObject.Find("WorldCamera") != null, "the den " + name);
        var camera = GameObject.Find("WorldCamera")!.GetComponent<Camera>()!;
        Tap(ScreenPointOf(camera, GameObject.Find(name)!.transform.position));
        WaitForLog("demo: army marches on " + name);
    }

    /// <summary>A press and release that fall in one frame, as a quick click or a touchpad tap does.</summary>
    public void QuickTap(string screen, string path) => QuickTap(ScreenPointOf(screen, path));

    public void QuickTap(Vector2 point)
    {
        InputFeed.MouseMove(point);
        InputFeed.MouseButton(0, true);
        InputFeed.MouseButton(0, false);
        Frames(FramesAfterTap);
    }

    /// <summary>Taps a text field and types into it.</summary>
    public void TypeInto(string screen, string path, string text)
    {
        Tap(screen, path);
        InputFeed.Text(text);
        Frames(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        InputFeed.MouseMove(from);
        InputFeed.MouseButton(0, true);
        Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            InputFeed.MouseMove(Vector2.Lerp(from, to, i / (float)frames));
            Frames(1);
        }
        InputFeed.MouseButton(0, false);
        Frames(2);
    }

    /// <summary>Turns the wheel over <paramref name="point"/> by <paramref name="notches"/> (positive scrolls up), one notch a frame.</summary>
    public void Wheel(Vector2 point, int notches)
    {
        InputFeed.MouseMove(point);
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            InputFeed.Scroll(new Vector2(0, Math.Sign(notches)));
            Frames(1);
        }
        Frames(2);
    }

    /// <summary>Closes the window as a user does.</summary>
    public void CloseWindow()
    {
        Host.Backend.CloseRequested = true;
        Frames(1);
        if (!PlayerLoop.hasQuit) Fail("the client did not quit when its window closed");
    }
}
