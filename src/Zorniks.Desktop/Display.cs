using System.Runtime.InteropServices;

namespace Zorniks.Desktop;

/// <summary>
/// Whether a window can be opened here. raylib crashes rather than failing when it finds no
/// display, so the display is asked first: an X server named by DISPLAY must answer.
/// </summary>
public static class Display
{
    /// <summary>Why no window can be opened, or null when one can.</summary>
    public static string? Problem()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland) ? "no display (DISPLAY is not set)" : null;
        // The window is an X window (on Wayland through Xwayland): that server must answer.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        IntPtr dpy;
        try { dpy = XOpenDisplay(x); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (dpy == IntPtr.Zero)
            return $"the X display '{(x.Length <= 40 ? x : x[..40] + "…")}' does not answer";
        XCloseDisplay(dpy);
        return null;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
