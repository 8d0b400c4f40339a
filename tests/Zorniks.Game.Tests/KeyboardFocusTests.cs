using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

/// <summary>Every screen and panel played with the keyboard alone: the focus, its ring, and the keys' own meanings kept.</summary>
public class KeyboardFocusTests
{
    [Fact]
    public void The_ring_comes_with_the_keyboard_goes_with_the_mouse_and_lies_around_the_control_in_focus()
    {
        var h = new TestHost().Start().Settle();
        Assert.False(h.RingShown());
        // Without the ring, Space and Enter press nothing.
        h.Space().Enter();
        Assert.Equal([h.GM.Pn_Start], h.P.Scene.ActivePanels.Select(p => p.Owner));

        h.Tab();
        Assert.True(h.RingShown());
        var first = h.Focused()!;
        Assert.True(first.IsSelfOrDescendantOf(h.GM.Pn_Start));
        var ring = h.Obj(Names.FocusRing).WorldBounds;
        var b = first.WorldBounds;
        float m = h.P.Scene.Focus.RingMargin;
        Assert.Equal((b.X - m, b.Y - m, b.Right + m, b.Bottom + m), (ring.X, ring.Y, ring.Right, ring.Bottom));
        // The ring lies over everything: the last object of the scene.
        Assert.Same(h.Obj(Names.FocusRing), h.P.Scene.Root.Children[^1]);
        // A round button in the ring says what it does, as under a resting mouse: the gear in
        // the top left corner comes first.
        Assert.Equal(Names.ButSettings, first.Name);
        h.Frame();
        Assert.True(h.Obj(Names.Tooltip).ActiveInHierarchy);
        Assert.Equal("Настройки", h.Text(Names.TooltipText));

        h.Tab();
        var second = h.Focused()!;
        Assert.NotSame(first, second);
        Assert.True(second.WorldBounds.Y >= b.Y - 1 && (second.WorldBounds.Y > b.Bottom || second.WorldBounds.X > b.X),
            "Tab goes on in reading order");
        h.ShiftTab();
        Assert.Same(first, h.Focused());
        h.ShiftTab();                               // round to the last control of the screen
        Assert.NotSame(first, h.Focused());
        h.Tab();
        Assert.Same(first, h.Focused());

        // A press of the mouse: the ring goes, and the focus is where the mouse pressed.
        h.MustTap(Names.ButRight);
        h.Frame();
        Assert.False(h.RingShown());
        Assert.Equal(Names.ButRight, h.Focused()!.Name);
        h.Tab();                                    // the first Tab shows where the focus is
        Assert.True(h.RingShown());
        Assert.Equal(Names.ButRight, h.Focused()!.Name);
    }

    [Fact]
    public void Enter_and_Space_press_the_control_in_focus_and_a_panel_takes_the_focus_and_gives_it_back()
    {
        var h = new TestHost().Start().Settle();
        h.TabTo(Names.ButAchievements).Enter();
        var panel = h.GM.Pn_Achievements;
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(h.Focused()!.IsSelfOrDescendantOf(panel), "the panel's first control has the focus");
        Assert.True(h.RingShown());

        // The focus stays inside the panel: the start screen's controls under it are out of reach.
        for (int i = 0; i < 6; i++)
        {
            h.Tab();
            Assert.True(h.Focused()!.IsSelfOrDescendantOf(panel), h.Focused()!.Path);
        }
        h.TabTo(Names.ButTabStats).Space();
        Assert.True(h.Obj(Names.StatsList).ActiveInHierarchy);

        h.Escape();
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(Names.ButAchievements, h.Focused()!.Name);
        Assert.True(h.RingShown());
    }

