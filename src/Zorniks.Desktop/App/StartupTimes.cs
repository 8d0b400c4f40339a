using System.Diagnostics;
using System.Text;

namespace Zorniks.Desktop.App;

/// <summary>How long each step of the start took, written to the log once the first frame is up.</summary>
public static class StartupTimes
{
    private static readonly Stopwatch Clock = new();
    private static readonly StringBuilder Steps = new();
    private static long _last;

    /// <summary>Starts the clock (first thing in Main).</summary>
    public static void Begin() => Clock.Restart();

    public static void Mark(string step)
    {
        long now = Clock.ElapsedMilliseconds;
        Steps.Append(", ").Append(step).Append(' ').Append(now - _last).Append(" мс");
        _last = now;
    }

    public static string Report()
    {
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        return $"Запуск: до Main {sinceStart - Clock.ElapsedMilliseconds:0} мс{Steps}; первый кадр через {sinceStart:0} мс после старта процесса";
    }
}
