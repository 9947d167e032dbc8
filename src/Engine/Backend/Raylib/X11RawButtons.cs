using System.Runtime.InteropServices;

namespace PulseEngine;

/// <summary>
/// Counts presses and releases of the left mouse button as the X server reports them, through a
/// connection of our own that listens to the input extension's raw button events on the root
/// window (any number of clients may). raylib keeps only the button's state at each read of its
/// events, so a click whose press and release arrive in one read leaves no trace there; these
/// counts let <see cref="RaylibInputQueue"/> find such clicks. Linux with an X display only;
/// <see cref="TryOpen"/> gives null anywhere else, and the queue then does without.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    // Offsets in an XEvent (a union of 24 longs) seen as a generic event cookie, and in the raw event.
    const int EventBytes = 24 * 8, TypeAt = 0, ExtensionAt = 32, EvTypeAt = 36, DataAt = 48, DetailAt = 56;

    IntPtr display;
    readonly int opcode;
    readonly byte[] ev = new byte[EventBytes];

    public int Presses { get; private set; }
    public int Releases { get; private set; }

    X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0) { XCloseDisplay(d); return null; }
            // 2.1 or later: raw events reach every listener even while the window holds the
            // pointer's grab (a 2.0 client would miss every release).
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { XCloseDisplay(d); return null; }
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 3, Mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &m, 1);
            XFlush(d);
            return new X11RawButtons(d, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (d != IntPtr.Zero) XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>Reads every event waiting; <paramref name="counts"/> says whether presses and releases are counted (the pointer is over the window).</summary>
    public void Drain(bool counts)
    {
        if (display == IntPtr.Zero) return;
        fixed (byte* e = ev)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                if (*(int*)(e + TypeAt) != GenericEvent || *(int*)(e + ExtensionAt) != opcode) continue;
                if (XGetEventData(display, e) == 0) continue;
                int evtype = *(int*)(e + EvTypeAt);
                byte* data = *(byte**)(e + DataAt);
                int button = data != null ? *(int*)(data + DetailAt) : 0;
                XFreeEventData(display, e);
                if (!counts || button != LeftButton) continue;
                if (evtype == XI_RawButtonPress) Presses++;
                else if (evtype == XI_RawButtonRelease) Releases++;
            }
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
