using System.Net.Sockets;

namespace Zorniks.Desktop;

/// <summary>
/// Whether a window can be opened here. raylib crashes rather than failing when it finds no
/// display, so the display is asked first: the X server named by DISPLAY must take a
/// connection. The check only connects to the server's socket, without the X library, so it
/// leaves nothing behind for the window library to trip over.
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
        var shown = x.Length <= 40 ? x : x[..40] + "…";
        if (!TryParse(x, out var host, out var number)) return null;    // a form this check does not know: let the window try
        return Answers(host, number) ? null : $"the X display '{shown}' does not answer";
    }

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
