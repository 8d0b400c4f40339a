using System.Diagnostics;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Services;

/// <summary>
/// Quitting ends the frame loop; addresses open in the user's program for them. The opener is
/// watched to its end on a worker thread: when it cannot be started or ends with a failure,
/// <see cref="OpenFailed"/> is raised on the main thread (through <paramref name="main"/>).
/// </summary>
/// <param name="run">Starts the opener and gives its exit code; throws when it cannot be started.</param>
public sealed class DesktopShell(ILog log, MainThreadQueue? main = null, Func<ProcessStartInfo, Task<int>>? run = null) : IAppShell
{
    public bool QuitRequested { get; private set; }
    public event Action<string>? OpenFailed;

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
        Task<int> opened;
        try
        {
            opened = (run ?? RunOpener)(psi);
            log.Log("Открываем адрес: " + url);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Failed(url, e.Message);
            return;
        }
        opened.ContinueWith(t =>
        {
            if (t.IsFaulted) Failed(url, t.Exception!.GetBaseException().Message);
            else if (t.Result != 0) Failed(url, psi.FileName + " вышел с кодом " + t.Result);
        }, TaskScheduler.Default);
    }

    private void Failed(string url, string why)
    {
        void Tell()
        {
            log.Log("Не удалось открыть адрес " + url + ": " + why);
            OpenFailed?.Invoke(url);
        }
        if (main != null) main.Post(Tell); else Tell();
    }

    /// <summary>Starts the opener and waits for its end.</summary>
    private static async Task<int> RunOpener(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(psi.FileName + " did not start");
        await p.WaitForExitAsync().ConfigureAwait(false);
        return p.ExitCode;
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
