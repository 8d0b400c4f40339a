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
            Assert.True(later.NoAds);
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
}
