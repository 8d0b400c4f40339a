using Zorniks.Game;
using Zorniks.Game.Scenes;
using Zorniks.Game.Tests;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Online.Tests;

/// <summary>A whole game played with the keyboard alone, against the real companion server.</summary>
public class KeyboardOnlyTests
{
    /// <summary>Opens a control's panel from the start screen with the keys, checks where the focus went, and closes it with Escape.</summary>
    private static void OpenAndEscape(TestHost h, string control, SceneObject panel, string? first = null)
    {
        h.TabTo(control).Enter();
        Assert.True(panel.ActiveInHierarchy, $"{control} opened nothing");
        Assert.True(h.Focused()!.IsSelfOrDescendantOf(panel), $"{panel.Name}: the focus is on {h.Focused()!.Path}");
        if (first != null) Assert.Equal(first, h.Focused()!.Name);
        h.Escape();
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(control, h.Focused()!.Name);
    }

    [Fact]
    public async Task Start_a_level_with_a_hint_and_a_square_the_catalogue_a_battle_every_online_panel_and_the_exit_with_the_keys_alone()
    {
        await using var server = await LiveServer.Start();
        // Enough levels for a battle, each its own name and picture.
        var levels = Enumerable.Range(0, 16).Select(i => new Lvl("Кот" + "абвгдежзиклмнопр"[i], "face" + i, "clue", "vopros")).ToArray();
        var h = LiveGame.Create(server.Address, ru: levels).Start();

        // The promotion comes over the start screen: the focus goes onto it, and its close control shuts it.
        h.RunUntil(() => h.GM.Pn_NewGame.ActiveInHierarchy, "the promotion panel");
        h.Frame();
        h.Tab();
        Assert.True(h.Focused()!.IsSelfOrDescendantOf(h.GM.Pn_NewGame));
        h.TabTo(h.GM.ButClose1.Active ? Names.ButClose1 : Names.ButClose2).Space();
        Assert.False(h.GM.Pn_NewGame.ActiveInHierarchy);

        // A level: a square, the letter hint, the word typed, Enter to the next level.
        h.TabTo(Names.ButPlay).Enter().Settle();
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);
        Assert.Equal(Names.ButBack, h.Focused()!.Name);
        int squares = h.GM.max_kvad;
        h.TabTo(Names.Kvad + 5).Space();
        Assert.Equal(squares - 1, h.GM.max_kvad);
        h.Step(0.5f);
        h.TabTo(Names.ButBustBukva).Enter();
        Assert.Contains(h.Slots, s => s.Require<bukva>().given);
        string word = h.GM.completeWord;
        while (h.SlotLetters.Contains('_')) h.TypeKeys(word[h.SlotLetters.IndexOf('_')].ToString());
        Assert.Equal(word, h.SlotLetters);
        h.Step(0.2f * word.Length + 0.5f);
        h.Enter().Settle();
        Assert.Equal(1, h.GM.level);

        // The catalogue: its cards with the arrows, Space starts the third level.
        h.TabTo(Names.ButKatalog).Enter();
        Assert.True(h.GM.Pn_Katalog.ActiveInHierarchy);
        h.Arrow(NavKey.Right).Arrow(NavKey.Right).Space();
        Assert.False(h.GM.Pn_Katalog.ActiveInHierarchy);
        h.Settle();
        Assert.Equal(2, h.GM.level);
        Assert.Equal(Names.ButKatalog, h.Focused()!.Name);
        h.Escape();
        Assert.True(h.GM.Pn_Start.ActiveInHierarchy && !h.GM.Pn_Game.ActiveInHierarchy);
        Assert.Equal(Names.ButPlay, h.Focused()!.Name);

        // A battle round won by player 1 with Enter.
        h.TabTo(Names.ButBitva).Enter();
        h.Step(GameManager.BattleLeadInStep * 3 + 0.05f);
        var pictured = h.GM.questions.Single(q => "Sprites/" + q.ImageFile == h.GM.BitvaImage.Require<Image>().Sprite).Question;
        int right = Enumerable.Range(1, 4).Single(k => h.Obj(Names.bitva_but + k).Children[0].Require<Label>().Text == pictured);
        h.TabTo(Names.bitva_but + right).Enter();
        Assert.Equal(1, h.GM.p1);
        h.Step(1.05f);
        h.Escape();
        Assert.False(h.GM.Pn_Bitva.ActiveInHierarchy);
        Assert.Equal(Names.ButBitva, h.Focused()!.Name);

