using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The catalogue button of the game screen: the banner makes way, and the catalogue opens.</summary>
    public void ShowLevelsWin()
    {
        HideBanner();
        BuildCatKatalog();
    }

    /// <summary>Shows the catalogue with a fresh card for every level, scrolled to the top.</summary>
    public void BuildCatKatalog()
    {
        Pn_Katalog.SetActive(true);
        foreach (var old in Scene.FindWithTag(Names.CardTag)) Scene.Remove(old);
        for (int i = 0; i < questions.Length; i++)
        {
            var q = questions[i];
            var card = Scene.Clone(PrefCat_Level, katalog_roditel);
            var picture = card.GetChild(0);
            picture.Require<Image>().Sprite = "Sprites/" + q.ImageFile;
            // Scripts and tests tap a card by its level number.
            picture.Name = Names.Card + (i + 1);
            int ij = i;
            if (q.win)
            {
                LabelOf(card.GetChild(1)).Text = q.Points.ToString();
                LabelOf(card.GetChild(2)).Text = (i + 1).ToString();
                picture.Require<Button>().AddListener(() => GetBigger(ij));
            }
            else
            {
                LabelOf(card.GetChild(1)).Text = "";
                LabelOf(card.GetChild(2)).Text = (i + 1).ToString();
                picture.Require<Button>().AddListener(() => GetBigger2(ij));
            }
        }
        ScrollMy.VerticalPosition = 1;
        LabelOf(Names.KatalogCount).Text = (lng == 1 ? "Отгадано " + CoutWinLevel() + " из " : "Solved " + CoutWinLevel() + " of ") + questions.Length;
    }

    /// <summary>The catalogue's close button: back to the word round, with its banner.</summary>
    public void CloseLevels()
    {
        Pn_Katalog.SetActive(false);
        Play_ReklamaGoogle_Mini(ban_mini);
    }

    /// <summary>A solved card: its picture, large, with the answer as the content writes it.</summary>
    public void GetBigger(int ij)
    {
        Pn_Bigger_Image.Require<Image>().Sprite = "Sprites/" + questions[ij].ImageFile;
        Pn_Bigger_Text.Require<Label>().Text = questions[ij].Question;
        Pn_Bigger.SetActive(true);
    }

    /// <summary>An unsolved card: that level is set up, and the catalogue closes onto it.</summary>
    public void GetBigger2(int ij)
    {
        // The level being played: the catalogue closes onto it as it was left, letters and squares and all.
        if (IsLevelOnScreen(ij))
        {
            CloseLevels();
            return;
        }
        level = ij;
        Pn_Katalog.SetActive(false);
        // Squares still moving would make the set-up refuse, leaving the old level under a
        // catalogue that has closed as if the chosen one were there.
        SettleSquares();
        NewLevel();
    }

    /// <summary>The number of solved levels.</summary>
    public int CoutWinLevel()
    {
        int n = 0;
        foreach (var q in questions) if (q.win) n++;
        return n;
    }
}
