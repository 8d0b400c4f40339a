using System.Runtime.InteropServices;

namespace Zorniks.Desktop.Window;

/// <summary>
/// Whether the window may be left to the system at exit rather than closed. Closing it has the
/// GL driver free, one by one, everything it holds, which a process that ends frees at once; it
/// is left out only where nothing is lost by that. Mesa's shader cache writes the programs a
/// run compiled on a thread of its own, and what that thread has not written yet is lost
/// unless the window closes: the window is left only while that thread waits for work (nothing
/// new compiled, or all of it written). And the window library hands what the game put on the
/// clipboard to the desktop's clipboard keeper when it closes: once anything was copied, the
/// window closes.
/// </summary>
internal static class WindowClose
{
    /// <summary>Why the window must be closed, or null when it may be left to the system.</summary>
    public static string? Needed(bool copiedText)
    {
        if (copiedText) return "в буфере обмена текст игры";
        if (!OperatingSystem.IsLinux()) return "не Linux";
        int futex = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 202,
            Architecture.Arm64 => 98,
            _ => -1,
        };
        if (futex < 0) return "неизвестная архитектура";
        int writers = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                // Mesa names the thread after the process and its queue: "zorniks:disk$0".
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                if (!name.Contains("disk$", StringComparison.Ordinal)) continue;
                writers++;
                // Waiting for work: asleep in a futex (the queue's condition), nothing queued.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                int end = stat.LastIndexOf(')');
                bool asleep = end > 0 && end + 2 < stat.Length && stat[end + 2] == 'S';
                var call = File.ReadAllText(Path.Combine(task, "syscall")).Split(' ', 2)[0];
                if (!asleep || call != futex.ToString(System.Globalization.CultureInfo.InvariantCulture)) return "пишется кэш шейдеров";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "поток кэша шейдеров не виден";
        }
        return writers == 0 ? "поток кэша шейдеров не найден" : null;
    }
}
