/*
 * Builds the scene objects of all three ad forms once, hidden, and afterwards only refills, moves,
 * shows and hides them. HouseAds owns the state: it calls ShowBanner when the banner's ad may have
 * changed, and Step at the end of each frame and at once when a full-screen ad opens or closes.
 * Taps go the other way, from the buttons bound here to OpenBanner, OpenFront and Close. The build
 * methods leave most texts and pictures empty; the later calls find the parts by name and fill
 * them from the current ad, so the names must agree on both sides.
 */
using System.Numerics;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Ads;

/// <summary>
/// What the house ads look like: the banner strip at the top, the interstitial as a full-screen
/// card whose close control comes after a few seconds, and the rewarded video, a short clip of
/// moving pictures with a countdown and a progress bar under it. They are objects of the scene,
/// in one layer over everything else, in the look of the game.
/// </summary>
public sealed class HouseAdViews
{
    // Names of the ads' controls and parts, for scripts and tests.
    public const string Layer = "AdLayer";
    public const string AdBanner = "AdBanner";
    public const string AdInterstitial = "AdInterstitial";
    public const string AdCard = "AdCard";
    /// <summary>
    /// HouseAds compares the focused object's name with this constant and ButVideoClose to let
    /// Enter or Space close an ad, so the close controls must carry exactly these names.
    /// </summary>
    public const string ButAdClose = "ButAdClose";
    public const string AdCloseTimer = "AdCloseTimer";
    public const string AdVideo = "AdVideo";
    public const string AdVideoStage = "AdVideoStage";
    public const string ButVideoClose = "ButVideoClose";
    public const string AdVideoCountdown = "AdVideoCountdown";
    public const string AdVideoStatus = "AdVideoStatus";
    public const string AdVideoProgress = "AdVideoProgress";

    /// <summary>
    /// Shared by the bar and by the fill's width in StepVideo, so that a finished video fills the
    /// bar exactly.
    /// </summary>
    private const float ProgressWidth = 460;
    private static readonly Color32 Shade = new(0, 0, 0, 215);
    private static readonly Color32 Light = new(255, 255, 255, 235);
    private static readonly Color32 Faint = new(255, 255, 255, 50);

    private readonly HouseAds _ads;
    private readonly SceneObject _banner, _interstitial, _video;
    private readonly SceneObject _close, _closeTimer, _progressFill, _countdown;
    /// <summary>
    /// These pictures are kept as references because each frame moves them; both arrays are filled
    /// by the build methods, which the constructor runs before Step can be called.
    /// </summary>
    private readonly SceneObject[] _cardPictures = new SceneObject[3];
    private readonly SceneObject[] _actors = new SceneObject[6];

    /// <summary>
    /// HouseAds.Attach calls this once the game has built its scene, so the ad layer joins the root
    /// after the game's own objects.
    /// </summary>
    public HouseAdViews(SceneObject root, HouseAds ads)
    {
        _ads = ads;
        var layer = Full(root.AddChild(new SceneObject(Layer)));
        _banner = BuildBanner(layer);
        _interstitial = BuildInterstitial(layer, out _close, out _closeTimer);
        _video = BuildVideo(layer, out _progressFill, out _countdown);
        _banner.SetActive(false);
        _interstitial.SetActive(false);
        _video.SetActive(false);
    }

    /// <summary>
    /// Asked afresh at each use: a full-screen ad follows a language switch in its next Step, the
    /// banner only at its next ShowBanner.
    /// </summary>
    private bool Ru => _ads.Russian();

    /// <summary>With reduced motion the ads' pictures stand still too: the clip shows its first frame.</summary>
    private bool Still => _interstitial.Scene?.ReducedMotion == true;

    // The banner --------------------------------------------------------------------------------

