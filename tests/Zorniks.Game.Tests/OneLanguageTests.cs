/*
 * Walks a headless game to a named screen and checks that the labels visible there hold no text in
 * the language the player did not choose. The Screens table pairs a name with a factory for a
 * fresh game and the taps that lead to the screen, and Cases crosses those names with the two
 * languages. The test builds the game, switches language if asked, plays the way, then strips
 * markup, addresses and level content from the labels before looking for foreign letters. The
 * switch comes before the way, so that panels and notices are raised in the chosen language. A new
 * screen needs only a new table entry.
 */
using System.Text.RegularExpressions;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

/// <summary>
/// Every screen, panel and notice in each language: whatever the game writes of its own is in
/// the language the player chose, and only there.
/// </summary>
public partial class OneLanguageTests
{
    /// <summary>The game's texts that are worded the same in both languages: a text starting so is left as it is.</summary>
    private static readonly string[] SameInBoth =
    [
        "Осталось ",                              // the battle's rounds left
        "ПОБИЛИ РЕКОРД ГОДА: ", "ПОБИЛИ РЕКОРД ДНЯ: ", "ВАШ РЕКОРД: ", // the records server's answer
        "\t<color=yellow>Каждый день бонус",     // the daily bonus
    ];

    /// <summary>Latin words a Russian text may hold: the game's name and the names of keys.</summary>
    private static readonly string[] LatinInRussian = ["Zorniks", "Backspace", "Enter", "Esc"];

    /// <summary>
    /// Both parts are delegates, so no game is started while the static table is filled, and a test
    /// case gets a game of its own. The language switch is tapped between the two, so Host has to
    /// stop at the start screen.
    /// </summary>
    private sealed record Screen(Func<TestHost> Host, Action<TestHost> Way);

    private static TestHost Plain() => new TestHost().Start().Settle();
    private static TestHost WithStore(MemoryStore store) => new TestHost(store: store).Start().Settle();
    private static TestHost WithHttp(FakeHttp http) => new TestHost(http: http).Start().Settle();
    /// <summary>
    /// Levels are supplied in both languages because the test may switch before the battle starts.
    /// Sixteen are enough for a battle, while the default catalogue behind Plain is not, which the
    /// "too few pictures" entry relies on.
    /// </summary>
    private static TestHost ForBattle(int levels = 16) =>
        new TestHost(ru: Battle.Levels(levels), en: Battle.EnglishLevels(levels)).Start().Settle();

    private static MemoryStore Solved(int n) => TestHost.StoreWithProgress(TestHost.DefaultRu.Take(n).Select(l => (l.Image, true, 3)).ToArray());

    /// <summary>
    /// The typed name follows the current language, and both spellings are in the content the test
    /// cuts out, so the player's own name is not counted as a wrong-language word.
    /// </summary>
    private static void Name(TestHost h) => h.P.Input.Type(h.GM.lng == 1 ? "Аня" : "Ann");

