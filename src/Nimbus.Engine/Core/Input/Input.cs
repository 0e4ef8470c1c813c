using System.Numerics;
using System.Text;

namespace Nimbus.Engine;

/// <summary>
/// Input state of the current frame: mouse, keys, typed text and a touch emulated by the left mouse button.
/// Positions are in screen pixels from the bottom-left corner. The backend (or a test) feeds
/// <see cref="InputFeed"/>; the frame loop applies what was fed at the start of each frame.
/// </summary>
public static class Input
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly bool[] held = new bool[KeySlots];
        internal readonly bool[] down = new bool[KeySlots];
        internal readonly bool[] up = new bool[KeySlots];
        internal Vector2 mouse;
        internal Vector2 mouseDelta;
        internal Vector2 scroll;
        internal readonly StringBuilder typed = new();
        internal string typedThisFrame = "";
        internal Vector2 touchStart;
        internal int tapCount;
        internal double lastTapTime = double.NegativeInfinity;
        internal bool multiTouchEnabled = true;
    }

    private static State S => EngineRun.Current.input;

    private const int KeySlots = 512;
    internal static bool[] held => S.held;
    internal static bool[] down => S.down;
    internal static bool[] up => S.up;
    internal static Vector2 mouse { get => S.mouse; set => S.mouse = value; }
    internal static Vector2 mouseDelta { get => S.mouseDelta; set => S.mouseDelta = value; }
    internal static Vector2 scroll { get => S.scroll; set => S.scroll = value; }
    internal static StringBuilder typed => S.typed;
    internal static string typedThisFrame { get => S.typedThisFrame; set => S.typedThisFrame = value; }
    private static Vector2 touchStart { get => S.touchStart; set => S.touchStart = value; }
    private static int tapCount { get => S.tapCount; set => S.tapCount = value; }
    private static double lastTapTime { get => S.lastTapTime; set => S.lastTapTime = value; }

    public static Vector3 mousePosition => new(mouse, 0f);

    public static Vector2 mouseScrollDelta => scroll;

    public static bool mousePresent => true;

    public static bool touchSupported => Application.isMobilePlatform;

    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }

    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for return).</summary>
    public static string inputString => typedThisFrame;

    public static bool anyKey
    {
        get
        {
            foreach (var h in held) if (h) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            foreach (var d in down) if (d) return true;
            return false;
        }
    }

    public static bool GetKey(KeyCode key) => Slot(key, held);
    public static bool GetKeyDown(KeyCode key) => Slot(key, down);
    public static bool GetKeyUp(KeyCode key) => Slot(key, up);

    public static bool GetMouseButton(int button) => Slot(MouseKey(button), held);
    public static bool GetMouseButtonDown(int button) => Slot(MouseKey(button), down);
    public static bool GetMouseButtonUp(int button) => Slot(MouseKey(button), up);

    /// <summary>1 while the left button is pressed or was released this frame, else 0.</summary>
    public static int touchCount => GetMouseButton(0) || GetMouseButtonDown(0) || GetMouseButtonUp(0) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch this frame");
        var phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch
        {
            fingerId = 0,
            position = mouse,
            deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : mouseDelta,
            deltaTime = Time.unscaledDeltaTime,
            tapCount = tapCount,
            phase = phase,
        };
    }

    internal static KeyCode MouseKey(int button) => button is >= 0 and <= 6 ? KeyCode.Mouse0 + button : KeyCode.None;

    private static bool Slot(KeyCode key, bool[] table) => key > KeyCode.None && (int)key < KeySlots && table[(int)key];

    /// <summary>Applies what the feed collected since the last frame.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        var before = mouse;
        InputFeed.Apply();
        mouseDelta = mouse - before;
        typedThisFrame = typed.ToString();
        typed.Clear();
        if (down[(int)KeyCode.Mouse0])
        {
            double now = Time.unscaledTimeValue;
            tapCount = now - lastTapTime < 0.3 && Vector2.Distance(mouse, touchStart) < 10f ? tapCount + 1 : 1;
            lastTapTime = now;
            touchStart = mouse;
        }
    }
}

/// <summary>
/// Where the backend (or a test) reports input as it happens; thread-safe. Events are applied in order at the
/// start of the next frame, so a press and release between two frames still count as a click.
/// </summary>
public static class InputFeed
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly object gate = new();
        internal List<InputEvent> pending = new();
        internal List<InputEvent> applying = new();
    }

    private static State S => EngineRun.Current.inputFeed;

    internal enum Kind { Move, Press, Release, Scroll, Text }

    internal readonly record struct InputEvent(Kind kind, Vector2 value, int code, char ch);

    private static object gate => S.gate;
    private static List<InputEvent> pending { get => S.pending; set => S.pending = value; }
    private static List<InputEvent> applying { get => S.applying; set => S.applying = value; }

    /// <summary>Mouse position in pixels from the bottom-left corner of the screen.</summary>
    public static void MouseMove(Vector2 position) => Add(new InputEvent(Kind.Move, position, 0, '\0'));

    public static void MouseButton(int button, bool pressed) => Key(Input.MouseKey(button), pressed);

    public static void Key(KeyCode key, bool pressed)
    {
        if (key == KeyCode.None) return;
        Add(new InputEvent(pressed ? Kind.Press : Kind.Release, default, (int)key, '\0'));
    }

    /// <summary>Wheel movement; positive y scrolls up.</summary>
    public static void Scroll(Vector2 delta) => Add(new InputEvent(Kind.Scroll, delta, 0, '\0'));

    public static void Text(char c) => Add(new InputEvent(Kind.Text, default, 0, c));

    public static void Text(string s)
    {
        foreach (var c in s) Text(c);
    }

    private static void Add(InputEvent e)
    {
        lock (gate) pending.Add(e);
    }

    internal static void Apply()
    {
        lock (gate) (pending, applying) = (applying, pending);
        Input.scroll = Vector2.Zero;
        foreach (var e in applying)
        {
            switch (e.kind)
            {
                case Kind.Move: Input.mouse = e.value; break;
                case Kind.Scroll: Input.scroll += e.value; break;
                case Kind.Text: Input.typed.Append(e.ch); break;
                case Kind.Press:
                    if (e.code < Input.held.Length && !Input.held[e.code]) { Input.held[e.code] = true; Input.down[e.code] = true; }
                    break;
                case Kind.Release:
                    if (e.code < Input.held.Length && Input.held[e.code]) { Input.held[e.code] = false; Input.up[e.code] = true; }
                    break;
            }
        }
        applying.Clear();
    }
}
