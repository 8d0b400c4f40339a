using Zorniks.Game.Content;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>The panels over the screens: the completed game, leaving the game, the rating prompt and the energy notice.</summary>
internal static class Panels
{
    public static void Build(SceneObject root, GameManager gm)
    {
        var win = BuildWin(gm);
        var exit = BuildExit(root, gm);
        var rate = BuildRate(root, gm);
        BuildMoneyNotice(gm);

        win.SetActive(false);
        exit.SetActive(false);
        rate.SetActive(false);
    }

    /// <summary>The whole catalogue solved: the score and a way to play again. It lies on the game screen.</summary>
    private static SceneObject BuildWin(GameManager gm)
    {
        var win = Overlay(gm.Pn_Game, Names.Pn_Win);
        // It goes with the game screen: the back key leaves for the start screen.
        win.Add(new Panel { Modal = true });
        var winCard = Card(win, "WinCard", 50, 250, 440, 400);
        Icon(winCard, "WinIcon", 170, 20, 100, "Icons/achievements");
        var winText = Place(winCard.AddChild(new SceneObject(Names.Text_Win)), 20, 130, 400, 150);
        winText.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnLight });
        var reset = PrimaryButton(winCard, Names.ButReset, 70, 300, 300, 72, "Играть заново", "Play again");
        reset.Require<Button>().Bind(_ => gm.ResetGame());
        reset.SetActive(false);
        gm.Pn_Win = win;
        gm.ButReset = reset;
        return win;
    }

    /// <summary>Leave the game? Offered by the back key on the start screen.</summary>
    private static SceneObject BuildExit(SceneObject root, GameManager gm)
    {
        var exit = Overlay(root, Names.Pn_Exit);
        exit.Add(new Panel { Modal = true, EscapeCloses = true });
        var exitCard = Card(exit, "ExitCard", 50, 330, 440, 280);
        var exitText = Place(exitCard.AddChild(new SceneObject("ExitText")), 20, 30, 400, 90);
        exitText.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnLight });
        exitText.Add(new lng("Выйти из игры?\nПрогресс сохранится.", "Quit the game?\nYour progress is saved."));
        var yes = PrimaryButton(exitCard, Names.ButExitYes, 30, 160, 180, 72, "Выйти", "Quit");
        yes.Require<Button>().Bind(_ => gm.AppQuit());
        var no = SecondaryButton(exitCard, Names.ButExitNo, 230, 160, 180, 72, "Остаться", "Stay");
        no.Require<Image>().Color = Style.Pale;
        ButtonLabel(no).Color = Style.TextOnLight;
        no.Require<Button>().Bind(_ => exit.SetActive(false));
        gm.Pn_Exit = exit;
        return exit;
    }

    /// <summary>The rating prompt, offered after the fifth and the tenth solved level.</summary>
    private static SceneObject BuildRate(SceneObject root, GameManager gm)
    {
        var rate = Overlay(root, Names.Pn_Rate);
        rate.Add(new Panel { Modal = true, EscapeCloses = true });
        var rateCard = Card(rate, "RateCard", 50, 300, 440, 320);
        Icon(rateCard, "RateIcon", 180, 20, 80, "Icons/rate");
        var rateText = Place(rateCard.AddChild(new SceneObject("RateText")), 20, 110, 400, 90);
        rateText.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnLight });
        rateText.Add(new lng("Нравится игра? Оцените её!", "Enjoying the game? Rate it!"));
        var rateClose = PrimaryButton(rateCard, Names.ButRateClose, 70, 220, 300, 72, "Позже", "Later");
        rateClose.Require<Button>().Bind(_ => rate.SetActive(false));
        gm.Pn_Rate = rate;
        return rate;
    }

    /// <summary>The notice that the energy ran short: it comes in the notice strip and leaves by itself.</summary>
    private static void BuildMoneyNotice(GameManager gm)
    {
        var notice = SlidingNotice(gm, Names.InfoMoneyNotice, Names.InfoMoneyText, "Icons/energy",
            "Не хватает энергии! Буква — от 4, слово за видео — от 30. Кнопка «+» даст ещё 30.",
            "Not enough energy! A letter needs 4, a word by video 30. Tap + for 30 more.");
        var noticeAnim = notice.Add(new Animator());
        noticeAnim.AddState(Clips.Notice(AnimStates.InfoMoney));
        gm.AR_PnMomey = noticeAnim;
    }
}