    /// <summary>Each screen, panel or notice: the game it is reached in, and the player's way to it from the start screen.</summary>
    private static readonly Dictionary<string, Screen> Screens = new()
    {
        ["start screen"] = new(Plain, _ => { }),
        ["daily bonus"] = new(() =>
        {
            // A stored date two days before the headless clock's present makes the bonus due at
            // the start itself, so this entry's way has nothing to do.
            var s = new MemoryStore();
            var day = HeadlessPlatform.DefaultNow.AddDays(-2);
            s.SetInt("year", day.Year); s.SetInt("month", day.Month); s.SetInt("day", day.Day);
            return WithStore(s);
        }, _ => { }),
        ["game screen"] = new(Plain, h => h.MustTap(Names.ButPlay).Settle()),
        ["solved word, achievement notice"] = new(Plain, h =>
        {
            h.MustTap(Names.ButPlay).Settle();
            h.TapWord(h.GM.completeWord);
            h.Step(1.6f);
        }),
        ["letter hint"] = new(Plain, h => h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButBustBukva)),
        ["energy notice"] = new(() => { var s = new MemoryStore(); s.SetInt("Money", 0); return WithStore(s); },
            h => h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButBustBukva)),
        ["catalogue"] = new(Plain, h => h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButKatalog)),
        ["enlarged picture"] = new(() => WithStore(Solved(1)), h => h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButKatalog).MustTap(Names.Card + 1)),
        ["exit panel"] = new(Plain, h => h.PressBack()),
        ["rating panel"] = new(() => WithStore(Solved(4)), h =>
        {
            // Four levels are solved beforehand, so this word is the fifth, and solving it brings
            // up the rating panel without a further tap.
            h.MustTap(Names.ButPlay).Settle();
            h.TapWord(h.GM.completeWord);
        }),
        ["completed game"] = new(() => WithStore(Solved(5)), h => h.MustTap(Names.ButPlay).Settle()),
        ["too few pictures for a battle"] = new(Plain, h => h.MustTap(Names.ButBitva)),
        ["battle lead-in"] = new(() => ForBattle(), h => { h.MustTap(Names.ButBitva); h.Step(1.5f); }),
        ["battle round"] = new(() => ForBattle(), h => { h.MustTap(Names.ButBitva); h.Step(3.1f); h.PlayRound('x'); }),
        ["battle over"] = new(() => ForBattle(), h =>
        {
            h.MustTap(Names.ButBitva);
            // After 3.1 seconds the lead-in is over and rounds can be played; the lead-in entry
            // stops at 1.5 seconds to stay inside it.
            h.Step(3.1f);
            for (int i = 0; i < GameManager.BattleRounds; i++) h.PlayRound('1');
        }),
        ["name form"] = new(Plain, h => h.MustTap(Names.ButLeaderboard)),
        ["name form, no name"] = new(Plain, h => h.MustTap(Names.ButLeaderboard).MustTap(Names.ButNameOk)),
        ["signed in"] = new(Plain, h =>
        {
            h.MustTap(Names.ButLeaderboard);
            Name(h);
            // The frame lets the game read the typed name before OK is tapped. Confirming without
            // a name is a different screen, with an entry of its own.
            h.Frame();
            h.MustTap(Names.ButNameOk);
        }),
        ["leaderboard, empty"] = new(Plain, h =>
        {
            h.MustTap(Names.ButLeaderboard);
            Name(h);
            h.Frame();
            h.MustTap(Names.ButNameOk).MustTap(Names.ButLeaderboard);
        }),
        ["leaderboard, unreachable"] = new(Plain, h =>
        {
            h.MustTap(Names.ButLeaderboard);
            Name(h);
            h.Frame();
            // The board is taken away before the second tap on the leaderboard button, the one
            // that opens the board after signing in. A null board plays the part of one that
            // cannot be reached.
            h.Services.Board = null;
            h.MustTap(Names.ButNameOk).MustTap(Names.ButLeaderboard);
        }),
        ["leaderboard, own rank"] = new(Plain, h =>
        {
            h.MustTap(Names.ButLeaderboard);
            Name(h);
            h.Frame();
            // "Max" is among the names the test removes, so a Latin name on the board does not
            // fail the Russian case.
            h.Services.Board = new LeaderboardPage([new LeaderboardEntry(1, "Max", 90)], 7, 12);
            h.MustTap(Names.ButNameOk).MustTap(Names.ButLeaderboard);
        }),
        ["achievements"] = new(Plain, h => h.MustTap(Names.ButAchievements)),
        ["statistics"] = new(Plain, h => h.MustTap(Names.ButAchievements).MustTap(Names.ButTabStats)),
        ["settings"] = new(Plain, h => h.MustTap(Names.ButSettings)),
        ["settings, a choice not kept"] = new(() => new TestHost(keeper: new MemoryChoices { Failing = new IOException("No space left on device", 28) }).Start().Settle(),
            h => h.MustTap(Names.ButSettings).MustTap(Names.ButSettingsMotion)),
        ["records"] = new(() =>
        {
            var fake = new FakeHttp();
            fake.Answers["http://127.0.0.1:5170/index.php?user="] = "Records,4,30,9,99,1,0";
            return WithHttp(fake);
        }, h => { h.MustTap(Names.ButRecords); h.Frame(); }),
        ["records, unreachable"] = new(Plain, h => { h.MustTap(Names.ButRecords); h.Frame(); }),
        ["records, unreadable"] = new(() =>
        {
            // The answer arrives but has two fields where the "records" entry gives seven, so it
            // cannot be read as records.
            var fake = new FakeHttp();
            fake.Answers["http://127.0.0.1:5170/index.php?user="] = "Records,4";
            return WithHttp(fake);
        }, h => { h.MustTap(Names.ButRecords); h.Frame(); }),
        ["request form"] = new(Plain, h => h.MustTap(Names.ButRequest)),
        ["request, unreachable"] = new(Plain, h =>
        {
            h.MustTap(Names.ButRequest);
            // A question mark has no letters of either alphabet, so the typed text cannot be taken
            // for a text of the game in the wrong language.
            h.P.Input.Type("?");
            h.Frame();
            h.MustTap(Names.ButRequestSend);
            h.Frame();
        }),
        ["promotion"] = new(() =>
        {
            // The feed answers once the player has chosen the language.
            var fake = new FakeHttp { Immediate = false };
            fake.Answers["http://127.0.0.1:5170/ver"] = "https://promo.example/a";
            fake.Bytes["http://127.0.0.1:5170/reklama0.png"] = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 16, 0, 0, 0, 16];
            return WithHttp(fake);
        }, h =>
        {
            // Answers wait for CompleteAll, and one answer may lead to a further request, so the
            // loop completes and runs a frame three times. The assertion after it stops the case
            // if the panel did not open; otherwise the start screen would be checked in its place.
            for (int i = 0; i < 3; i++) { h.Fake!.CompleteAll(); h.Frame(); }
            Assert.True(h.GM.Pn_NewGame.ActiveInHierarchy);
        }),
        ["rating"] = new(Plain, h => h.MustTap(Names.ButRate2)),
        ["other games"] = new(Plain, h => h.MustTap(Names.ButOtherGames)),
        ["screenshot saved"] = new(Plain, h => { h.MustTap(Names.ButShare); h.Step(0.1f); }),
        ["screenshot not saved"] = new(Plain, h =>
        {
            // The system's message is in English. If the notice repeated it, the Russian case
            // would find words such as "space" and fail.
            h.Share.WriteFails = "No space left on device";
            h.MustTap(Names.ButShare);
            h.Step(0.1f);
        }),
        ["invitation copied"] = new(Plain, h => h.MustTap(Names.ButShareText)),
        ["invitation not shared"] = new(Plain, h =>
        {
            h.Share.TextResult = ShareResult.Failed;
            h.MustTap(Names.ButShareText);
        }),
        ["link not opened"] = new(Plain, h =>
        {
            h.Shell.Fails = true;
            h.MustTap(Names.ButOtherGames).MustTap(Names.ButMyGame);
        }),
        ["video loading"] = new(Plain, h => h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButEnergyVideo)),
        ["no video"] = new(Plain, h =>
        {
            h.MustTap(Names.ButPlay).Settle().MustTap(Names.ButEnergyVideo);
            // The tap only asks for a video; Deliver hands over the answer set here, and the frame
            // lets the game show the result. Without these steps the screen is that of the "video
            // loading" entry.
            h.Ads.Answer = AdAnswer.NoFill;
            h.Ads.Deliver();
            h.Frame();
        }),
        ["progress not saved"] = new(() => new TestHost(store: new FullDisk()).Start().Settle(), h => h.Frame()),
        // A notice up when the language changes turns with the rest of the screen.
        ["notice, then the switch"] = new(Plain, h => h.MustTap(Names.ButShareText).MustTap(Names.ButLang)),
    };

    /// <summary>A store whose every write finds the disk full.</summary>
    private sealed class FullDisk : MemoryStore, ISaveStatus
    {
        public SaveProblem SaveProblem { get; private set; }
        /// <summary>
        /// The base flush still runs, and the problem is reported after it. From the first flush on
        /// the status stays DiskFull, since nothing here clears it.
        /// </summary>
        public override void Flush()
        {
            base.Flush();
            SaveProblem = SaveProblem.DiskFull;
        }
    }

    /// <summary>
    /// Hands out names and numbers rather than Screen values, so that xUnit can list the
    /// combinations as separate cases. 1 is Russian and 0 is English, so one table entry yields two
    /// cases.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var d = new TheoryData<string, int>();
        foreach (var name in Screens.Keys)
            foreach (var lng in new[] { 1, 0 }) d.Add(name, lng);
        return d;
    }

    /// <summary>
    /// Tag names such as "color" are Latin words and would fail a Russian text if left in:
    /// "&lt;color=red&gt;Запрос" becomes "Запрос".
    /// </summary>
    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Markup();

    /// <summary>
    /// A run of at least two letters is needed, so a lone Latin letter in a Russian text passes. A
    /// run is matched whole, which lets "Enter" be compared with LatinInRussian.
    /// </summary>
    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();

    /// <summary>Addresses, paths and mail addresses, which are what they are in any language.</summary>
    [GeneratedRegex(@"\S*[/@]\S*")]
    private static partial Regex Address();

    /// <summary>
    /// One Cyrillic letter is enough, and no list of permitted words is consulted, so the check is
    /// stricter for English than for Russian.
    /// </summary>
    private static bool Cyrillic(string s) => s.Any(c => c is >= '\u0400' and <= '\u04FF');

    [Theory, MemberData(nameof(Cases))]
    public void Every_text_the_game_shows_of_its_own_is_in_the_players_language(string screen, int language)
    {
        var (host, way) = Screens[screen];
        var h = host();
        // The hosts start in Russian, so only the English cases tap the switch.
        if (language == 0) h.MustTap(Names.ButLang);
        way(h);
        h.Frame();
        // The language is read from the game after the way, not taken from the parameter. The
        // "notice, then the switch" entry taps the switch itself, so its case for 1 ends in
        // English and must be judged as English.
        int lng = h.GM.lng;

        // The catalogue's own texts (names, clues, captions) and the player's typing are theirs, not the game's.
        var content = h.GM.questions.SelectMany(q => new[] { q.Question, q.Insta, q.Avtor })
            .Concat(["Аня", "Ann", "Max"]).Where(t => t.Length > 0).OrderByDescending(t => t.Length).ToList();
        // Offending labels are collected rather than asserted one by one, so that a failure lists
        // them all with their paths.
        var wrong = new List<string>();
        int seen = 0;
        foreach (var o in h.P.Scene.ActiveObjects())
        {
            // Empty labels and those starting with a SameInBoth phrase drop out uncounted. In the
            // rest, markup goes before addresses: in "<color=red>Запрос</color>" the slash of the
            // closing tag would make the address pattern take the whole run, word included.
            // Content goes last, longest first, so that "КОТ" cannot cut into a longer "КОТ В
            // САПОГАХ" and leave its tail behind.
            if (o.Get<Label>() is not { Text.Length: > 0 } label) continue;
            if (SameInBoth.Any(label.Text.StartsWith)) continue;
            var text = Address().Replace(Markup().Replace(label.Text, ""), "");
            foreach (var c in content) text = text.Replace(c, "");
            seen++;
            // In a Russian text "Enter" passes and "Play" is reported. "ENTER" is reported too,
            // because the comparison with the permitted words is case-sensitive.
            bool mixed = lng == 0
                ? Cyrillic(text)
                : LatinWord().Matches(text).Any(m => !LatinInRussian.Contains(m.Value));
            if (mixed) wrong.Add($"{o.Path}: \"{label.Text}\"");
        }
        // Guards against a way that ends on a nearly empty screen, where no wrong label could be
        // found and the case would pass for nothing. At least four labels must have been checked.
        Assert.True(seen > 3, $"the {screen} shows next to no text");
        Assert.True(wrong.Count == 0, $"{screen} in {(lng == 1 ? "Russian" : "English")}, in the other language:\n" + string.Join("\n", wrong));
    }
}
