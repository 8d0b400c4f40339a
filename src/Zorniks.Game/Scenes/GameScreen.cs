using System.Numerics;
using Zorniks.Game.Content;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// The game screen of the word round: the top bar, the picture under its cover squares, the
/// clues, the answer slots, the keyboard with the hints, and the solved panel.
/// </summary>
internal static class GameScreen
{
    public static void Build(SceneObject root, GameManager gm)
    {
        var game = Full(root.AddChild(new SceneObject(Names.Pn_Game)));
        game.Add(new Image { Color = Style.BackgroundTop, GradientBottom = Style.BackgroundBottom });
        // The game screen lies over the start screen; the panels over it keep its typing.
        game.Add(new Panel { Screen = true });
        gm.Pn_Game = game;

        BuildTopBar(game, gm);
        BuildPicture(game, gm);

        // Clue lines under the picture.
        var clue = Place(game.AddChild(new SceneObject(Names.text_insta2)), 24, 526, 492, 34);
        clue.Add(new Label { FontSize = Style.Body, Color = Style.TextOnDark2 });
        gm.text_insta2 = clue;
        var caption = Place(game.AddChild(new SceneObject(Names.text_insta)), 24, 558, 492, 34);
        caption.Add(new Label { FontSize = Style.Small, Color = Style.TextOnDark });
        gm.text_insta = caption;

        // The answer slots.
        var display = Place(game.AddChild(new SceneObject(Names.Display_roditel)), 16, 598, 508, 62);
        display.Add(new RowLayout { CellSize = new Vector2(Style.SlotWidth, Style.SlotHeight), Spacing = 6 });
        gm.Display_roditel = display;

        // The keyboard and the hint row; they make way for the solved panel.
        var keyboardArea = Place(game.AddChild(new SceneObject(Names.KeyboardArea)), 16, 676, 508, 268);
        var keys = Place(keyboardArea.AddChild(new SceneObject(Names.Klava_roditel)), 0, 0, 508, 144);
        keys.Add(new GridLayout { CellSize = new Vector2(Style.KeySize, Style.KeySize), Spacing = new Vector2(7, 10), Columns = 7 });
        gm.Klava_roditel = keys;
        keys.Add(new Animator()).AddState(Clips.Shake(AnimStates.KlavaNo));
        BuildHintRow(keyboardArea, gm);
        var typing = Place(keyboardArea.AddChild(new SceneObject(Names.TypingHint)), 0, 234, 508, 30);
        typing.Add(new Label { FontSize = Style.Small, Color = Style.TextOnDark2 });
        typing.Add(new lng("Печатайте с клавиатуры, Backspace — стереть",
                           "Type on your keyboard, Backspace erases"));

        BuildSolvedPanel(game, gm);

        var newLevelFx = game.Add(new Animator());
        newLevelFx.AddState(Clips.NewLevel());
        gm.AR_NewLevel = newLevelFx;

        BuildMarks(game, gm);
        game.Add(new BannerRoomWatch(gm));
    }

    /// <summary>
    /// Places what lies under the top banner for the room it takes: the top bar, the picture with
    /// its squares and marks, the squares' counter. Ads turned on or off in the settings move
    /// them at once, so nothing lies under a banner and no empty strip is left where none is.
    /// </summary>
    internal static void FitUnderBanner(GameManager gm)
    {
        var game = gm.Pn_Game;
        float room = AdPanels.BannerRoom(gm);
        game.FindDescendant("TopBar")!.PlaceAt(16, 16 + room, 508, 56);
        var f = FrameRect(gm);
        float inner = f.Width - 16, cell = inner / CoverSide;
        game.FindDescendant(Names.PictureFrame)!.PlaceAt(f.X, f.Y, f.Width, f.Height);
        gm.Level_Image.PlaceAt(8, 8, inner, inner);
        gm.RTRoditel.PlaceAt(8, 8, inner, inner);
        foreach (var sq in gm.RTRoditel.Children)
        {
            int i = sq.SiblingIndex, r = i / CoverSide, c = i % CoverSide;
            sq.PlaceAt(c * cell - 0.5f, r * cell - 0.5f, cell + 1, cell + 1);
        }
        var marks = game.FindDescendant(Names.Neverno)!;
        marks.PlaceAt(f.X, f.Y, f.Width, f.Height);
        marks.FindDescendant(Names.WrongMark)!.PlaceAt((f.Width - 140) / 2, (f.Height - 140) / 2, 140, 140);
        marks.FindDescendant(Names.RightMark)!.PlaceAt(f.Width - 110, 14, 96, 96);
        gm.SquaresLeftCounter?.PlaceAt(SquaresCounter.X, SquaresCounter.Y + room, SquaresCounter.W, SquaresCounter.H);
    }

    /// <summary>Fits the game screen again whenever the banner's room changes.</summary>
    private sealed class BannerRoomWatch(GameManager gm) : Component
    {
        private float _room = AdPanels.BannerRoom(gm);

        public override void Update(float dt)
        {
            float room = AdPanels.BannerRoom(gm);
            if (room == _room) return;
            _room = room;
            FitUnderBanner(gm);
        }