    private SceneObject BuildBanner(SceneObject layer)
    {
        var r = AdLayout.TopBanner;
        var b = Place(layer.AddChild(new SceneObject(AdBanner)), r.X, r.Y, r.Width, r.Height);
        b.Add(new Image { CornerRadius = 14, ShadowOffset = 3, ShadowColor = Style.ShadowColor });
        // The whole strip is one button. The pictures on it switch RaycastTarget off so that they
        // don't take the tap, and the "Play" pill is decoration without a button of its own.
        b.Add(new Button()).Bind(_ => _ads.OpenBanner());
        var pictureBack = Place(b.AddChild(new SceneObject("AdBannerPictureBack")), 5, 4, 44, 44);
        pictureBack.Add(new Image { Color = Faint, CornerRadius = 10, RaycastTarget = false });
        // Two units inside the 44-unit back on each side: 5 + 2 = 7 across, 4 + 2 = 6 down, and 44
        // - 4 = 40 in size.
        Picture(b, "AdBannerPicture", 7, 6, 40);
        Text(b, "AdBannerTitle", 58, 4, 320, 24, Style.Small, bold: true, Light, HAlign.Left);
        Text(b, "AdBannerCaption", 58, 27, 320, 21, 15, bold: false, Style.TextOnDark2, HAlign.Left);
        var play = Place(b.AddChild(new SceneObject("AdBannerPlay")), 398, 6, 102, 30);
        play.Add(new Image { Color = Style.Primary, CornerRadius = 15, RaycastTarget = false });
        Text(play, "AdBannerPlayText", 0, 0, 102, 30, 16, bold: true, Style.PrimaryText, HAlign.Center);
        Text(b, "AdBannerTagText", 398, 37, 102, 13, 11, bold: false, Style.TextOnDark2, HAlign.Center);
        return b;
    }

    /// <summary>Shows the ad in the banner strip, or takes the strip away.</summary>
    public void ShowBanner(HouseAd? ad)
    {
        // Without an ad the strip is only hidden; its old picture and texts stay until the next ad
        // overwrites them.
        _banner.SetActive(ad != null);
        if (ad == null) return;
        _banner.Require<Image>().Color = ad.Colour;
        // The banner shows the first picture alone, which relies on HouseAdTable refusing ads
        // without pictures.
        SpriteOf(_banner, "AdBannerPicture", ad.Pictures[0]);
        LabelOf(_banner, "AdBannerTitle").Text = ad.Title(Ru);
        LabelOf(_banner, "AdBannerCaption").Text = ad.Caption(Ru);
        LabelOf(_banner, "AdBannerPlayText").Text = Ru ? "Играть" : "Play";
        LabelOf(_banner, "AdBannerTagText").Text = Ru ? "реклама" : "ad";
    }

    // The interstitial ------------------------------------------------------------------------------

