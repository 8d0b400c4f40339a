using System.Numerics;
using Zorniks.Game.Content;
using Zorniks.Platform;

namespace Zorniks.Game.Scenes;

/// <summary>
/// The whole scene of the game, built in code: the screens, panels, templates and animation
/// states, with the controller's fields wired and the controls bound to its operations.
/// </summary>
public static partial class SceneDescription
{
    public static void Build(Scene scene, GameManager gm)
    {
        var root = scene.Root;
        var gmObj = root.AddChild(new SceneObject(GameManager.ObjectName) { Size = Vector2.Zero });
        gmObj.Add(gm);

        var bg = Full(root.AddChild(new SceneObject("Background")));
        bg.Add(new Image { Color = Style.BackgroundTop, GradientBottom = Style.BackgroundBottom, RaycastTarget = false });

        gm.MasColor = Style.SlotColors.ToArray();
        gm.MySound = Enumerable.Range(0, 11)
            .Select(i => new SoundList { SoundName = SoundNames[i], SoundFile = $"Sounds/sfx_{i:00}" }).ToArray();
        gm.buttonSprites = new[] { "Icons/sound_off", "Icons/sound_on" };
        gm.buttonSprites2 = new[] { "Icons/lang_en", "Icons/lang_ru" };
        gm.level = 0;
        gm.level_count = 0;

        // The game screen lies over the start screen: showing it is enough to cover the start.
        BuildStartScreen(root, gm);
        BuildGameScreen(scene, root, gm);
        BuildPanels(root, gm);
        BuildTemplates(gm);
        BuildPlaceholders(root, gm);
    }

    private static readonly string[] SoundNames =
    {
        "key", "back", "right", "wrong", "hint level", "hint letter", "square", "new level", "server", "refused", "coins",
    };

    // The game screen ------------------------------------------------------------------

