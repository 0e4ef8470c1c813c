using System.Numerics;
using Nimbus.Engine.Raylib.Fonts;
using Nimbus.Engine.Raylib.Gpu;
using Nimbus.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Nimbus.Engine.Raylib;

/// <summary>
/// The desktop window: feeds mouse, keyboard and text input to the engine, renders each frame
/// through the rlgl device, draws the immediate-mode overlay last and presents.
/// </summary>
public sealed class RaylibBackend : IEngineBackend, IDisposable
{
    /// <summary>Where the font with Chinese coverage is installed on Debian (fonts-wqy-microhei).</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static readonly (KeyCode key, KeyboardKey rl)[] Keys = BuildKeyMap();
    private static readonly Dictionary<int, KeyCode> KeyOf = Keys.ToDictionary(k => (int)k.rl, k => k.key);
    private readonly X11ButtonEvents? _buttonEvents = X11ButtonEvents.TryOpen();
    private readonly bool[] _buttonsHeld = new bool[3];
    private readonly HashSet<KeyboardKey> _keysHeld = new();
    private readonly RaylibGraphicsDevice _device;
    private readonly RaylibFontRasterizer _rasterizer = new();
    private readonly RaylibClipboard _clipboard = new();
    private readonly RaylibAudioOutput? _audio = RaylibAudioOutput.TryOpen();
    private int _frames;
    private bool _focused = true;

    internal RaylibBackend(RaylibGraphicsDevice device) { _device = device; }

    /// <summary>
    /// Opens the window. Throws <see cref="InvalidOperationException"/> with a one-line reason when
    /// no display is available (opening a window then would end the process).
    /// </summary>
    public static RaylibBackend Open(int width, int height, string title, bool hidden = false)
    {
        var flags = Raylib_cs.ConfigFlags.ResizableWindow;
        if (hidden) flags |= Raylib_cs.ConfigFlags.HiddenWindow;
        OpenWindow(width, height, title, flags);
        RL.SetExitKey(KeyboardKey.Null);
        return new RaylibBackend(new RaylibGraphicsDevice());
    }

    /// <summary>
    /// Creates the raylib window once the display answers, holding the probe's connection until
    /// the window has its own (a virtual screen resets, refusing connections, when its last client leaves).
    /// </summary>
    internal static void OpenWindow(int width, int height, string title, Raylib_cs.ConfigFlags flags)
    {
        if (!DisplayProbe.TryHold(out var connection, out var problem)) throw new InvalidOperationException(problem);
        try
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, title);
            if (!RL.IsWindowReady()) throw new InvalidOperationException(DisplayProbe.NoDisplayMessage);
        }
        finally
        {
            DisplayProbe.Release(connection);
        }
    }

    /// <summary>The system font with Chinese glyphs, or null (with a warning) when it is not installed.</summary>
    public static Font? LoadDefaultFont()
    {
        var font = Font.LoadFromFile(DefaultFontPath);
        if (font is null) Debug.LogWarning($"font {DefaultFontPath} is missing or unreadable (apt-get install fonts-wqy-microhei); texts draw nothing");
        return font;
    }

    internal RaylibGraphicsDevice device => _device;

    public IGraphicsDevice graphicsDevice => _device;

    public IFontRasterizer fontRasterizer => _rasterizer;

    public Font? CreateDefaultFont() => LoadDefaultFont();

    public IClipboardProvider clipboard => _clipboard;

    public IAudioOutput? audioOutput => _audio;

    /// <summary>When set, the last frame before quitting is saved there as a PNG.</summary>
    public string? screenshotOnQuit { get; set; }

    public bool CloseRequested => RL.WindowShouldClose();

    public void PollInput()
    {
        int h = RL.GetRenderHeight();
        Screen.SetSize(RL.GetRenderWidth(), h);
        var m = RL.GetMousePosition();
        // the engine counts screen y from the bottom edge
        InputFeed.MouseMove(new Vector2(m.X, h - m.Y));
        PollButtons();
        PollKeys();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            InputFeed.Text(char.ConvertFromUtf32(c));
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            PlayerLoop.SetFocus(focused);
        }
    }

    /// <summary>
    /// Every press and release and wheel notch since the last frame, in order: from the display's own event stream
    /// where there is one (a press or a notch counts when the pointer is over the window), else from the window's
    /// state, which keeps only the last wheel movement of a frame.
    /// </summary>
    private void PollButtons()
    {
        if (_buttonEvents is null)
        {
            for (int b = 0; b < 3; b++)
            {
                var button = (Raylib_cs.MouseButton)b;
                if (RL.IsMouseButtonPressed(button)) InputFeed.MouseButton(b, true);
                if (RL.IsMouseButtonReleased(button)) InputFeed.MouseButton(b, false);
            }
            var wheel = RL.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) InputFeed.Scroll(wheel);
            return;
        }
        _onButton ??= OnButton;
        _onPointer ??= OnPointer;
        _buttonEvents.Drain(_onButton, static notch =>
        {
            if (RL.IsCursorOnScreen()) InputFeed.Scroll(notch);
        }, _onPointer);
    }

    // made once: a new delegate every frame would be garbage
    private Action<int, bool>? _onButton;
    private Action<Vector2>? _onPointer;

    private static void OnPointer(Vector2 onScreen)
    {
        var at = onScreen - RL.GetWindowPosition();
        InputFeed.MouseMove(new Vector2(at.X, RL.GetRenderHeight() - at.Y));
    }

    private void OnButton(int b, bool pressed)
    {
        if (pressed == _buttonsHeld[b] || (pressed && !RL.IsCursorOnScreen())) return;
        _buttonsHeld[b] = pressed;
        InputFeed.MouseButton(b, pressed);
    }

    /// <summary>
    /// Key presses in the order the window queued them; a key already up again was tapped within the frame and
    /// is released right after its press, and one held before and pressed again was released in between.
    /// </summary>
    private void PollKeys()
    {
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if (!KeyOf.TryGetValue(k, out var key)) continue;
            var rl = (KeyboardKey)k;
            if (!_keysHeld.Add(rl)) InputFeed.Key(key, false);
            InputFeed.Key(key, true);
            if (RL.IsKeyDown(rl)) continue;
            InputFeed.Key(key, false);
            _keysHeld.Remove(rl);
        }
        _keysHeld.RemoveWhere(rl =>
        {
            if (RL.IsKeyDown(rl)) return false;
            InputFeed.Key(KeyOf[(int)rl], false);
            return true;
        });
    }

    public void Render()
    {
        RL.BeginDrawing();
        FrameRenderer.Render(_device);
    }

    public void Present()
    {
        _device.SetRenderTarget(null);
        var overlay = GUI.TakeFrame();
        if (overlay.vertexCount > 0)
            _device.DrawUI(overlay, Matrix4x4.CreateOrthographicOffCenter(0, _device.surfaceWidth, 0, _device.surfaceHeight, -1, 1));
        if (screenshotOnQuit is { } path && (Application.isQuitRequested || CloseRequested))
        {
            SaveScreenshot(path);
            screenshotOnQuit = null;
        }
        RL.EndDrawing();
        if (++_frames % 120 == 0) _device.Sweep();
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (fullScreen != RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        RL.SetWindowSize(width, height);
        Screen.SetSize(RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    /// <summary>Saves what the window shows now as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var px = _device.ReadPixels(null, out int w, out int h);
        File.WriteAllBytes(path, PngEncoder.Encode(px, w, h));
    }

    public void Dispose()
    {
        _buttonEvents?.Dispose();
        _audio?.Dispose();
        _device.Dispose();
        RL.CloseWindow();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
