/*
 * Builds the gear on the start screen and the settings card it opens, then keeps that card in step
 * with the player's choices. Build lays out fixed rows and binds each control to an operation of
 * the game manager; a tap changes nothing on the card itself. The nested View reads the manager's
 * choices on each update and rewrites texts, colours, knobs and ticks, so control runs from tap to
 * manager to View. The two halves meet only through object names, which View looks up under the
 * card. Build needs the manager's start screen and sound sprites to be set beforehand.
 */
using Zorniks.Game.Content;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// The settings: the gear on the start screen and its panel, a card like the online panels' with
/// a row for each choice. A switch shows its state in a word as well as in its colour and the
/// place of its knob; the chosen start language carries a tick.
/// </summary>
internal static class SettingsPanel
{
    /// <summary>
    /// Row n starts at FirstRow + n * RowStep, so row 3 starts at 84 + 270 = 354, and a row 80 high
    /// leaves a gap of 10 before the next. RowX on both sides of RowW gives the card's width of
    /// 492.
    /// </summary>
    public const float RowX = 16, RowW = 460, RowH = 80, RowStep = 90, FirstRow = 84;
    /// <summary>
    /// View works out the knob's and the word's places from these same two sizes, so a change here
    /// moves both the built switch and its two states.
    /// </summary>
    public const float SwitchW = 112, SwitchH = 44;

    public static void Build(SceneObject root, GameManager gm)
    {
        var gear = RoundButton(gm.Pn_Start, Names.ButSettings, 18, 14, 52, "Icons/settings");
        gear.Require<Button>().Bind(_ => gm.ShowSettings());
        gear.Add(new Tip("Настройки", "Settings"));

        const float w = 492, h = 740;
        var (panel, card) = OnlinePanels.PanelCard(root, Names.Pn_Settings, 24, (Scene.CanvasHeight - h) / 2, w, h, "Настройки", "Settings",
            Names.ButSettingsClose, gm.CloseSettings, firstFocus: Names.ButSettingsSound);
        Icon(card, "SettingsIcon", 24, 20, 44, "Icons/settings");
        // The icon ends at 24 + 44 = 68, so the title is pushed 52 to the right to clear it.
        card.FindDescendant(Names.Pn_Settings + "Title")!.Position += new System.Numerics.Vector2(52, 0);

        var sound = SwitchRow(card, Names.ButSettingsSound, 0, "Звук", "Sound", gm.ToggleSoundChoice);
        // The sprite given here only stands until the first update, when View picks it by the
        // sound choice.
        Icon(sound, Names.SettingsSoundIcon, 14, 14, 52, gm.buttonSprites[1]);
        // Title and About start at 20, under the icon that spans 14 to 66; the shift brings them
        // to 86.
        foreach (var name in new[] { "Title", "About" }) sound.FindDescendant(name)!.Position += new System.Numerics.Vector2(66, 0);

        var volume = Row(card, "SettingsVolume", 1, "Громкость", "Volume");
        // Minus spans 264 to 316 and plus 392 to 444, which leaves exactly the 76 that the
        // percentage label fills.
        var down = RoundButton(volume, Names.ButSettingsVolumeDown, RowW - 196, (RowH - 52) / 2, 52, null);
        var up = RoundButton(volume, Names.ButSettingsVolumeUp, RowW - 68, (RowH - 52) / 2, 52, null);
        // Both buttons are finished alike, differing in sign and step. The loop's variables are
        // new on each pass, so each handler keeps its own step of -1 or +1.
        foreach (var (b, sign, steps) in new[] { (down, "\u2212", -1), (up, "+", 1) })
        {
            b.Require<Image>().Color = Style.Primary;
            var t = Full(b.AddChild(new SceneObject(Names.Text)));
            t.Add(new Label { Text = sign, FontSize = Style.Title * 0.8f, Bold = true, Color = Style.PrimaryText });
            b.Require<Button>().Bind(_ => gm.ChangeVolume(steps));
        }
        OnlinePanels.Text(volume, Names.SettingsVolumeValue, RowW - 144, 0, 76, RowH, Style.ButtonText, Style.AnswerText, HAlign.Center, bold: true);

        SwitchRow(card, Names.ButSettingsMotion, 2, "Меньше движения", "Reduced motion", gm.ToggleReducedMotion);
        SwitchRow(card, Names.ButSettingsFullScreen, 3, "Во весь экран", "Full screen", gm.ToggleFullScreen);
        SwitchRow(card, Names.ButSettingsNoAds, 4, "Без рекламы", "No ads", gm.ToggleNoAds);

        // The language box takes the place of a sixth row: it starts at 84 + 450 = 534 and, being
        // 140 high, ends at 674. The status line follows from 680 to 736, just inside the card's
        // 740.
        var lang = Place(card.AddChild(new SceneObject("SettingsLang")), RowX, FirstRow + 5 * RowStep, RowW, 140);
        lang.Add(new Image { Color = Style.Pale, CornerRadius = 16, RaycastTarget = false });
        var langTitle = OnlinePanels.Text(lang, "Title", 20, 6, RowW - 40, 40, Style.Body, Style.TextOnLight, bold: true);
        langTitle.Owner.Add(new lng("Язык при запуске", "Language at start"));
        // Each choice is 208 wide, so they span 14 to 222 and 238 to 446, with equal margins of 14
        // in the box.
        Option(lang, Names.ButSettingsLangRussian, 14, "Русский", "Russian", () => gm.ChooseStartLanguage(StartLanguage.Russian));
        Option(lang, Names.ButSettingsLangLast, 238, "Последний", "Last used", () => gm.ChooseStartLanguage(StartLanguage.LastUsed));

        var status = OnlinePanels.Text(card, Names.SettingsStatus, 24, FirstRow + 5 * RowStep + 146, w - 48, 56, Style.Small, Style.DangerText, HAlign.Center, bold: true);
        // A failed save can give a long sentence, so the status may run over more than one line.
        status.Wrap = true;

        panel.Add(new View(gm, card));
        gm.Pn_Settings = panel;
    }

