using System.Numerics;
using System.Runtime.InteropServices;

namespace Nimbus.Engine.Raylib;

/// <summary>
/// Every mouse button press and release and every wheel notch on the X display, in order, read from the input extension's raw
/// events on a connection of our own. The window's own input keeps only the state at the end of each poll,
/// so a press and release that fall between two frames (a quick click, a touchpad tap) would leave no trace.
/// Raw events are seen by every client that asks, beside the window's normal ones.
/// </summary>
internal sealed class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(XEventSize);

    // XEvent is a union of 24 longs
    private const int XEventSize = 24 * 8;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>The reader, or null where there is no X display with the input extension 2 (then the window's state is all there is).</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // from version 2.1 on, raw events come during grabs too (a press grabs the pointer for the window until the release)
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = new byte[3];
            foreach (int e in new[] { XI_RawButtonPress, XI_RawButtonRelease }) mask[e >> 3] |= (byte)(1 << (e & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var eventMask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
            }
            finally
            {
                handle.Free();
            }
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Calls <paramref name="transition"/> for each button change since the last call, oldest first (0 left, 1 right,
    /// 2 middle), and <paramref name="wheel"/> for each notch of the wheel (positive y up, positive x right). Before the
    /// first button change it calls <paramref name="pointer"/> with where the pointer is now on the screen (pixels from
    /// its top-left corner): the window learns of a move only at its next poll, so a click right after a move would
    /// otherwise land where the pointer was before it.
    /// </summary>
    public void Drain(Action<int, bool> transition, Action<Vector2> wheel, Action<Vector2> pointer)
    {
        bool placed = false;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            if (!XGetEventData(display, eventBuffer)) continue;
            try
            {
                int type = Marshal.ReadInt32(eventBuffer, CookieEvtype);
                var raw = Marshal.ReadIntPtr(eventBuffer, CookieData);
                int detail = Marshal.ReadInt32(raw, RawDetail);
                // buttons 4 to 7 are the wheel's notches: up, down, left, right
                if (detail is >= 4 and <= 7)
                {
                    if (type == XI_RawButtonPress) wheel(detail switch { 4 => Vector2.UnitY, 5 => -Vector2.UnitY, 6 => -Vector2.UnitX, _ => Vector2.UnitX });
                    continue;
                }
                int button = detail switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (button < 0 || type is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                if (!placed && XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int x, out int y, out _, out _, out _))
                    pointer(new Vector2(x, y));
                placed = true;
                transition(button, type == XI_RawButtonPress);
            }
            finally
            {
                XFreeEventData(display, eventBuffer);
            }
        }
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    // XGenericEventCookie: type, serial, send_event, display, extension, evtype, cookie, data
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48;
    // XIRawEvent: ... time at 40, deviceid, sourceid, detail
    private const int RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")]
    private static extern bool XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport("libX11.so.6")] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
