using System.Runtime.InteropServices;

namespace Volley.Desktop.Input;

/// <summary>
/// Mouse button presses and releases read beneath the window library, which only compares a
/// button's state from one frame to the next and so never sees a click whose press and release
/// both come between two frames (a touchpad's tap, a quick click, a script's click). A second
/// connection to the window's X display asks the XInput2 extension for the raw button events
/// of every pointer, which the server sends to any client that asks, in order, whatever window
/// they are aimed at. A press counts when the pointer, as the server sees it then, is on this
/// game's window and that window is the topmost there (a window of this process, by its
/// _NET_WM_PID); a release counts whenever its button is held (a drag may end outside the
/// window). Buttons 1, 2 and 3 are left, middle and right; the wheel is left to the window
/// library. Only on Linux under X11; elsewhere <see cref="Open"/> gives null.
/// </summary>
internal sealed unsafe partial class XInputButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int AnyPropertyType = 0;
    private const int XEventLongs = 24;

    private static nint ours;
    private static delegate* unmanaged<nint, nint, int> previousErrorHandler;

    private nint display;
    private readonly int opcode;
    private readonly nuint root;
    private readonly nuint pidAtom;
    private readonly int pid = Environment.ProcessId;
    private nuint gameWindow;

    private XInputButtons(nint display, int opcode, nuint root, nuint pidAtom)
    {
        this.display = display;
        this.opcode = opcode;
        this.root = root;
        this.pidAtom = pidAtom;
    }

    /// <summary>Listens on the display named by DISPLAY; null where there is no X display or no XInput 2.2.</summary>
    public static XInputButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2))
            {
                _ = XCloseDisplay(display);
                return null;
            }
            var root = XDefaultRootWindow(display);
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(display, root, &eventMask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            // A window asked about may be gone by the time the server answers; on this
            // connection that is no fault, on any other the handler that was there decides.
            ours = display;
            previousErrorHandler = XSetErrorHandler(&IgnoreOwnErrors);
            _ = XSync(display, 0);
            return new XInputButtons(display, opcode, root, pidAtom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the presses and releases that came since the last call to <paramref name="queue"/>; returns the buttons they were of.</summary>
    public MouseButtons Poll(ButtonQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        var touched = MouseButtons.None;
        if (display == 0) return touched;
        long* e = stackalloc long[XEventLongs];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, e);
            var cookie = (XGenericEventCookie*)e;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->EventType is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                var button = ((XIRawEvent*)cookie->Data)->Detail switch
                {
                    1 => MouseButtons.Left,
                    2 => MouseButtons.Middle,
                    3 => MouseButtons.Right,
                    _ => MouseButtons.None,
                };
                if (button == MouseButtons.None) continue;
                bool down = cookie->EventType == XIRawButtonPress;
                if (down && !PointerOnGameWindow()) continue;
                if (!down && (queue.HeldAfterAll & button) == 0) continue;
                queue.Add(button, down);
                touched |= button;
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
        return touched;
    }

    /// <summary>Whether the deepest window under the pointer now is this game's.</summary>
    private bool PointerOnGameWindow()
    {
        var window = root;
        for (int depth = 0; depth < 32; depth++)
        {
            if (XQueryPointer(display, window, out _, out var child, out _, out _, out _, out _, out _) == 0) return false;
            if (child == 0) break;
            window = child;
        }
        if (window == root) return false;
        if (window == gameWindow) return true;
        if (!IsOwnWindow(window)) return false;
        gameWindow = window;
        return true;
    }

    private bool IsOwnWindow(nuint window)
    {
        if (pidAtom == 0) return false;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, AnyPropertyType, out _, out int format, out nuint items, out _, out nint data) != 0) return false;
        if (data == 0) return false;
        // A 32-bit property comes back as longs.
        bool own = format == 32 && items >= 1 && *(long*)data == pid;
        _ = XFree((void*)data);
        return own;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreOwnErrors(nint display, nint error) =>
        display == ours || previousErrorHandler is null ? 0 : previousErrorHandler(display, error);

    public void Dispose()
    {
        if (display == 0) return;
        _ = XCloseDisplay(display);
        if (ours == display) ours = 0;
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, long* e);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, nuint window, out nuint rootReturn, out nuint childReturn,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(X11)]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
