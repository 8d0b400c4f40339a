/*
 * Builds the round buttons of the start screen and the online panels as scene objects, and wires
 * their controls to methods of the GameManager. Build is the way in: the private builders make
 * each panel hidden, most of them through PanelCard, and store in gm the objects that it needs
 * later. The start, rating and exit panels must already be in gm, because some builders add to
 * them. LeaderboardRow, FitRows, ShowTab, ShowStatistic and ShowAchievement fill the finished
 * panels with values. No state is kept here, and the filling methods find their targets by object
 * name, so a name must change in both places at once.
 */
using System.Numerics;
using Zorniks.Game.Content;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// The online features: the start screen's two columns of round buttons beside the picture,
/// and their panels (the display name, the leaderboard, the achievements, the records, the
/// promotion, the request form, the second rating prompt, the other games) with the notice
/// that tells how things went. Every panel is a light card over the dimmed screen, with a title
/// and a close control in its corner.
/// </summary>
internal static class OnlinePanels
{
    /// <summary>
    /// The distance from the top of one leaderboard row to the next, not the drawn height, which is
    /// 4 less. LeaderboardRow and FitRows both count with it and must agree: the third row (index
    /// 2) covers 98 to 140, and FitRows gives three rows a height of 12 + 138 = 150.
    /// </summary>
    public const float RowHeight = 46;

    /// <summary>
    /// Expects gm.Pn_Start, gm.Pn_Rate and gm.Pn_Exit to be built, since the buttons are added to
    /// them and not to root. The notice strip must exist as well before the last call. The panels
    /// join root in the order of these calls.
    /// </summary>
    public static void Build(SceneObject root, GameManager gm)
    {
        BuildStartButtons(gm);
        BuildName(root, gm);
        BuildLeaderboard(root, gm);
        BuildAchievements(root, gm);
        BuildRecord(root, gm);
        BuildPromotion(root, gm);
        BuildRequest(root, gm);
        BuildRate2(root, gm);
        BuildMyGames(root, gm);
        AddRateNow(gm);
        AddExitGames(gm);
        BuildNotice(gm);
    }

    /// <summary>Round buttons on either side of the start screen's picture: the online things on the left, sharing on the right.</summary>
    private static void BuildStartButtons(GameManager gm)
    {
        var start = gm.Pn_Start;
        const float size = 56, left = 18, right = 466;
        // Each says what it does in its tooltip.
        SceneObject Round(string name, float x, float y, string icon, Action onTap, string rus, string eng)
        {
            // The name identifies the button in the scene and the two strings go to its tooltip,
            // as the button itself shows only an icon.
            var b = RoundButton(start, name, x, y, size, icon);
            b.Require<Button>().Bind(_ => onTap());
            b.Add(new Tip(rus, eng));
            return b;
        }
        // The buttons stand 70 apart: 56 for the button and 14 between. Only the leaderboard
        // button and the rating button are kept in gm. The rating button sits at 376, level with
        // the fourth button on the left, so the right column has an empty place at 306.
        gm.Knopka = Round(Names.ButLeaderboard, left, 166, "Icons/leaderboard", gm.ViewLiderBoard, "Таблица рекордов", "Leaderboard");
        Round(Names.ButAchievements, left, 236, "Icons/achievements", gm.ViewAchivki, "Достижения", "Achievements");
        Round(Names.ButRecords, left, 306, "Icons/records", gm.ShowRecords, "Рекорды дня и года", "Records of the day and year");
        Round(Names.ButRequest, left, 376, "Icons/request", gm.ShowRequestForm, "Вопрос или идея", "A question or an idea");
        Round(Names.ButOtherGames, left, 446, "Icons/other_games", gm.ShowGamesMy, "Другие наши игры", "Our other games");
        Round(Names.ButShare, right, 166, "Icons/screenshot", gm.ShareMe, "Снимок экрана", "Screenshot");
        Round(Names.ButShareText, right, 236, "Icons/share", gm.OnShareClicked, "Пригласить друга", "Invite a friend");
        gm.Knopka2 = Round(Names.ButRate2, right, 376, "Icons/rate", gm.ShowRate2, "Оценить игру", "Rate the game");
    }

