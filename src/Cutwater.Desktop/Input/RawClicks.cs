using System.Runtime.InteropServices;

namespace Cutwater.Desktop;

/// <summary>
/// Left-button presses as the X server reports them, on a connection of our own. The window library keeps only
/// the button's state between polls, so a press and its release that both land inside one frame (a touchpad tap,
/// a quick click on a slow frame) leave no trace there; these raw events still have it. Without the X input
/// extension (or X) nothing is counted and the window's own state is all there is.
/// </summary>
sealed unsafe class RawClicks : IDisposable
{
    IntPtr _display;
    readonly int _opcode;

    RawClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on <paramref name="displayName"/> (null: $DISPLAY); null when the server or library cannot give one.</summary>
    public static RawClicks? Open(string? displayName = null)
    {
        try
        {
            var d = XOpenDisplay(displayName);
            if (d == IntPtr.Zero) return null;
            // Since 2.1 raw events reach the root window's listeners even while another client holds a grab.
            int major = 2, minor = 2;
            if (!XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(d);
                return null;
            }
            // XIMaskLen(XI_RawButtonRelease) bytes, with the press and release bits set.
            byte* bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (RawButtonPress & 7);
            bits[2] = 1 << (RawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = AllMasterDevices, MaskLen = 3, Mask = bits };
            _ = XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            _ = XFlush(d);
            return new RawClicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True when the left button went down at least once since the last call (every event read is consumed).</summary>
    public bool TakePress()
    {
        if (_display == IntPtr.Zero) return false;
        bool pressed = false;
        // XEvent is a union of 24 longs.
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != _opcode) continue;
            if (!XGetEventData(_display, cookie)) continue;
            try
            {
                if (cookie->Header.EvType == RawButtonPress && ((XIRawEvent*)cookie->Data)->Detail == 1) pressed = true;
            }
            finally { XFreeEventData(_display, cookie); }
        }
        return pressed;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    const int GenericEvent = 35;
    const int RawButtonPress = 15;
    const int RawButtonRelease = 16;
    const int AllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    // What every generic event of the input extension starts with.
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public XGenericEventHeader Header;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public XGenericEventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