    /// <summary>A row of the panel: its title and the line under it.</summary>
    private static SceneObject Row(SceneObject card, string name, int index, string rus, string eng)
    {
        var row = Place(card.AddChild(new SceneObject(name)), RowX, FirstRow + index * RowStep, RowW, RowH);
        // Unlike the language box, this image does not turn RaycastTarget off, because SwitchRow
        // puts its button on the same object.
        row.Add(new Image { Color = Style.Pale, CornerRadius = 16 });
        var title = OnlinePanels.Text(row, "Title", 20, 8, 300, 34, Style.Body, Style.TextOnLight, bold: true);
        title.Owner.Add(new lng(rus, eng));
        // This label gets no translation component: its text depends on the state as well as the
        // language, so View writes it. The lengths vary, hence ShrinkToFit.
        var about = OnlinePanels.Text(row, "About", 20, 42, RowW - SwitchW - 52, 32, Style.Small, Style.TextOnLight2);
        about.ShrinkToFit = true;
        return row;
    }

    /// <summary>A row that is one switch: a tap anywhere on it turns the choice over.</summary>
    private static SceneObject SwitchRow(SceneObject card, string name, int index, string rus, string eng, Action toggle)
    {
        var row = Row(card, name, index, rus, eng);
        // The handler only passes the tap on. The switch turns over when View next reads the
        // choice, so it shows what the manager holds and not what was tapped.
        row.Add(new Button()).Bind(_ => toggle());
        var sw = Place(row.AddChild(new SceneObject(Names.SettingsSwitch)), RowW - SwitchW - 16, (RowH - SwitchH) / 2, SwitchW, SwitchH);
        // The switch and its knob let taps through, so the whole row acts as one button.
        sw.Add(new Image { Color = Style.Primary, CornerRadius = SwitchH / 2, RaycastTarget = false });
        var knob = Place(sw.AddChild(new SceneObject("Knob")), 4, 4, SwitchH - 8, SwitchH - 8);
        knob.Add(new Image { Color = Color32.White, CornerRadius = (SwitchH - 8) / 2, ShadowOffset = 2, ShadowColor = Style.ShadowColor, RaycastTarget = false });
        OnlinePanels.Text(sw, Names.SettingsSwitchState, 0, 0, SwitchW, SwitchH, Style.Small, Style.PrimaryText, HAlign.Center, bold: true);
        return row;
    }

    /// <summary>One of the start language's two choices.</summary>
    private static void Option(SceneObject parent, string name, float x, string rus, string eng, Action choose)
    {
        // The button is built without a chosen state; View's local function of the same name sets
        // its fill, outline, tick and word position.
        var b = Place(parent.AddChild(new SceneObject(name)), x, 56, 208, 68);
        b.Add(new Image { Color = Color32.White, CornerRadius = 34, Outline = Style.Primary, OutlineWidth = 0 });
        b.Add(new Button()).Bind(_ => choose());
        Icon(b, Names.SettingsTick, 14, 16, 36, "Icons/check");
        var t = OnlinePanels.Text(b, Names.Text, 52, 0, 148, 68, Style.Body, Style.TextOnLight, HAlign.Center, bold: true);
        t.Owner.Add(new lng(rus, eng));
    }

