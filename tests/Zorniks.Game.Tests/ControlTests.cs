using System.Reflection;
using System.Text.RegularExpressions;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>Every control a player or a script can tap, as the README lists them, does what its screen shows.</summary>
public partial class ControlTests
{
    /// <summary>A control: how the player gets to it, and what the player sees after tapping it.</summary>
    private sealed record Control(Func<TestHost> Reach, Action<TestHost> Sees);

    private static TestHost OnStart() => new TestHost().Start().Settle();
    private static TestHost Playing() => new TestHost().Play();
    private static TestHost CookSolved() => new TestHost(store: TestHost.StoreWithProgress(("cook", true, 5))).Play();

    private static readonly Dictionary<string, Control> Controls = BuildControls();

    private static Dictionary<string, Control> BuildControls()
    {
        var c = new Dictionary<string, Control>
        {
            [Names.ButPlay] = new(OnStart, h =>
            {
                Assert.True(h.GM.Pn_Game.ActiveInHierarchy);
                Assert.Equal("Уровень \n1/5", h.GM.Level_Number.Text);
            }),
            [Names.ButRight] = new(OnStart, h =>
                Assert.Equal("Sprites/doctor", h.Obj(Names.Logo_Image).Require<Image>().Sprite)),
            [Names.Logo_Image] = new(OnStart, h =>
            {
                h.Step(0.3f);
                Assert.InRange(h.Obj(Names.Logo_Image).Rotation, 10, 350);     // half-way through its turn
            }),
            [Names.ButSound] = new(OnStart, h =>
            {
                Assert.Equal("Icons/sound_off", h.Obj(Names.ImageSound).Require<Image>().Sprite);
                h.MustTap(Names.ButRight);
                Assert.Equal(0f, h.Audio.Played[^1].Volume);
            }),
            [Names.ButLang] = new(OnStart, h =>
            {
                h.Frame();
                Assert.Equal("Play", Label(h.Obj(Names.ButPlay)).Text);
                Assert.Equal("Icons/lang_en", h.Obj(Names.Image_Lng).Require<Image>().Sprite);
            }),
            [Names.ButBack] = new(Playing, h =>
            {
                Assert.False(h.GM.Pn_Game.ActiveInHierarchy);
                Assert.True(h.GM.Pn_Start.ActiveInHierarchy);
            }),
            [Names.ButBustBukva] = new(Playing, h =>
            {
                Assert.Equal("П____", h.SlotLetters);
                Assert.Equal("137", h.GM.Text_Money.Text);
            }),
            [Names.ButEnergyVideo] = new(Playing, h =>
            {
                Assert.True(h.GM.MoneyHelp.ActiveInHierarchy);     // the video is on its way
                h.WatchVideo();
                Assert.Equal("170", h.GM.Text_Money.Text);
            }),
            [Names.ButBustLevel] = new(Playing, h =>
            {
                h.WatchVideo();
                h.Step(0.35f);
                Assert.Equal("ПОВАР", h.SlotLetters);
                Assert.Equal("110", h.GM.Text_Money.Text);
            }),
            [Names.ButNext] = new(() =>
            {
                var h = Playing();
                h.TapWord("ПОВАР");
                h.Step(1.6f);
                return h;
            }, h =>
            {
                Assert.Equal("Уровень \n2/5", h.GM.Level_Number.Text);
                Assert.Equal("____", h.SlotLetters);
            }),
            // The first key and the first slot of the word.
            [Names.Key] = new(Playing, h => Assert.Equal(h.Keys[0].Require<bukva>().textbukv.Text + "____", h.SlotLetters)),
            [Names.Slot] = new(() =>
            {
                var h = Playing();
                Assert.True(h.TapKey(0));
                return h;
            }, h => Assert.Equal("_____", h.SlotLetters)),
            [Names.ButExitNo] = new(() => OnStart().PressBack(), h => Assert.False(h.GM.Pn_Exit.ActiveInHierarchy)),
            [Names.ButExitYes] = new(() => OnStart().PressBack(), h =>
            {
                Assert.True(h.Shell.QuitRequested);
                Assert.StartsWith("{\"data\":[", h.Store.GetString("savedata"));
            }),
            [Names.ButReset] = new(() =>
            {
                var store = TestHost.StoreWithProgress(TestHost.DefaultRu.Select(l => (l.Image, true, 3)).ToArray());
                var h = new TestHost(store: store).Start().Settle().MustTap(Names.ButPlay);
                Assert.True(h.GM.Pn_Win.ActiveInHierarchy);
                return h;
            }, h =>
            {
                Assert.False(h.GM.Pn_Win.ActiveInHierarchy);
                Assert.Equal("Уровень \n1/5", h.GM.Level_Number.Text);
                Assert.Equal("____", h.SlotLetters);              // the second level's word, ВРАЧ
            }),
            [Names.ButRateClose] = new(() =>
            {
                // The fifth solved level offers the rating.
                var store = TestHost.StoreWithProgress(TestHost.DefaultRu.Take(4).Select(l => (l.Image, true, 3)).ToArray());
                var h = new TestHost(store: store).Play();
                h.TapWord("СУДЬЯ");
                Assert.True(h.GM.Pn_Rate.ActiveInHierarchy);
                return h;
            }, h => Assert.False(h.GM.Pn_Rate.ActiveInHierarchy)),
            // The level catalogue; the first level was solved earlier, so its card opens the enlarged view.
            [Names.ButKatalog] = new(Playing, h =>
            {
                Assert.True(h.GM.Pn_Katalog.ActiveInHierarchy);
                Assert.Equal(5, h.GM.katalog_roditel.Children.Count);
            }),
            [Names.ButKatalogClose] = new(() => Playing().MustTap(Names.ButKatalog), h =>
            {
                Assert.False(h.GM.Pn_Katalog.Active);
                Assert.True(h.TapKey(0));
            }),
            [Names.Card + 1] = new(() => CookSolved().MustTap(Names.ButKatalog), h =>
            {
                Assert.True(h.GM.Pn_Bigger.ActiveInHierarchy);
                Assert.Equal("Повар", h.Text(Names.Pn_Bigger_Text));
            }),
            [Names.ButBiggerClose] = new(() => CookSolved().MustTap(Names.ButKatalog).MustTap(Names.Card + 1), h =>
            {
                Assert.False(h.GM.Pn_Bigger.Active);
                Assert.True(h.GM.Pn_Katalog.ActiveInHierarchy);
            }),
        };
        // The battle: its button on the start screen, its back button, a new battle at the end,
        // and the eight name buttons (each picks the name it shows).
        c[Names.ButBitva] = new(() => Battle.OnStart(), h =>
        {
            Assert.True(h.GM.Pn_Bitva.ActiveInHierarchy);
            h.Step(3.05f);
            Assert.Equal("Осталось 10", h.GM.TextLevel.Text);
        });
        c[Names.ButBitvaBack] = new(() => Battle.OnStart().InFirstRound(), h =>
        {
            Assert.False(h.GM.Pn_Bitva.ActiveInHierarchy);
            Assert.True(h.GM.Pn_Start.ActiveInHierarchy);
        });
        c[Names.ButWin] = new(() =>
        {
            var h = Battle.OnStart().InFirstRound();
            foreach (var round in "22222222222") h.PlayRound(round);
            return h;
        }, h =>
        {
            h.Step(3.05f);
            Assert.Equal("Осталось 10", h.GM.TextLevel.Text);
            Assert.Equal("0    0", h.GM.TextWin.Text);
            Assert.False(h.GM.PanWin2.ActiveInHierarchy);
        });
        for (int k = 1; k <= 8; k++)
        {
            int button = k;
            c[Names.bitva_but + k] = new(() => Battle.OnStart().InFirstRound(), h =>
            {
                int points = button <= 4 ? h.GM.p1 : h.GM.p2;
                var label = h.Button(button).Children[0].Require<Label>();
                if (points == 1) Assert.Equal(label.Text, h.GM.TextLevel.Text);
                else Assert.Equal((-1, GameManager.BattleWrongColor), (points, label.Color));
            });
        }
        AddOnlineControls(c);
        AddSettingsControls(c);
        for (int i = 0; i < 16; i++)
        {
            var name = Names.Kvad + i;
            c[name] = new(Playing, h =>
            {
                h.Step(1.1f);
                Assert.False(h.Obj(name).Require<Image>().Enabled);   // the square is gone
            });
        }
        return c;
    }

