using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

/// <summary>
/// The shipped catalogues grew from 46 levels to twice as many and were put in a new order.
/// A player of the 46-level catalogue keeps every level solved, with its points, and plays on
/// from the first level of the new order that is still open.
/// </summary>
public class ShippedLevelsTests
{
    /// <summary>The 46-level catalogue in its order, as a player's save of it lists the pictures.</summary>
    private static readonly string[] Before =
    [
        "alien", "detective", "baby", "ghost", "pumpkin", "pilot", "ninja", "zombie", "santa", "king", "angel", "skull",
        "saxophonist", "cook", "devil", "mom", "dad", "businessman", "cyclist", "pinocchio", "dentist", "student",
        "violinist", "magician", "mechanic", "scientist", "blonde", "police", "gymnast", "pianist", "queen", "villain",
        "vet", "gentleman", "jockey", "boy", "judge", "genie", "cupid", "elf", "silhouette", "patient", "bearded", "dj",
        "wizard", "yogi",
    ];

    private static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "mult.json"))) return content;
        }
        throw new InvalidOperationException("no content/mult.json above " + AppContext.BaseDirectory);
    }

    /// <summary>The game on the shipped catalogues and a store that an earlier run left.</summary>
    private static TestHost ShippedGame(MemoryStore store)
    {
        string dir = ShippedContent();
        string ru = File.ReadAllText(Path.Combine(dir, Catalogue.RussianFile)), en = File.ReadAllText(Path.Combine(dir, Catalogue.EnglishFile));
        return new TestHost(store: store, content: r =>
        {
            r.Texts[Catalogue.RussianFile] = ru;
            r.Texts[Catalogue.EnglishFile] = en;
            foreach (var level in Catalogue.Parse(Catalogue.RussianFile, ru, russian: true)) r.Sprites.Add("Sprites/" + level.Image);
        });
    }

    public static TheoryData<string, int[]> Saves => new()
    {
        { "the first five", [0, 1, 2, 3, 4] },
        { "the first twenty", Enumerable.Range(0, 20).ToArray() },
        { "here and there", [1, 7, 12, 30, 44, 45] },
        { "every one", Enumerable.Range(0, 46).ToArray() },
    };

    [Theory, MemberData(nameof(Saves))]
    public void A_player_of_the_shorter_catalogue_keeps_every_solved_level_and_plays_on_from_the_first_open_one(string what, int[] solved)
    {
        // The save the 46-level game wrote: every level in its order, the solved ones with their points.
        var store = TestHost.StoreWithProgress(Before.Select((image, i) => (image, solved.Contains(i), solved.Contains(i) ? 3 + i % 5 : 0)).ToArray());
        var h = ShippedGame(store).Play();
        var gm = h.GM;
        Assert.True(gm.questions.Length >= 90, what);
        var kept = solved.ToDictionary(i => Before[i], i => 3 + i % 5);

        foreach (var q in gm.questions)
        {
            Assert.True(kept.ContainsKey(q.ImageFile) == q.win, $"{what}: {q.ImageFile}");
            Assert.Equal(kept.GetValueOrDefault(q.ImageFile), q.Points);
        }
        Assert.Equal(kept.Values.Sum(), gm.record);
        Assert.Equal(kept.Values.Sum().ToString(), gm.Text_Record.Text);

        // Play goes on at the first level of the new order that is still open, and the count says
        // how many are behind the player.
        int open = Array.FindIndex(gm.questions, q => !kept.ContainsKey(q.ImageFile));
        Assert.Equal(open, gm.level);
        Assert.False(gm.bwin, what);
        Assert.Equal(gm.questions[open].Question.ToUpperInvariant(), gm.completeWord);
        Assert.Equal($"Уровень \n{solved.Length + 1}/{gm.questions.Length}", gm.Level_Number.Text);

        // The player solves it, goes on, switches to English and back, and leaves: the store
        // holds every level of the new catalogue, the old ones still solved.
        h.TapWord(gm.completeWord);
        h.Step(1.6f);
        h.MustTap(Names.ButNext).Settle();
        Assert.Equal($"Уровень \n{solved.Length + 2}/{gm.questions.Length}", gm.Level_Number.Text);
        h.MustTap(Names.ButBack).MustTap(Names.ButLang);
        Assert.Equal(kept.Count + 1, gm.questions.Count(q => q.win));
        h.MustTap(Names.ButLang).MustTap(Names.ButPlay).Settle();
        Assert.Equal($"Уровень \n{solved.Length + 2}/{gm.questions.Length}", gm.Level_Number.Text);
        gm.OnApplicationQuit();
        var saved = DataBaseWork.FromJson(h.Store.GetString("savedata"));
        Assert.Equal(gm.questions.Select(q => q.ImageFile), saved.data.Select(e => e.level));
        var solvedNow = saved.data.Where(e => e.win).Select(e => e.level).ToHashSet();
        Assert.Superset(kept.Keys.ToHashSet(), solvedNow);
        Assert.Contains(gm.questions[open].ImageFile, solvedNow);
        Assert.Equal(kept.Count + 1, solvedNow.Count);
    }
}
