using System.Runtime.InteropServices;

namespace Tilewright.Desktop;

/// <summary>
/// Every press of the pointer's main button, from the X server's raw input events on a connection of our own. The
/// window library keeps no queue of mouse buttons, so a click whose press and release both fall between two frames
/// leaves no trace there; the raw events do see it. Raw events come from the whole screen, so the caller says whether
/// the window was the one being clicked. Where there is no X server (Wayland without X, other systems) there is
/// nothing to open, and such clicks stay unseen.
/// </summary>
internal sealed unsafe class RawClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIMaskBytes = 4;
    private const int EventBytes = 192;

    // Offsets on 64-bit Linux: XGenericEventCookie's extension, evtype and data; XIRawEvent's detail.
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly int button;

    private RawClicks(IntPtr display, int opcode, int button)
    {
        this.display = display;
        this.opcode = opcode;
        this.button = button;
    }

    /// <summary>Opens the connection, or gives null and the reason.</summary>
    public static RawClicks? Open(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "there is no X display";
            return null;
        }

        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"libX11 is missing ({e.Message})";
            return null;
        }

        if (display == IntPtr.Zero)
        {
            reason = "the X display cannot be opened";
            return null;
        }

        try
        {
            // 2.1 and later send raw events while another client (the window's) holds the pointer.
            var major = 2;
            var minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 ||
                XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                reason = "the X server has no XInput 2";
                return null;
            }

            var mask = stackalloc byte[XIMaskBytes];
            new Span<byte>(mask, XIMaskBytes).Clear();
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = XIMaskBytes, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &selection, 1) != 0)
            {
                XCloseDisplay(display);
                reason = "the X server refused raw button events";
                return null;
            }

            XFlush(display);
            return new RawClicks(display, opcode, PhysicalLeftButton(display));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(display);
            reason = $"libXi is missing ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// The presses of the main button since the last call; with <paramref name="onWindow"/> false they are read and
    /// dropped (they were on some other window).
    /// </summary>
    public int Drain(bool onWindow)
    {
        var presses = 0;
        var xevent = stackalloc byte[EventBytes];
        while (XPending(display) > 0)
        {
            XNextEvent(display, xevent);
            if (*(int*)xevent != GenericEvent || *(int*)(xevent + CookieExtension) != opcode || XGetEventData(display, xevent) == 0)
            {
                continue;
            }

            if (*(int*)(xevent + CookieEvtype) == XIRawButtonPress && *(int*)(*(byte**)(xevent + CookieData) + RawDetail) == button)
            {
                presses++;
            }

            XFreeEventData(display, xevent);
        }

        return onWindow ? presses : 0;
    }

    public void Dispose() => XCloseDisplay(display);

    /// <summary>Raw events name the device's own button, before a left-handed mapping swaps them.</summary>
    private static int PhysicalLeftButton(IntPtr display)
    {
        var map = stackalloc byte[32];
        var count = XGetPointerMapping(display, map, 32);
        for (var i = 0; i < count; i++)
        {
            if (map[i] == 1)
            {
                return i + 1;
            }
        }

        return 1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, byte* xevent);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
