using System.Diagnostics;
using System.Text;

namespace Zorniks.Desktop;

/// <summary>How long each step of the start took, written to the log once the first frame is up.</summary>
public static class StartupTimes
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly StringBuilder Steps = new();
    private static long _last;

    /// <summary>Time since the process started (not only since Main).</summary>
    private static double SinceProcessStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Starts the clock (first thing in Main).</summary>
    public static void Begin()
    {
        Clock.Restart();
        Steps.Append("до Main ").Append((int)SinceProcessStart).Append(" мс");
    }

    public static void Mark(string step)
    {
        long now = Clock.ElapsedMilliseconds;
        Steps.Append(Steps.Length == 0 ? "" : ", ").Append(step).Append(' ').Append(now - _last).Append(" мс");
        _last = now;
    }

    public static string Report() => $"Запуск: {Steps}; первый кадр через {SinceProcessStart:0} мс после старта процесса";
}
