using System.Runtime.InteropServices;

namespace Volley.Desktop;

/// <summary>
/// A short look at the X display before the window opens: whether its server offers direct
/// rendering (the DRI2 or DRI3 extension). Without it, as under Xvfb, Mesa draws GL on the
/// processor. Anything that cannot be asked (no X library, not Linux) reads as direct
/// rendering, the usual case. On Linux a display that is not set or does not answer is
/// <see cref="Unreachable"/>: no window can open there.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private nint display;

    private X11Display(nint display, string? unreachable = null)
    {
        this.display = display;
        Unreachable = unreachable;
    }

    /// <summary>
    /// Why no window can open on this machine's display, or null when the display answered (or
    /// cannot be asked: not Linux, no X library). The window library would crash on its own.
    /// </summary>
    public string? Unreachable { get; }

    /// <summary>Connects to the display named by DISPLAY, if there is one.</summary>
    public static X11Display OpenProbe()
    {
        if (!OperatingSystem.IsLinux()) return new X11Display(0);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return new X11Display(0, "no display (DISPLAY is not set); under a headless session use xvfb-run");
        try
        {
            var display = XOpenDisplay(0);
            return display != 0 ? new X11Display(display) : new X11Display(0, $"the display \"{name}\" does not answer");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new X11Display(0);
        }
    }

    /// <summary>True when the server answered and offers neither DRI3 nor DRI2.</summary>
    public bool HasNoDirectRendering() => display != 0 && !HasExtension("DRI3") && !HasExtension("DRI2");

    private bool HasExtension(string name) => XQueryExtension(display, name, out _, out _, out _) != 0;

    public void Dispose()
    {
        if (display == 0) return;
        _ = XCloseDisplay(display); // always 0: there is nothing to learn from it
        display = 0;
    }

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