    private SceneObject BuildInterstitial(SceneObject layer, out SceneObject close, out SceneObject closeTimer)
    {
        var panel = Full(layer.AddChild(new SceneObject(AdInterstitial)));
        panel.Add(new Image { Color = Shade });
        // The keyboard's focus waits for the close control; the ads take the keys themselves.
        panel.Add(new Panel { Modal = true, FirstFocus = ButAdClose });
        var card = Place(panel.AddChild(new SceneObject(AdCard)), 30, 100, 480, 760);
        card.Add(new Image { CornerRadius = 28, ShadowOffset = Style.CardShadowOffset, ShadowColor = Style.CardShadow });
        // Opening the page leaves the ad in front; only the close control or the keys take it
        // away.
        card.Add(new Button()).Bind(_ => _ads.OpenFront());
        Text(card, "AdCardTag", 24, 22, 200, 24, Style.Small, bold: false, Style.TextOnDark2, HAlign.Left);
        // A radius of half the size makes the square a circle. The 240-unit picture is centred on
        // it: 100 + 20 = 120 across and 80 + 20 = 100 down.
        var glow = Place(card.AddChild(new SceneObject("AdCardGlow")), 100, 80, 280, 280);
        glow.Add(new Image { Color = Faint, CornerRadius = 140, RaycastTarget = false });
        _cardPictures[0] = Picture(card, "AdCardPicture0", 120, 100, 240);
        _cardPictures[1] = Picture(card, "AdCardPicture1", 26, 300, 120);
        _cardPictures[2] = Picture(card, "AdCardPicture2", 334, 290, 120);
        Text(card, "AdCardTitle", 20, 430, 440, 60, Style.Title, bold: true, Light, HAlign.Center);
        Text(card, "AdCardCaption", 30, 494, 420, 70, Style.Body, bold: false, Style.TextOnDark2, HAlign.Center);
        var play = Place(card.AddChild(new SceneObject("AdCardPlay")), 70, 610, 340, 80);
        play.Add(new Image { Color = Style.Primary, CornerRadius = 40, ShadowOffset = Style.ButtonShadow, ShadowColor = Style.ShadowColor, RaycastTarget = false });
        Text(play, "AdCardPlayText", 0, 0, 340, 80, Style.ButtonText, bold: true, Style.PrimaryText, HAlign.Center);

        // The countdown and the close control share the centre (440, 40) on the card, 416 + 24 and
        // 412 + 28 across, so one takes the other's place when StepInterstitial swaps them.
        closeTimer = Place(card.AddChild(new SceneObject(AdCloseTimer)), 416, 16, 48, 48);
        closeTimer.Add(new Image { Color = Faint, CornerRadius = 24, RaycastTarget = false });
        Text(closeTimer, "AdCloseTimerText", 0, 0, 48, 48, Style.Body, bold: true, Light, HAlign.Center);
        close = Place(card.AddChild(new SceneObject(ButAdClose)), 412, 12, 56, 56);
        close.Add(new Image { Color = Light, CornerRadius = 28, ShadowOffset = 2, ShadowColor = Style.ShadowColor });
        // HouseAds.Close tests CanClose itself, so the waiting time holds even if this is called
        // early.
        close.Add(new Button()).Bind(_ => _ads.Close());
        Picture(close, "Icon", 14, 14, 28).Require<Image>().Sprite = "Icons/close";
        return panel;
    }

    // The rewarded video ------------------------------------------------------------------------------

    private SceneObject BuildVideo(SceneObject layer, out SceneObject progressFill, out SceneObject countdown)
    {
        var panel = Full(layer.AddChild(new SceneObject(AdVideo)));
        panel.Add(new Image { Color = new Color32(10, 10, 24, 255) });
        panel.Add(new Panel { Modal = true, FirstFocus = ButVideoClose });

        // The disc holds both the number and the tick; StepVideo blanks the number when it shows
        // the tick.
        countdown = Place(panel.AddChild(new SceneObject(AdVideoCountdown)), 16, 20, 56, 56);
        countdown.Add(new Image { Color = Style.Primary, CornerRadius = 28, RaycastTarget = false });
        Text(countdown, "AdVideoCountdownText", 0, 0, 56, 56, Style.ButtonText, bold: true, Style.PrimaryText, HAlign.Center);
        Picture(countdown, "AdVideoDone", 10, 10, 36).Require<Image>().Sprite = "Icons/check";
        Text(panel, AdVideoStatus, 84, 20, 370, 56, Style.Body, bold: true, Light, HAlign.Left);
        var close = Place(panel.AddChild(new SceneObject(ButVideoClose)), 468, 20, 56, 56);
        close.Add(new Image { Color = Faint, CornerRadius = 28 });
        // Unlike the interstitial's, this control is there from the first frame, as CanClose holds
        // for a video at any time. Closing before the end brings no reward, since HouseAds raises
        // that only when the running time reaches VideoLength.
        close.Add(new Button()).Bind(_ => _ads.Close());
        Picture(close, "Icon", 14, 14, 28).Require<Image>().Sprite = "Icons/close";

        var stage = Place(panel.AddChild(new SceneObject(AdVideoStage)), 20, 96, 500, 580);
        stage.Add(new Image { CornerRadius = 24 });
        stage.Add(new Button()).Bind(_ => _ads.OpenFront());
        // The actors travel past the stage's edges before they wrap round; clipping hides them
        // there instead of letting them cross the panel.
        stage.ClipChildren = true;
        // One size per actor, so this needs at least as many entries as _actors. The first is the
        // hero; Animate's paths for actors 1, 2 and 5 rely on their sizes to get them fully out of
        // sight.
        var sizes = new float[] { 220, 120, 120, 70, 60, 80 };
        for (int i = 0; i < _actors.Length; i++) _actors[i] = Picture(stage, "AdActor" + i, 0, 0, sizes[i]);

        Text(panel, "AdVideoTitle", 20, 690, 500, 56, Style.Title, bold: true, Light, HAlign.Center);
        Text(panel, "AdVideoCaption", 30, 748, 480, 56, Style.Body, bold: false, Style.TextOnDark2, HAlign.Center);
        var bar = Place(panel.AddChild(new SceneObject(AdVideoProgress)), 40, 830, ProgressWidth, 16);
        bar.Add(new Image { Color = Faint, CornerRadius = 8, RaycastTarget = false });
        // Starts with no width; StepVideo widens it from the left.
        progressFill = Place(bar.AddChild(new SceneObject("AdVideoProgressFill")), 0, 0, 0, 16);
        progressFill.Add(new Image { Color = Style.Primary, CornerRadius = 8, RaycastTarget = false });
        Text(panel, "AdVideoHint", 20, 866, 500, 60, Style.Small, bold: false, Style.TextOnDark2, HAlign.Center);
        return panel;
    }

