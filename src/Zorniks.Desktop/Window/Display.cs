using System.Net.Sockets;

namespace Zorniks.Desktop.Window;

/// <summary>
/// Whether a window can be opened here. raylib crashes rather than failing when it finds no
/// display, so the display is asked first: the X server named by DISPLAY must take a
/// connection, and the X library must open it (a display it cannot parse, a screen the server
/// lacks, a server that wants a cookie it is not given). That opening is the window library's
/// own start (on the main thread), whose connection the window then uses: a connection opened
/// and closed just before it made the window open more slowly. Where the window library cannot
/// be reached, the X library opens the display and closes it again.
/// </summary>
public static unsafe class Display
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
        var shown = Zorniks.Game.Content.Catalogue.Quote(x, 40, quoted: false);
        // A form this check knows is asked quickly (a server far away that does not answer
        // would hold the X library for minutes); then the X library itself must open the
        // display, cookie and screen included, as the window will.
        if (TryParse(x, out var host, out var number) && !Answers(host, number)) return $"the X display '{shown}' does not answer";
        return Opens(x) ? null : $"the X display '{shown}' cannot be opened (no such display or screen, or no permission to use it)";
    }

    /// <summary>Whether the window library starts on the display, or failing a way to start it, whether the X library opens it.</summary>
    private static bool Opens(string display)
    {
        try
        {
            var start = WindowLibrary.Functions() is { } f ? (delegate* unmanaged<int>)f["glfwInit"] : null;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            // The library tells the terminal why a server refused it; the game says so in its own line.
            // The game's own stderr is opened first, so that it keeps the terminal: it takes a copy
            // of the descriptor when first used, and the workers that run meanwhile may write to it.
            _ = Console.Error;
            int saved = dup(2), quiet = open("/dev/null\0"u8.ToArray(), 1);
            if (saved >= 0 && quiet >= 0) dup2(quiet, 2);
            try
            {
                // A start that failed has undone itself; raylib's own start then finds it done.
                if (start != null) return start() != 0;
                nint d = XOpenDisplay(name);
                if (d == 0) return false;
                XCloseDisplay(d);
                return true;
            }
            finally
            {
                if (saved >= 0 && quiet >= 0) dup2(saved, 2);
                if (saved >= 0) close(saved);
                if (quiet >= 0) close(quiet);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int dup(int fd);
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int dup2(int fd, int to);
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int open(byte[] path, int flags);
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(byte[] name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>"[host]:N[.screen]" (the host may be "unix" or empty for the local server).</summary>
    private static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, out number) && number >= 0 && !host.Contains('/');
    }

    private static bool Answers(string host, int number)
    {
        try
        {
            if (host is "" or "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                // Local servers listen on the abstract name and, mostly, on the file too.
                foreach (var name in new[] { "\0" + path, path })
                {
                    if (name[0] != '\0' && !File.Exists(path)) continue;
                    using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    try
                    {
                        s.Connect(new UnixDomainSocketEndPoint(name));
                        return true;
                    }
                    catch (SocketException) { }
                }
                return host == "" && Tcp("127.0.0.1", number);
            }
            return Tcp(host, number);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or PlatformNotSupportedException or IOException)
        {
            return false;
        }
    }

    private static bool Tcp(string host, int number)
    {
        using var s = new TcpClient();
        try { return s.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && s.Connected; }
        catch (AggregateException) { return false; }
        catch (SocketException) { return false; }
    }
}