    /// <summary>The controls of the online features (in a file of their own).</summary>
    private static partial void AddOnlineControls(Dictionary<string, Control> c);

    private static Label Label(SceneObject button) => button.FindDescendant(Names.Text)!.Require<Label>();

    public static TheoryData<string> ControlNames => new(Controls.Keys);

    [Theory, MemberData(nameof(ControlNames))]
    public void Tapping_the_control_does_what_the_player_then_sees(string name)
    {
        var control = Controls[name];
        var h = control.Reach();
        h.MustTap(name);
        control.Sees(h);
    }

    [Fact]
    public void Every_control_the_readme_names_is_tapped_above()
    {
        var listed = ReadmeControlNames();
        Assert.Contains(Names.ButLang, listed);
        Assert.Equal(listed.OrderBy(n => n, StringComparer.Ordinal), Controls.Keys.OrderBy(n => n, StringComparer.Ordinal));
    }

    /// <summary>
    /// The names in the README's table of controls, with the cover squares' range spelled out and
    /// the first card standing for every card;
    /// the panels it names are where the controls sit, not controls themselves.
    /// </summary>
    private static List<string> ReadmeControlNames()
    {
        var lines = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        int table = Array.FindIndex(lines, l => l.StartsWith("Names of the controls", StringComparison.Ordinal));
        Assert.True(table >= 0, "the README has no table of the controls");
        var rows = lines.Skip(table + 1).SkipWhile(l => !l.StartsWith('|')).TakeWhile(l => l.StartsWith('|')).Skip(2);
        var names = new List<string>();
        foreach (var row in rows)
        {
            var cells = row.Split('|', StringSplitOptions.RemoveEmptyEntries);
            var found = Regex.Matches(cells[1], "`([^`]+)`").Select(m => m.Groups[1].Value).ToList();
            // A range such as `Kvad0` … `Kvad15` names every number between.
            foreach (Match range in Regex.Matches(cells[1], @"`([A-Za-z_]+?)(\d+)` … `\1(\d+)`"))
            {
                string prefix = range.Groups[1].Value;
                int from = int.Parse(range.Groups[2].Value), to = int.Parse(range.Groups[3].Value);
                found.Remove(prefix + from);
                found.Remove(prefix + to);
                found.AddRange(Enumerable.Range(from, to - from + 1).Select(i => prefix + i));
            }
            // The cards run `Card1` … `CardN`, as many as the catalogue has levels: the first stands for them all.
            found.Remove(Names.Card + "N");
            names.AddRange(found.Where(n => !n.StartsWith("Pn_", StringComparison.Ordinal)));
        }
        return names;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorniks.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}

/// <summary>The scene gives the controller everything it works on.</summary>
public class SceneWiringTests
{
    [Fact]
    public void Every_scene_field_of_the_controller_is_set_once_the_scene_is_built()
    {
        var h = new TestHost();
        var nullability = new NullabilityInfoContext();
        // The fields the scene fills are the scene objects and components the controller holds
        // without allowing for their absence; a nullable one (the last cloned tile) is its own.
        var fields = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
            .Where(f => nullability.Create(f).WriteState == NullabilityState.NotNull)
            .ToList();
        Assert.Contains(fields, f => f.Name == nameof(GameManager.Pn_Bitva));
        Assert.Contains(fields, f => f.Name == nameof(GameManager.AR_NewLevel));
        Assert.All(fields, f => Assert.True(f.GetValue(h.GM) != null, f.Name + " is not set by the scene"));
    }
}

/// <summary>A panel over the game screen keeps the game out of play until it goes.</summary>
public class PanelsOverGameTests
{
    /// <summary>Every panel that keeps the rest out of play, as the scene's screen files declare them, and whether the back key closes it.</summary>
    public static TheoryData<string, bool> ModalPanels()
    {
        var data = new TheoryData<string, bool>();
        foreach (var p in new TestHost().P.Scene.AllPanels().Where(p => p.Modal)) data.Add(p.Owner.Name, p.EscapeCloses);
        return data;
    }