        // The name form: the focus starts in its field, Space types a space there, Tab goes on to its button.
        h.TabTo(Names.ButLeaderboard).Enter();
        Assert.True(h.GM.Pn_Name.ActiveInHierarchy);
        Assert.Equal(Names.NameInput, h.Focused()!.Name);
        h.TypeKeys("Аня").Space().TypeKeys("К");
        Assert.Equal("Аня К", h.Text("NameInputText"));
        h.TabTo(Names.ButNameOk).Space();
        h.RunUntil(() => h.GM.google_play, "the sign-in");
        Assert.False(h.GM.Pn_Name.ActiveInHierarchy);
        Assert.Equal(Names.ButLeaderboard, h.Focused()!.Name);

        // The leaderboard, on the next press.
        h.Enter();
        Assert.True(h.GM.Pn_Liders.ActiveInHierarchy);
        Assert.Equal(Names.ButLidersClose, h.Focused()!.Name);
        h.RunUntil(() => h.Text(Names.LidersOwn).Length > 0, "the leaderboard");
        h.Escape();
        Assert.Equal(Names.ButLeaderboard, h.Focused()!.Name);

        // The achievements and their statistics tab.
        h.TabTo(Names.ButAchievements).Enter();
        h.TabTo(Names.ButTabStats).Enter();
        Assert.True(h.Obj(Names.StatsList).ActiveInHierarchy);
        Assert.Equal("1", h.Obj(Names.StatRow + 0).FindDescendant("Value")!.Require<Label>().Text);
        h.Escape();
        Assert.Equal(Names.ButAchievements, h.Focused()!.Name);

        // The records of the day and the year: the panel comes with the server's answer, Enter closes it.
        h.TabTo(Names.ButRecords).Enter();
        h.RunUntil(() => h.GM.Panel_Record.ActiveInHierarchy, "the records panel");
        h.Frame();
        Assert.Equal(Names.ButRecordClose, h.Focused()!.Name);
        h.Enter();
        Assert.False(h.GM.Panel_Record.ActiveInHierarchy);
        Assert.Equal(Names.ButRecords, h.Focused()!.Name);

        // The request form: typed, spaces and all, and sent with Enter on its button.
        h.TabTo(Names.ButRequest).Enter();
        Assert.Equal(Names.RequestField, h.Focused()!.Name);
        h.TypeKeys("Больше").Space().TypeKeys("уровней");
        Assert.Equal("Больше уровней", h.GM.InputText.Text);
        h.TabTo(Names.ButRequestSend).Enter();
        h.RunUntil(() => h.Text(Names.Text_Error) == "Запрос отправлен. Спасибо!", "the request's answer");
        h.Escape();
        Assert.Equal(Names.ButRequest, h.Focused()!.Name);

        OpenAndEscape(h, Names.ButOtherGames, h.GM.Pn_MyGames);
        OpenAndEscape(h, Names.ButRate2, h.GM.Pn_Rate2);

        // Sharing: the screenshot and the invitation, each pressed with a key.
        h.TabTo(Names.ButShare).Enter();
        h.Step(0.1f);
        Assert.Single(h.Share.Writes);
        h.TabTo(Names.ButShareText).Space();
        Assert.StartsWith("Приглашение скопировано", h.Text(Names.OnlineNoticeText));

        // The settings, where the start screen has them: a panel like the others.
        if (h.P.Scene.Find("ButSettings") is { } settings)
            OpenAndEscape(h, settings.Name, h.Obj("Pn_Settings"));

        // The exit: Escape offers it, the focus is on its first answer, Enter quits.
        h.Escape();
        Assert.True(h.GM.Pn_Exit.ActiveInHierarchy);
        Assert.Equal(Names.ButExitYes, h.Focused()!.Name);
        h.Enter();
        Assert.True(h.Shell.QuitRequested);
    }
}
