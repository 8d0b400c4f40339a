using System.Diagnostics;
using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>Quitting ends the frame loop; addresses open in the user's program for them.</summary>
public sealed class DesktopShell(ILog log) : IAppShell
{
    private static readonly string[] Schemes = { "http", "https", "mailto" };

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Hands a web or mail address to xdg-open as one argument (no shell ever sees it); other
    /// kinds of address are refused.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!IsOpenable(url))
        {
            log.Log("Адрес не открываю: " + url);
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Log("Не удалось открыть адрес " + url + ": " + e.Message);
        }
    }

    public static bool IsOpenable(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (url.Any(char.IsControl)) return false;
        return Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);
    }
}