    [Fact]
    public void On_the_word_round_letters_still_type_a_square_and_a_hint_are_pressed_and_Enter_goes_on_once_solved()
    {
        var h = new TestHost().Play();
        h.Tab();
        Assert.Equal(Names.ButBack, h.Focused()!.Name);

        // Letters type with the ring shown, and Space and Enter leave them alone.
        h.TypeKeys("по");
        Assert.Equal("ПО___", h.SlotLetters);
        Assert.Equal(Names.ButBack, h.Focused()!.Name);

        // A square: the arrows go down to the picture, Space opens the square in the ring.
        int squares = h.GM.max_kvad;
        h.Arrow(NavKey.Down);
        Assert.StartsWith(Names.Kvad, h.Focused()!.Name);
        h.Space();
        Assert.Equal(squares - 1, h.GM.max_kvad);
        h.Step(0.5f);

        // The letter hint, with Enter.
        int money = h.GM.money;
        h.TabTo(Names.ButBustBukva).Enter();
        Assert.True(h.GM.money < money, "the letter hint was bought");
        Assert.Contains(h.Slots, s => s.Require<bukva>().given);

        // A key of the keyboard, reached by the arrows, typed with Space: the first free key
        // left of the hint row is the ring's.
        h.Arrow(NavKey.Up);
        var key = h.Focused()!;
        Assert.Equal(Names.Key, key.Name);
        string letter = key.Require<bukva>().textbukv.Text;
        int filled = h.SlotLetters.Count(c => c != '_');
        h.Space();
        Assert.Equal(filled + 1, h.SlotLetters.Count(c => c != '_'));
        if (!"ПОВАР".Contains(letter, StringComparison.Ordinal)) h.Key(KeyPress.Backspace);
        // The rest by typing, Backspace for what does not belong.
        while (h.SlotLetters != "ПОВАР" && h.SlotLetters.Contains('_'))
        {
            int at = h.SlotLetters.IndexOf('_');
            h.TypeKeys("повар"[at].ToString());
        }
        Assert.Equal("ПОВАР", h.SlotLetters);
        h.Step(3f);
        if (h.GM.Pn_Rate.ActiveInHierarchy) h.Escape();

        // The ring is on some control of the screen, yet Enter goes on to the next level.
        Assert.True(h.RingShown());
        h.Enter().Settle();
        Assert.Equal(1, h.GM.level);
        Assert.Equal("_____".Length - 1, h.SlotLetters.Length);   // ВРАЧ
    }

    private static SceneObject[] RingedCards(TestHost h)
        => h.GM.katalog_roditel.Children.Where(c => c.FindDescendant(Names.CardFocus)!.Active).ToArray();

    private static string CardNumber(SceneObject card) => card.GetChild(2).GetChild(0).Require<Label>().Text;

    [Fact]
    public void The_catalogue_s_cards_are_one_stop_whose_ring_the_arrows_move_and_Space_opens()
    {
        var store = TestHost.StoreWithProgress(("cook", true, 9));
        var h = new TestHost(store: store).Play();
        h.TabTo(Names.ButKatalog).Enter();
        Assert.True(h.GM.Pn_Katalog.ActiveInHierarchy);
        // The focus starts on the cards: their own ring, not the focus ring.
        Assert.Equal("1", CardNumber(Assert.Single(RingedCards(h))));
        Assert.False(h.RingShown());

        h.Tab();
        Assert.Equal(Names.ButKatalogClose, h.Focused()!.Name);
        Assert.True(h.RingShown());
        Assert.Empty(RingedCards(h));
        h.Tab();
        Assert.Equal("1", CardNumber(Assert.Single(RingedCards(h))));
        h.Arrow(NavKey.Right);
        Assert.Equal("2", CardNumber(Assert.Single(RingedCards(h))));
        h.ShiftTab().Tab();                        // away and back: the ring is where it was
        Assert.Equal("2", CardNumber(Assert.Single(RingedCards(h))));

        h.Arrow(NavKey.Left).Space();               // the solved card: its picture large
        Assert.True(h.GM.Pn_Bigger.ActiveInHierarchy);
        Assert.Equal(Names.ButBiggerClose, h.Focused()!.Name);
        h.Enter();
        Assert.False(h.GM.Pn_Bigger.ActiveInHierarchy);
        Assert.Equal("1", CardNumber(Assert.Single(RingedCards(h))));

        h.Escape();
        Assert.False(h.GM.Pn_Katalog.ActiveInHierarchy);
        Assert.Equal(Names.ButKatalog, h.Focused()!.Name);
        Assert.True(h.RingShown());
    }

