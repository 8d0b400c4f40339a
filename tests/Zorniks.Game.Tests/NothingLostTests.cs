using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

/// <summary>
/// Progress that must survive a game cut off at any moment, stored values of the wrong kind,
/// sums at the 32-bit limit, and what the back key and the start screen leave for the player.
/// </summary>
public class NothingLostTests
{
    private static Lvl[] Levels(params string[] answers)
        => answers.Select((a, i) => new Lvl(a, "img" + (char)('a' + i), "clue " + i, "vopros")).ToArray();

    /// <summary>The game starts again on what the store holds, as after a kill: no quit, no pause.</summary>
    private static TestHost Restart(TestHost h) => new TestHost(store: h.Store).Start();

    [Fact]
    public void A_game_cut_off_during_the_count_up_keeps_the_words_score_and_coins()
    {
        var h = new TestHost().Play();
        int coins = h.GM.money;
        h.TapWord("ПОВАР");
        h.Frame();                          // the end of the solving frame: what the store holds now is on disk
        const int bonus = GameManager.SquareBonus;
        Assert.Equal((bonus + 1).ToString(), h.GM.Text_Record.Text);

        // The word's 5 points and coins, the squares' bonus and its coin.
        var again = Restart(h);
        Assert.Equal(coins + 6, again.GM.money);
        Assert.Equal(bonus + 5, again.GM.record);
        Assert.Equal(bonus + 5, again.Store.GetInt("Record"));
        Assert.True(again.GM.questions[0].win);
    }

    public static IEnumerable<object[]> LimitCases => new[]
    {
        // stored Money, stored Record, saved points of each of the two solved levels
        new object[] { int.MaxValue - 2, 10, 5 },
        new object[] { int.MaxValue, int.MaxValue, int.MaxValue },
        new object[] { 100, int.MaxValue - 1, int.MaxValue / 2 + 1 },
    };

    [Theory, MemberData(nameof(LimitCases))]
    public void Coins_and_score_stop_at_the_32_bit_limit(int storedMoney, int storedRecord, int savedPoints)
    {
        var levels = Levels("ОСА", "ЛЕС", "ПОВАР");
        var store = TestHost.StoreWithProgress((levels[0].Image, true, savedPoints), (levels[1].Image, true, savedPoints));
        store.SetInt("Money", storedMoney);
        store.SetInt("Record", storedRecord);
        var h = new TestHost(ru: levels, store: store).Play();
        long restored = Math.Min(2L * savedPoints, int.MaxValue);
        Assert.Equal(restored, h.GM.record);
        h.TapWord("ПОВАР");
        h.Step(2f);

        // The word's 5 points and coins, the squares' bonus of 7 and its coin.
        int money = (int)Math.Min((long)storedMoney + 6, int.MaxValue), record = (int)Math.Min(restored + 12, int.MaxValue);
        Assert.Equal((money, record), (h.GM.money, h.GM.record));
        Assert.Equal((money.ToString(), record.ToString()), (h.GM.Text_Money.Text, h.GM.Text_Record.Text));
        Assert.Equal((money, Math.Max(record, storedRecord)), (h.Store.GetInt("Money"), h.Store.GetInt("Record")));
    }

    [Fact]
    public void The_daily_bonus_stops_at_the_32_bit_limit()
    {
        var store = new MemoryStore();
        store.SetInt("Money", int.MaxValue - 100);
        store.SetInt("year", 2026); store.SetInt("month", 12); store.SetInt("day", 26);
        var h = new TestHost(store: store).Start();
        Assert.Equal(int.MaxValue, h.GM.money);
        Assert.Equal(int.MaxValue, h.Store.GetInt("Money"));
    }

