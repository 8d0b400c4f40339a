/*
 * Supplies the online part of the control table: for a button's name, a way to bring a game to the
 * point where that button can be tapped, and a check of what the tap did. AddOnlineControls merges
 * these entries into the dictionary it is given. Reached builds a settled game and plays the taps
 * that lead to the state; NameAsked, SignedIn and Promoted use it for states that need more
 * preparation. The factories stop short of the tap under test, since the checks describe the state
 * just after it.
 */
using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

public partial class ControlTests
{
    /// <summary>
    /// The start screen is settled before the way runs, so its taps land on a finished screen. A
    /// fake passed in must have its answers set beforehand, because the promotion feed is already
    /// read while the game starts.
    /// </summary>
    private static TestHost Reached(Action<TestHost> way, FakeHttp? http = null)
    {
        var h = new TestHost(http: http).Start().Settle();
        way(h);
        return h;
    }

    /// <summary>
    /// Stops with the name typed but not confirmed, the point from which both the OK and the close
    /// button are tested.
    /// </summary>
    private static TestHost NameAsked() => Reached(h => { h.MustTap(Names.ButLeaderboard); Type(h, "Аня"); });
    /// <summary>
    /// Confirming the name signs the player in; a test that needs the board itself taps the
    /// leaderboard button once more.
    /// </summary>
    private static TestHost SignedIn() => Reached(h => { h.MustTap(Names.ButLeaderboard); Type(h, "Аня"); h.MustTap(Names.ButNameOk); });

    /// <summary>
    /// The frame lets the game take in the typed text, so that a tap that follows finds it in the
    /// form.
    /// </summary>
    private static void Type(TestHost h, string text)
    {
        h.P.Input.Type(text);
        h.Frame();
    }