    // Each frame ------------------------------------------------------------------------------

    /// <summary>Shows the ad in front as it is at this moment (nothing in front hides both).</summary>
    internal void Step(HouseAds.Front? f, float dt)
    {
        _interstitial.SetActive(f?.Kind == HouseAds.Front.InterstitialKind);
        _video.SetActive(f?.Kind == HouseAds.Front.VideoKind);
        // The hidden panels keep the last ad's contents. That is never seen, because
        // HouseAds.ShowFront calls Step with the new ad at once, and the panel is refilled in that
        // same call.
        if (f == null) return;
        if (f.Kind == HouseAds.Front.InterstitialKind) StepInterstitial(f);
        else StepVideo(f);
    }

    /// <summary>
    /// Rewrites the whole card from the ad in front each frame, so nothing of an earlier ad remains
    /// and nothing has to be reset on closing.
    /// </summary>
    private void StepInterstitial(HouseAds.Front f)
    {
        var ad = f.Ad;
        var card = _interstitial.FindDescendant(AdCard)!;
        card.Require<Image>().Color = ad.Colour;
        card.Require<Image>().GradientBottom = Darker(ad.Colour);
        // Fewer pictures than places are used in turn: two pictures fill the three places as 0, 1,
        // 0.
        for (int i = 0; i < _cardPictures.Length; i++)
            _cardPictures[i].Require<Image>().Sprite = ad.Pictures[i % ad.Pictures.Count];
        // The pictures float gently while the player looks.
        float t = Still ? 0 : f.Time;
        // Moves Offset rather than Position, so the place given at build time stays as it was. The
        // swing is 8 units either way, about 2.9 seconds a cycle.
        _cardPictures[0].Offset = new Vector2(0, 8 * MathF.Sin(t * 2.2f));
        _cardPictures[1].Rotation = -12 + 6 * MathF.Sin(t * 1.7f);
        // The added 1 keeps this tilt out of step with the other picture's. With reduced motion t
        // is 0, and the picture rests at 12 + 6 * sin(1), about 17, rather than at 12.
        _cardPictures[2].Rotation = 12 + 6 * MathF.Sin(t * 1.9f + 1);
        LabelOf(card, "AdCardTag").Text = Ru ? "Реклама" : "Ad";
        LabelOf(card, "AdCardTitle").Text = ad.Title(Ru);
        LabelOf(card, "AdCardCaption").Text = ad.Caption(Ru);
        LabelOf(card, "AdCardPlayText").Text = Ru ? "Играть бесплатно" : "Play for free";
        // The same test that HouseAds.Close makes, so the control appears in the very frame from
        // which it works.
        bool canClose = _ads.CanClose(f);
        _close.SetActive(canClose);
        _closeTimer.SetActive(!canClose);
        LabelOf(_closeTimer, "AdCloseTimerText").Text = SecondsLeft(_ads.Settings.CloseAfter - f.Time).ToString();
    }

