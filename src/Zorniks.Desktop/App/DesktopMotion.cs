using System.Diagnostics;
using Zorniks.Desktop.Render;

namespace Zorniks.Desktop.App;

/// <summary>
/// Whether the desktop has its animations off, where the game can read it: GNOME's
/// <c>enable-animations</c>, asked of <c>gsettings</c> on a worker thread with a short time-out.
/// A desktop without gsettings, or one that does not answer in time, cannot tell. The game does
/// not wait for the answer: it starts with what has come by then and takes the rest when it comes.
/// </summary>
public static class DesktopMotion
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1.5);

    /// <summary>Starts asking; the answer is true when the animations are off, false when on, null when not known.</summary>
    public static Task<bool?> Ask(string program = "gsettings") => Task.Run(() => Read(program));

    /// <summary>The answer once it has come, or null when it has not come within the time-out.</summary>
    public static bool? Answer(Task<bool?> asked) => asked.Wait(Timeout) ? asked.Result : null;

    /// <summary>What the log says of an answer.</summary>
    public static string Describe(bool? off) => "Анимации рабочего стола: " + (off switch { true => "выключены", false => "включены", null => "неизвестно" });

    private static bool? Read(string program)
    {
        try
        {
            var psi = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "get", "org.gnome.desktop.interface", "enable-animations" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (p.ExitCode != 0 || !output.Wait(Timeout)) return null;
            return Parse(output.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>gsettings' answer: "false" means the animations are off (reduced motion), "true" on; anything else tells nothing.</summary>
    public static bool? Parse(string answer) => answer.Trim() switch
    {
        "false" => true,
        "true" => false,
        _ => null,
    };
}