    [Fact]
    public void Every_panel_over_the_game_declares_itself_in_the_scene()
    {
        var declared = ModalPanels().Select(row => (string)row[0]).ToList();
        string[] expected =
        [
            Names.Pn_Bigger, Names.Pn_Katalog, Names.Pn_MyGames, Names.Pn_Vopros, Names.Pn_Exit, Names.Pn_Win, Names.Pn_Rate,
            Names.Pn_Rate2, Names.Pn_NewGame, Names.Pn_Bitva, Names.MoneyHelp, Names.Pn_Name, Names.Pn_Liders, Names.Pn_Achievements,
        ];
        Assert.Empty(expected.Except(declared));
        // The start and the game screens are under the panels; the record panel leaves the back button in reach.
        Assert.DoesNotContain(Names.Pn_Game, declared);
        Assert.DoesNotContain(Names.Panel_Record, declared);
    }

    [Theory]
    [MemberData(nameof(ModalPanels))]
    public void No_tap_or_letter_reaches_the_game_screen_and_the_back_key_closes_the_panel_or_leaves(string panel, bool backCloses)
    {
        var h = new TestHost().Play();
        h.Obj(panel).SetActive(true);

        Assert.False(h.TapKey(0));
        Assert.False(h.Tap(Names.ButBustBukva));
        h.P.Input.Type('п');
        h.Frame();
        Assert.Equal("_____", h.SlotLetters);

        h.PressBack();
        if (backCloses)
        {
            Assert.False(h.Obj(panel).Active);
            Assert.True(h.GM.Pn_Game.ActiveInHierarchy);
        }
        else
        {
            Assert.False(h.GM.Pn_Game.ActiveInHierarchy);
            Assert.True(h.GM.Pn_Start.ActiveInHierarchy);
        }
    }
}
