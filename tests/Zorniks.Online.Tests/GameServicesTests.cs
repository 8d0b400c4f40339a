/*
 * Drives the game through a headless host by pressing named controls, then checks both what the
 * screen shows and what the server's store holds. Most tests follow one path: start a server,
 * start the game on its address, close the promotion, sign in, solve words, and wait with RunUntil
 * until an answer has arrived. Solve and SignIn wrap the repeated presses, and OtherPlayer goes
 * around the game to post rival scores over HTTP. The order of sign-in and play matters, because a
 * best reached before the sign-in is not reported. The last two tests run without a server.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zorniks.Game;
using Zorniks.Game.Scenes;
using Zorniks.Game.Tests;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Server.Storage;

namespace Zorniks.Online.Tests;

/// <summary>Sign-in, the leaderboard, the score reports and the achievements, against the real server.</summary>
public class GameServicesTests
{
    /// <summary>
    /// The tests post rival scores and query the store under this id, so it must equal the board
    /// the game reports to; otherwise the queries would find no rows.
    /// </summary>
    private const string Board = "zorniks-best-score";

    /// <summary>Plays the word of the current level and moves on to the next one.</summary>
    private static void Solve(TestHost h, string word)
    {
        h.TapWord(word);
        // The wait grows with the word: five letters give 0.2 * 5 + 0.5 = 1.5 seconds before the
        // next control is pressed.
        h.Step(0.2f * word.Length + 0.5f);
        // The rating panel may come up after a solved word, and it has to be closed before the
        // next level can be pressed.
        if (h.GM.Pn_Rate.ActiveInHierarchy) h.MustTap(Names.ButRateClose);
        h.MustTap(Names.ButNext);
        h.Settle();
    }

    /// <summary>
    /// Needs the start screen and a store without a player name, since a kept name skips the form
    /// and the first assertion would fail. Returns only once the game itself counts as signed in.
    /// </summary>
    private static void SignIn(TestHost h, string name)
    {
        h.MustTap(Names.ButLeaderboard);
        Assert.True(h.Obj(Names.Pn_Name).ActiveInHierarchy);
        h.Type(name);
        h.MustTap(Names.ButNameOk);
        h.RunUntil(() => h.GM.google_play, "the sign-in");
    }

    [Fact]
    public async Task The_first_press_signs_in_and_the_next_opens_the_leaderboard_with_the_players_row()
    {
        await using var server = await LiveServer.Start();
        var h = LiveGame.Create(server.Address).Start().Settle();
        h.ClosePromotion();

        // A best before the sign-in is stored but never reaches the leaderboard.
        h.MustTap(Names.ButPlay).Settle();
        Solve(h, "ПОВАР");
        // Five letters plus the bonus of 7 for the squares make 12, kept locally although nobody
        // is signed in.
        Assert.Equal(5 + GameManager.SquareBonus, h.Store.GetInt("Record"));
        h.MustTap(Names.ButBack);

        // The first press asks for the name and signs in; no leaderboard opens.
        SignIn(h, "Аня");
        Assert.False(h.Obj(Names.Pn_Liders).ActiveInHierarchy);
        Assert.Equal(GameManager.SignedInTint, h.GM.Knopka.Require<Image>().Color);
        Assert.Equal("Аня", h.Store.GetString(GameManager.PlayerNameKey));
        Assert.Contains("Вошли google play", h.Log.Lines);
        // Asks the store directly: signing in did not send the earlier best of 12 along.
        Assert.Empty(await server.Store.TopAsync(Board, 50, default));

        h.MustTap(Names.ButLeaderboard);
        h.RunUntil(() => h.Text(Names.LidersOwn).Length > 0, "the leaderboard");
        // A signed-in player without a reported score gets this line and an empty list, so the
        // wait above watches the line and not the rows.
        Assert.Equal("Ваш новый рекорд появится в таблице.", h.Text(Names.LidersOwn));
        Assert.Empty(h.Obj(Names.LidersRows).Children);
        h.MustTap(Names.ButLidersClose);

        // The next best goes to the leaderboard at once.
        h.MustTap(Names.ButPlay).Settle();
        Solve(h, "ВРАЧ");
        h.RunUntil(() => h.Log.Has("Удачно добавлен в рейтинг"), "the score report");
        // The score is the running total, 12 from the first word plus 4 letters and 7 for the
        // squares. Comparing the id as well proves that the row belongs to this player and not
        // just to the same name.
        Assert.Equal(new Zorniks.Server.Storage.BoardEntry(1, "Аня", 23, Guid.Parse(h.GM.user_id)), Assert.Single(await server.Store.TopAsync(Board, 50, default)));
        h.MustTap(Names.ButBack);

        h.MustTap(Names.ButLeaderboard);
        h.RunUntil(() => h.Obj(Names.LidersRows).Children.Count > 0, "the leaderboard's rows");
        var row = h.Obj(Names.LidersRow + 1);
        Assert.Equal(("1", "Аня", "23"), (Label(row, "Rank"), Label(row, "Name"), Label(row, "Score")));   // 5 + 4 and two squares' bonuses
        Assert.Equal(Style.Primary, row.Require<Image>().Color);
        Assert.Equal("Вы на 1 месте!", h.Text(Names.LidersOwn));
    }

    /// <summary>
    /// Part names repeat in each row, so the search starts from the row and not from the whole
    /// scene.
    /// </summary>
    private static string Label(SceneObject row, string part) => row.FindDescendant(part)!.Require<Label>().Text;

    /// <summary>Another player, signed in straight at the server, with a score on the board.</summary>
    private static async Task OtherPlayer(LiveServer server, string name, int score)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        // A fresh id on each call makes a separate player even when the name is the same, which is
        // what lets the tests build ties and a crowd of fifty.
        var signIn = await http.PostAsJsonAsync("/v1/sign-in", new { player = Guid.NewGuid().ToString("D"), name });
        var token = (await signIn.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
        // The score travels with the token from the sign-in above, and a refused call throws here,
        // so a broken setup does not show up later as a wrong leaderboard.
        using var m = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = JsonContent.Create(new { board = Board, score }) };
        m.Headers.Authorization = new("Bearer", token);
        (await http.SendAsync(m)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// The highlight colour is the only sign of the player's own row that these tests read.
    /// </summary>
    private static bool Marked(SceneObject row) => row.Require<Image>().Color == Style.Primary;

    [Fact]
    public async Task Of_two_players_with_one_name_and_one_score_the_leaderboard_marks_only_the_players_own_row()
    {
        await using var server = await LiveServer.Start();
        // The other Аня reached the same score first: her row comes first.
        const int score = 5 + GameManager.SquareBonus;
        // Must come before the game's own score: the order of two equal scores follows who reached
        // it first, and the row numbers below rely on that.
        await OtherPlayer(server, "Аня", score);
        var h = LiveGame.Create(server.Address).Start().Settle();
        h.ClosePromotion();
        SignIn(h, "Аня");
        h.MustTap(Names.ButPlay).Settle();
        Solve(h, "ПОВАР");
        h.RunUntil(() => h.Log.Has("Удачно добавлен в рейтинг"), "the score report");
        h.MustTap(Names.ButBack);

        h.MustTap(Names.ButLeaderboard);
        h.RunUntil(() => h.Obj(Names.LidersRows).Children.Count > 0, "the leaderboard's rows");
        var (theirs, mine) = (h.Obj(Names.LidersRow + 1), h.Obj(Names.LidersRow + 2));
        // Equal scores share a place, so both rows show rank 1 and the same texts; only the
        // highlight can tell them apart.
        foreach (var row in new[] { theirs, mine })
            Assert.Equal(("1", "Аня", score.ToString()), (Label(row, "Rank"), Label(row, "Name"), Label(row, "Score")));
        Assert.Equal((false, true), (Marked(theirs), Marked(mine)));
        Assert.Equal("Вы на 1 месте!", h.Text(Names.LidersOwn));
        h.MustTap(Names.ButLidersClose);

        // Fifty better players push both out of the top: no row is marked, the place is told below.
        for (int i = 0; i < 50; i++) await OtherPlayer(server, "Аня", 100 + i);
        h.MustTap(Names.ButLeaderboard);
        h.RunUntil(() => h.Obj(Names.LidersRows).Children.Count > 0, "the leaderboard's rows");
        Assert.Equal(50, h.Obj(Names.LidersRows).Children.Count);
        Assert.DoesNotContain(h.Obj(Names.LidersRows).Children, Marked);
        // The fifty new scores run from 100 to 149, all above 12, so the player's place is 50 + 1
        // = 51, one past the last row shown.
        Assert.Equal($"Ваше место: 51 ({score} очков)", h.Text(Names.LidersOwn));
    }

    [Fact]
    public async Task Completing_the_game_reports_its_score_as_the_last_word_does()
    {
        await using var server = await LiveServer.Start();
        // Marks four levels as solved with 3 points each, a total of 12, so that a single further
        // word completes the game.
        var store = TestHost.StoreWithProgress(TestHost.DefaultRu.Take(4).Select(l => (l.Image, true, 3)).ToArray());
        var h = LiveGame.Create(server.Address, store: store).Start().Settle();
        h.ClosePromotion();
        SignIn(h, "Финиш");

        h.MustTap(Names.ButPlay).Settle();
        Solve(h, "СУДЬЯ");                     // 12 + 5 + the squares' 7 = 24: a new best, then the completed game
        Assert.True(h.GM.Pn_Win.ActiveInHierarchy);
        Assert.Equal(24, h.Store.GetInt("RecordWin"));
        // The new best and the completed game each send a report. Waiting for both keeps the check
        // below from running between them.
        h.RunUntil(() => h.Log.Lines.Count(l => l == "Удачно добавлен в рейтинг") == 2, "both score reports");
        // Both reports carried 24, and the board keeps one row for the player, not two.
        Assert.Equal(24, Assert.Single(await server.Store.TopAsync(Board, 50, default)).Score);
    }

    [Fact]
    public async Task Achievements_unlock_once_with_a_notice_and_reach_the_server_after_the_sign_in()
    {
        await using var server = await LiveServer.Start();
        var h = LiveGame.Create(server.Address).Start().Settle();
        h.ClosePromotion();
        h.MustTap(Names.ButPlay).Settle();
        Solve(h, "ПОВАР");
        Assert.Contains("Сообщение: Достижение: Без подсказок!", h.Log.Lines);
        Assert.True(h.GM.AchievementUnlocked(Achievement.FirstWord));

        // A letter hint: the second word is solved, but not unaided; the first word's achievement stays as it was.
        h.MustTap(Names.ButBustBukva);
        // The hint has already placed the first letter of ВРАЧ, so only the other three are
        // tapped.
        Solve(h, "РАЧ");
        // Two words are solved by now, yet each notice stands in the log exactly once: an unlocked
        // achievement is not announced again.
        Assert.Single(h.Log.Lines, "Достижение ach_first_word");
        Assert.Single(h.Log.Lines, "Достижение ach_no_hints");
        h.MustTap(Names.ButBack);

        SignIn(h, "Боб");
        var player = Guid.Parse(h.GM.user_id);
        // The condition is synchronous, so the store's task is waited for inside it. Both
        // achievements were unlocked before the sign-in and have to be sent after it.
        h.RunUntil(() => server.Store.AchievementsAsync(player, default).Result.Count == 2, "the achievements on the server");
        Assert.Equal(new[] { "ach_first_word", "ach_no_hints" },
            (await server.Store.AchievementsAsync(player, default)).Select(a => a.Id).Order());

        // The achievements screen marks the two, with the count.
        h.MustTap(Names.ButAchievements);
        // An empty main-thread queue is required along with the count, so that work still waiting
        // there has run before the ticks are read.
        h.RunUntil(() => h.P.MainThread.Pending == 0 && h.Text(Names.AchievementsCount) == "2 / 8", "the achievements screen");
        Assert.True(h.Obj(Names.AchievementRow + Achievement.FirstWord).FindDescendant("Tick")!.Active);
        Assert.False(h.Obj(Names.AchievementRow + Achievement.TenWords).FindDescendant("Tick")!.Active);
    }

    [Fact]
    public async Task A_token_expired_while_the_game_runs_is_renewed_by_signing_in_again()
    {
        // Only the server gets this clock, so moving it ages the token without touching the game's
        // own time.
        var clock = new ShiftedClock();
        await using var server = await LiveServer.Start(clock);
        var h = LiveGame.Create(server.Address).Start().Settle();
        h.ClosePromotion();
        SignIn(h, "Гена");
        var player = Guid.Parse(h.GM.user_id);

        // A hundred days without a call: the server no longer takes the token.
        clock.Ahead = TimeSpan.FromDays(100);
        // A single press has to cover the refused token, the new sign-in and the repeated request;
        // the test presses nothing else.
        h.MustTap(Names.ButLeaderboard);
        h.RunUntil(() => h.Text(Names.LidersOwn).Length > 0, "the leaderboard");
        Assert.Equal("Ваш новый рекорд появится в таблице.", h.Text(Names.LidersOwn));
        // Signed in again: the new token is the only one (the old one went with the sign-in).
        Assert.Equal(1, (await server.Store.CountsAsync(default)).Tokens);
        Assert.True(h.GM.google_play);
        h.MustTap(Names.ButLidersClose);

        // The new token serves the calls after it: a best reaches the board.
        clock.Ahead = TimeSpan.FromDays(150);
        h.MustTap(Names.ButPlay).Settle();
        Solve(h, "ПОВАР");
        h.RunUntil(() => h.Log.Has("Удачно добавлен в рейтинг"), "the score report");
        // The id taken before the expiry still owns the row, so renewing the token did not create
        // a new player.
        Assert.Equal(new BoardEntry(1, "Гена", 12, player), Assert.Single(await server.Store.TopAsync(Board, 50, default)));
        Assert.Equal(1, (await server.Store.CountsAsync(default)).Tokens);
        Assert.Equal("Гена", await server.Store.NameOfAsync(player, default));
    }

    [Fact]
    public void Without_a_server_the_sign_in_fails_with_a_notice_and_the_next_press_tries_again()
    {
        var h = LiveGame.Create(BadServer.Absent()).Start().Settle();
        // Taken before any press, to show later that a failed sign-in leaves the button's colour
        // alone.
        var tint = h.GM.Knopka.Require<Image>().Color;
        SignInFails();
        // The name is kept: the next press goes straight to the sign-in.
        h.MustTap(Names.ButLeaderboard);
        Assert.False(h.Obj(Names.Pn_Name).ActiveInHierarchy);
        // Counts to two because the first failure is already in the log; looking for the line
        // alone would succeed at once.
        h.RunUntil(() => h.Log.Lines.Count(l => l == "Не получилось войдти google play") == 2, "the second sign-in");
        Assert.False(h.GM.google_play);

        void SignInFails()
        {
            h.MustTap(Names.ButLeaderboard);
            h.Type("Вера");
            h.MustTap(Names.ButNameOk);
            h.RunUntil(() => h.Log.Has("Не получилось войдти google play"), "the failed sign-in");
            Assert.False(h.GM.google_play);
            Assert.Equal(tint, h.GM.Knopka.Require<Image>().Color);
            Assert.Contains("Сообщение: Нет связи с сервером. Попробуйте позже.", h.Log.Lines);
        }
    }

    [Fact]
    public void The_achievements_screen_opens_without_a_sign_in_and_the_name_form_wants_a_name()
    {
        var h = new TestHost().Start().Settle();
        h.MustTap(Names.ButAchievements);
        Assert.True(h.Obj(Names.Pn_Achievements).ActiveInHierarchy);
        Assert.Equal("0 / 8", h.Text(Names.AchievementsCount));
        // Opening the screen without a sign-in shows the local count and asks the services for
        // nothing.
        Assert.DoesNotContain("achievements", h.Services.Calls);
        h.MustTap(Names.ButAchievementsClose);

        h.MustTap(Names.ButLeaderboard);
        // A name of spaces only counts as empty: the form stays open with its notice and no call
        // goes out.
        h.Type("   ");
        h.MustTap(Names.ButNameOk);
        Assert.True(h.Obj(Names.Pn_Name).ActiveInHierarchy);
        Assert.Contains("Напишите имя", h.Text(Names.NameStatus));
        Assert.Empty(h.Services.Calls);
        // The name field stops at the leaderboard's limit; Backspace takes back one letter.
        h.Type(new string('Щ', 40));
        h.Press("Backspace");
        Assert.Equal(GameManager.NameMaxLength - 1, h.Obj(Names.NameInput).Require<TextField>().Value.Length);
        h.Press("Enter");
        // The field still held the three spaces, so the limit left room for NameMaxLength - 3
        // letters and Backspace took one. The spaces are trimmed on sending, which leaves
        // NameMaxLength - 4.
        Assert.Equal(["signin " + new string('Щ', GameManager.NameMaxLength - 4)], h.Services.Calls);
    }
}
