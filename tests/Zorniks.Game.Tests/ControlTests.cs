using System.Reflection;
using System.Text.RegularExpressions;
using Zorniks.Game.Scenes;
using Zorniks.Platform;

namespace Zorniks.Game.Tests;

/// <summary>Every control a player or a script can tap, as the README lists them, does what its screen shows.</summary>
public class ControlTests
{
    /// <summary>A control: how the player gets to it, and what the player sees after tapping it.</summary>
    private sealed record Control(Func<TestHost> Reach, Action<TestHost> Sees);

    private static TestHost OnStart() => new TestHost().Start().Settle();
    private static TestHost Playing() => new TestHost().Play();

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
        };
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
    /// The names in the README's table of controls, with the cover squares' range spelled out;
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
            var range = Regex.Match(cells[1], "`" + Names.Kvad + @"(\d+)` … `" + Names.Kvad + @"(\d+)`");
            if (range.Success)
            {
                int from = int.Parse(range.Groups[1].Value), to = int.Parse(range.Groups[2].Value);
                found.RemoveAll(n => n.StartsWith(Names.Kvad, StringComparison.Ordinal));
                found.AddRange(Enumerable.Range(from, to - from + 1).Select(i => Names.Kvad + i));
            }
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
    [Theory]
    [InlineData("Pn_Bigger", true)]
    [InlineData("Pn_Katalog", true)]
    [InlineData("Pn_MyGames", true)]
    [InlineData("Pn_Vopros", true)]
    [InlineData(Names.Pn_Exit, true)]
    [InlineData(Names.Pn_Win, false)]
    [InlineData(Names.Pn_Rate, false)]
    [InlineData("Pn_Rate2", false)]
    [InlineData("Pn_NewGame", false)]
    [InlineData("Pn_Bitva", false)]
    [InlineData("MoneyHelp", false)]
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