    private void StepVideo(HouseAds.Front f)
    {
        var ad = f.Ad;
        // The video stays up after its end until it is closed, so the bar's time is held at the
        // full length.
        float length = _ads.Settings.VideoLength, t = MathF.Min(f.Time, length);
        var stage = _video.FindDescendant(AdVideoStage)!;
        stage.Require<Image>().Color = ad.Colour;
        stage.Require<Image>().GradientBottom = Darker(ad.Colour);
        for (int i = 0; i < _actors.Length; i++)
            _actors[i].Require<Image>().Sprite = ad.Pictures[i % ad.Pictures.Count];
        // Takes the unlimited time, so the clip goes on moving after the reward while the bar
        // stays full.
        Animate(Still ? 0 : f.Time);

        // A length of zero counts as finished, which avoids dividing by zero. With 6 seconds, 1.5
        // seconds in gives 0.25 and a fill 115 units wide.
        float progress = length <= 0 ? 1 : t / length;
        var fill = _progressFill;
        fill.Size = new Vector2(ProgressWidth * progress, fill.Size.Y);
        // Position is the middle of the fill, so it moves by half the width to keep the left edge
        // at 0: for 115 units the middle is at 57.5.
        fill.Position = new Vector2(fill.Size.X / 2, fill.Position.Y);
        // The seconds left until the reward, and a tick once it is earned.
        LabelOf(_countdown, "AdVideoCountdownText").Text = f.Rewarded ? "" : SecondsLeft(length - f.Time).ToString();
        // HouseAds.Frame sets Rewarded before it calls Step, so the tick and the new status appear
        // in the frame that pays the reward.
        _countdown.FindDescendant("AdVideoDone")!.SetActive(f.Rewarded);
        LabelOf(_video, AdVideoStatus).Text = f.Rewarded
            ? (Ru ? "Награда получена!" : "Reward earned!")
            : (Ru ? "Награда — в конце видео" : "The reward comes at the end");
        LabelOf(_video, "AdVideoTitle").Text = ad.Title(Ru);
        LabelOf(_video, "AdVideoCaption").Text = ad.Caption(Ru);
        LabelOf(_video, "AdVideoHint").Text = Ru ? "Нажмите на видео, чтобы открыть страницу игры" : "Tap the video to open the game's page";
    }