    /// <summary>The promotion panel as the feed opens it, with the close control the test taps.</summary>
    private static TestHost Promoted(string close)
    {
        // Unlike a fake with Immediate switched off, this one needs no CompleteAll: the panel is
        // open by the time the start screen has settled, with no taps at all. The assertion below
        // confirms that before the close controls are touched.
        var fake = new FakeHttp();
        fake.Answers["http://127.0.0.1:5170/vernew.txt"] = "https://promo.example/a";
        fake.Bytes["http://127.0.0.1:5170/reklama0.png"] = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 16, 0, 0, 0, 16];
        var h = Reached(_ => { }, fake);
        Assert.True(h.GM.Pn_NewGame.ActiveInHierarchy);
        // The panel draws one of its two close controls at random: the one tapped here is the one shown.
        h.GM.ButClose1.SetActive(close == Names.ButClose1);
        h.GM.ButClose2.SetActive(close == Names.ButClose2);
        return h;
    }

    /// <summary>
    /// The entries hold factories, not games, so a game is started only when its entry is used and
    /// one control's test leaves no state for another.
    /// </summary>
    private static Dictionary<string, Control> OnlineControls() => new()
    {
        [Names.ButLeaderboard] = new(OnStart, h =>
        {
            // A player who has not signed in gets the name form in place of the board.
            Assert.True(h.GM.Pn_Name.ActiveInHierarchy);
            Assert.False(h.GM.Pn_Liders.ActiveInHierarchy);
        }),
        [Names.ButNameOk] = new(NameAsked, h =>
        {
            Assert.False(h.GM.Pn_Name.ActiveInHierarchy);
            Assert.True(h.GM.google_play);
            Assert.Equal(GameManager.SignedInTint, h.GM.Knopka.Require<Image>().Color);
        }),
        [Names.ButNameClose] = new(NameAsked, h =>
        {
            // A name has been typed by now, yet closing the form must not sign in, so no service
            // call may have been made.
            Assert.False(h.GM.Pn_Name.ActiveInHierarchy);
            Assert.Empty(h.Services.Calls);
        }),
        [Names.ButLidersClose] = new(() => { var h = SignedIn(); h.MustTap(Names.ButLeaderboard); return h; },
            h => Assert.False(h.GM.Pn_Liders.ActiveInHierarchy)),
        [Names.ButAchievements] = new(OnStart, h =>
        {
            Assert.True(h.GM.Pn_Achievements.ActiveInHierarchy);
            Assert.Equal("0 / 8", h.Text(Names.AchievementsCount));
        }),
        [Names.ButAchievementsClose] = new(() => Reached(h => h.MustTap(Names.ButAchievements)),
            h => Assert.False(h.GM.Pn_Achievements.ActiveInHierarchy)),
        [Names.ButTabStats] = new(() => Reached(h => h.MustTap(Names.ButAchievements)), h =>
        {
            // The two lists share one panel, so the check covers both sides: one list shown and
            // the other hidden.
            Assert.True(h.Obj(Names.StatsList).ActiveInHierarchy);
            Assert.False(h.Obj(Names.AchievementsList).ActiveInHierarchy);
            Assert.Equal("1", h.Obj(Names.StatRow + 5).FindDescendant("Value")!.Require<Label>().Text);
        }),
        [Names.ButTabAchievements] = new(() => Reached(h => h.MustTap(Names.ButAchievements).MustTap(Names.ButTabStats)), h =>
        {
            // The factory goes to the statistics tab first, so that this tap has a list to switch
            // back from.
            Assert.True(h.Obj(Names.AchievementsList).ActiveInHierarchy);
            Assert.False(h.Obj(Names.StatsList).ActiveInHierarchy);
        }),
        [Names.ButRecords] = new(() =>
        {
            var fake = new FakeHttp();
            fake.Answers["http://127.0.0.1:5170/index.php?user="] = "Records,4,30,9,99,0,0";
            return Reached(_ => { }, fake);
        }, h =>
        {
            // One more frame lets the answer to the request reach the panel before its text is
            // read.
            h.Frame();
            Assert.True(h.GM.Panel_Record.ActiveInHierarchy);
            Assert.StartsWith("ВАШ РЕКОРД: 0 очков", h.GM.Php_Record.Text);
        }),
        [Names.ButRecordClose] = new(() => Reached(h => h.GM.Panel_Record.SetActive(true)),
            h => Assert.False(h.GM.Panel_Record.ActiveInHierarchy)),
        [Names.NewGame] = new(() => Promoted(Names.ButClose1), h =>
        {
            Assert.False(h.GM.Pn_NewGame.ActiveInHierarchy);
            // Comparing the whole list proves that the address came from the feed and was opened
            // just once.
            Assert.Equal(["https://promo.example/a"], h.Shell.Opened);
        }),
        [Names.ButClose1] = new(() => Promoted(Names.ButClose1), h => Assert.False(h.GM.Pn_NewGame.ActiveInHierarchy)),
        [Names.ButClose2] = new(() => Promoted(Names.ButClose2), h => Assert.False(h.GM.Pn_NewGame.ActiveInHierarchy)),
        [Names.ButShare] = new(OnStart, h =>
        {
            // The picture is not expected at the moment of the tap, so a little time passes first.
            // The list comparison then also demands that one tap writes a single file.
            h.Step(0.1f);
            Assert.Equal(["2026-12-29-120000.png"], h.Share.Writes);
        }),
        [Names.ButShareText] = new(OnStart, h => Assert.StartsWith("Приглашение скопировано", h.Text(Names.OnlineNoticeText))),
        [Names.ButRequest] = new(OnStart, h => Assert.True(h.GM.Pn_Vopros.ActiveInHierarchy)),
        [Names.ButRequestSend] = new(() => Reached(h => { h.MustTap(Names.ButRequest); Type(h, "Вопрос"); }), h =>
        {
            // No answers were given to this game's http, so the request cannot succeed and the red
            // error text is the expected outcome.
            h.Frame();
            Assert.StartsWith("<color=red>Запрос не отправлен", h.Text(Names.Text_Error));
        }),
        [Names.ButRequestClose] = new(() => Reached(h => h.MustTap(Names.ButRequest)), h => Assert.False(h.GM.Pn_Vopros.ActiveInHierarchy)),
        [Names.ButOtherGames] = new(OnStart, h => Assert.True(h.GM.Pn_MyGames.ActiveInHierarchy)),
        [Names.ButMyGame] = new(() => Reached(h => h.MustTap(Names.ButOtherGames)),
            h => Assert.Equal(["https://zorniks.example/games"], h.Shell.Opened)),
        [Names.ButMyGamesClose] = new(() => Reached(h => h.MustTap(Names.ButOtherGames)), h =>
        {
            // Opened from the start screen, the panel closes back to the game and must not ask to
            // quit. The same panel reached through the exit panel sets bexit, which the
            // ButExitGames entry checks.
            Assert.False(h.GM.Pn_MyGames.ActiveInHierarchy);
            Assert.False(h.Shell.QuitRequested);
        }),
        [Names.ButExitGames] = new(() => OnStart().PressBack(), h =>
        {
            Assert.True(h.GM.Pn_MyGames.ActiveInHierarchy);
            Assert.True(h.GM.bexit);
        }),
        [Names.ButRate2] = new(OnStart, h => Assert.True(h.GM.Pn_Rate2.ActiveInHierarchy)),
        [Names.ButRate2Rate] = new(() => Reached(h => h.MustTap(Names.ButRate2)), h =>
        {
            // Rating hides Knopka2, while closing the panel without rating must leave it in place,
            // as the ButRate2Close entry checks.
            Assert.Equal(190, h.GM.money);
            Assert.False(h.GM.Knopka2.Active);
        }),
        [Names.ButRate2Mail] = new(() => Reached(h => h.MustTap(Names.ButRate2)),
            h => Assert.StartsWith("mailto:hello@zorniks.example?subject=", Assert.Single(h.Shell.Opened))),
        [Names.ButRate2Close] = new(() => Reached(h => h.MustTap(Names.ButRate2)), h =>
        {
            Assert.False(h.GM.Pn_Rate2.ActiveInHierarchy);
            Assert.True(h.GM.Knopka2.Active);
        }),
        [Names.ButRateNow] = new(() =>
        {
            // Four levels are stored as solved, so "СУДЬЯ" is the fifth, and solving it opens the
            // rating panel that holds the button.
            var store = TestHost.StoreWithProgress(TestHost.DefaultRu.Take(4).Select(l => (l.Image, true, 3)).ToArray());
            var h = new TestHost(store: store).Play();
            h.TapWord("СУДЬЯ");
            return h;
        }, h =>
        {
            Assert.False(h.GM.Pn_Rate.ActiveInHierarchy);
            // Closing the panel is not enough: the tap must also leave its mark in the store,
            // where it can outlast this run.
            Assert.Equal(1, h.Store.GetInt("rate"));
        }),
    };

    private static partial void AddOnlineControls(Dictionary<string, Control> c)
    {
        // The indexer replaces an entry of the same name where Add would throw, so an online entry
        // wins over one already in the dictionary.
        foreach (var (name, control) in OnlineControls()) c[name] = control;
    }
}