    /// <summary>Shows the choices as they stand, in the language of the moment, every frame the panel is open.</summary>
    private sealed class View(GameManager gm, SceneObject card) : Component
    {
        public override void Update(float dt)
        {
            var c = gm.Choices;
            // Any language number but 0 counts as Russian here.
            bool ru = gm.lng != 0;
            string T(string rus, string eng) => ru ? rus : eng;

            Switch(Names.ButSettingsSound, c.Sound, T("Щелчки клавиш и сигналы", "Key clicks and signals"));
            card.FindDescendant(Names.SettingsSoundIcon)!.Require<Image>().Sprite = gm.buttonSprites[c.Sound ? 1 : 0];
            Label(Names.SettingsVolumeValue).Text = c.Volume + " %";
            Label("SettingsVolume", "About").Text = c.Sound ? T("Тише или громче", "Quieter or louder") : T("Звук выключен", "The sound is off");

            // The switch shows the stored choice, while this line tells why motion may be reduced
            // although the switch is off. This run's setting is tested before the desktop's, so it
            // is the one named when both apply; an unknown (null) desktop setting counts as no
            // reason.
            string motion = T("Без сдвигов и тряски", "Fades only: no sliding, no shaking");
            if (!c.ReducedMotion && gm.Settings.ReducedMotionThisRun) motion = T("Включено на этот запуск (--reduced-motion)", "On for this run (--reduced-motion)");
            else if (!c.ReducedMotion && gm.Settings.DesktopReducedMotion == true) motion = T("Включено: анимации рабочего стола выключены", "On: the desktop has its animations off");
            Switch(Names.ButSettingsMotion, c.ReducedMotion, motion);

            Switch(Names.ButSettingsFullScreen, c.FullScreen, T("Или клавиша F11", "Or the F11 key"));

            // Only a stored choice of off with the setting in force on gives the second text: ads
            // are then off for this run alone, and the switch still reads Off.
            string ads = c.NoAds || !gm.Settings.NoAds
                ? T("Видео по запросу остаются", "Videos you ask for stay")
                : T("Выключена на этот запуск (--no-ads)", "Off for this run (--no-ads)");
            Switch(Names.ButSettingsNoAds, c.NoAds, ads);

            Option(Names.ButSettingsLangRussian, c.StartLanguage == StartLanguage.Russian);
            Option(Names.ButSettingsLangLast, c.StartLanguage == StartLanguage.LastUsed);

            var status = Label(Names.SettingsStatus);
            status.Text = gm.ChoicesProblem == SaveProblem.None ? "" : T("Не удалось сохранить: ", "Not saved: ") + NotKeptText(gm.ChoicesProblem);

            // Problems without an arm of their own get the general wording, so a new kind of
            // failure still shows a message.
            string NotKeptText(SaveProblem problem) => problem switch
            {
                SaveProblem.DiskFull => T("диск заполнен", "the disk is full"),
                SaveProblem.ReadOnly => T("папка настроек только для чтения", "the settings folder is read-only"),
                SaveProblem.NoPermission => T("нет прав на запись в папку настроек", "no permission to write the settings folder"),
                _ => T("файл настроек не удалось записать", "the settings file could not be written"),
            };

            void Switch(string row, bool on, string about)
            {
                var r = card.FindDescendant(row)!;
                r.FindDescendant("About")!.Require<Label>().Text = about;
                var sw = r.FindDescendant(Names.SettingsSwitch)!;
                sw.Require<Image>().Color = on ? Style.Primary : Style.SwitchOff;
                var knob = sw.FindDescendant("Knob")!;
                // X is the knob's centre. On gives 112 - 22 = 90 and off gives 22, so the knob of
                // 36 keeps 4 from the near end either way.
                knob.Position = knob.Position with { X = on ? SwitchW - SwitchH / 2 : SwitchH / 2 };
                var state = sw.FindDescendant(Names.SettingsSwitchState)!.Require<Label>();
                state.Text = on ? T("Вкл", "On") : T("Выкл", "Off");
                // The word lies beside the knob, on the side the knob has left.
                state.Owner.Size = state.Owner.Size with { X = SwitchW - SwitchH };
                // The word is 68 wide and also placed by its centre: 34 when on, covering 0 to 68,
                // and 78 when off, covering 44 to 112.
                state.Owner.Position = state.Owner.Position with { X = (on ? 0 : SwitchH) + (SwitchW - SwitchH) / 2 };
                state.Color = on ? Style.PrimaryText : Style.TextOnDark;
            }

            void Option(string name, bool chosen)
            {
                var o = card.FindDescendant(name)!;
                var img = o.Require<Image>();
                img.Color = chosen ? Style.Primary : Color32.White;
                img.OutlineWidth = chosen ? 0 : 2;
                img.Outline = Style.TextOnLight2;
                o.FindDescendant(Names.SettingsTick)!.SetActive(chosen);
                // The word moves aside for the tick, and stands in the middle without it.
                var word = o.FindDescendant(Names.Text)!;
                // With the tick the word spans 52 to 200; without it, 8 to 200, whose centre of
                // 104 is the middle of the button.
                float left = chosen ? 52 : 8;
                word.PlaceAt(left, 0, 208 - left - 8, 68);
            }
        }

        private Label Label(string name) => card.FindDescendant(name)!.Require<Label>();
        /// <summary>
        /// Every row has its own Title and About, so the search must start from the row; from the
        /// card, the name alone would not tell which one is meant.
        /// </summary>
        private Label Label(string row, string name) => card.FindDescendant(row)!.FindDescendant(name)!.Require<Label>();

        /// <summary>
        /// The view is tied to this one card, so an attempt to clone it fails at once instead of
        /// giving a copy that writes to the same labels.
        /// </summary>
        public override Component CloneFor(Func<SceneObject, SceneObject> map) => throw new InvalidOperationException("not cloned");
    }
}