    [Theory]
    [InlineData("\"points\":\"5\"")]
    [InlineData("\"points\":true")]
    [InlineData("\"points\":null")]
    [InlineData("\"points\":[5]")]
    [InlineData("\"points\":5.5")]
    [InlineData("\"points\":1e100")]
    [InlineData("\"level\":5,\"points\":5")]
    [InlineData("\"level\":\"\\ud800\",\"points\":5")]
    public void Saved_progress_with_a_value_of_the_wrong_kind_is_kept_aside_and_the_game_starts(string members)
    {
        var store = new MemoryStore();
        var text = "{\"data\":[{\"win\":true,\"level\":\"cook\"," + members + "}]}";
        store.SetString("savedata", text);
        store.SetInt("Money", 77);
        var h = new TestHost(store: store).Start();

        Assert.Equal(0, h.GM.record);
        Assert.DoesNotContain(h.GM.questions, q => q.win);
        Assert.Equal(77, h.GM.money);
        Assert.Equal(text, h.Store.GetString("savedata_broken"));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Сохранённый прогресс не читается", StringComparison.Ordinal));

        // Play goes on and saves over it; the unreadable text stays where it was put.
        h.GM.StartGame();
        h.Settle();
        h.TapWord("ПОВАР");
        Assert.Contains("\"level\":\"cook\",\"points\":12", h.Store.GetString("savedata"));
        Assert.Equal(text, h.Store.GetString("savedata_broken"));
    }

    [Theory]
    [InlineData("Pn_Rate", true)]
    [InlineData("Pn_Rate2", true)]
    [InlineData("Pn_NewGame", true)]
    [InlineData("Panel_Record", true)]
    [InlineData("Pn_Rate", false)]
    [InlineData("Pn_NewGame", false)]
    public void The_back_key_closes_a_panel_and_leaves_the_screen_behind_it(string panel, bool onGameScreen)
    {
        var h = new TestHost().Start();
        if (onGameScreen) { h.Tap("ButPlay"); h.Settle(); }
        h.Obj(panel).SetActive(true);

        h.P.Input.BackPressed = true; h.Frame();
        Assert.False(h.Obj(panel).Active, $"{panel} is still open");
        Assert.Equal(onGameScreen, h.GM.Pn_Game.Active);
        Assert.False(h.GM.Pn_Exit.Active);
    }

    [Fact]
    public void The_rating_panel_does_not_follow_the_player_back_to_the_start_screen()
    {
        var levels = Levels(Enumerable.Range(0, 6).Select(_ => "КОТ").ToArray());
        var store = TestHost.StoreWithProgress(levels.Take(4).Select(l => (l.Image, true, 3)).ToArray());
        var h = new TestHost(ru: levels, store: store).Play();
        h.TapWord("КОТ");
        Assert.True(h.GM.Pn_Rate.Active);

        h.P.Input.BackPressed = true; h.Frame();    // the panel goes
        Assert.False(h.GM.Pn_Rate.Active);
        h.Step(2f);
        h.P.Input.BackPressed = true; h.Frame();    // then the game screen
        Assert.True(h.GM.Pn_Start.Active);
        Assert.False(h.GM.Pn_Game.Active);
        Assert.False(h.GM.Pn_Rate.Active);
    }

    [Theory]
    [InlineData(new int[0], GameManager.Emblem)]
    [InlineData(new[] { 1 }, "Sprites/doctor")]
    [InlineData(new[] { 0, 3 }, "Sprites/fairy")]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, "Sprites/judge")]
    public void The_start_screen_shows_a_solved_levels_picture_or_the_emblem(int[] solved, string picture)
    {
        var store = TestHost.StoreWithProgress(solved.Select(i => (TestHost.DefaultRu[i].Image, true, 3)).ToArray());
        var h = new TestHost(store: store).Start();
        Assert.Equal(picture, h.GM.Logo_Image.Require<Image>().Sprite);
    }
}

