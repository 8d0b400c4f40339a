/*
 * Plays a whole game through the user interface and compares the final score with the ceiling that
 * the server's ScoreCeiling computes from the same two level lists. If scoring in the game and on
 * the server drift apart, the two numbers differ.
 */
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Game.Tests;
using Zorniks.Server.Records;

namespace Zorniks.Online.Tests;

/// <summary>The most the server takes is what a player of the game can reach, and no less.</summary>
public class ScoreCeilingTests
{
    [Fact]
    public void A_player_who_solves_each_picture_in_its_longer_language_reaches_the_servers_ceiling_exactly()
    {
        var h = new TestHost().Start().Settle();
        h.MustTap(Names.ButPlay).Settle();
        var ru = TestHost.DefaultRu.ToDictionary(l => l.Image, l => l.Answer);
        var en = TestHost.DefaultEn.ToDictionary(l => l.Image, l => l.Answer);
        for (int step = 0; !h.GM.Pn_Win.ActiveInHierarchy; step++)
        {
            Assert.True(step < 20, "the game does not end");
            var image = h.GM.questions[h.GM.level].ImageFile;
            var (here, there) = h.GM.lng == 1 ? (ru, en) : (en, ru);
            // Switches only for a strictly longer name. After a switch the lengths trade places,
            // so the next pass solves the picture instead of switching back; a switch uses up one
            // of the 20 steps.
            if (there[image].Length > here[image].Length)
            {
                h.SwitchLanguage().Settle();
                continue;
            }
            h.TapWord(here[image].ToUpperInvariant());
            // The wait grows with the word: 1.5 seconds for five letters.
            h.Step(0.2f * here[image].Length + 0.5f);
            if (h.GM.Pn_Rate.ActiveInHierarchy) h.MustTap(Names.ButRateClose);
            h.MustTap(Names.ButNext);
            h.Settle();
        }

        int ceiling = ScoreCeiling.Of(Catalogue.Parse("mult.json", TestHost.RuJson(TestHost.DefaultRu), russian: true),
            Catalogue.Parse("mult2.json", TestHost.EnJson(TestHost.DefaultEn), russian: false));
        Assert.Equal(5 * (5 + 7), ceiling);   // every picture's longer name has five letters
        Assert.Equal(ceiling, h.GM.record);
        Assert.Equal(ceiling, h.Store.GetInt("RecordWin"));
    }
}