        public override Component CloneFor(Func<SceneObject, SceneObject> map) => throw new InvalidOperationException("not cloned");
    }

    /// <summary>The cover squares lie in this many rows of this many.</summary>
    public const int CoverSide = 4;

    /// <summary>Back, the level catalogue, the level counter, the score and the energy with its video "+"; under the banner when there is one.</summary>
    private static void BuildTopBar(SceneObject game, GameManager gm)
    {
        var bar = Place(game.AddChild(new SceneObject("TopBar")), 16, 16 + AdPanels.BannerRoom(gm), 508, 56);
        var back = RoundButton(bar, Names.ButBack, 0, 0, 56, "Icons/back");
        back.Require<Button>().Bind(_ => gm.BackStart());
        var katalog = RoundButton(bar, Names.ButKatalog, 62, 4, 48, "Icons/catalogue");
        katalog.Require<Button>().Bind(_ => gm.ShowLevelsWin());
        var lvl = Place(bar.AddChild(new SceneObject(Names.Level_Number)), 116, 0, 82, 56);
        gm.Level_Number = lvl.Add(new Label { FontSize = Style.Small, Color = Style.TextOnDark, Bold = true, Align = HAlign.Left });

        var score = Pill(bar, "RecordBox", Names.Text_Record, 200, 6, 140, 44, "Icons/leaderboard");
        gm.Text_Record = score.FindDescendant(Names.Text_Record)!.Require<Label>();
        var coins = Pill(bar, "MoneyBox", Names.Text_Money, 348, 6, 112, 44, "Icons/energy");
        gm.Text_Money = coins.FindDescendant(Names.Text_Money)!.Require<Label>();
        AdPanels.EnergyVideoButton(bar, gm, 464, 6, 44);
    }

    /// <summary>
    /// Where the picture's frame sits: under the top bar, square, ending where the clues begin;
    /// the room the banner takes above the top bar comes off its size.
    /// </summary>
    private static RectF FrameRect(GameManager gm)
    {
        float room = AdPanels.BannerRoom(gm), size = 436 - room;
        return new RectF((Scene.CanvasWidth - size) / 2, 84 + room, size, size);
    }

    /// <summary>The picture in its frame, under the grid of cover squares.</summary>
    private static void BuildPicture(SceneObject game, GameManager gm)
    {
        var f = FrameRect(gm);
        float inner = f.Width - 16;
        var frame = Place(game.AddChild(new SceneObject(Names.PictureFrame)), f.X, f.Y, f.Width, f.Height);
        frame.Add(new Image { Color = Style.Card, CornerRadius = Style.FrameRadius, ShadowOffset = Style.CardShadowOffset, ShadowColor = Style.FrameShadow });
        var picture = Place(frame.AddChild(new SceneObject(Names.Level_Image)), 8, 8, inner, inner);
        picture.Add(new Image { Color = Style.PictureBack, CornerRadius = Style.PictureRadius, RaycastTarget = false });
        gm.Level_Image = picture;
        var squares = Place(frame.AddChild(new SceneObject(Names.RTRoditel)), 8, 8, inner, inner);
        gm.RTRoditel = squares;
        BuildCoverSquares(squares, inner);
        SquaresCounter.Build(game, gm);
    }

    /// <summary>Four rows of four squares, shaded from the top left corner to the bottom right one.</summary>
    private static void BuildCoverSquares(SceneObject squares, float size)
    {
        const int n = CoverSide;
        float cell = size / n;
        var open = Clips.Kvad();
        var tapped = Clips.Kvad2();
        for (int i = 0; i < n * n; i++)
        {
            int r = i / n, c = i % n;
            // The squares overlap a little so that no sliver of the picture shows between them.
            var sq = Place(squares.AddChild(new SceneObject(Names.Kvad + i)), c * cell - 0.5f, r * cell - 0.5f, cell + 1, cell + 1);
            var shade = (byte)(r + c);
            sq.Add(new Image
            {
                Color = Color32.Lerp(Style.CoverTop, Style.CoverBottom, shade / 6f),
                GradientBottom = Color32.Lerp(Style.CoverTop, Style.CoverBottom, (shade + 1) / 6f),
                CornerRadius = Style.CoverRadius,
                Outline = Style.CoverOutline,
                OutlineWidth = Style.CoverOutlineWidth,
            });
            var q = Full(sq.AddChild(new SceneObject(Names.Text)));
            var label = q.Add(new Label { Text = "?", FontSize = Style.CoverMarkSize, Bold = true, Color = Style.CoverMark });
            sq.Add(new bukva { textbukv = label });
            sq.Add(new Button()).Bind(o => o.Require<bukva>().HideKvadrat());
            sq.Add(new Animator()).AddState(open).AddState(tapped);
        }
    }

