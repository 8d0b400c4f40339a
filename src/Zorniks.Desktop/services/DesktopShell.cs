using System.Diagnostics;
using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>Quitting ends the frame loop; addresses open in the user's program for them.</summary>
public sealed class DesktopShell(ILog log, Func<ProcessStartInfo, bool>? start = null) : IAppShell
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Hands a web or mail address to the system's opener as one argument (no shell ever sees
    /// it); other kinds of address are refused and logged.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!IsOpenable(url))
        {
            log.Log(Links.Refused(url));
            return;
        }
        var psi = Opener(url);
        try
        {
            if (start != null) start(psi);
            else using (Process.Start(psi)) { }
            log.Log("Открываем адрес: " + url);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Log("Не удалось открыть адрес " + url + ": " + e.Message);
        }
    }

    public static bool IsOpenable(string url) => Links.IsOpenable(url);

    /// <summary>The system's opener with the address as its one argument: xdg-open, open on macOS, the URL handler on Windows.</summary>
    public static ProcessStartInfo Opener(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        psi.UseShellExecute = false;
        psi.ArgumentList.Add(url);
        return psi;
    }
}
