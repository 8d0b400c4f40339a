using Zorniks.Game;
using Zorniks.Game.Scenes;
using Zorniks.Game.Tests;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Net;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Online.Tests;

/// <summary>The records button: the score goes to the records server and the record panel shows its answer.</summary>
public class RecordsTests
{
    private const string Player = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>A player with 7 points (the first level solved) on the start screen.</summary>
    private static TestHost Player7(IHttp? http = null, string? address = null)
    {
        var store = TestHost.StoreWithProgress(("cook", true, 7));
        store.SetString("user_id", Player);
        var h = address != null ? LiveGame.Create(address, store: store) : new TestHost(store: store, http: http);
        h.Start().Settle();
        return h;
    }

    private static string Ranks(string f1, string f2, string f3, string f4) =>
        " \n  Вы в рейтинге сегодня №" + f1 + "\n Макс. рекорд сегодня: " + f2 + "\n Вы в рейтинге за год №" + f3 + "\n Макс. рекорд в игре: " + f4;

    public static TheoryData<string, string?, bool> Answers => new()
    {
        // Fields 5 and 6 both "1": the year's record wins.
        { "Records,1,7,2,90,1,1", "ПОБИЛИ РЕКОРД ГОДА: 7" + Ranks("1", "7", "2", "90"), true },
        { "Records,1,7,2,90,1,0", "ПОБИЛИ РЕКОРД ДНЯ: 7" + Ranks("1", "7", "2", "90"), true },
        { "Records,3,12,5,90,0,0,extra", "ВАШ РЕКОРД: 7 очков  \n  Вы в рейтинге сегодня №3\n Макс. рекорд сегодня: 12 \n Вы в рейтинге за год №5\n Макс. рекорд в игре: 90", false },
        // A line break after field 6 makes it differ from "1": only the day's record is seen.
        { "Records,1,7,1,7,1,1\n", "ПОБИЛИ РЕКОРД ДНЯ: 7" + Ranks("1", "7", "1", "7"), true },
        { "Records,1,7,1,7,0,1\n", "ВАШ РЕКОРД: 7 очков  \n  Вы в рейтинге сегодня №1\n Макс. рекорд сегодня: 7 \n Вы в рейтинге за год №1\n Макс. рекорд в игре: 7", false },
        // A marker in the wrong case, and too few fields: nothing is shown.
        { "records,1,7,2,90,1,1", null, false },
        { "Records,1,7,2,90,1", null, false },
        { "", null, false },
    };

    [Theory, MemberData(nameof(Answers))]
    public void The_record_panel_shows_the_answer_as_the_server_gave_it(string answer, string? shown, bool beaten)
    {
        var fake = new FakeHttp();
        fake.Answers["http://127.0.0.1:5170/index.php?user="] = answer;
        var h = Player7(fake);
        h.Audio.Played.Clear();
        h.MustTap(Names.ButRecords);
        h.Frame();

        Assert.Equal("http://127.0.0.1:5170/index.php?user=" + Player + "&record=7&game=zorniks", fake.Requested[^1]);
        Assert.Equal(shown != null, h.GM.Panel_Record.ActiveInHierarchy);
        if (shown != null)
        {
            Assert.Equal(shown, h.GM.Php_Record.Text);
            Assert.Equal(beaten ? GameManager.RecordBeaten : GameManager.RecordOrdinary, h.Obj(Names.RecordBand).Require<Image>().Color);
            // Not by its colour alone: the band's icon and words say it too.
            Assert.Equal((beaten ? "Новый рекорд!" : "Ваш результат", beaten ? "Icons/achievements" : "Icons/records"),
                (h.Text(Names.RecordTitle), h.Obj(Names.RecordIcon).Require<Image>().Sprite));
            // The colour is the header band's; the card under it is as opaque as every panel's.
            Assert.Equal(Style.Card, h.Obj(Names.RecordCard).Require<Image>().Color);
            Assert.Equal(255, Style.Card.A);
            Assert.Equal(beaten, h.Sounds().Contains(8));
            h.MustTap(Names.ButRecordClose);
            Assert.False(h.GM.Panel_Record.ActiveInHierarchy);
        }
        else
        {
            Assert.Empty(h.Sounds());
            // The player pressed a control that got nothing usable: a notice says so.
            Assert.Contains(h.Log.Lines, l => l.StartsWith("Сообщение: Сервер ответил непонятно") || l.StartsWith("Сообщение: Нет связи"));
        }
        Assert.Equal(answer.StartsWith("Records"), h.Log.Has("Добавлен рекорд успешно!"));
        Assert.Equal(answer.Length > 0 && !answer.StartsWith("Records"), h.Log.Has("рекорд не записан"));
    }

    [Fact]
    public async Task A_score_no_player_can_reach_is_not_recorded_by_the_real_server()
    {
        await using var server = await LiveServer.Start();
        var store = TestHost.StoreWithProgress(("cook", true, 100_000));   // a saved game written by hand
        store.SetString("user_id", Player);
        var h = LiveGame.Create(server.Address, store: store).Start().Settle();
        Assert.Equal(100_000, h.GM.record);
        h.MustTap(Names.ButRecords);
        h.RunUntil(() => h.Log.Has("рекорд не записан"), "the records server's answer");
        Assert.Contains("Сообщение: Сервер ответил непонятно. Попробуйте позже.", h.Log.Lines);
        Assert.False(h.GM.Panel_Record.ActiveInHierarchy);
        Assert.Empty(await server.Store.DayBestsAsync("zorniks", DateOnly.FromDateTime(DateTime.UtcNow), default));
    }

    [Fact]
    public void Submitting_from_the_controller_without_a_press_fails_silently()
    {
        var h = Player7(new FakeHttp());
        h.GM.PostRecord(Player, 5);
        h.Frame();
        Assert.False(h.GM.Panel_Record.ActiveInHierarchy);
        Assert.False(h.Log.Has("Сообщение:"));
    }

    [Fact]
    public async Task The_real_server_ranks_a_first_score_as_the_years_record_and_a_lower_one_as_ordinary()
    {
        await using var server = await LiveServer.Start();
        var first = Player7(address: server.Address);
        first.MustTap(Names.ButRecords);
        first.RunUntil(() => first.GM.Panel_Record.ActiveInHierarchy, "the record panel");
        Assert.Equal("ПОБИЛИ РЕКОРД ГОДА: 7" + Ranks("1", "7", "1", "7"), first.GM.Php_Record.Text);
        Assert.Contains(8, first.Sounds());

        // Another player with fewer points: an ordinary result, second today and this year.
        var store = TestHost.StoreWithProgress(("cook", true, 3));
        store.SetString("user_id", "1b4e28ba-2fa1-11d2-883f-0016d3cca427");
        var second = LiveGame.Create(server.Address, store: store).Start().Settle();
        second.MustTap(Names.ButRecords);
        second.RunUntil(() => second.GM.Panel_Record.ActiveInHierarchy, "the record panel");
        Assert.Equal("ВАШ РЕКОРД: 3 очков  \n  Вы в рейтинге сегодня №2\n Макс. рекорд сегодня: 7 \n Вы в рейтинге за год №2\n Макс. рекорд в игре: 7",
            second.GM.Php_Record.Text);
        Assert.Equal(GameManager.RecordOrdinary, second.Obj(Names.RecordBand).Require<Image>().Color);
    }
}