    /// <summary>A panel: the dimmed layer, its card, the title and the close control in the corner.</summary>
    internal static (SceneObject Panel, SceneObject Card) PanelCard(SceneObject root, string name, float x, float y, float w, float h,
        string rus, string eng, string closeName, Action close, string? firstFocus = null)
    {
        // The panel is only the dimmed layer; what the player reads belongs on the card, so
        // callers add their content to the second value returned and store the first in gm to show
        // or hide the whole.
        var panel = Overlay(root, name);
        panel.Add(new Panel { Modal = true, EscapeCloses = true, FirstFocus = firstFocus });
        // The card and title names are made from the panel's name, and BuildLeaderboard looks its
        // title up by that rule.
        var card = Card(panel, name + "Card", x, y, w, h);
        // The title begins at 24 and ends at w - 80, which leaves 16 before the close control at w
        // - 64. On a card 460 wide the title ends at 380 and the control covers 396 to 446.
        var title = Place(card.AddChild(new SceneObject(name + "Title")), 24, 18, w - 104, 48);
        title.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnLight, Align = HAlign.Left });
        title.Add(new lng(rus, eng));
        CloseButton(card, closeName, w - 64, 14, close);
        // The panel is handed back already hidden, so callers fill it while it is inactive and
        // need not hide it themselves. BuildRecord and BuildPromotion don't come through here and
        // do it on their own.
        panel.SetActive(false);
        return (panel, card);
    }

    /// <summary>
    /// A round button of a fixed 50 by 50, repainted pale. The button is returned so that a caller
    /// can restyle it, as the promotion does, or hide it.
    /// </summary>
    internal static SceneObject CloseButton(SceneObject card, string name, float x, float y, Action close)
    {
        var b = RoundButton(card, name, x, y, 50, "Icons/close");
        b.Require<Image>().Color = Style.Pale;
        b.Require<Button>().Bind(_ => close());
        return b;
    }

    /// <summary>
    /// Returns the label, not its object, and leaves its text empty. The caller gives it words
    /// either by adding an lng to its Owner, for text in two languages, or by setting Text
    /// directly, for values such as a score.
    /// </summary>
    internal static Label Text(SceneObject parent, string name, float x, float y, float w, float h, float size, Color32 colour,
        HAlign align = HAlign.Left, bool bold = false)
    {
        var o = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        return o.Add(new Label { FontSize = size, Color = colour, Align = align, Bold = bold });
    }

    /// <summary>A framed text field with its caret and a hint while it is empty; the value shows in the label named <paramref name="labelName"/>.</summary>
    private static TextField Field(SceneObject parent, string name, string labelName, float x, float y, float w, float h, int maxLength,
        string hintRus, string hintEng, GameManager gm, bool multiLine)
    {
        var box = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        box.Add(new Image { Color = Color32.White, CornerRadius = Style.ButtonRadius, Outline = Style.AnswerText, OutlineWidth = 2 });
        var valign = multiLine ? VAlign.Top : VAlign.Middle;
        // The hint, the value and the caret all get the same box, font size and alignment, so that
        // they lie exactly over one another. Changing one alone would put the caret out of step
        // with the words. A field of 432 by 200 with many lines has an inner box of 400 by 176; a
        // single line of 412 by 64 has 380 by 64 and shrinks its text instead of wrapping it.
        Label Inner(string n)
        {
            var o = Place(box.AddChild(new SceneObject(n)), 16, multiLine ? 12 : 0, w - 32, multiLine ? h - 24 : h);
            return o.Add(new Label { FontSize = Style.Body, Color = Style.TextOnLight, Align = HAlign.Left, VAlign = valign, Wrap = multiLine, ShrinkToFit = !multiLine });
        }
        var hint = Inner(name + "Hint");
        hint.Color = Style.TextOnLight2;
        hint.Owner.Add(new lng(hintRus, hintEng));
        var value = Inner(labelName);
        var caret = Inner(name + "Caret");
        caret.Color = Style.AnswerText;
        // The hint goes in as an object, while the value and the caret go in as labels. The length
        // limit is passed on to the TextField, which reads from gm's input.
        return box.Add(new TextField(gm.P.Input, value, maxLength, caret, hint.Owner));
    }

    /// <summary>
    /// The sign-in form: a line of explanation, one field, a status line and the button. The status
    /// label starts empty and is kept only under its name, Names.NameStatus, not in a field of gm.
    /// </summary>
    private static void BuildName(SceneObject root, GameManager gm)
    {
        var (panel, card) = PanelCard(root, Names.Pn_Name, 40, 270, 460, 360, "Ваше имя", "Your name", Names.ButNameClose, gm.CloseNameForm,
            firstFocus: Names.NameInput);
        var about = Text(card, "NameAbout", 24, 70, 412, 56, Style.Small, Style.TextOnLight2);
        about.Owner.Add(new lng("Под этим именем вас увидят в таблице рекордов.", "The leaderboard shows you under this name."));
        var field = Field(card, Names.NameInput, "NameInputText", 24, 136, 412, 64, GameManager.NameMaxLength,
            "Имя игрока", "Player's name", gm, multiLine: false);
        // Submitting from the field and tapping the button below run the same method, so both ways
        // of signing in behave alike.
        field.Submitted += gm.SignInWithName;
        Text(card, Names.NameStatus, 24, 206, 412, 40, Style.Small, Style.TextOnLight);
        var ok = PrimaryButton(card, Names.ButNameOk, 80, 262, 300, 68, "Войти", "Sign in");
        ok.Require<Button>().Bind(_ => gm.SignInWithName());
        gm.Pn_Name = panel;
    }

    /// <summary>
    /// Builds only the frame of the leaderboard: a clipped window, an empty container for rows
    /// inside it, a status line and the player's own line. LeaderboardRow adds the rows to the
    /// container afterwards, and FitRows must follow with their number.
    /// </summary>
    private static void BuildLeaderboard(SceneObject root, GameManager gm)
    {
        var (panel, card) = PanelCard(root, Names.Pn_Liders, 24, 70, 492, 820, "Таблица рекордов", "Leaderboard", Names.ButLidersClose, gm.CloseLeaderboard);
        Icon(card, "LidersIcon", 24, 20, 44, "Icons/leaderboard");
        // Makes room for the icon, which covers 24 to 68: the title moves from 24 to 76, leaving 8
        // between them.
        card.FindDescendant(Names.Pn_Liders + "Title")!.Position += new Vector2(52, 0);
        var scroll = Place(card.AddChild(new SceneObject(Names.LidersScroll)), 16, 80, 460, 630);
        scroll.ClipChildren = true;
        scroll.Add(new Image { Color = Style.Pale.WithAlpha(120), CornerRadius = 14 });
        var rows = scroll.AddChild(new SceneObject(Names.LidersRows));
        // The container has no height until FitRows sets it from the number of rows, and that
        // height decides how far the list scrolls.
        rows.Size = new Vector2(0, 0);
        scroll.Add(new ScrollView { Content = rows });
        // The status text is placed over the middle of the list, not under it, and is added after
        // the list, so it lies on top of the rows' area.
        Text(card, Names.LidersStatus, 30, 300, 432, 120, Style.Body, Style.TextOnLight2, HAlign.Center);
        Text(card, Names.LidersOwn, 24, 724, 444, 76, Style.Body, Style.TextOnLight, HAlign.Center, bold: true);
        gm.Pn_Liders = panel;
    }

    /// <summary>One leaderboard row: the place, the name and the score; the player's own row stands out.</summary>
    public static void LeaderboardRow(SceneObject rows, int index, LeaderboardEntry e, bool own)
    {
        // The index counts from 0 and sets only the row's place and its name, which counts from 1.
        // The rank shown comes from the entry itself, so the two may differ. The width of 448 with
        // 6 on either side fills the 460 of the list.
        var row = Place(rows.AddChild(new SceneObject(Names.LidersRow + (index + 1))), 6, 6 + index * RowHeight, 448, RowHeight - 4);
        // The player's own row takes the gold fill whatever its index. Of the others, even indices
        // are white and odd ones fully transparent, so the list's pale backing shows through as
        // the second stripe.
        var fill = own ? Style.Primary : index % 2 == 0 ? Color32.White : Color32.White.WithAlpha(0);
        row.Add(new Image { Color = fill, CornerRadius = 12, RaycastTarget = false });
        var ink = own ? Style.PrimaryText : Style.TextOnLight;
        Text(row, "Rank", 8, 0, 56, RowHeight - 4, Style.Body, own ? Style.PrimaryText : Style.AnswerText, HAlign.Center, bold: true).Text = e.Rank.ToString();
        // Other players' names pass through Plain, so a typed "<b>" appears as "‹b›" and can't act
        // as markup.
        Text(row, "Name", 70, 0, 270, RowHeight - 4, Style.Body, ink, bold: own).Text = Plain(e.Name);
        Text(row, "Score", 340, 0, 96, RowHeight - 4, Style.Body, ink, HAlign.Right, bold: true).Text = e.Score.ToString();
    }

    /// <summary>The list's height for its rows, so that it scrolls exactly as far as they go.</summary>
    public static void FitRows(SceneObject rows, int count) => rows.Size = new Vector2(0, 12 + count * RowHeight);

    /// <summary>A name as others typed it, shown as text (no colour markup of its own).</summary>
    private static string Plain(string name) => name.Replace('<', '‹').Replace('>', '›');

    /// <summary>
    /// Both tabs' contents are built at once as two lists of the card's full size, one over the
    /// other, and ShowTab switches between them. The words and values of the rows are left empty
    /// here; ShowAchievement and ShowStatistic fill them.
    /// </summary>
    private static void BuildAchievements(SceneObject root, GameManager gm)
    {
        const float w = 492, h = 800;
        var (panel, card) = PanelCard(root, Names.Pn_Achievements, 24, 80, w, h, "Достижения", "Achievements", Names.ButAchievementsClose, gm.CloseAchievements);

        // Two tabs under the title: the achievements, and the player's statistics.
        var achievementsTab = Tab(card, Names.ButTabAchievements, 16, 76, 224, 52, "Достижения", "Achievements");
        achievementsTab.Require<Button>().Bind(_ => gm.ShowAchievementsTab());
        var statsTab = Tab(card, Names.ButTabStats, 252, 76, 224, 52, "Статистика", "Statistics");
        statsTab.Require<Button>().Bind(_ => gm.ShowStatisticsTab());

        var achievements = Place(card.AddChild(new SceneObject(Names.AchievementsList)), 0, 0, w, h);
        Text(achievements, Names.AchievementsCount, 300, 18, 110, 48, Style.Body, Style.AnswerText, HAlign.Right, bold: true);
        // The rows begin 14 under the tabs, which end at 128, and stand 80 apart. The card's
        // height of 800 holds eight: the last would end at 142 + 560 + 74 = 776, and a ninth at
        // 856. More achievements need a taller card or a scrolling list.
        for (int i = 0; i < Achievement.Count; i++)
        {
            var row = Place(achievements.AddChild(new SceneObject(Names.AchievementRow + i)), 16, 142 + i * 80, 460, 74);
            row.Add(new Image { Color = Style.Pale, CornerRadius = 16, RaycastTarget = false });
            Icon(row, "Icon", 12, 9, 56, "Icons/lock");
            Text(row, "Title", 84, 5, 304, 34, Style.Body, Style.TextOnLight, bold: true);
            Text(row, "How", 84, 37, 304, 32, Style.Small, Style.TextOnLight2);
            Icon(row, "Tick", 400, 17, 40, "Icons/check");
        }

        var stats = Place(card.AddChild(new SceneObject(Names.StatsList)), 0, 0, w, h);
        // These rows stand 92 apart and must end above the note at 708. Six fit, the last ending
        // at 142 + 460 + 84 = 686; a seventh would run over the note. Each icon is read here from
        // Statistic.Rows, so that table needs an entry for every index below Statistic.Count.
        for (int i = 0; i < Statistic.Count; i++)
        {
            var row = Place(stats.AddChild(new SceneObject(Names.StatRow + i)), 16, 142 + i * 92, 460, 84);
            row.Add(new Image { Color = Style.Pale, CornerRadius = 16, RaycastTarget = false });
            Icon(row, "Icon", 14, 14, 56, Statistic.Rows[i].Icon);
            Text(row, "Title", 86, 0, 260, 84, Style.Body, Style.TextOnLight, bold: true);
            Text(row, "Value", 346, 0, 98, 84, Style.Title, Style.AnswerText, HAlign.Right, bold: true);
        }
        var kept = Text(stats, "StatsKept", 24, 708, w - 48, 64, Style.Small, Style.TextOnLight2, HAlign.Center);
        kept.Owner.Add(new lng("Статистика хранится в сохранённой игре на этом компьютере, вход не нужен.",
                               "The statistics are kept in the saved game on this computer; no sign-in needed."));
        // The panel starts on the achievements, but both tabs are still pale; the gold mark comes
        // only with a call to ShowTab.
        stats.SetActive(false);
        gm.Pn_Achievements = panel;
    }

    /// <summary>A tab of a panel: its word in both languages; <see cref="ShowTab"/> marks the chosen one.</summary>
    private static SceneObject Tab(SceneObject card, string name, float x, float y, float w, float h, string rus, string eng)
    {
        var b = Place(card.AddChild(new SceneObject(name)), x, y, w, h);
        b.Add(new Image { Color = Style.Pale, CornerRadius = h / 2 });
        b.Add(new Button());
        var t = Full(b.AddChild(new SceneObject(Names.Text)));
        t.Add(new Label { FontSize = Style.Body, Bold = true, Color = Style.TextOnLight2 });
        t.Add(new lng(rus, eng));
        return b;
    }

    /// <summary>Shows the achievements or the statistics in the achievements panel, its tab marked gold.</summary>
    public static void ShowTab(SceneObject panel, bool statistics)
    {
        panel.FindDescendant(Names.AchievementsList)!.SetActive(!statistics);
        panel.FindDescendant(Names.StatsList)!.SetActive(statistics);
        // Both tabs are repainted on each call, so the result depends only on the argument and not
        // on which tab was chosen before.
        foreach (var (name, chosen) in new[] { (Names.ButTabAchievements, !statistics), (Names.ButTabStats, statistics) })
        {
            var tab = panel.FindDescendant(name)!;
            tab.Require<Image>().Color = chosen ? Style.Primary : Style.Pale;
            ButtonLabel(tab).Color = chosen ? Style.PrimaryText : Style.TextOnLight2;
        }
    }

    /// <summary>A statistic's row: what is counted, in the language of the moment, and how many.</summary>
    public static void ShowStatistic(SceneObject row, (string Rus, string Eng, string Icon) t, int value, int lng)
    {
        // Here 1 means Russian and any other number English. The row's labels have no lng of their
        // own, so after a change of language the row keeps its old words until this is called
        // again.
        row.FindDescendant("Title")!.Require<Label>().Text = lng == 1 ? t.Rus : t.Eng;
        row.FindDescendant("Value")!.Require<Label>().Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>An achievement's row: gold with its medal and a tick once unlocked, pale with a lock before.</summary>
    public static void ShowAchievement(SceneObject row, (string Rus, string Eng, string RusHow, string EngHow) t, bool unlocked, int lng)
    {
        // Every part that differs between the two states is set both ways, so a row can be filled
        // again at any time, even from unlocked back to locked.
        row.Require<Image>().Color = unlocked ? Style.CoinBadge : Style.Pale;
        row.FindDescendant("Icon")!.Require<Image>().Sprite = unlocked ? "Icons/achievements" : "Icons/lock";
        row.FindDescendant("Icon")!.Opacity = unlocked ? 1 : 0.55f;
        row.FindDescendant("Title")!.Require<Label>().Text = lng == 1 ? t.Rus : t.Eng;
        row.FindDescendant("How")!.Require<Label>().Text = lng == 1 ? t.RusHow : t.EngHow;
        row.FindDescendant("Tick")!.SetActive(unlocked);
    }

    /// <summary>
    /// The records server's answer on a card like every panel's, under a header band whose colour
    /// tells a beaten record (red) from an ordinary result (green); its icon and title (a medal and
    /// "A new record!", or the chart and "Your result") and the result's first line say it too.
    /// </summary>
    private static void BuildRecord(SceneObject root, GameManager gm)
    {
        // The dimmed layer takes no taps: the game screen's back button, which puts the panel
        // away as well, stays in reach under it.
        var panel = Overlay(root, Names.Panel_Record);
        panel.Require<Image>().RaycastTarget = false;
        panel.Add(new Panel { EscapeCloses = true });
        const float w = 460, h = 330;
        var card = Card(panel, Names.RecordCard, 40, 300, w, h);
        var band = Place(card.AddChild(new SceneObject(Names.RecordBand)), 12, 12, w - 24, 72);
        // The band starts in the colour of an ordinary result, to match the icon and the title it
        // is built with. The three belong together, so whatever changes one for a beaten record
        // has to change the others.
        band.Add(new Image { Color = GameManager.RecordOrdinary, CornerRadius = Style.CardRadius - 6, RaycastTarget = false });
        Icon(band, Names.RecordIcon, 14, 12, 48, "Icons/records");
        var title = Text(band, Names.RecordTitle, 74, 0, 270, 72, Style.ButtonText, Style.TextOnLight, bold: true);
        title.Owner.Add(new lng("Ваш результат", "Your result"));
        // The control sits inside the band, 11 from its top, right and bottom edges: it covers 23
        // to 73 in height, and the band 12 to 84. Closing only hides the panel, with no call to
        // gm.
        CloseButton(card, Names.ButRecordClose, w - 73, 23, () => panel.SetActive(false));
        gm.Php_Record = Text(card, Names.Php_Record, 28, 100, w - 56, h - 124, Style.Body, Style.TextOnLight);
        // Text has no parameter for vertical alignment, so it is set afterwards. The answer then
        // begins right under the band, however many lines it has.
        gm.Php_Record.VAlign = VAlign.Top;
        panel.SetActive(false);
        gm.Panel_Record = panel;
    }

    /// <summary>The promoted game's picture (a tap opens its page) with one of two close controls.</summary>
    private static void BuildPromotion(SceneObject root, GameManager gm)
    {
        var panel = Overlay(root, Names.Pn_NewGame);
        panel.Add(new Panel { Modal = true, EscapeCloses = true });
        var card = Card(panel, "NewGameCard", 50, 270, 440, 400);
        var picture = Place(card.AddChild(new SceneObject(Names.NewGame)), 20, 30, 400, 240);
        picture.Add(new Image { Color = Color32.White, CornerRadius = Style.PictureRadius });
        picture.Add(new Button()).Bind(_ => gm.onOpenWeb2());
        var caption = Text(card, "NewGameText", 20, 278, 400, 40, Style.Body, Style.TextOnLight, HAlign.Center, bold: true);
        caption.Owner.Add(new lng("Новая игра! Нажмите на картинку", "A new game! Tap the picture"));
        // Hangs over the card's corner, 6 beyond the right edge and 6 above the top, which is why
        // it gets a white fill and a shadow of its own.
        var close1 = CloseButton(card, Names.ButClose1, 396, -6, gm.ClosePromotion);
        close1.Require<Image>().Color = Color32.White;
        close1.Require<Image>().ShadowOffset = Style.ButtonShadow;
        close1.Require<Image>().ShadowColor = Style.ShadowColor;
        var close2 = SecondaryButton(card, Names.ButClose2, 120, 328, 200, 52, "Закрыть", "Close");
        close2.Require<Image>().Color = Style.Pale;
        ButtonLabel(close2).Color = Style.TextOnLight;
        close2.Require<Button>().Bind(_ => gm.ClosePromotion());
        // Both controls start hidden and are handed to gm below, which has to show one of them.
        // They run the same ClosePromotion, so the choice changes only what the player sees.
        close1.SetActive(false);
        close2.SetActive(false);
        panel.SetActive(false);
        gm.Pn_NewGame = panel;
        gm.NewGame = picture;
        gm.ButClose1 = close1;
        gm.ButClose2 = close2;
    }

    /// <summary>
    /// The form for a message to the makers: a field of many lines, a label under it for the
    /// outcome, and the send button, which runs the same method as submitting from the field.
    /// </summary>
    private static void BuildRequest(SceneObject root, GameManager gm)
    {
        // The close action looks up gm.Pn_Vopros at the time of the tap. It has to, because the
        // panel is created by this very call and stored in gm only at the end of the method.
        var (panel, card) = PanelCard(root, Names.Pn_Vopros, 30, 170, 480, 560, "Вопрос или идея", "A question or an idea", Names.ButRequestClose,
            () => gm.Pn_Vopros.SetActive(false), firstFocus: Names.RequestField);
        var about = Text(card, "RequestAbout", 24, 70, 432, 56, Style.Small, Style.TextOnLight2);
        about.Owner.Add(new lng("Напишите, что добавить в игру, — мы прочтём каждое письмо.", "Tell us what to add to the game: we read every message."));
        var field = Field(card, Names.RequestField, Names.InputText, 24, 134, 432, 200, GameManager.RequestMaxLength,
            "Ваш вопрос…", "Your question…", gm, multiLine: true);
        field.Submitted += gm.SendZapros;
        // The value's label is made inside Field, which returns only the text field, so it is
        // found again by the name passed in above.
        gm.InputText = field.Owner.FindDescendant(Names.InputText)!.Require<Label>();
        Text(card, Names.Text_Error, 24, 344, 432, 96, Style.Body, Style.TextOnLight, HAlign.Center, bold: true);
        var send = PrimaryButton(card, Names.ButRequestSend, 90, 462, 300, 68, "Отправить", "Send");
        send.Require<Button>().Bind(_ => gm.SendZapros());
        gm.Pn_Vopros = panel;
    }

    /// <summary>
    /// The second rating prompt, with a way to rate and a way to write. Its close action also reads
    /// the panel from gm when tapped, since gm.Pn_Rate2 is set last.
    /// </summary>
    private static void BuildRate2(SceneObject root, GameManager gm)
    {
        var (panel, card) = PanelCard(root, Names.Pn_Rate2, 50, 250, 440, 440, "Оценить игру", "Rate the game", Names.ButRate2Close,
            () => gm.Pn_Rate2.SetActive(false));
        Icon(card, "Rate2Icon", 170, 76, 100, "Icons/rate");
        var text = Text(card, "Rate2Text", 24, 186, 392, 70, Style.Body, Style.TextOnLight, HAlign.Center, bold: true);
        // The 50 here is only a word in the text. If the reward changes, this line, the button
        // below and the one in AddRateNow need the new number in both languages.
        text.Owner.Add(new lng("Нравится игра? Оцените её и получите 50 энергии!", "Like the game? Rate it and get 50 energy!"));
        var rate = PrimaryButton(card, Names.ButRate2Rate, 70, 272, 300, 68, "Оценить +50", "Rate +50");
        rate.Require<Button>().Bind(_ => gm.Rate2());
        var mail = SecondaryButton(card, Names.ButRate2Mail, 70, 352, 300, 60, "Написать нам", "Write to us");
        mail.Require<Image>().Color = Style.Pale;
        ButtonLabel(mail).Color = Style.TextOnLight;
        Icon(mail, "MailIcon", 18, 10, 40, "Icons/mail");
        mail.Require<Button>().Bind(_ => gm.Rate3());
        gm.Pn_Rate2 = panel;
    }

    /// <summary>
    /// A fixed card for one game, with its name, description and icon written in here; showing
    /// another game means changing these as well as the address in gm.
    /// </summary>
    private static void BuildMyGames(SceneObject root, GameManager gm)
    {
        var (panel, card) = PanelCard(root, Names.Pn_MyGames, 40, 250, 460, 420, "Наши игры", "Our games", Names.ButMyGamesClose, gm.ExitMyGame);
        var game = Place(card.AddChild(new SceneObject("MyGameCard")), 24, 80, 412, 180);
        game.Add(new Image { Color = Style.Pale, CornerRadius = 16, RaycastTarget = false });
        Icon(game, "MyGameIcon", 16, 30, 120, "Icons/other_games");
        var name = Text(game, "MyGameName", 152, 30, 244, 50, Style.ButtonText, Style.TextOnLight, bold: true);
        name.Owner.Add(new lng("Брамвель", "Bramvel"));
        var about = Text(game, "MyGameAbout", 152, 82, 244, 70, Style.Small, Style.TextOnLight2);
        about.Owner.Add(new lng("Ещё одна наша игра: загляните!", "Another game of ours: have a look!"));
        var open = PrimaryButton(card, Names.ButMyGame, 80, 300, 300, 68, "Открыть", "Open");
        // The address is read from gm when the button is tapped, so a value set after the panel
        // was built is the one that opens.
        open.Require<Button>().Bind(_ => gm.OpenUrl(gm.site_other_game));
        gm.Pn_MyGames = panel;
    }

    /// <summary>The rating prompt's rate button, above its "later".</summary>
    private static void AddRateNow(GameManager gm)
    {
        // The rating panel is built elsewhere, so its card and its "later" button are found by
        // name. If either is renamed there, the lookup gives null and the build stops here with an
        // exception.
        var card = gm.Pn_Rate.FindDescendant("RateCard")!;
        // The added 84 is the new button's 72 and a gap of 12. The card moves up by half of that,
        // and "later" moves down by the whole of it, which frees the space from 220 to 292 for the
        // new button. The three numbers must change together.
        card.Size += new Vector2(0, 84);
        card.Position += new Vector2(0, -42);
        var later = card.FindDescendant(Names.ButRateClose)!;
        later.Position += new Vector2(0, 84);
        var rate = PrimaryButton(card, Names.ButRateNow, 70, 220, 300, 72, "Оценить +50", "Rate +50");
        rate.Require<Button>().Bind(_ => gm.RateNow());
        later.Require<Image>().Color = Style.Pale;
    }

    /// <summary>The exit panel's way to the other games, under its two answers.</summary>
    private static void AddExitGames(GameManager gm)
    {
        var card = gm.Pn_Exit.FindDescendant("ExitCard")!;
        // The same widening as for the rating card: 80 for a button of 60 and 20 of space, with
        // the card moved up by half. Nothing else has to move, as the button goes under the two
        // answers.
        card.Size += new Vector2(0, 80);
        card.Position += new Vector2(0, -40);
        var games = SecondaryButton(card, Names.ButExitGames, 90, 256, 260, 60, "Другие игры", "Other games");
        games.Require<Image>().Color = Style.Pale;
        ButtonLabel(games).Color = Style.TextOnLight;
        games.Require<Button>().Bind(_ => gm.Rate());
    }

    /// <summary>The notice of the online features, in the notice strip: it comes and leaves by itself.</summary>
    private static void BuildNotice(GameManager gm)
    {
        var notice = SlidingNotice(gm, Names.OnlineNotice, Names.OnlineNoticeText, "Icons/emblem");
        // The strip's NoticeStack gives a place only to notices whose Animator is playing and
        // drops them when it stops. Without this Animator the notice would never be laid out.
        notice.Add(new Animator()).AddState(Clips.Notice());
    }
}
