/*
 * Lays out the first screen and binds its buttons to the game manager's operations. Build makes
 * the full-size root and hands it to the manager, then adds the fixed texts, the carousel, the
 * play button, the bonus card and the toggles as its children. Objects stored in the manager's
 * fields, such as the picture, its animator and the bonus text, are its handles for changing the
 * screen later. The manager's choices and button sprites must be ready before Build, as the
 * toggles read them at once.
 */
using Zorniks.Game.Content;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>The start screen: the title, the picture carousel, play, the record line, the bonus, sound and language.</summary>
internal static class StartScreen
{
    public static void Build(SceneObject root, GameManager gm)
    {
        var start = Full(root.AddChild(new SceneObject(Names.Pn_Start)));
        start.Add(new Panel { Screen = true });
        // Set early because other builders hang their controls on this screen through the field;
        // the settings gear is one.
        gm.Pn_Start = start;

        // The player's energy, on the start screen too.
        var startMoney = Pill(start, "StartMoneyBox", Names.StartMoneyText, 392, 16, 132, 44, "Icons/energy");
        // The number is passed as a function, so the pill can read the energy as it stands and not
        // as it was when the screen was built.
        startMoney.Add(new ShowNumber(startMoney.FindDescendant(Names.StartMoneyText)!.Require<Label>(), () => gm.money));

        var title = Place(start.AddChild(new SceneObject("Title")), 16, 36, 508, 64);
        // The name reads the same in both languages, so it has no translation component, unlike
        // the subtitle.
        title.Add(new Label { Text = "Zorniks", FontSize = Style.Logo, Bold = true, Color = Style.Primary, Shadow = Style.TitleShadow });
        var sub = Place(start.AddChild(new SceneObject("Subtitle")), 16, 102, 508, 32);
        sub.Add(new Label { FontSize = Style.Body, Color = Style.TextOnDark2 });
        sub.Add(new lng("Угадай, кто на картинке!", "Guess who is in the picture!"));

        BuildCarousel(start, gm);

        var play = PrimaryButton(start, Names.ButPlay, 120, 540, 300, 76, "Играть", "Play");
        ButtonLabel(play).FontSize = Style.PlayText;
        play.Require<Button>().Bind(_ => gm.StartGame());

        var recordLine = Place(start.AddChild(new SceneObject(Names.Text_Record_Start)), 24, 632, 492, 64);
        recordLine.Add(new Label { FontSize = Style.Body, Color = Style.TextOnDark });

        // The daily bonus, on a card that shows only while there is a bonus to tell of.
        var bonusCard = Place(start.AddChild(new SceneObject("BonusCard")), 40, 704, 460, 88);
        bonusCard.Add(new Image { Color = Style.Card, CornerRadius = Style.CardRadius, RaycastTarget = false });
        var bonus = Place(bonusCard.AddChild(new SceneObject(Names.bonustext)), 12, 6, 436, 76);
        bonus.Add(new Label { FontSize = Style.Small, Color = Style.TextOnLight, Bold = true });
        // The card watches its own text, so the manager is given only the text object and need not
        // show or hide the card itself.
        bonusCard.Add(new ShowWhenText(bonus));
        gm.bonustext = bonus;

        BuildToggles(start, gm);
    }

    /// <summary>The picture on its card (a tap spins it) and the button that turns to the next one.</summary>
    private static void BuildCarousel(SceneObject start, GameManager gm)
    {
        var card = Place(start.AddChild(new SceneObject("LogoCard")), 90, 150, 360, 360);
        card.Add(new Image { Color = Style.Card, CornerRadius = Style.LogoCardRadius, ShadowOffset = Style.CardShadowOffset, ShadowColor = Style.FrameShadow });
        var logo = Place(card.AddChild(new SceneObject(Names.Logo_Image)), 20, 20, 320, 320);
        logo.Add(new Image { Sprite = null, Color = Style.PictureBack });
        // Button and animator sit on the picture, not on the card: the 20-wide rim does not start
        // the spin, and the card is not what the clip is attached to.
        logo.Add(new Button()).Bind(_ => gm.StartSpeed());
        var spin = logo.Add(new Animator());
        spin.AddState(Clips.Miki());
        gm.StartMult = spin;
        gm.Logo_Image = logo;

        // The button is a child of the screen, added after the card, so it lies over the card's
        // right edge: it starts at 426 and the card ends at 450. Its centre, 302 + 28 = 330, is
        // also the card's middle height.
        var right = RoundButton(start, Names.ButRight, 426, 302, 56, "Icons/next");
        right.Require<Image>().Color = Style.Primary;
        right.Require<Button>().Bind(_ => gm.Right_Game());
    }

    /// <summary>The sound and language buttons, each showing its state in its icon (the battle button lies between them).</summary>
    private static void BuildToggles(SceneObject start, GameManager gm)
    {
        // The buttons span 94 to 166 and 374 to 446, each 104 from the middle line at 270, which
        // leaves the space between them free.
        const float rowY = 840;
        var sound = RoundButton(start, Names.ButSound, 94, rowY, 72, null);
        // The icon is a named child of its own, centred by (72 - 48) / 2 = 12, so its sprite can
        // change without touching the round button.
        var soundIcon = Place(sound.AddChild(new SceneObject(Names.ImageSound)), 12, 12, 48, 48);
        // Sprite 1 stands for sound on and 0 for off, the same order the settings panel uses.
        soundIcon.Add(new Image { Sprite = gm.buttonSprites[gm.Choices.Sound ? 1 : 0], RaycastTarget = false });
        sound.Require<Button>().Bind(_ => gm.NoSound());

        var lang = RoundButton(start, Names.ButLang, 374, rowY, 72, null);
        var langIcon = Place(lang.AddChild(new SceneObject(Names.Image_Lng)), 12, 12, 48, 48);
        langIcon.Add(new Image { Sprite = gm.buttonSprites2[1], RaycastTarget = false });
        lang.Require<Button>().Bind(_ => gm.ChangeLang());
    }
}
