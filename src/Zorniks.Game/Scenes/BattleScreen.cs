using Zorniks.Game.Content;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// The battle for two at one computer: player 2's half above, player 1's below, each with four
/// name buttons that show their keys; the picture, the rounds left and the score in the middle.
/// Also the start screen's battle button and its notice when the catalogue is too small.
/// </summary>
internal static class BattleScreen
{
    // The halves of the screen and what lies between them.
    private const float AreaX = 16, AreaWidth = 508, AreaHeight = 222;
    private const float Area2Y = 16, Area1Y = 960 - 16 - AreaHeight;
    private const float ChoiceWidth = 232, ChoiceHeight = 74, ChoiceGap = 12, ChoiceTop = 44;
    private const float PictureSize = 320, PictureY = 316;

    public static void Build(SceneObject root, GameManager gm)
    {
        BuildStartButton(gm);

        var bitva = Full(root.AddChild(new SceneObject(Names.Pn_Bitva)));
        bitva.Add(new Image { Color = Style.BackgroundTop, GradientBottom = Style.BackgroundBottom });
        // Over every screen; the back key leaves it as its back button does.
        bitva.Add(new Panel { Screen = true, Modal = true });
        gm.Pn_Bitva = bitva;

        // Player 2 faces the same screen as player 1, so the upper half reads the right way up too.
        gm.PnBitva2 = BuildArea(bitva, gm, Names.PnBitva2, Area2Y, GameManager.BattleColor2, firstButton: 5,
            "Игрок 2", "Player 2", out gm.PanWin2, out gm.PanGame2);
        gm.PnBitva1 = BuildArea(bitva, gm, Names.PnBitva1, Area1Y, GameManager.BattleColor1, firstButton: 1,
            "Игрок 1", "Player 1", out gm.PanWin1, out gm.PanGame1);
        BuildMiddle(bitva, gm);

        bitva.SetActive(false);
    }

