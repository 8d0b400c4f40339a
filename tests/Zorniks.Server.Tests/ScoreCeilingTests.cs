using System.Text.Json;
using Zorniks.Game.Content;
using Zorniks.Server.Records;

namespace Zorniks.Server.Tests;

/// <summary>A score that no player of the game can reach is refused on the leaderboard and on the records address.</summary>
public class ScoreCeilingTests
{
    private static List<CatalogueEntry> Levels(params (string Answer, string Image)[] levels) =>
        levels.Select(l => new CatalogueEntry(l.Answer, "", "", l.Image)).ToList();

    public static TheoryData<string, (string, string)[], (string, string)[], int> Catalogues => new()
    {
        // Every letter and the squares' whole bonus of 7, per level.
        { "one language", [("ПОВАР", "cook")], [("COOK", "elsewhere")], 12 },
        // A picture in both: it keeps the longer answer's points across a language switch.
        { "shared pictures", [("ПОВАР", "cook"), ("ВРАЧ", "doctor")], [("COOK", "cook"), ("MEDIC", "doctor")], 12 + 12 },
        // A picture only the other language has is lost at the switch: each side counts alone.
        { "apart", [("ПОВАР", "cook"), ("ВРАЧ", "doctor")], [("COOK", "cook"), ("AB", "x"), ("ABC", "y")], 12 + 9 + 10 },
        // A saved picture name restores into the first level whose name holds it: both of "cat2"
        // and "cat" land on "cat2" and both count, and "cat" can then be solved once more.
        { "names within names", [("AB", "cat2"), ("ABCDE", "cat")], [("Q", "none")], 12 + 12 + 12 },
    };

    [Theory, MemberData(nameof(Catalogues))]
    public void The_ceiling_counts_every_letter_every_bonus_and_what_a_language_switch_carries(
        string what, (string, string)[] russian, (string, string)[] english, int ceiling) =>
        Assert.True(ceiling == ScoreCeiling.Of(Levels(russian), Levels(english)), what);

    [Fact]
    public void The_shipped_catalogues_give_each_picture_its_longer_answer_and_the_bonus()
    {
        // The game's own catalogues share every picture, and no picture name holds another.
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var ru = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "mult.json"))).RootElement.EnumerateArray()
            .ToDictionary(e => e.GetProperty("image1").GetString()!, e => e.GetProperty("string2").GetString()!.Length);
        var en = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "mult2.json"))).RootElement.EnumerateArray()
            .ToDictionary(e => e.GetProperty("image1").GetString()!, e => e.GetProperty("string1").GetString()!.Length);
        Assert.Equal(ru.Keys.Order(), en.Keys.Order());
        Assert.DoesNotContain(ru.Keys, a => ru.Keys.Any(b => a != b && b.Contains(a, StringComparison.Ordinal)));
        Assert.Equal(ru.Sum(p => Math.Max(p.Value, en[p.Key]) + 7), ScoreCeiling.OfShippedContent());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_score_above_the_ceiling_is_refused_with_the_reason_and_kept_nowhere(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var server = await ServerHost.Start(db, maxScore: null);
        int ceiling = ScoreCeiling.OfShippedContent();
        var player = Guid.NewGuid();
        string token = await server.SignIn(player, "Ann");
        const string Board = "zorniks-best-score";

        foreach (int score in new[] { ceiling + 1, int.MaxValue })
        {
            var (status, _, text) = await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score }, token);
            Assert.Equal((400, $"score is above {ceiling}, the most a player of this game can score"), (status, text));
            var (rs, rtext) = await server.Record(player, score);
            Assert.Equal((200, $"Not recorded: record is above {ceiling}, the most a player of this game can score"), (rs, rtext));
        }
        Assert.Empty(await server.Store.TopAsync(Board, 50, default));
        Assert.Null(await server.DayBest(new DateOnly(2026, 12, 30), player));

        // The ceiling itself is a score.
        var ok = await server.Send(HttpMethod.Post, "/v1/scores", new { board = Board, score = ceiling }, token);
        Assert.Equal((200, ceiling), (ok.Status, ok.Body.GetProperty("best").GetInt32()));
        Assert.Equal((200, $"Records,1,{ceiling},1,{ceiling},1,1"), await server.Record(player, ceiling));
    }

    [Fact]
    public void The_settings_file_may_give_the_ceiling()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-server-settings-").FullName;
        try
        {
            var options = new ServerOptions { ConfigDir = dir };
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "maxScore": 5000 }""");
            Assert.Equal(5000, options.WithSettingsFile(out var error).Catalogue.ScoreCeiling);
            Assert.Null(error);
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "boards": ["b"] }""");
            Assert.Equal(ScoreCeiling.OfShippedContent(), options.WithSettingsFile(out _).Catalogue.ScoreCeiling);
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "maxScore": -1 }""");
            options.WithSettingsFile(out error);
            Assert.Contains("maxScore must be 0 or more", error);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