    private static void BuildGameScreen(Scene scene, SceneObject root, GameManager gm)
    {
        var game = Full(root.AddChild(new SceneObject("Pn_Game")));
        game.Add(new Image { Color = Style.BackgroundTop, GradientBottom = Style.BackgroundBottom });
        gm.Pn_Game = game;

        // Top bar: back, level counter, score, energy.
        var bar = Place(game.AddChild(new SceneObject("TopBar")), 16, 16, 508, 56);
        var back = RoundButton(bar, "ButBack", 0, 0, 56, "Icons/back");
        back.Require<Button>().Bind(_ => gm.BackStart());
        var lvl = Place(bar.AddChild(new SceneObject("Level_Number")), 64, 0, 130, 56);
        gm.Level_Number = lvl.Add(new Label { FontSize = Style.Small, Color = Style.TextOnDark, Bold = true, Align = HAlign.Left });

        var score = Pill(bar, "RecordBox", "Text_Record", 200, 6, 150, 44, "Icons/leaderboard");
        gm.Text_Record = score.FindDescendant("Text_Record")!.Require<Label>();
        var coins = Pill(bar, "MoneyBox", "Text_Money", 358, 6, 150, 44, "Icons/energy");
        gm.Text_Money = coins.FindDescendant("Text_Money")!.Require<Label>();

        // The picture under its cover squares.
        var frame = Place(game.AddChild(new SceneObject("PictureFrame")), 52, 84, 436, 436);
        frame.Add(new Image { Color = Style.Card, CornerRadius = 24, ShadowOffset = 6, ShadowColor = new Color32(0, 0, 0, 70) });
        var picture = Place(frame.AddChild(new SceneObject("Level_Image")), 8, 8, 420, 420);
        picture.Add(new Image { Color = Color32.White, CornerRadius = 16, RaycastTarget = false });
        gm.Level_Image = picture;
        var squares = Place(frame.AddChild(new SceneObject("RTRoditel")), 8, 8, 420, 420);
        gm.RTRoditel = squares;
        BuildCoverSquares(squares);

        // Clue lines under the picture.
        var clue = Place(game.AddChild(new SceneObject("text_insta2")), 24, 526, 492, 34);
        clue.Add(new Label { FontSize = Style.Body, Color = Style.TextOnDark2 });
        gm.text_insta2 = clue;
        var caption = Place(game.AddChild(new SceneObject("text_insta")), 24, 558, 492, 34);
        caption.Add(new Label { FontSize = Style.Small, Color = Style.TextOnDark });
        gm.text_insta = caption;

        // The answer slots.
        var display = Place(game.AddChild(new SceneObject("Display_roditel")), 16, 598, 508, 62);
        display.Add(new RowLayout { CellSize = new Vector2(52, 62), Spacing = 6 });
        gm.Display_roditel = display;

        // The keyboard and the hint row; they make way for the solved panel.
        var keyboardArea = Place(game.AddChild(new SceneObject("KeyboardArea")), 16, 676, 508, 268);
        var keys = Place(keyboardArea.AddChild(new SceneObject("Klava_roditel")), 0, 0, 508, 144);
        keys.Add(new GridLayout { CellSize = new Vector2(66, 66), Spacing = new Vector2(7, 10), Columns = 7 });
        gm.Klava_roditel = keys;
        BuildHintRow(keyboardArea, gm);
        var typing = Place(keyboardArea.AddChild(new SceneObject("TypingHint")), 0, 234, 508, 30);
        typing.Add(new Label { FontSize = Style.Small, Color = Style.TextOnDark2 });
        typing.Add(new lng("Печатайте с клавиатуры, Backspace — стереть",
                           "Type on your keyboard, Backspace erases"));

        // The solved panel: praise, the answer, the coins of the word and the next level.
        var solved = Place(game.AddChild(new SceneObject("SolvedPanel")), 16, 676, 508, 268);
        solved.Opacity = 0;
        solved.Interactable = false;
        solved.Add(new Image { Color = Style.Card, CornerRadius = Style.CardRadius, ShadowOffset = 4, ShadowColor = Style.ShadowColor });
        var molodec = Place(solved.AddChild(new SceneObject("Text_Molodec")), 20, 14, 468, 40);
        molodec.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnLight });
        var answer = Place(solved.AddChild(new SceneObject("Level_Text")), 20, 56, 468, 56);
        gm.Level_Text = answer.Add(new Label { FontSize = Style.Title, Bold = true, Color = Color32.Hex("#5B3A8C") });
        var moneta = Place(solved.AddChild(new SceneObject("Pn_Moneta")), 154, 118, 200, 44);
        moneta.Add(new Image { Color = Color32.Hex("#FFF1C7"), CornerRadius = 22 });
        Icon(moneta, "MonetaIcon", 8, 4, 36, "Icons/energy");
        var monetaText = Place(moneta.AddChild(new SceneObject("Text_Moneta")), 48, 0, 144, 44);
        // The word's coins, written when the word is solved.
        monetaText.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnLight, Align = HAlign.Left });
        moneta.SetActive(false);
        gm.Pn_Moneta = moneta;
        var next = PrimaryButton(solved, "ButNext", 104, 180, 300, 68, "Дальше", "Next");
        next.Require<Button>().Bind(_ => gm.NewLevel2());
        // Until the picture is uncovered a press would only move the level on and be refused,
        // skipping the level after; so the button waits for the squares.
        next.Add(new ButtonIdleWhile(() => gm.banim));
        Icon(next, "NextIcon", 244, 12, 44, "Icons/next");
        // A keycap beside the button: Enter does the same on a computer's keyboard.
        var enterCap = Place(solved.AddChild(new SceneObject("EnterHint")), 416, 198, 80, 32);
        enterCap.Add(new Image { Color = Color32.Hex("#E9E6F8"), CornerRadius = 8, Outline = Style.TextOnLight2, OutlineWidth = 1, RaycastTarget = false });
        var enterText = Full(enterCap.AddChild(new SceneObject("Text")));
        enterText.Add(new Label { Text = "Enter", FontSize = Style.Small, Bold = true, Color = Style.TextOnLight2 });

        // Level change: the keyboard gives way to the solved panel (forwards) and comes back (backwards).
        var newLevelFx = game.Add(new Animator());
        newLevelFx.AddState(new AnimClip("newlevel",
            new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 1), new Key(0.25f, 0)) { Target = "KeyboardArea" },
            new AnimTrack(AnimProperty.OffsetY, Ease.OutCubic, new Key(0, 0), new Key(0.25f, 40)) { Target = "KeyboardArea" },
            new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 1), new Key(0.01f, 0)) { Target = "KeyboardArea" },
            new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0.1f, 0), new Key(0.35f, 1)) { Target = "SolvedPanel" },
            new AnimTrack(AnimProperty.OffsetY, Ease.OutBack, new Key(0.1f, 40), new Key(0.4f, 0)) { Target = "SolvedPanel" },
            new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0.3f, 0), new Key(0.31f, 1)) { Target = "SolvedPanel" },
            // The answer shows last and goes first: backwards, the panel fades out while the next
            // level is already laid out, and its answer must not show through.
            new AnimTrack(AnimProperty.Opacity, Ease.Linear, new Key(0.399f, 0), new Key(0.4f, 1)) { Target = "Level_Text" },
            new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 1), new Key(0.2f, 1.04f), new Key(0.4f, 1)) { Target = "PictureFrame" }));
        gm.AR_NewLevel = newLevelFx;

        // Right and wrong: a mark on the picture, a shake or a bounce of the answer. Each state ends
        // showing its mark and is played backwards to take it away (the wrong mark after its pause,
        // the tick at the next level), so each also keeps the other mark hidden.
        var marks = Place(game.AddChild(new SceneObject("Neverno")), 52, 84, 436, 436);
        var wrong = Place(marks.AddChild(new SceneObject("WrongMark")), 148, 148, 140, 140);
        wrong.Add(new Image { Sprite = "Icons/cross", RaycastTarget = false });
        wrong.Opacity = 0;
        // The tick sits as a badge in the picture's corner, so the uncovered picture stays in view.
        var right = Place(marks.AddChild(new SceneObject("RightMark")), 326, 14, 96, 96);
        right.Add(new Image { Sprite = "Icons/check", RaycastTarget = false });
        right.Opacity = 0;
        var marksAnim = marks.Add(new Animator());
        marksAnim.AddState(new AnimClip("neverno",
            new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 0), new Key(0.15f, 0.95f)) { Target = "WrongMark" },
            new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.6f), new Key(0.2f, 1)) { Target = "WrongMark" },
            new AnimTrack(AnimProperty.Opacity, Ease.Linear, new Key(0, 0)) { Target = "RightMark" },
            new AnimTrack(AnimProperty.OffsetX, Ease.Linear,
                new Key(0, 0), new Key(0.05f, -14), new Key(0.1f, 14), new Key(0.15f, -10), new Key(0.2f, 10),
                new Key(0.25f, -5), new Key(0.3f, 0))
            { Target = "Display_roditel" }));
        marksAnim.AddState(new AnimClip("pravilno",
            new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 0), new Key(0.15f, 1)) { Target = "RightMark" },
            new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.4f), new Key(0.3f, 1)) { Target = "RightMark" },
            new AnimTrack(AnimProperty.Opacity, Ease.Linear, new Key(0, 0)) { Target = "WrongMark" },
            new AnimTrack(AnimProperty.OffsetX, Ease.Linear, new Key(0, 0)) { Target = "Display_roditel" },
            new AnimTrack(AnimProperty.Scale, Ease.OutCubic, new Key(0, 1), new Key(0.12f, 1.08f), new Key(0.3f, 1)) { Target = "Display_roditel" }));
        gm.AR_Neverno = marksAnim;
        _ = scene;
    }

    private static void BuildCoverSquares(SceneObject squares)
    {
        const int n = 4;
        const float cell = 105;
        var kvad = new AnimClip("kvad",
            new AnimTrack(AnimProperty.Scale, Ease.InCubic, new Key(0, 1), new Key(0.25f, 0.2f)),
            new AnimTrack(AnimProperty.Opacity, Ease.InCubic, new Key(0, 1), new Key(0.25f, 0)),
            new AnimTrack(AnimProperty.Rotation, Ease.InCubic, new Key(0, 0), new Key(0.25f, 30)),
            new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 1), new Key(0.01f, 0)));
        var kvad2 = new AnimClip("kvad2",
            new AnimTrack(AnimProperty.Rotation, Ease.Linear,
                new Key(0, 0), new Key(0.1f, -8), new Key(0.2f, 8), new Key(0.3f, -6), new Key(0.4f, 6), new Key(0.5f, 0)),
            new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 1), new Key(0.5f, 1.08f), new Key(0.9f, 0)),
            new AnimTrack(AnimProperty.Opacity, Ease.InCubic, new Key(0.5f, 1), new Key(0.9f, 0)),
            new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 1), new Key(0.01f, 0)));
        for (int i = 0; i < n * n; i++)
        {
            int r = i / n, c = i % n;
            // The squares overlap a little so that no sliver of the picture shows between them.
            var sq = Place(squares.AddChild(new SceneObject("Kvad" + i)), c * cell - 0.5f, r * cell - 0.5f, cell + 1, cell + 1);
            var shade = (byte)(r + c);
            sq.Add(new Image
            {
                Color = Color32.Lerp(Style.CoverTop, Style.CoverBottom, shade / 6f),
                GradientBottom = Color32.Lerp(Style.CoverTop, Style.CoverBottom, (shade + 1) / 6f),
                CornerRadius = 2,
                Outline = new Color32(255, 255, 255, 40),
                OutlineWidth = 1.5f,
            });
            var q = Full(sq.AddChild(new SceneObject("Text")));
            var label = q.Add(new Label { Text = "?", FontSize = 40, Bold = true, Color = new Color32(255, 255, 255, 90) });
            sq.Add(new bukva { textbukv = label });
            sq.Add(new Button()).Bind(o => o.Require<bukva>().HideKvadrat());
            sq.Add(new Animator()).AddState(kvad).AddState(kvad2);
        }
    }

    private static void BuildHintRow(SceneObject keyboardArea, GameManager gm)
    {
        var row = Place(keyboardArea.AddChild(new SceneObject("HintRow")), 0, 164, 508, 64);
        var letter = SecondaryButton(row, "ButBustBukva", 104, 0, 300, 64, "Буква за 3", "Letter for 3");
        Icon(letter, "LetterIcon", 12, 10, 44, "Icons/letter_hint");
        Icon(letter, "PriceIcon", 250, 14, 36, "Icons/energy");
        letter.Require<Button>().Bind(_ => gm.BustBukva());

        // For developers only: the level hint without a video.
        if (gm.Settings.DeveloperControls)
        {
            var solve = RoundButton(row, "ButBustLevelDev", 444, 0, 64, "Icons/next");
            solve.Require<Button>().Bind(_ => gm.Bust());
        }
    }

    // The start screen -----------------------------------------------------------------

    private static void BuildStartScreen(SceneObject root, GameManager gm)
    {
        var start = Full(root.AddChild(new SceneObject("Pn_Start")));
        gm.Pn_Start = start;

        // The player's energy, on the start screen too.
        var startMoney = Pill(start, "StartMoneyBox", "StartMoneyText", 392, 16, 132, 44, "Icons/energy");
        startMoney.Add(new ShowNumber(startMoney.FindDescendant("StartMoneyText")!.Require<Label>(), () => gm.money));

        var title = Place(start.AddChild(new SceneObject("Title")), 16, 36, 508, 64);
        title.Add(new Label { Text = "Zorniks", FontSize = 56, Bold = true, Color = Style.Primary, Shadow = new Color32(0, 0, 0, 90) });
        var sub = Place(start.AddChild(new SceneObject("Subtitle")), 16, 102, 508, 32);
        sub.Add(new Label { FontSize = Style.Body, Color = Style.TextOnDark2 });
        sub.Add(new lng("Угадай, кто на картинке!", "Guess who is in the picture!"));

        var card = Place(start.AddChild(new SceneObject("LogoCard")), 90, 150, 360, 360);
        card.Add(new Image { Color = Style.Card, CornerRadius = 28, ShadowOffset = 6, ShadowColor = new Color32(0, 0, 0, 70) });
        var logo = Place(card.AddChild(new SceneObject("Logo_Image")), 20, 20, 320, 320);
        logo.Add(new Image { Sprite = null, Color = Color32.White });
        logo.Add(new Button()).Bind(_ => gm.StartSpeed());
        var miki = logo.Add(new Animator());
        miki.AddState(new AnimClip("miki",
            new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 1), new Key(0.3f, 1.12f), new Key(0.6f, 1)),
            new AnimTrack(AnimProperty.Rotation, Ease.InOutCubic, new Key(0, 0), new Key(0.6f, 360))));
        gm.StartMult = miki;
        gm.Logo_Image = logo;
        var right = RoundButton(start, "ButRight", 426, 302, 56, "Icons/next");
        right.Require<Image>().Color = Style.Primary;
        right.Require<Button>().Bind(_ => gm.Right_Game());

        var play = PrimaryButton(start, "ButPlay", 120, 540, 300, 76, "Играть", "Play");
        play.FindDescendant("Text")!.Require<Label>().FontSize = 32;
        play.Require<Button>().Bind(_ => gm.StartGame());

        var recordLine = Place(start.AddChild(new SceneObject("Text_Record_Start")), 24, 632, 492, 64);
        recordLine.Add(new Label { FontSize = Style.Body, Color = Style.TextOnDark });

        var bonusCard = Place(start.AddChild(new SceneObject("BonusCard")), 40, 704, 460, 88);
        bonusCard.Add(new Image { Color = Style.Card, CornerRadius = Style.CardRadius, RaycastTarget = false });
        var bonus = Place(bonusCard.AddChild(new SceneObject("bonustext")), 12, 6, 436, 76);
        bonus.Add(new Label { FontSize = Style.Small, Color = Style.TextOnLight, Bold = true });
        bonusCard.Add(new ShowWhenText(bonus));
        gm.bonustext = bonus;

        var rowY = 840f;
        var sound = RoundButton(start, "ButSound", 174, rowY, 72, null);
        var soundIcon = Place(sound.AddChild(new SceneObject("ImageSound")), 12, 12, 48, 48);
        soundIcon.Add(new Image { Sprite = "Icons/sound_on", RaycastTarget = false });
        sound.Require<Button>().Bind(_ => gm.NoSound());
        var lang = RoundButton(start, "ButLang", 294, rowY, 72, null);
        var langIcon = Place(lang.AddChild(new SceneObject("Image_Lng")), 12, 12, 48, 48);
        langIcon.Add(new Image { Sprite = "Icons/lang_ru", RaycastTarget = false });
        lang.Require<Button>().Bind(_ => gm.ChangeLang());
    }

    // Panels over the screens ----------------------------------------------------------

    private static void BuildPanels(SceneObject root, GameManager gm)
    {
        // The whole catalogue solved.
        var win = Overlay(gm.Pn_Game, "Pn_Win");
        var winCard = Card(win, "WinCard", 50, 250, 440, 400);
        Icon(winCard, "WinIcon", 170, 20, 100, "Icons/achievements");
        var winText = Place(winCard.AddChild(new SceneObject("Text_Win")), 20, 130, 400, 150);
        winText.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnLight });
        var reset = PrimaryButton(winCard, "ButReset", 70, 300, 300, 72, "Играть заново", "Play again");
        reset.Require<Button>().Bind(_ => gm.ResetGame());
        reset.SetActive(false);
        gm.Pn_Win = win;
        gm.ButReset = reset;

        // Leave the game?
        var exit = Overlay(root, "Pn_Exit");
        var exitCard = Card(exit, "ExitCard", 50, 330, 440, 280);
        var exitText = Place(exitCard.AddChild(new SceneObject("ExitText")), 20, 30, 400, 90);
        exitText.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnLight });
        exitText.Add(new lng("Выйти из игры?\nПрогресс сохранится.", "Quit the game?\nYour progress is saved."));
        var yes = PrimaryButton(exitCard, "ButExitYes", 30, 160, 180, 72, "Выйти", "Quit");
        yes.Require<Button>().Bind(_ => gm.QuitGame());
        var no = SecondaryButton(exitCard, "ButExitNo", 230, 160, 180, 72, "Остаться", "Stay");
        no.Require<Image>().Color = Color32.Hex("#E9E6F8");
        no.FindDescendant("Text")!.Require<Label>().Color = Style.TextOnLight;
        no.Require<Button>().Bind(_ => exit.SetActive(false));
        gm.Pn_Exit = exit;

        // Rating prompt.
        var rate = Overlay(root, "Pn_Rate");
        var rateCard = Card(rate, "RateCard", 50, 300, 440, 320);
        Icon(rateCard, "RateIcon", 180, 20, 80, "Icons/rate");
        var rateText = Place(rateCard.AddChild(new SceneObject("RateText")), 20, 110, 400, 90);
        rateText.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnLight });
        rateText.Add(new lng("Нравится игра? Оцените её!", "Enjoying the game? Rate it!"));
        var rateClose = PrimaryButton(rateCard, "ButRateClose", 70, 220, 300, 72, "Позже", "Later");
        rateClose.Require<Button>().Bind(_ => rate.SetActive(false));
        gm.Pn_Rate = rate;

        // The notice that the energy ran short: slides in from the top and leaves by itself.
        var notice = Place(root.AddChild(new SceneObject("InfoMoneyNotice")), 30, -110, 480, 96);
        notice.Add(new Image { Color = Style.Card, CornerRadius = Style.CardRadius, ShadowOffset = 5, ShadowColor = new Color32(0, 0, 0, 80), RaycastTarget = false });
        Icon(notice, "NoticeIcon", 14, 18, 60, "Icons/energy");
        var noticeText = Place(notice.AddChild(new SceneObject("InfoMoneyText")), 84, 6, 384, 84);
        noticeText.Add(new Label { FontSize = Style.Small, Bold = true, Color = Style.TextOnLight, Align = HAlign.Left });
        noticeText.Add(new lng("Не хватает энергии! Для подсказки нужно больше 3. Отгадывайте слова, чтобы заработать ещё.",
                               "Not enough energy! A letter hint needs more than 3. Solve words to earn more."));
        notice.Interactable = false;
        var noticeAnim = notice.Add(new Animator());
        noticeAnim.AddState(new AnimClip("InfoMoney",
            new AnimTrack(AnimProperty.OffsetY, Ease.OutCubic, new Key(0, 0), new Key(0.3f, 140), new Key(2.2f, 140), new Key(2.5f, 0))));
        gm.AR_PnMomey = noticeAnim;

        win.SetActive(false);
        exit.SetActive(false);
        rate.SetActive(false);
    }

    /// <summary>Panels of features still to come: present, so every caller finds them, and hidden.</summary>
    private static void BuildPlaceholders(SceneObject root, GameManager gm)
    {
        SceneObject Hidden(string name)
        {
            var o = Full(root.AddChild(new SceneObject(name)));
            o.SetActive(false);
            return o;
        }
        gm.Pn_MyGames = Hidden("Pn_MyGames");
        gm.Pn_Vopros = Hidden("Pn_Vopros");
        gm.Pn_Katalog = Hidden("Pn_Katalog");
        gm.Pn_Bigger = Hidden("Pn_Bigger");
        gm.Pn_Bigger_Image = gm.Pn_Bigger.AddChild(new SceneObject("Pn_Bigger_Image"));
        gm.Pn_Bigger_Text = gm.Pn_Bigger.AddChild(new SceneObject("Pn_Bigger_Text"));
        gm.Panel_Record = Hidden("Panel_Record");
        gm.Php_Record = gm.Panel_Record.AddChild(new SceneObject("Php_Record")).Add(new Label());
        gm.Pn_NewGame = Hidden("Pn_NewGame");
        gm.Pn_Bitva = Hidden("Pn_Bitva");
        gm.MoneyHelp = Hidden("MoneyHelp");
        gm.Pn_Rate2 = Hidden("Pn_Rate2");
        gm.Knopka = Hidden("Knopka");
        gm.Knopka2 = Hidden("Knopka2");
        gm.NewGame = Hidden("NewGame");
        gm.ButClose1 = Hidden("ButClose1");
        gm.ButClose2 = Hidden("ButClose2");
        gm.katalog_roditel = gm.Pn_Katalog.AddChild(new SceneObject("katalog_roditel"));
        gm.ScrollMy = gm.Pn_Katalog.Add(new ScrollView { Content = gm.katalog_roditel });
        gm.PrefCat_Level = new SceneObject("PrefCat_Level") { Tag = "Player" };
        gm.InputText = new SceneObject("InputText").Add(new Label());
        gm.textconsole = new SceneObject("textconsole").Add(new Label());
    }

    // Templates --------------------------------------------------------------------------

    private static void BuildTemplates(GameManager gm)
    {
        // An answer slot: dark until a letter lands in it.
        var slot = new SceneObject("Slot") { Size = new Vector2(52, 62) };
        slot.Add(new Image { Color = Style.SlotEmpty, CornerRadius = Style.SlotRadius, ShadowOffset = 2, ShadowColor = Style.ShadowColor });
        var slotText = Full(slot.AddChild(new SceneObject("Text")));
        var slotLabel = slotText.Add(new Label { FontSize = Style.SlotLetter, Bold = true, Color = Style.TextOnLight, Text = "" });
        slot.Add(new bukva { textbukv = slotLabel, index_bukva = -1 });
        slot.Add(new Button()).Bind(o => o.Require<bukva>().ClickBukvaDisplay());
        slot.Add(new Animator()).AddState(new AnimClip("pop",
            new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.8f), new Key(0.18f, 1))));
        gm.PrefDisplay = slot;

        // A keyboard key: a large white tile that shrinks away when used and pops back when returned.
        var key = new SceneObject("Key") { Size = new Vector2(66, 66) };
        key.Add(new Image { Color = Style.Key, CornerRadius = Style.KeyRadius, ShadowOffset = Style.KeyShadow, ShadowColor = Style.ShadowColor });
        var keyText = Full(key.AddChild(new SceneObject("Text")));
        var keyLabel = keyText.Add(new Label { FontSize = Style.KeyLetterSize, Bold = true, Color = Style.KeyLetter });
        key.Add(new bukva { textbukv = keyLabel });
        key.Add(new Button()).Bind(o => o.Require<bukva>().ClickBukva(true));
        key.Add(new Animator())
            // A used key is out of reach from the first frame of "umen" until "uvel" brings it back.
            .AddState(new AnimClip("umen",
                new AnimTrack(AnimProperty.Scale, Ease.OutCubic, new Key(0, 1), new Key(Style.Quick, 0.3f)),
                new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 1), new Key(Style.Quick, 0)),
                new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 0), new Key(Style.Quick, 0))))
            .AddState(new AnimClip("uvel",
                new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.3f), new Key(0.25f, 1)),
                // Starts visible enough to take a tap at once.
                new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 0.4f), new Key(0.15f, 1)),
                new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 1), new Key(0.25f, 1))))
            .AddState(new AnimClip("clava",
                new AnimTrack(AnimProperty.Scale, Ease.OutCubic, new Key(0, 1), new Key(0.1f, 0.9f), new Key(0.25f, 1))));
        gm.PrefKlava = key;
    }

    // Building blocks --------------------------------------------------------------------

    /// <summary>Places the object at pixel coordinates inside its parent's rectangle.</summary>
    internal static SceneObject Place(SceneObject o, float x, float y, float w, float h)
    {
        o.AnchorMin = o.AnchorMax = Vector2.Zero;
        o.Pivot = new Vector2(0.5f, 0.5f);
        o.Size = new Vector2(w, h);
        o.Position = new Vector2(x + w / 2, y + h / 2);
        return o;
    }

    /// <summary>Stretches the object over its parent.</summary>
    internal static SceneObject Full(SceneObject o)
    {
        o.AnchorMin = Vector2.Zero;
        o.AnchorMax = Vector2.One;
        o.Pivot = new Vector2(0.5f, 0.5f);
        o.Size = Vector2.Zero;
        o.Position = Vector2.Zero;
        return o;
    }

    internal static SceneObject Icon(SceneObject parent, string name, float x, float y, float size, string sprite)
    {
        var o = Place(parent.AddChild(new SceneObject(name)), x, y, size, size);
        o.Add(new Image { Sprite = sprite, RaycastTarget = false });
        return o;
    }

    internal static SceneObject RoundButton(SceneObject parent, string name, float x, float y, float size, string? icon)
    {
        var b = Place(parent.AddChild(new SceneObject(name)), x, y, size, size);
        b.Add(new Image { Color = Style.Secondary, CornerRadius = size / 2 });
        b.Add(new Button());
        if (icon != null) Icon(b, "Icon", size * 0.18f, size * 0.18f, size * 0.64f, icon);
        return b;
    }

    private static SceneObject Pill(SceneObject parent, string name, string labelName, float x, float y, float w, float h, string icon)
    {
        var p = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        p.Add(new Image { Color = Style.Secondary, CornerRadius = h / 2, RaycastTarget = false });
        Icon(p, "Icon", 6, 4, h - 8, icon);
        var text = Place(p.AddChild(new SceneObject(labelName)), h, 0, w - h - 8, h);
        text.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnDark, Text = "0" });
        return p;
    }

    internal static SceneObject PrimaryButton(SceneObject parent, string name, float x, float y, float w, float h, string rus, string eng)
    {
        var b = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        b.Add(new Image { Color = Style.Primary, CornerRadius = h / 2, ShadowOffset = 4, ShadowColor = Style.ShadowColor });
        b.Add(new Button());
        var t = Full(b.AddChild(new SceneObject("Text")));
        t.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.PrimaryText });
        t.Add(new lng(rus, eng));
        return b;
    }

    internal static SceneObject SecondaryButton(SceneObject parent, string name, float x, float y, float w, float h, string rus, string eng)
    {
        var b = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        b.Add(new Image { Color = Style.Secondary, CornerRadius = 18 });
        b.Add(new Button());
        var t = Full(b.AddChild(new SceneObject("Text")));
        t.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnDark });
        t.Add(new lng(rus, eng));
        return b;
    }

    /// <summary>A full-screen dimmed layer that blocks what lies beneath.</summary>
    internal static SceneObject Overlay(SceneObject parent, string name)
    {
        var o = Full(parent.AddChild(new SceneObject(name)));
        o.Add(new Image { Color = Style.Dim });
        return o;
    }

    internal static SceneObject Card(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var c = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        c.Add(new Image { Color = Style.Card, CornerRadius = Style.CardRadius, ShadowOffset = 6, ShadowColor = new Color32(0, 0, 0, 80) });
        return c;
    }
}

/// <summary>Shows a number of the game's state in a label, every frame.</summary>
public sealed class ShowNumber(Label label, Func<int> value) : Component
{
    public override void Update(float dt)
    {
        var text = value().ToString();
        if (label.Text != text) label.Text = text;
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new ShowNumber(MapComponent(label, map)!, value);
}

/// <summary>Keeps its object's button out of reach while a condition holds.</summary>
public sealed class ButtonIdleWhile(Func<bool> busy) : Component
{
    public override void Update(float dt)
    {
        var b = Owner.Get<Button>();
        if (b != null) b.Interactable = !busy();
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new ButtonIdleWhile(busy);
}

/// <summary>Shows its object's image only while a label has text (the bonus card).</summary>
public sealed class ShowWhenText(SceneObject labelObject) : Component
{
    public override void Update(float dt)
    {
        var img = Owner.Get<Image>();
        var label = labelObject.Get<Label>();
        bool show = label != null && label.Text.Length > 0;
        if (img != null) img.Enabled = show;
        labelObject.SetActive(show);
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new ShowWhenText(map(labelObject));
}