    private static void BuildHintRow(SceneObject keyboardArea, GameManager gm)
    {
        var row = Place(keyboardArea.AddChild(new SceneObject("HintRow")), 0, 164, 508, 64);
        var letter = SecondaryButton(row, Names.ButBustBukva, 104, 0, 300, 64, "Буква за 3", "Letter for 3");
        Icon(letter, "LetterIcon", 12, 10, 44, "Icons/letter_hint");
        var price = Icon(letter, "PriceIcon", 250, 14, 36, "Icons/energy");
        letter.Require<Button>().Bind(_ => gm.BustBukva());
        letter.Add(new LetterHintLock(gm, price.Require<Image>(), letter.FindDescendant("LetterIcon")!));

        AdPanels.LevelHintButton(row, gm, 432, 0, 76, 64);
    }

    /// <summary>The solved panel: praise, the answer, the coins of the word and the next level.</summary>
    private static void BuildSolvedPanel(SceneObject game, GameManager gm)
    {
        var solved = Place(game.AddChild(new SceneObject(Names.SolvedPanel)), 16, 676, 508, 268);
        solved.Opacity = 0;
        solved.Interactable = false;
        solved.Add(new Image { Color = Style.Card, CornerRadius = Style.CardRadius, ShadowOffset = Style.PanelShadow, ShadowColor = Style.ShadowColor });
        var molodec = Place(solved.AddChild(new SceneObject(Names.Text_Molodec)), 20, 14, 468, 40);
        molodec.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnLight });
        var answer = Place(solved.AddChild(new SceneObject(Names.Level_Text)), 20, 56, 468, 56);
        gm.Level_Text = answer.Add(new Label { FontSize = Style.Title, Bold = true, Color = Style.AnswerText });

        const float badgeHeight = 44;
        var moneta = Place(solved.AddChild(new SceneObject(Names.Pn_Moneta)), 154, 118, 200, badgeHeight);
        moneta.Add(new Image { Color = Style.CoinBadge, CornerRadius = badgeHeight / 2 });
        Icon(moneta, "MonetaIcon", 8, 4, 36, "Icons/energy");
        var monetaText = Place(moneta.AddChild(new SceneObject(Names.Text_Moneta)), 48, 0, 144, badgeHeight);
        // The word's coins, written when the word is solved.
        monetaText.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnLight, Align = HAlign.Left });
        moneta.SetActive(false);
        gm.Pn_Moneta = moneta;

        var next = PrimaryButton(solved, Names.ButNext, 104, 180, 300, 68, "Дальше", "Next");
        next.Require<Button>().Bind(_ => gm.NewLevel2());
        // Until the picture is uncovered a press would only move the level on and be refused,
        // skipping the level after; so the button waits for the squares.
        next.Add(new ButtonIdleWhile(() => gm.banim));
        Icon(next, "NextIcon", 244, 12, 44, "Icons/next");

        // A keycap beside the button: Enter does the same on a computer's keyboard.
        var enterCap = Place(solved.AddChild(new SceneObject(Names.EnterHint)), 416, 198, 80, 32);
        enterCap.Add(new Image { Color = Style.Pale, CornerRadius = Style.KeyCapRadius, Outline = Style.TextOnLight2, OutlineWidth = Style.KeyCapOutlineWidth, RaycastTarget = false });
        var enterText = Full(enterCap.AddChild(new SceneObject(Names.Text)));
        enterText.Add(new Label { Text = "Enter", FontSize = Style.Small, Bold = true, Color = Style.TextOnLight2 });
    }

    /// <summary>The wrong mark in the middle of the picture, and the tick as a badge in its corner.</summary>
    private static void BuildMarks(SceneObject game, GameManager gm)
    {
        var f = FrameRect(gm);
        var marks = Place(game.AddChild(new SceneObject(Names.Neverno)), f.X, f.Y, f.Width, f.Height);
        var wrong = Place(marks.AddChild(new SceneObject(Names.WrongMark)), (f.Width - 140) / 2, (f.Height - 140) / 2, 140, 140);
        wrong.Add(new Image { Sprite = "Icons/cross", RaycastTarget = false });
        wrong.Opacity = 0;
        // In the corner, the tick leaves the uncovered picture in view.
        var right = Place(marks.AddChild(new SceneObject(Names.RightMark)), f.Width - 110, 14, 96, 96);
        right.Add(new Image { Sprite = "Icons/check", RaycastTarget = false });
        right.Opacity = 0;
        var marksAnim = marks.Add(new Animator());
        marksAnim.AddState(Clips.Neverno());
        marksAnim.AddState(Clips.Pravilno());
        gm.AR_Neverno = marksAnim;
    }

    /// <summary>Once the word has had all the letters the hint gives, a lock takes the price's place and the bulb dims.</summary>
    private sealed class LetterHintLock(GameManager gm, Image price, SceneObject bulb) : Component
    {
        public override void Update(float dt)
        {
            bool spent = gm.LetterHintsSpent;
            price.Sprite = spent ? "Icons/lock" : "Icons/energy";
            bulb.Opacity = spent ? 0.45f : 1;
        }

        public override Component CloneFor(Func<SceneObject, SceneObject> map) => throw new InvalidOperationException("not cloned");
    }
}