    /// <summary>The battle button in the start screen's bottom row, between the sound and the language.</summary>
    private static void BuildStartButton(GameManager gm)
    {
        var start = gm.Pn_Start;
        var b = Place(start.AddChild(new SceneObject(Names.ButBitva)), 190, 840, 160, 72);
        b.Add(new Image { Color = Style.Secondary, CornerRadius = 36 });
        b.Add(new Button()).Bind(_ => gm.StartBitva2());
        var t = Place(b.AddChild(new SceneObject(Names.Text)), 64, 0, 88, 72);
        t.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnDark, Align = HAlign.Left });
        t.Add(new lng("Битва", "Battle"));
        Icon(b, "Icon", 14, 12, 48, "Icons/battle");

        // Too few pictures for eleven rounds: the notice comes in the notice strip and leaves by itself.
        var notice = SlidingNotice(gm, Names.BitvaNotice, "BitvaNoticeText", "Icons/battle",
            $"Для битвы нужно хотя бы {GameManager.BattleMinLevels} картинок, а в игре их меньше.",
            $"A battle needs at least {GameManager.BattleMinLevels} pictures, and the game has fewer.");
        notice.Add(new Animator()).AddState(Clips.Notice(AnimStates.BitvaNotice));
    }

    /// <summary>One player's half: its colour, its title, four name buttons, and its winner and loser panels on top.</summary>
    private static SceneObject BuildArea(SceneObject bitva, GameManager gm, string name, float y, Color32 color, int firstButton,
        string rus, string eng, out SceneObject win, out SceneObject lose)
    {
        var area = Place(bitva.AddChild(new SceneObject(name)), AreaX, y, AreaWidth, AreaHeight);
        area.Add(new Image { Color = color, CornerRadius = Style.CardRadius, ShadowOffset = Style.PanelShadow, ShadowColor = Style.ShadowColor });
        var title = Place(area.AddChild(new SceneObject("Title")), 20, 6, 468, 34);
        title.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.PrimaryText, Align = HAlign.Left });
        title.Add(new lng(rus, eng));

        for (int i = 0; i < GameManager.BattleChoices; i++)
        {
            int number = firstButton + i;
            float x = 16 + (i % 2) * (ChoiceWidth + ChoiceGap);
            float by = ChoiceTop + (i / 2) * (ChoiceHeight + ChoiceGap);
            var button = BuildChoice(area, number, x, by, GameManager.BattleKeys[number - 1]);
            SetChoice(gm, number, button);
        }

        win = Full(area.AddChild(new SceneObject(number1(firstButton) ? Names.PanWin1 : Names.PanWin2)));
        win.Add(new Image { Color = Color32.White, GradientBottom = Style.CoinBadge, CornerRadius = Style.CardRadius });
        var cup = Icon(win, "WinIcon", 40, (AreaHeight - 120) / 2, 120, "Icons/achievements");
        var winText = Place(win.AddChild(new SceneObject("WinText")), 180, 20, 308, AreaHeight - 40);
        winText.Add(new Label { FontSize = Style.Title, Bold = true, Color = Style.TextOnLight });
        winText.Add(new lng(rus + "\nпобедил!", eng + "\nwins!"));
        win.Add(new Animator()).AddState(WinClip(cup.Name));
        win.SetActive(false);

        lose = Full(area.AddChild(new SceneObject(number1(firstButton) ? Names.PanGame1 : Names.PanGame2)));
        lose.Add(new Image { Color = Style.BattleLoser, CornerRadius = Style.CardRadius });
        var loseText = Place(lose.AddChild(new SceneObject("LoseText")), 20, 20, 468, AreaHeight - 40);
        loseText.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnDark2 });
        loseText.Add(new lng(rus + ", в следующий раз повезёт!", eng + ", better luck next time!"));
        lose.SetActive(false);
        return area;

        static bool number1(int first) => first == 1;
    }

    /// <summary>A name button: the name on its first child, its key in a keycap, and a mark for a right or wrong tap.</summary>
    private static SceneObject BuildChoice(SceneObject area, int number, float x, float y, int key)
    {
        var b = Place(area.AddChild(new SceneObject(Names.bitva_but + number)), x, y, ChoiceWidth, ChoiceHeight);
        b.Add(new Image { Color = Style.Key, CornerRadius = Style.ButtonRadius, ShadowOffset = Style.KeyShadow, ShadowColor = Style.ShadowColor });
        b.Add(new Button());
        var name = Place(b.AddChild(new SceneObject(Names.Text)), 50, 4, ChoiceWidth - 90, ChoiceHeight - 8);
        name.Add(new Label { FontSize = Style.Body, Bold = true, Color = GameManager.BattleNameColor });

        const float cap = 32;
        var keycap = Place(b.AddChild(new SceneObject("KeyCap")), 10, (ChoiceHeight - cap) / 2, cap, cap);
        keycap.Add(new Image { Color = Style.Pale, CornerRadius = Style.KeyCapRadius, Outline = Style.TextOnLight2, OutlineWidth = Style.KeyCapOutlineWidth, RaycastTarget = false });
        var keyText = Full(keycap.AddChild(new SceneObject(Names.Text)));
        keyText.Add(new Label { Text = key.ToString(), FontSize = Style.Small, Bold = true, Color = Style.TextOnLight2 });

        const float mark = 32;
        var m = Place(b.AddChild(new SceneObject(Names.BitvaMark)), ChoiceWidth - mark - 8, (ChoiceHeight - mark) / 2, mark, mark);
        m.Add(new Image { Sprite = "Icons/check", RaycastTarget = false });
        m.SetActive(false);

        var an = b.Add(new Animator());
        an.AddState(RightClip());
        an.AddState(WrongClip());
        return b;
    }

    private static void SetChoice(GameManager gm, int number, SceneObject b)
    {
        switch (number)
        {
            case 1: gm.bitva_but1 = b; break;
            case 2: gm.bitva_but2 = b; break;
            case 3: gm.bitva_but3 = b; break;
            case 4: gm.bitva_but4 = b; break;
            case 5: gm.bitva_but5 = b; break;
            case 6: gm.bitva_but6 = b; break;
            case 7: gm.bitva_but7 = b; break;
            default: gm.bitva_but8 = b; break;
        }
    }

    /// <summary>Between the halves: back, the rounds left, the picture with the lead-in's count, the score and a new battle.</summary>
    private static void BuildMiddle(SceneObject bitva, GameManager gm)
    {
        var back = RoundButton(bitva, Names.ButBitvaBack, 16, PictureY - 54, 52, "Icons/back");
        back.Require<Button>().Bind(_ => gm.BackStart2());

        var level = Place(bitva.AddChild(new SceneObject(Names.TextLevel)), 80, PictureY - 50, 380, 44);
        gm.TextLevel = level.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnDark });

        var frame = Place(bitva.AddChild(new SceneObject(Names.PnImageBit)), (540 - PictureSize) / 2, PictureY, PictureSize, PictureSize);
        frame.Add(new Image { Color = Style.Card, CornerRadius = Style.FrameRadius, ShadowOffset = Style.CardShadowOffset, ShadowColor = Style.FrameShadow });
        var picture = Place(frame.AddChild(new SceneObject(Names.BitvaImage)), 8, 8, PictureSize - 16, PictureSize - 16);
        picture.Add(new Image { Color = Style.PictureBack, CornerRadius = Style.PictureRadius, RaycastTarget = false });
        gm.PnImageBit = frame;
        gm.BitvaImage = picture;

        var count = Place(bitva.AddChild(new SceneObject(Names.BitvaCount)), (540 - PictureSize) / 2, PictureY, PictureSize, PictureSize);
        count.Add(new Label { FontSize = Style.BattleCount, Bold = true, Color = Style.Primary, Shadow = Style.TitleShadow });
        count.SetActive(false);

        // The score line between the players' colours: player 1's points on the left, player 2's on the right.
        const float rowY = PictureY + PictureSize + 10;
        Chip(bitva, "ScoreChip1", 40, rowY + 6, GameManager.BattleColor1, "Игрок 1", "Player 1");
        var score = Place(bitva.AddChild(new SceneObject(Names.TextWin)), 150, rowY, 240, 48);
        gm.TextWin = score.Add(new Label { FontSize = Style.Title, Bold = true, Color = Style.TextOnDark, Wrap = false });
        Chip(bitva, "ScoreChip2", 400, rowY + 6, GameManager.BattleColor2, "Игрок 2", "Player 2");

        // Once the battle is over the last picture matters less than the next battle.
        var again = PrimaryButton(bitva, Names.ButWin, 130, PictureY + PictureSize - 84, 280, 64, "Новая битва", "New battle");
        again.Require<Button>().Bind(_ => gm.StartBitva2());
        again.SetActive(false);
        gm.ButWin = again;
    }

    /// <summary>A small label on a player's colour beside the score.</summary>
    private static void Chip(SceneObject parent, string name, float x, float y, Color32 color, string rus, string eng)
    {
        var chip = Place(parent.AddChild(new SceneObject(name)), x, y, 100, 36);
        chip.Add(new Image { Color = color, CornerRadius = 18, RaycastTarget = false });
        var t = Full(chip.AddChild(new SceneObject(Names.Text)));
        t.Add(new Label { FontSize = Style.Small, Bold = true, Color = Style.PrimaryText });
        t.Add(new lng(rus, eng));
    }

    // Motion ------------------------------------------------------------------------------

    /// <summary>A right name nods.</summary>
    private static AnimClip RightClip() => new(AnimStates.BitvaRight,
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 1), new Key(0.12f, 1.08f), new Key(0.3f, 1)));

    /// <summary>A wrong name shakes.</summary>
    private static AnimClip WrongClip() => new(AnimStates.BitvaWrong,
        new AnimTrack(AnimProperty.OffsetX, Ease.Linear,
            new Key(0, 0), new Key(0.05f, -10), new Key(0.1f, 10), new Key(0.15f, -7), new Key(0.2f, 7), new Key(0.25f, 0)));

    /// <summary>The winner's cup swells in and settles.</summary>
    private static AnimClip WinClip(string cup) => new(AnimStates.BitvaWin,
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.4f), new Key(0.35f, 1.15f), new Key(0.6f, 1)) { Target = cup },
        new AnimTrack(AnimProperty.Rotation, Ease.InOutCubic, new Key(0, -20), new Key(0.35f, 10), new Key(0.6f, 0)) { Target = cup },
        new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 0), new Key(0.25f, 1)));
}
