using System.Numerics;
using System.Runtime.InteropServices;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>
/// Real X input (the XTEST extension of the virtual screen) into the shown window, read by the backend's
/// input path each frame, and handled by the event system and the controls.
/// </summary>
[Collection("Window")]
public sealed class WindowInputTests
{
    private readonly WindowFixture window;

    public WindowInputTests(WindowFixture window) => this.window = window;

    /// <summary>Sends pointer and key events to the X server, as a user at the screen would.</summary>
    private sealed class FakeUser : IDisposable
    {
        private readonly IntPtr display = XOpenDisplay(IntPtr.Zero);
        private readonly Vector2 origin;

        public FakeUser(Vector2 windowOrigin)
        {
            if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display for fake input");
            origin = windowOrigin;
        }

        /// <summary>Moves the pointer to a point of the window (pixels from its top-left corner).</summary>
        public void MoveTo(Vector2 p)
        {
            XTestFakeMotionEvent(display, -1, (int)(origin.X + p.X), (int)(origin.Y + p.Y), 0);
            XFlush(display);
        }

        public void Button(bool press)
        {
            XTestFakeButtonEvent(display, 1, press, 0);
            XFlush(display);
        }

        /// <summary>Presses and releases the left button at once, as a quick click or a touchpad tap does.</summary>
        public void Click()
        {
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            XFlush(display);
        }

        /// <summary>Turns the wheel down by <paramref name="notches"/> at once.</summary>
        public void WheelDown(int notches)
        {
            for (int i = 0; i < notches; i++)
            {
                XTestFakeButtonEvent(display, 5, true, 0);
                XTestFakeButtonEvent(display, 5, false, 0);
            }
            XFlush(display);
        }

        public void Type(char c) => Tap((ulong)c);

        /// <summary>Presses and releases a key at once (an X key symbol: a Latin-1 character, or 0xff0d for Return).</summary>
        public void Tap(ulong keysym)
        {
            var code = XKeysymToKeycode(display, keysym);
            XTestFakeKeyEvent(display, code, true, 0);
            XTestFakeKeyEvent(display, code, false, 0);
            XFlush(display);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern uint XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    }

