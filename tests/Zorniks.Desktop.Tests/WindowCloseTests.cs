using Zorniks.Desktop.Window;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// At exit the window is left to the system only where closing it would keep nothing more: the
/// shader cache's writer waiting for work, nothing put on the clipboard. A first launch writes
/// its whole shader cache all the same.
/// </summary>
[Collection("window")]
public class WindowCloseTests
{
    /// <summary>A thread named as Mesa names its cache writer, asleep on an event or busy, while the decision is asked.</summary>
    private static string? AskWhile(bool busy, bool copied)
    {
        using var wake = new ManualResetEventSlim();
        var stop = false;
        var writer = new Thread(() =>
        {
            if (busy) while (!Volatile.Read(ref stop)) Thread.SpinWait(100);
            else wake.Wait();
        })
        { Name = "game:disk$0", IsBackground = true };
        writer.Start();
        Thread.Sleep(100);
        try { return WindowClose.Needed(copied); }
        finally
        {
            Volatile.Write(ref stop, true);
            wake.Set();
            writer.Join();
        }
    }

    [SkippableFact]
    public void The_window_is_left_only_while_the_shader_cache_waits_and_nothing_is_on_the_clipboard()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the writer's state is read from /proc");
        Assert.Null(AskWhile(busy: false, copied: false));
        Assert.Equal("пишется кэш шейдеров", AskWhile(busy: true, copied: false));
        Assert.Equal("в буфере обмена текст игры", AskWhile(busy: false, copied: true));
        // No writer known (another driver, or no cache): closed as ever.
        Assert.Equal("поток кэша шейдеров не найден", WindowClose.Needed(copiedText: false));
    }

    /// <summary>Every file of a shader cache folder with its size.</summary>
    private static string[] Cache(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f) + " " + new FileInfo(f).Length).Order().ToArray()
            : [];

    [SkippableFact]
    public void A_first_launch_writes_the_whole_shader_cache_and_a_returning_one_leaves_the_window()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["MESA_SHADER_CACHE_DIR"] = dir["shaders"], ["MESA_SHADER_CACHE_DISABLE"] = null };
        string Start()
        {
            var r = GameProcess.Run(true, env, "--data-dir", dir["data"], "--no-ads", "--frames", "1");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}{GameProcess.LogTail(dir["data"])}");
            return File.ReadLines(Path.Combine(dir["data"], App.Program.LogFile)).Last(l => l.Contains("Окно "));
        }
        Start();
        var first = Cache(dir["shaders"]);
        Skip.If(first.Length == 0, "the GL driver keeps no shader cache here");
        // The next launch finds every program it draws with already kept: it writes nothing.
        var second = Start();
        Assert.Equal(first, Cache(dir["shaders"]));
        Assert.Contains("Окно оставлено системе", second);
    }
}
