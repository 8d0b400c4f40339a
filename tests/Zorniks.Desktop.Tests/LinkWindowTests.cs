using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
namespace Zorniks.Desktop.Tests;

/// <summary>The game's links on a machine whose opener fails, as a player meets it.</summary>
[Collection("window")]
public class LinkWindowTests
{
    [SkippableFact]
    public void A_link_whose_opener_fails_puts_the_address_on_the_clipboard_and_says_so()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        Skip.IfNot(OperatingSystem.IsLinux(), "the opener stand-in is a shell script for xdg-open");
        using var dir = new TempDir();
        // An opener that notes what it was given, one argument a line, and fails.
        var bin = Directory.CreateDirectory(dir["bin"]).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do echo \"$a\" >> '{dir["opened.txt"]}'; done\nexit 1\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(dir["rate.txt"], $"""
            wait 0.5
            tap ButRate2
            tap ButRate2Rate
            wait 1.5
            screenshot {dir["rate.png"]}
            """);
        var env = new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };
        var r = GameProcess.Run(true, env, "--data-dir", dir["data"], "--config-dir", dir["config"], "--no-ads", "--script", dir["rate.txt"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        // The store page went to the opener as one argument, and the opener failed.
        Assert.Equal(["https://zorniks.example/get"], File.ReadAllLines(dir["opened.txt"]));
        var log = File.ReadAllLines(Path.Combine(dir["data"], App.Program.LogFile));
        Assert.Contains(log, l => l.Contains("Не удалось открыть адрес https://zorniks.example/get: xdg-open вышел с кодом 1"));
        Assert.Contains(log, l => l.Contains("Текст в буфере обмена: https://zorniks.example/get"));
        Assert.Contains(log, l => l.Contains("Сообщение: Ссылка не открылась. Адрес скопирован в буфер обмена"));
        Assert.True(File.Exists(dir["rate.png"]));
    }
}
