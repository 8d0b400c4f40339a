using Zorniks.Desktop;
using Zorniks.Game;

namespace Zorniks.Online.Tests;

/// <summary>The settings file in the user's config folder.</summary>
public class SettingsFileTests
{
    [Fact]
    public void A_first_start_writes_the_defaults_and_a_later_one_reads_what_the_user_changed()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var problems = new List<string>();
            var first = SettingsFile.Load(dir, problems);
            Assert.Empty(problems);
            Assert.Equal(new GameSettings().RecordsServer, first.RecordsServer);
            Assert.Equal("http://127.0.0.1:5170", first.ServicesServer);
            var text = File.ReadAllText(Path.Combine(dir, SettingsFile.FileName));
            Assert.Contains("\"GamesServer\": \"http://127.0.0.1:5170\"", text);
            Assert.Contains("\"NoAds\": false", text);
            Assert.DoesNotContain("ShowAdDiagnostics", text);

            File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), """
                { // the test server
                  "RecordsServer": "http://127.0.0.1:6001/",
                  "StoreLink": "https://store.example/zorniks",
                  "NoAds": true,
                  "ShowAdDiagnostics": true,
                }
                """);
            var later = SettingsFile.Load(dir, problems);
            Assert.Empty(problems);
            Assert.Equal("http://127.0.0.1:6001", later.RecordsServer);
            Assert.Equal("https://store.example/zorniks", later.StoreLink);
            Assert.Equal(new GameSettings().GamesServer, later.GamesServer);
            Assert.True(later.Choices.NoAds);
            Assert.False(later.ShowAdDiagnostics);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("{ \"GamesServer\": \"file:///etc\" }", "GamesServer must be an http or https address")]
    [InlineData("{ \"FeedbackMail\": \"a@b.example?cc=x\" }", "FeedbackMail must be a mail address")]
    [InlineData("{ \"Achievements\": [\"one\"] }", "Achievements must be 8 names")]
    [InlineData("{ \"RecordsServer\": ", "settings")]
    public void A_bad_value_is_named_the_default_serves_and_the_file_stays(string json, string message)
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, SettingsFile.FileName);
            File.WriteAllText(path, json);
            var problems = new List<string>();
            var s = SettingsFile.Load(dir, problems);
            Assert.Contains(problems, p => p.Contains(message) && p.Contains(path));
            var d = new GameSettings();
            Assert.Equal(d, s with { Achievements = d.Achievements });
            Assert.Equal(d.Achievements, s.Achievements);
            Assert.Equal(json, File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Settings that are not what the file should hold: a value of 70,000 characters, a pipe in
    /// the file's place, a link to an endless device, a file far larger than settings can be.
    /// Each is one short line that names the file; the defaults serve and nothing waits.
    /// </summary>
    [Theory]
    [InlineData("long value", "GamesServer must be an http or https address")]
    [InlineData("pipe", "a pipe, not a file")]
    [InlineData("endless device", "a device, not a file")]
    [InlineData("huge", "larger than 256 KB")]
    public async Task Settings_that_are_not_settings_are_one_short_line(string what, string message)
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, SettingsFile.FileName);
            switch (what)
            {
                case "long value": File.WriteAllText(path, "{ \"GamesServer\": \"" + new string('w', 70_000) + "\" }"); break;
                case "pipe": Assert.Equal(0, Mkfifo(path, 0x1B6)); break;
                case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "huge": using (var f = File.Create(path)) f.SetLength(3L << 30); break;
            }
            var problems = new List<string>();
            // A read that waits fails with a timeout instead of holding the tests.
            var read = await Task.Run(() => SettingsFile.Load(dir, problems)).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(new GameSettings().GamesServer, read.GamesServer);
            var line = Assert.Single(problems);
            Assert.Contains(message, line);
            Assert.Contains(path, line);
            Assert.True(line.Length < 300, "a long line: " + line[..Math.Min(300, line.Length)]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Seeded random changes of the file as written at first start: every one is read, with at most short problem lines.</summary>
    [Fact]
    public void Fuzzed_settings_are_read_with_short_problem_lines()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, SettingsFile.FileName);
            SettingsFile.Load(dir, new List<string>());
            var good = File.ReadAllBytes(path);
            byte[] pieces = "{}[]\",:\\ \n\0tfn0-9e.\u00ff"u8.ToArray();
            var random = new Random(7);
            for (int run = 0; run < 400; run++)
            {
                var bytes = new List<byte>(good);
                for (int k = random.Next(1, 8); k > 0; k--)
                {
                    int at = random.Next(bytes.Count + 1);
                    switch (random.Next(4))
                    {
                        case 0: if (at < bytes.Count) bytes.RemoveAt(at); break;
                        case 1: bytes.Insert(at, pieces[random.Next(pieces.Length)]); break;
                        case 2: if (at < bytes.Count) bytes[at] = (byte)random.Next(256); break;
                        default: bytes.InsertRange(at, Enumerable.Repeat((byte)'x', random.Next(1, 5000))); break;
                    }
                }
                File.WriteAllBytes(path, bytes.ToArray());
                var problems = new List<string>();
                SettingsFile.Load(dir, problems);
                foreach (var p in problems)
                    Assert.True(p.Length < 400 && !p.Contains('\n'), $"run {run}: {p[..Math.Min(400, p.Length)]}");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, int mode);
}
