using System.Numerics;
using Zorniks.Game.Content;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// The level catalogue over the game screen: every level as a card in a scrolling grid, and the
/// enlarged view of a solved level's picture with its answer. Both lie on the game screen, since
/// a card of an unsolved level sets that level up behind them.
/// </summary>
internal static class CatalogueScreen
{
    public static void Build(GameManager gm)
    {
        BuildCatalogue(gm);
        BuildBigger(gm);
        gm.PrefCat_Level = CardTemplate();
    }

    private static void BuildCatalogue(GameManager gm)
    {
        var katalog = Full(gm.Pn_Game.AddChild(new SceneObject(Names.Pn_Katalog)));
        katalog.Add(new Image { Color = Style.BackgroundTop, GradientBottom = Style.BackgroundBottom });
        // The keyboard starts on the cards.
        katalog.Add(new Panel { Screen = true, Modal = true, EscapeCloses = true, FirstFocus = Names.KatalogView });
        gm.Pn_Katalog = katalog;

        var title = Place(katalog.AddChild(new SceneObject(Names.KatalogTitle)), 24, 16, 400, 56);
        title.Add(new Label { FontSize = Style.ButtonText + 4, Bold = true, Color = Style.TextOnDark, Align = HAlign.Left, Shadow = Style.TitleShadow });
        title.Add(new lng("Все уровни", "All levels"));
        var count = Place(katalog.AddChild(new SceneObject(Names.KatalogCount)), 24, 70, 400, 28);
        // Written at each opening, in the language of that moment.
        count.Add(new Label { FontSize = Style.Small, Color = Style.TextOnDark2, Align = HAlign.Left });

        var close = RoundButton(katalog, Names.ButKatalogClose, 468, 16, 56, "Icons/close");
        close.Require<Button>().Bind(_ => gm.CloseLevels());

        // The scrolling grid: its rectangle clips the cards, the wheel and a drag move it.
        const float viewTop = 106, viewBottom = 912;
        var view = Place(katalog.AddChild(new SceneObject(Names.KatalogView)), Style.Margin, viewTop, 540 - 2 * Style.Margin, viewBottom - viewTop);
        view.ClipChildren = true;
        var content = view.AddChild(new SceneObject(Names.katalog_roditel));
        content.Add(new GridLayout
        {
            CellSize = new Vector2(Style.CardWidth, Style.CardHeight),
            Spacing = new Vector2(Style.CardSpacing, Style.CardSpacing),
            Columns = Style.CatalogueColumns,
            PaddingTop = 8,
            FitHeight = true,
        });
        gm.katalog_roditel = content;
        gm.ScrollMy = view.Add(new ScrollView { Content = content });
        katalog.Add(new CatalogueKeys(gm));

        var hint = Place(katalog.AddChild(new SceneObject(Names.KatalogHint)), 24, 918, 492, 30);
        hint.Add(new Label { FontSize = Style.Small, Color = Style.TextOnDark2 });
        hint.Add(new lng("Колесо и стрелки листают, Enter открывает, Esc закрывает",
                         "Wheel and arrows scroll, Enter opens, Esc closes"));
        katalog.SetActive(false);
    }

    /// <summary>A solved level's picture, large, with its answer under it, over the dimmed catalogue.</summary>
    private static void BuildBigger(GameManager gm)
    {
        var bigger = Overlay(gm.Pn_Game, Names.Pn_Bigger);
        bigger.Add(new Panel { Modal = true, EscapeCloses = true });
        var card = Card(bigger, "BiggerCard", 40, 160, 460, 600);
        var picture = Place(card.AddChild(new SceneObject(Names.Pn_Bigger_Image)), 30, 72, 400, 400);
        picture.Add(new Image { Color = Style.PictureBack, CornerRadius = Style.PictureRadius, RaycastTarget = false });
        gm.Pn_Bigger_Image = picture;
        var caption = Place(card.AddChild(new SceneObject(Names.Pn_Bigger_Text)), 20, 488, 420, 90);
        caption.Add(new Label { FontSize = Style.Title, Bold = true, Color = Style.AnswerText });
        gm.Pn_Bigger_Text = caption;
        var heading = Place(card.AddChild(new SceneObject("BiggerHeading")), 24, 16, 340, 44);
        heading.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnLight2, Align = HAlign.Left });
        heading.Add(new lng("Отгадано!", "Solved!"));
        var close = RoundButton(card, Names.ButBiggerClose, 396, 12, 52, "Icons/close");
        close.Require<Image>().Color = Style.Pale;
        close.Require<Button>().Bind(_ => bigger.SetActive(false));
        gm.Pn_Bigger = bigger;
        bigger.SetActive(false);
    }

    /// <summary>
    /// A card: child 0 the picture with the card's button, child 1 the points, child 2 the level
    /// number; then the tick of a solved level and the ring of the keyboard's focus.
    /// </summary>
    private static SceneObject CardTemplate()
    {
        var card = new SceneObject(Names.PrefCat_Level) { Tag = Names.CardTag, Size = new Vector2(Style.CardWidth, Style.CardHeight) };
        card.Add(new Image { Color = Style.CardUnsolved, CornerRadius = Style.CardCornerRadius, ShadowOffset = Style.SlotShadow, ShadowColor = Style.ShadowColor });

        const float pad = (Style.CardWidth - Style.CardPicture) / 2;
        var picture = Place(card.AddChild(new SceneObject(Names.Card)), pad, pad, Style.CardPicture, Style.CardPicture);
        picture.Add(new Image { CornerRadius = Style.KeyRadius, Thumbnail = true });
        picture.Add(new Button());

        var points = Place(card.AddChild(new SceneObject(Names.CardPoints)), 8, pad + Style.CardPicture + 4, Style.CardWidth - 16, 28);
        Icon(points, "PointsIcon", 14, 2, 24, "Icons/leaderboard");
        var pointsText = Place(points.AddChild(new SceneObject(Names.Text)), 40, 0, 54, 28);
        pointsText.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.CardSolvedText, Align = HAlign.Left });

        var number = Place(card.AddChild(new SceneObject(Names.CardNumber)), 4, 4, 44, 26);
        number.Add(new Image { Color = Style.CardNumberBack, CornerRadius = 13, RaycastTarget = false });
        var numberText = Full(number.AddChild(new SceneObject(Names.Text)));
        numberText.Add(new Label { FontSize = Style.Small - 2, Bold = true, Color = Style.TextOnDark });

        var tick = Icon(card, Names.CardTick, Style.CardWidth - 38, 4, 34, "Icons/check");
        tick.SetActive(false);

        var focus = Full(card.AddChild(new SceneObject(Names.CardFocus)));
        focus.Add(new Image { Color = Color32.Clear, CornerRadius = Style.CardCornerRadius, Outline = Style.FocusRing, OutlineWidth = Style.FocusRingWidth, RaycastTarget = false });
        focus.SetActive(false);

        card.Add(new CardLook());
        return card;
    }
}