    /// <summary>The clip: the hero sweeps across the stage, the others chase, spin and drift by.</summary>
    private void Animate(float t)
    {
        // Must equal the stage's size in BuildVideo, as the paths below are laid out within it.
        const float w = 500, h = 580;
        void At(int i, float x, float y, float rotation = 0, float scale = 1)
        {
            var a = _actors[i];
            a.Position = new Vector2(x, y);
            a.Rotation = rotation;
            a.Scale = new Vector2(scale, scale);
        }
        // The hero stays in view: its middle runs from 120 to 380 across and 230 to 310 down. The
        // tilt uses the same sine as the sideways sweep, so it leans furthest at the ends.
        At(0, w / 2 + 130 * MathF.Sin(t * 1.1f), h / 2 - 20 + 40 * MathF.Sin(t * 2.3f), 10 * MathF.Sin(t * 1.1f), 1 + 0.08f * MathF.Sin(t * 4));
        // Runs left to right from -80 to 580, then starts over. At 120 units wide it is wholly
        // outside the stage at both ends, so the jump back is not seen; one crossing takes 660 /
        // 160, about 4.1 seconds.
        At(1, Wrap(t * 160, w + 160) - 80, 110 + 30 * MathF.Sin(t * 3), 0, 1);
        // The same span from right to left. The added 200 puts it at 500 - 200 + 80 = 380 at time
        // 0, so it is already in view in the still picture.
        At(2, w - Wrap(t * 120 + 200, w + 160) + 80, h - 110 + 25 * MathF.Cos(t * 2.6f), -15 + 30 * MathF.Sin(t * 2), 1);
        // Circles the point (70, 70) at a radius of 20 while it spins.
        At(3, 70 + 20 * MathF.Sin(t * 3.1f), 70 + 20 * MathF.Cos(t * 3.1f), t * 90, 1);
        At(4, w - 70, h / 2 + 150 * MathF.Sin(t * 1.7f), -t * 120, 0.8f + 0.3f * MathF.Abs(MathF.Sin(t * 2.5f)));
        // Crosses from -60 to 560, starting at 260. The absolute sine makes hops of up to 40 units
        // above the line at 520, with a sharp turn at each landing.
        At(5, Wrap(t * 90 + 320, w + 120) - 60, h - 60 - 40 * MathF.Abs(MathF.Sin(t * 5)), 0, 1);
    }

    /// <summary>
    /// Brings v into the range from 0 up to span, negative values too, since % in C# keeps the sign
    /// of v: with a span of 660, 700 gives 40 and -50 gives 610. The span must be above zero.
    /// </summary>
    private static float Wrap(float v, float span) => ((v % span) + span) % span;

    /// <summary>
    /// Rounds up, so 2.3 shows 3 and the last second shows 1 until it is over. The small
    /// subtraction stops a rounding error such as 3.00005 from showing 4, and time past the end
    /// gives 0.
    /// </summary>
    private static int SecondsLeft(float s) => Math.Max(0, (int)MathF.Ceiling(s - 1e-4f));

    /// <summary>
    /// Mixes 45 percent black into the colour; the black takes the colour's own alpha, so the
    /// transparency does not change.
    /// </summary>
    private static Color32 Darker(Color32 c) => Color32.Lerp(c, new Color32(0, 0, 0, c.A), 0.45f);

    // Building blocks ---------------------------------------------------------------------------------

    private static SceneObject Place(SceneObject o, float x, float y, float w, float h) => o.PlaceAt(x, y, w, h);

    private static SceneObject Full(SceneObject o) => o.FillParent();

    /// <summary>
    /// A square image without a sprite, which the caller sets now or in a later frame. It takes no
    /// taps, so the button under it gets them.
    /// </summary>
    private static SceneObject Picture(SceneObject parent, string name, float x, float y, float size)
    {
        var o = Place(parent.AddChild(new SceneObject(name)), x, y, size, size);
        o.Add(new Image { RaycastTarget = false });
        return o;
    }

    /// <summary>
    /// The label starts without text and is not returned: ShowBanner and the Step methods reach it
    /// by name through LabelOf.
    /// </summary>
    private static void Text(SceneObject parent, string name, float x, float y, float w, float h, float size, bool bold, Color32 colour, HAlign align)
    {
        var o = Place(parent.AddChild(new SceneObject(name)), x, y, w, h);
        o.Add(new Label { FontSize = size, Bold = bold, Color = colour, Align = align });
    }

    /// <summary>
    /// The ! checks nothing at run time, so a name that no build method created fails here.
    /// Renaming a part means changing both places.
    /// </summary>
    private static Label LabelOf(SceneObject within, string name) => within.FindDescendant(name)!.Require<Label>();

    private static void SpriteOf(SceneObject within, string name, string sprite) => within.FindDescendant(name)!.Require<Image>().Sprite = sprite;
}
