using System.Numerics;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game.Tests;

/// <summary>
/// With reduced motion nothing slides, shakes, bounces or turns: the squares, the panels, the
/// notices, the wrong word; the rules keep their times all the same.
/// </summary>
public class ReducedMotionTests
{
    /// <summary>What a player sees of one run, frame by frame: which objects moved, and what the rules did when.</summary>
    private sealed class Run
    {
        public readonly HashSet<string> Moved = new();
        public readonly List<string> Rules = new();
        private Dictionary<SceneObject, (Vector2, Vector2, float)> _last = new();

        public void Look(TestHost h)
        {
            var now = new Dictionary<SceneObject, (Vector2, Vector2, float)>();
            foreach (var o in h.P.Scene.Root.SelfAndDescendants())
            {
                var pose = (o.Offset, o.Scale, o.Rotation);
                now[o] = pose;
                if (o.ActiveInHierarchy && o.Opacity > 0 && _last.TryGetValue(o, out var before) && before != pose) Moved.Add(o.Name);
            }
            _last = now;
            var gm = h.GM;
            Rules.Add($"{h.P.Frames.Time:0.000} {h.SlotLetters} {gm.Text_Record.Text} {gm.Text_Money.Text} {gm.TextLevel.Text} " +
                      $"{gm.RTRoditel.Children.Count(k => k.Require<Image>().Enabled)} {gm.banim}");
        }
    }

    /// <summary>Cover squares, a wrong word, a right one, the next level, a refused hint and a battle round, looked at every frame.</summary>
    private static Run Play(bool reduced)
    {
        var run = new Run();
        var h = new TestHost(ru: Battle.Levels(), en: Battle.EnglishLevels(), settings: new GameSettings { ReducedMotionThisRun = reduced });
        h.OnDraw = () => run.Look(h);
        h.Play();
        void Wait(float s) => h.Step(s);

        foreach (var k in new[] { 5, 6, 7, 8 })                  // the fourth is refused: its mark, the counter's shake
        {
            h.MustTap(Names.Kvad + k);
            Wait(1.2f);
        }
        string word = h.GM.completeWord;                         // "КОТА"
        h.TapWord(new string(word.Reverse().ToArray()));         // wrong: the word shakes
        Wait(1f);
        h.TapSlot(0); h.TapSlot(1); h.TapSlot(2);
        Wait(0.5f);
        h.TapWord(word);                                         // right: the slots bounce, the keyboard makes way
        Wait(2f);
        h.MustTap(Names.ButNext);
        Wait(1f);
        h.GM.money = 0;
        h.MustTap(Names.ButBustBukva);                           // refused: the notice and the mark
        Wait(3.5f);
        h.MustTap(Names.ButBack);
        Wait(0.5f);
        h.MustTap(Names.ButBitva);
        Wait(GameManager.BattleLeadInStep * 3 + 0.05f);
        h.MustTap(Names.bitva_but + h.ButtonFor(1, right: false));
        Wait(2f);
        h.MustTap(Names.bitva_but + h.ButtonFor(2, right: true));
        Wait(3f);
        return run;
    }

    [Fact]
    public void Nothing_moves_and_the_rules_keep_their_times()
    {
        var moving = Play(reduced: false);
        var still = Play(reduced: true);
        // Without it the same play moves the squares, the answer, the keyboard, the notices and the battle's buttons.
        var expected = new[] { Names.Kvad + 5, Names.Display_roditel, Names.KeyboardArea, Names.SolvedPanel, Names.InfoMoneyNotice, Names.RefusalMark, Names.SquaresLeft };
        Assert.Empty(expected.Except(moving.Moved));
        Assert.Contains(moving.Moved, n => n.StartsWith(Names.bitva_but));
        Assert.Empty(still.Moved);
        Assert.Equal(moving.Rules, still.Rules);
    }

    [Fact]
    public void Turned_on_in_the_settings_it_holds_from_the_next_frame()
    {
        var h = new TestHost().Start();
        h.MustTap(Names.ButSettings).MustTap(Names.ButSettingsMotion).MustTap(Names.ButSettingsClose);
        // The start screen's picture would swell and turn.
        h.MustTap(Names.Logo_Image);
        var logo = h.Obj(Names.Logo_Image);
        for (int i = 0; i < 30; i++)
        {
            h.Frame();
            Assert.Equal((Vector2.One, 0f), (logo.Scale, logo.Rotation));
        }
    }
}
