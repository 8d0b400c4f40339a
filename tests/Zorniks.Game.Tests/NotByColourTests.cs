using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>What a colour says is said by a mark or a word as well: the battle's answers here (the record panel, the catalogue's cards and the refused hints have theirs in their own tests).</summary>
public class NotByColourTests
{
    private static Image Mark(TestHost h, int button) => h.Button(button).FindDescendant(Names.BitvaMark)!.Require<Image>();

    [Fact]
    public void A_battle_answer_carries_a_tick_or_a_cross_beside_its_colour()
    {
        var h = Battle.OnStart().InFirstRound();
        Assert.All(Enumerable.Range(1, 8), k => Assert.False(h.Button(k).FindDescendant(Names.BitvaMark)!.Active));

        int wrong = h.ButtonFor(1, right: false);
        h.MustTap(Names.bitva_but + wrong);
        Assert.Equal(GameManager.BattleWrongColor, h.GM.PnBitva1.Require<Image>().Color);
        Assert.True(Mark(h, wrong).Owner.Active);
        Assert.Equal("Icons/cross", Mark(h, wrong).Sprite);

        int right = h.ButtonFor(2, right: true);
        h.MustTap(Names.bitva_but + right);
        Assert.True(Mark(h, right).Owner.Active);
        Assert.Equal("Icons/check", Mark(h, right).Sprite);
        Assert.Equal(h.PictureName(), h.GM.TextLevel.Text);          // the right name in words

        // The next round starts clean.
        h.Step(GameManager.BattleRightWait + 0.1f);
        Assert.All(Enumerable.Range(1, 8), k => Assert.False(h.Button(k).FindDescendant(Names.BitvaMark)!.Active));
    }
}
