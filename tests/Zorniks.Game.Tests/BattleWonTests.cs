namespace Zorniks.Game.Tests;

/// <summary>The achievement of a battle won, as the two players' rounds decide it.</summary>
public class BattleWonTests
{
    [Theory]
    [InlineData("1xxxxxxxxxx", true)]      // −9 against −10: the winner ended below zero
    [InlineData("22xxxxxxxxx", true)]      // −9 against −7
    [InlineData("yyyyy222222", true)]      // 5 against 1
    [InlineData("y1111222222", false)]     // 5 against 5: nobody won
    [InlineData("xxxxxxxxxxx", false)]     // −11 against −11
    public void A_battle_is_won_by_the_player_with_more_points_whatever_their_sign(string plan, bool won)
    {
        var h = Battle.OnStart().InFirstRound();
        foreach (var round in plan) h.PlayRound(round);
        Assert.True(h.GM.ButWin.ActiveInHierarchy);
        Assert.Equal(won, h.GM.AchievementUnlocked(Achievement.BattleWon));
    }
}
