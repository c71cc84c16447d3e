using System.Runtime.InteropServices;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// The left mouse button's presses and releases, in order, as the X server reports them: XInput 2 raw button
/// events of the master pointer, on a connection of our own. Raylib keeps the button only as state per frame
/// and loses a click whose press and release arrive between two of its polls; these events keep it
/// (<see cref="MouseButtonFeed"/>). Raw events carry no window: the caller keeps only the presses made while the
/// pointer is over the game's window. Only on Linux under X11 (or XWayland); elsewhere <see cref="TryOpen"/>
/// gives null and the flags alone are used.
/// </summary>
public sealed unsafe partial class X11ButtonEvents : IDisposable
{
    const string kX11 = "libX11.so.6";
    const string kXi = "libXi.so.6";
    const int kGenericEvent = 35;
    const int kXiRawButtonPress = 15;
    const int kXiRawButtonRelease = 16;
    const int kXiAllMasterDevices = 1;
    const int kLeftButton = 1;
    // XEvent is a union of 24 longs; the cookie and raw-event fields below are at their 64-bit offsets.
    const int kXEventSize = 24 * 8;
    const int kCookieExtension = 32, kCookieEvType = 36, kCookieData = 48, kRawDetail = 56;

    readonly IntPtr mDisplay;
    readonly int mOpcode;
    readonly IntPtr mEvent;
    bool mDisposed;

    X11ButtonEvents(IntPtr display, int opcode)
    {
        mDisplay = display;
        mOpcode = opcode;
        mEvent = Marshal.AllocHGlobal(kXEventSize);
    }

    /// <summary>Opens the stream, or logs why there is none and gives null.</summary>
    public static X11ButtonEvents? TryOpen(IHostLog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                log.Info("quick clicks: no X display connection; the mouse is read from raylib's state only");
                return null;
            }
            int opcode, firstEvent, firstError;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0 ||
                XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                log.Info("quick clicks: the X server has no XInput 2; the mouse is read from raylib's state only");
                return null;
            }
            var bits = stackalloc byte[4];
            bits[kXiRawButtonPress >> 3] |= 1 << (kXiRawButtonPress & 7);
            bits[kXiRawButtonRelease >> 3] |= 1 << (kXiRawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = kXiAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"quick clicks: {ex.Message}; the mouse is read from raylib's state only");
            return null;
        }
    }

    /// <summary>
    /// The left button's events since the last call, oldest first, into <paramref name="into"/> (true a press,
    /// false a release); returns how many. Events past the room are dropped, and so is every other event.
    /// </summary>
    public int Drain(Span<bool> into)
    {
        var n = 0;
        if (mDisposed) return 0;
        var ev = (byte*)mEvent;
        while (XPending(mDisplay) > 0)
        {
            XNextEvent(mDisplay, mEvent);
            if (*(int*)ev != kGenericEvent || *(int*)(ev + kCookieExtension) != mOpcode) continue;
            if (XGetEventData(mDisplay, mEvent) == 0) continue;
            var type = *(int*)(ev + kCookieEvType);
            var data = *(byte**)(ev + kCookieData);
            if ((type == kXiRawButtonPress || type == kXiRawButtonRelease) && data != null &&
                *(int*)(data + kRawDetail) == kLeftButton && n < into.Length)
                into[n++] = type == kXiRawButtonPress;
            XFreeEventData(mDisplay, mEvent);
        }
        return n;
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        XCloseDisplay(mDisplay);
        Marshal.FreeHGlobal(mEvent);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(kX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(kX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(kX11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(kX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(kX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(kX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(kX11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(kX11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(kX11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(kXi)]
    private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport(kXi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