    [Fact]
    public void The_battle_is_played_with_the_arrows_and_Enter_and_its_digit_keys_still_pick()
    {
        var h = Battle.OnStart();
        h.TabTo(Names.ButBitva).Enter();
        Assert.True(h.GM.Pn_Bitva.ActiveInHierarchy);
        Assert.True(h.Focused()!.IsSelfOrDescendantOf(h.GM.Pn_Bitva));
        h.Step(GameManager.BattleLeadInStep * 3 + 0.05f);

        // Player 1's right name, reached with the arrows from the first of player 1's buttons.
        int right = h.ButtonFor(1, right: true);
        h.TabTo(Names.bitva_but + 1);
        if (right is 2 or 4) h.Arrow(NavKey.Right);
        if (right is 3 or 4) h.Arrow(NavKey.Down);
        Assert.Equal(Names.bitva_but + right, h.Focused()!.Name);
        h.Enter();
        Assert.Equal(1, h.GM.p1);
        h.Step(1.05f);

        // With the ring on a button, the digit keys still pick for either player.
        h.PressDigit(GameManager.BattleKeys[h.ButtonFor(2, right: true) - 1]);
        Assert.Equal(1, h.GM.p2);

        h.Step(1.05f);
        h.Escape();
        Assert.False(h.GM.Pn_Bitva.ActiveInHierarchy);
        Assert.Equal(Names.ButBitva, h.Focused()!.Name);
    }

    [Fact]
    public void In_the_leaderboard_the_arrows_scroll_the_list_where_no_control_lies_that_way()
    {
        var rows = Enumerable.Range(1, 50).Select(i => new LeaderboardEntry(i, "Игрок " + i, 1000 - i)).ToList();
        var services = new RecordingGameServices { Board = new LeaderboardPage(rows, null, null) };
        var store = new MemoryStore();
        store.SetString(GameManager.PlayerNameKey, "Аня");
        var h = new TestHost(store: store, services: services).Start().Settle();
        h.TabTo(Names.ButLeaderboard).Enter();      // the first press signs in
        h.Frame();
        h.Enter();
        Assert.True(h.GM.Pn_Liders.ActiveInHierarchy);
        Assert.Equal(Names.ButLidersClose, h.Focused()!.Name);
        var list = h.Obj(Names.LidersScroll).Require<ScrollView>();
        Assert.Equal(1f, list.VerticalPosition);
        h.Arrow(NavKey.Down).Arrow(NavKey.Down);
        Assert.InRange(list.VerticalPosition, 0.01f, 0.99f);
        h.Arrow(NavKey.Up).Arrow(NavKey.Up);
        Assert.Equal(1f, list.VerticalPosition);
        Assert.Equal(Names.ButLidersClose, h.Focused()!.Name);
    }

    /// <summary>Every panel the scene declares, screens aside, by name.</summary>
    public static TheoryData<string> DeclaredPanels()
    {
        var data = new TheoryData<string>();
        foreach (var p in new TestHost().P.Scene.AllPanels().Where(p => !p.Screen)) data.Add(p.Owner.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(DeclaredPanels))]
    public void Every_panel_takes_the_focus_to_its_first_control_when_it_opens_and_gives_it_back_when_it_closes(string name)
    {
        var h = new TestHost().Play();
        h.Tab();
        var opener = h.Focused()!;
        var panel = h.P.Scene.Root.SelfAndDescendants().Single(o => o.Name == name && o.Panel != null);
        var declared = panel.Require<Panel>();
        panel.SetActive(true);
        h.Frame();
        bool hasControls = panel.SelfAndDescendants().Any(o => o.ActiveInHierarchy && (o.Button is { Enabled: true } || o.Get<TextField>() != null));
        if (hasControls)
        {
            Assert.True(h.Focused()!.IsSelfOrDescendantOf(panel), $"{name}: the focus is on {h.Focused()!.Path}");
            if (declared.FirstFocus != null) Assert.Equal(declared.FirstFocus, h.Focused()!.Name);
        }

        if (declared.EscapeCloses) h.Escape();
        else
        {
            panel.SetActive(false);
            h.Frame();
        }
        Assert.False(panel.ActiveInHierarchy);
        Assert.Same(opener, h.Focused());
    }
}