/// <summary>
/// The game on the real file store: what a game killed at any moment starts again with. The
/// model: every state the game passes through is noted as it is drawn, and the store on disk at
/// every moment must be one of them, at or after the last one shown.
/// </summary>
public sealed class KilledGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorniks-killed-").FullName;
    private string StorePath => Path.Combine(_dir, "store.json");

    public void Dispose() { try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } }

    private TestHost NewGame() => new(store: new FileStore(StorePath, new MemoryLog(), new FixedClock(HeadlessPlatform.DefaultNow)));

    /// <summary>The state the game starts with on the store file as it is on disk now, as after a kill.</summary>
    private string StateAfterKill() => StateOnDisk(File.Exists(StorePath) ? File.ReadAllText(StorePath) : "");

    /// <summary>What outlives a run: the balance and the solved levels.</summary>
    private static string State(TestHost h) =>
        h.GM.money + " coins; solved " + string.Join(",", h.GM.questions.Where(q => q.win).Select(q => q.ImageFile));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_hint_cut_off_before_its_solve_keeps_the_solve_it_paid_for(bool quit)
    {
        var h = NewGame().Play();
        int coins = h.GM.money;
        var image = h.GM.questions[h.GM.level].ImageFile;
        h.MustTap(Names.ButBustLevel).WatchVideo();
        var paid = $"{coins - GameManager.LevelHintPrice} coins; solved {image}";
        if (quit)
        {
            // Closing the window, SIGTERM or SIGHUP in the moment before the solve shows.
            h.GM.OnApplicationQuit();
            h.Store.Flush();
            Assert.Equal(paid, StateAfterKill());
            return;
        }
        // Killed at any frame from the reward until well after the solve has shown.
        for (int frame = 0; frame < 30; frame++)
        {
            h.Frame();
            Assert.True(paid == StateAfterKill(), $"killed {frame + 1} frames after the reward");
        }
        Assert.True(h.GM.questions[0].win);
        Assert.Equal(paid, State(h));
    }

    [Fact]
    public void A_game_killed_at_any_moment_starts_again_on_a_state_it_had_shown_or_a_later_one()
    {
        var h = NewGame();
        var fileStore = (FileStore)h.Store;
        var states = new List<string>();
        var onDisk = new List<(int Frame, string Bytes)>();
        var problems = new List<string>();
        h.OnDraw = () =>
        {
            // The frame drawn now is what the player sees next; the store on disk must hold it already.
            if (fileStore.Dirty) problems.Add($"frame {states.Count}: shown before its changes reached the disk");
            states.Add(State(h));
            var bytes = File.Exists(StorePath) ? File.ReadAllText(StorePath) : "";
            if (onDisk.Count == 0 || onDisk[^1].Bytes != bytes) onDisk.Add((states.Count - 1, bytes));
        };
        // A player's session: a word, a square, a letter bought, both videos, the level hint, a catalogue jump.
        h.Play();
        h.TapWord("ПОВАР");
        h.Step(1.5f);
        h.MustTap(Names.ButNext);
        h.Settle();
        h.MustTap("Kvad0");
        h.Step(0.5f);
        h.MustTap(Names.ButBustBukva);
        h.Frame();
        h.TapWord(h.GM.completeWord[1..]);
        h.Step(2f);
        h.MustTap(Names.ButNext);
        h.Settle();
        h.MustTap(Names.ButEnergyVideo).WatchVideo();
        h.Step(0.5f);
        h.MustTap(Names.ButBustLevel).WatchVideo();
        h.Step(2f);
        h.MustTap(Names.ButNext);
        h.Settle();

        // Each store the disk held, from the frame it was written until the next one came: a kill
        // after the last frame shown in that time starts the game on it.
        for (int i = 0; i < onDisk.Count; i++)
        {
            int lastShown = i + 1 < onDisk.Count ? onDisk[i + 1].Frame - 1 : states.Count - 1;
            var restarted = StateOnDisk(onDisk[i].Bytes);
            Assert.True(states.Skip(lastShown).Contains(restarted),
                $"the store written at frame {onDisk[i].Frame} starts a game with {restarted}; " +
                $"the game had shown {states[lastShown]} by frame {lastShown}");
        }
        Assert.Empty(problems);
        Assert.True(onDisk.Count >= 6, $"only {onDisk.Count} stores were written: the session proves little");
    }

    /// <summary>The state a game starts with on the given store file.</summary>
    private string StateOnDisk(string bytes)
    {
        var copy = Directory.CreateTempSubdirectory("zorniks-restart-").FullName;
        try
        {
            if (bytes.Length > 0) File.WriteAllText(Path.Combine(copy, "store.json"), bytes);
            var store = new FileStore(Path.Combine(copy, "store.json"), new MemoryLog(), new FixedClock(HeadlessPlatform.DefaultNow));
            return State(new TestHost(store: store).Start());
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 10)]
    public void The_energy_videos_reward_stops_at_the_32_bit_limit(int stored)
    {
        var store = new MemoryStore();
        store.SetInt("Money", stored);
        var h = new TestHost(store: store).Play();
        h.MustTap(Names.ButEnergyVideo).WatchVideo();
        h.Frame();
        Assert.Equal(int.MaxValue, h.GM.money);
        Assert.Equal(int.MaxValue.ToString(), h.GM.Text_Money.Text);
        Assert.Equal(int.MaxValue, h.Store.GetInt("Money"));
    }
}