    /// <summary>Shows the window, runs the engine on its backend for the body, then hides it again.</summary>
    private T WithEngine<T>(Func<FakeUser, Action<int>, Canvas, T> body) => window.Run(device =>
    {
        RL.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        var backend = new RaylibBackend(device);
        using var run = EngineRun.Start(backend, new StopwatchClock(), new EngineOptions { LogToConsole = false });
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) PlayerLoop.RunFrame();
        }
        try
        {
            Frames(3);
            var canvasGo = new GameObject("Canvas", typeof(RectTransform));
            var canvas = canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<GraphicRaycaster>();
            var es = new GameObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
            Frames(2);
            using var user = new FakeUser(RL.GetWindowPosition());
            return body(user, Frames, canvas);
        }
        finally
        {
            RL.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }
    });

    /// <summary>A control of the given size whose centre is at a window point (from the top-left).</summary>
    private static T Place<T>(Canvas canvas, Vector2 windowPoint, Vector2 size) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.position = new Vector3(windowPoint.X, WindowFixture.Height - windowPoint.Y, 0);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_click_in_the_window_presses_the_button_under_it()
    {
        int clicks = WithEngine((user, frames, canvas) =>
        {
            var button = Place<Button>(canvas, new Vector2(100, 60), new Vector2(80, 30));
            int n = 0;
            button.onClick.AddListener(() => n++);
            frames(2);
            user.MoveTo(new Vector2(250, 200));
            frames(3);
            user.Button(true);
            frames(3);
            user.Button(false);
            frames(3);
            Assert.Equal(0, n);
            user.MoveTo(new Vector2(100, 60));
            frames(3);
            user.Button(true);
            frames(3);
            user.Button(false);
            frames(3);
            return n;
        });
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_quick_click_and_a_tapped_key_within_one_frame_are_not_lost()
    {
        var (clicks, submitted) = WithEngine((user, frames, canvas) =>
        {
            var button = Place<Button>(canvas, new Vector2(100, 60), new Vector2(80, 30));
            int n = 0;
            button.onClick.AddListener(() => n++);
            var field = Place<InputField>(canvas, new Vector2(160, 160), new Vector2(200, 30));
            var label = new GameObject("Text", typeof(RectTransform));
            label.transform.SetParent(field.transform, false);
            field.textComponent = label.AddComponent<Text>();
            string sent = "";
            field.onSubmit.AddListener(v => sent += v + ";");
            frames(2);
            user.MoveTo(new Vector2(100, 60));
            frames(2);
            for (int i = 0; i < 3; i++)
            {
                user.Click();
                frames(3);
            }
            user.MoveTo(new Vector2(160, 160));
            frames(2);
            user.Click();
            frames(2);
            user.Type('a');
            frames(2);
            user.Tap(0xff0d);
            frames(3);
            return (n, sent);
        });
        Assert.Equal(3, clicks);
        Assert.Equal("a;", submitted);
    }

    [Fact]
    public void A_click_right_after_a_move_lands_where_the_pointer_went()
    {
        var (left, right) = WithEngine((user, frames, canvas) =>
        {
            var a = Place<Button>(canvas, new Vector2(60, 60), new Vector2(80, 30));
            var b = Place<Button>(canvas, new Vector2(260, 60), new Vector2(80, 30));
            int na = 0, nb = 0;
            a.onClick.AddListener(() => na++);
            b.onClick.AddListener(() => nb++);
            frames(2);
            user.MoveTo(new Vector2(60, 60));
            frames(3);
            // the move and the click reach the display together, between two frames
            for (int i = 0; i < 3; i++)
            {
                user.MoveTo(new Vector2(260, 60));
                user.Click();
                frames(3);
                user.MoveTo(new Vector2(60, 60));
                user.Click();
                frames(3);
            }
            return (na, nb);
        });
        Assert.Equal((3, 3), (left, right));
    }

    [Fact]
    public void Every_wheel_notch_between_two_frames_counts()
    {
        float scrolled = WithEngine((user, frames, canvas) =>
        {
            user.MoveTo(new Vector2(100, 60));
            frames(3);
            user.WheelDown(4);
            float total = 0;
            // the notches arrive within a few frames; a few more show that none is counted twice
            for (int i = 0; i < 200 && total > -4; i++)
            {
                frames(1);
                total += Input.mouseScrollDelta.Y;
                Thread.Sleep(2);
            }
            for (int i = 0; i < 5; i++)
            {
                frames(1);
                total += Input.mouseScrollDelta.Y;
            }
            return total;
        });
        Assert.Equal(-4f, scrolled);
    }

    [Fact]
    public void Typing_in_the_window_fills_the_focused_input_field()
    {
        string typed = WithEngine((user, frames, canvas) =>
        {
            var field = Place<InputField>(canvas, new Vector2(160, 120), new Vector2(200, 30));
            var label = new GameObject("Text", typeof(RectTransform));
            label.transform.SetParent(field.transform, false);
            var rt = (RectTransform)label.transform;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            field.textComponent = label.AddComponent<Text>();
            frames(2);
            user.MoveTo(new Vector2(160, 120));
            frames(2);
            user.Button(true);
            frames(2);
            user.Button(false);
            frames(2);
            foreach (var c in "hello")
            {
                user.Type(c);
                frames(2);
            }
            return field.text;
        });
        Assert.Equal("hello", typed);
    }

    [Fact]
    public void Dragging_in_the_window_moves_a_slider()
    {
        float value = WithEngine((user, frames, canvas) =>
        {
            var slider = Place<Slider>(canvas, new Vector2(160, 120), new Vector2(200, 20));
            var area = new GameObject("Fill Area", typeof(RectTransform));
            area.transform.SetParent(slider.transform, false);
            var areaRect = (RectTransform)area.transform;
            areaRect.anchorMin = Vector2.Zero;
            areaRect.anchorMax = Vector2.One;
            areaRect.sizeDelta = Vector2.Zero;
            var fill = new GameObject("Fill", typeof(RectTransform));
            fill.transform.SetParent(area.transform, false);
            slider.fillRect = (RectTransform)fill.transform;
            frames(2);
            user.MoveTo(new Vector2(70, 120));
            frames(2);
            user.Button(true);
            frames(2);
            for (int x = 70; x <= 210; x += 20)
            {
                user.MoveTo(new Vector2(x, 120));
                frames(1);
            }
            user.Button(false);
            frames(2);
            return slider.value;
        });
        // 210 is 150 pixels into the 200-pixel slider that starts at 60.
        Assert.Equal(0.75f, value, 2);
    }
}
