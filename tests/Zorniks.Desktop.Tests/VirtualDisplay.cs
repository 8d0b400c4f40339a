using System.Diagnostics;
using System.Text;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// The X display the games of a test run open their windows on. Where DISPLAY is set they use
/// it; where it is not, one virtual display (Xvfb) is started on first use and kept until the
/// run ends, so that a test's game meets no server starting or stopping around it. Starting
/// one server per game (as xvfb-run does) fails now and then for the server's own reasons: the
/// server tells its parent by a signal each time its last client leaves, and xvfb-run, in the
/// middle of its clean-up then, takes its own removal of the temporary folder for a failure and
/// ends with exit 5 in place of the game's code. This server never resets.
/// A test that moves the pointer, gives a window the focus or needs a screen of another size
/// starts a display of its own with <see cref="Start"/>.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _holder;

    /// <summary>The display's name for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    private VirtualDisplay(Process holder, string name)
    {
        _holder = holder;
        Name = name;
    }

    /// <summary>Why no virtual display can be started here, or null when one can.</summary>
    public static string? Missing() => OnPath("Xvfb") ? null : "Xvfb is not installed";

    internal static bool OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, exe)));

    private static readonly Lazy<VirtualDisplay> RunDisplay = new(() =>
    {
        var d = Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => d.Dispose();
        return d;
    });

    /// <summary>The display the games of this run use: DISPLAY where it is set, else the run's virtual display.</summary>
    public static string ForGames =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : RunDisplay.Value.Name;

    /// <summary>Sends a process's windows to the given display, or to the run's.</summary>
    public static void Use(ProcessStartInfo psi, string? display = null) => psi.Environment["DISPLAY"] = display ?? ForGames;

    /// <summary>
    /// Starts a virtual display with one screen of the given size. The server picks a free
    /// number itself (no two starts can race for one) and names it once it takes connections.
    /// A shell holds it and stops it when this process closes the pipe to it, on
    /// <see cref="Dispose"/> or when the test run ends, however it ends.
    /// </summary>
    public static VirtualDisplay Start(string screen = "1280x1024x24")
    {
        var psi = new ProcessStartInfo("sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        // Only the server holds the pipe the number comes on, so that its end is seen at once.
        psi.ArgumentList.Add("""
            exec 3>&1 >/dev/null
            Xvfb -displayfd 3 -screen 0 "$1" -nolisten tcp -noreset &
            x=$!
            exec 3>&-
            read -r _
            kill "$x" 2>/dev/null
            wait "$x"
            """);
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add(screen);
        var holder = Process.Start(psi)!;
        var said = new StringBuilder();
        holder.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        holder.BeginErrorReadLine();
        var number = holder.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out var n))
        {
            holder.StandardInput.Close();
            if (!holder.WaitForExit(TimeSpan.FromSeconds(10))) holder.Kill(entireProcessTree: true);
            string text;
            lock (said) text = said.ToString();
            holder.Dispose();
            throw new InvalidOperationException($"the virtual display ({screen}) did not start: {text}");
        }
        return new VirtualDisplay(holder, ":" + n);
    }

    public void Dispose()
    {
        try
        {
            _holder.StandardInput.Close();
            if (!_holder.WaitForExit(TimeSpan.FromSeconds(10))) _holder.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException) { }
        _holder.Dispose();
    }
}
