using Zorniks.Game.Content;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using static Zorniks.Game.Scenes.Blocks;

namespace Zorniks.Game.Scenes;

/// <summary>
/// The game's side of the advertising: the room the top banner takes, the two video buttons, the
/// wait for a video, the notice that none came and the diagnostic text. The ads themselves (the
/// banner, the interstitial, the video) are drawn by the advertising over the whole scene.
/// </summary>
internal static class AdPanels
{
    /// <summary>How far the game screen moves down to make room for the top banner (none without banners).</summary>
    public static float BannerRoom(GameManager gm) => gm.AdsOff ? 0 : AdLayout.TopBanner.Bottom + 8 - Style.Margin;

    public static void Build(SceneObject root, GameManager gm)
    {
        BuildMoneyHelp(root, gm);
        BuildVideoNotice(gm);
        BuildConsole(root, gm);
        gm.Owner.Add(new VideoRequestWatch(gm));
    }

    /// <summary>The energy "+" beside the balance: a video for 30 energy.</summary>
    public static SceneObject EnergyVideoButton(SceneObject bar, GameManager gm, float x, float y, float size)
    {
        var b = Place(bar.AddChild(new SceneObject(Names.ButEnergyVideo)), x, y, size, size);
        b.Add(new Image { Color = Style.Primary, CornerRadius = size / 2, ShadowOffset = 2, ShadowColor = Style.ShadowColor });
        b.Add(new Button()).Bind(_ => gm.GoogleVideoReklama(0));
        var plus = Full(b.AddChild(new SceneObject(Names.Text)));
        plus.Add(new Label { Text = "+", FontSize = Style.Title * 0.8f, Bold = true, Color = Style.PrimaryText });
        // A small film badge says what the "+" asks for.
        Icon(b, "VideoBadge", size - 18, size - 18, 22, "Icons/video");
        return b;
    }

    /// <summary>
    /// The level hint of the word round: a video, and 30 energy, solve the level. A magic wand (the
    /// energy "+" has the film), and its price reads as one: "−30" with the energy mark.
    /// </summary>
    public static SceneObject LevelHintButton(SceneObject row, GameManager gm, float x, float y, float w, float h)
    {
        var b = Place(row.AddChild(new SceneObject(Names.ButBustLevel)), x, y, w, h);
        b.Add(new Image { Color = Style.Secondary, CornerRadius = Style.ButtonRadius });
        b.Add(new Button()).Bind(_ => gm.GoogleVideoReklama(1));
        Icon(b, "LevelHintIcon", (w - 36) / 2, 4, 36, "Icons/level_hint");
        var price = Place(b.AddChild(new SceneObject("Price")), 0, 38, w - 22, 22);
        price.Add(new Label { Text = "\u2212" + GameManager.LevelHintPrice, FontSize = Style.Small, Bold = true, Color = Style.TextOnDark, Align = HAlign.Right });
        Icon(b, "PriceIcon", w - 22, 40, 18, "Icons/energy");
        return b;
    }

    /// <summary>While a video loads: a card that says so, over a dimmed screen.</summary>
    private static void BuildMoneyHelp(SceneObject root, GameManager gm)
    {
        var help = Overlay(root, Names.MoneyHelp);
        // It goes by itself when the video comes or not; the back key calls the video off.
        help.Add(new Panel { Modal = true });
        var card = Card(help, "MoneyHelpCard", 70, 340, 400, 250);
        Icon(card, "MoneyHelpIcon", 160, 24, 80, "Icons/video");
        var text = Place(card.AddChild(new SceneObject(Names.MoneyHelpText)), 20, 116, 360, 44);
        text.Add(new Label { FontSize = Style.ButtonText, Bold = true, Color = Style.TextOnLight });
        text.Add(new lng("Загружаем видео…", "Loading the video…"));
        var sub = Place(card.AddChild(new SceneObject("MoneyHelpSub")), 20, 160, 360, 30);
        sub.Add(new Label { FontSize = Style.Small, Color = Style.TextOnLight2 });
        sub.Add(new lng("Это займёт пару секунд", "It takes a moment"));
        var dots = Place(card.AddChild(new SceneObject("MoneyHelpDots")), 160, 200, 80, 24);
        for (int i = 0; i < 3; i++)
        {
            var dot = Place(dots.AddChild(new SceneObject("Dot" + i)), 8 + i * 26, 4, 16, 16);
            dot.Add(new Image { Color = Style.Primary, CornerRadius = 8, RaycastTarget = false });
        }
        dots.Add(new WaitingDots());
        help.SetActive(false);
        gm.MoneyHelp = help;
    }

    /// <summary>The notice that no video came: it comes in the notice strip and leaves by itself.</summary>
    private static void BuildVideoNotice(GameManager gm)
    {
        var notice = SlidingNotice(gm, Names.VideoNotice, Names.VideoNoticeText, "Icons/video",
            "Видео сейчас нет. Попробуйте чуть позже — энергия не потрачена.",
            "No video right now. Try again a little later; no energy was spent.");
        notice.Add(new Animator()).AddState(Clips.Notice(AnimStates.InfoMoney));
    }

    /// <summary>The advertising's diagnostic text, along the bottom; only for a run that asks for it.</summary>
    private static void BuildConsole(SceneObject root, GameManager gm)
    {
        var console = Place(root.AddChild(new SceneObject("AdConsole")), 8, 760, 524, 192);
        console.Add(new Image { Color = new Color32(0, 0, 0, 150), CornerRadius = 8, RaycastTarget = false });
        var text = Place(console.AddChild(new SceneObject(Names.textconsole)), 8, 4, 508, 184);
        gm.textconsole = text.Add(new Label { FontSize = 14, Color = Style.TextOnDark, Align = HAlign.Left, VAlign = VAlign.Bottom });
        console.SetActive(gm.Settings.ShowAdDiagnostics);
    }

    /// <summary>Gives up a video request whose answer does not come.</summary>
    private sealed class VideoRequestWatch(GameManager gm) : Component
    {
        public override void Update(float dt) => gm.CheckVideoTimeOut();
        public override Component CloneFor(Func<SceneObject, SceneObject> map) => throw new InvalidOperationException("not cloned");
    }

    /// <summary>Three dots that light up in turn while something is on its way.</summary>
    private sealed class WaitingDots : Component
    {
        private float _t;

        public override void Update(float dt)
        {
            _t += dt;
            for (int i = 0; i < Owner.Children.Count; i++)
            {
                float phase = (_t * 2.5f - i * 0.35f) % 1f;
                if (phase < 0) phase += 1;
                Owner.Children[i].Opacity = 0.3f + 0.7f * MathF.Max(0, MathF.Sin(phase * MathF.PI));
            }
        }

        public override Component CloneFor(Func<SceneObject, SceneObject> map) => new WaitingDots();
    }
}
