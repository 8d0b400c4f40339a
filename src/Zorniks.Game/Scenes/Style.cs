using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Scenes;

/// <summary>The one style table of the game: every screen reads its colours, sizes and timings here.</summary>
public static class Style
{
    public static readonly Color32 BackgroundTop = Color32.Hex("#2B2D6E");
    public static readonly Color32 BackgroundBottom = Color32.Hex("#5B3A8C");
    /// <summary>A panel's card: opaque, so that nothing of the screen under it shows through.</summary>
    public static readonly Color32 Card = Color32.White;
    public const float CardRadius = 20;
    public static readonly Color32 Primary = Color32.Hex("#FFB400");
    public static readonly Color32 PrimaryText = Color32.Hex("#1E1E2E");
    public static readonly Color32 Secondary = Color32.Hex("#FFFFFF").WithAlpha(41);
    public static readonly Color32 Danger = Color32.Hex("#FF001E");
    /// <summary>Danger red dark enough for text on a light card, and for a light text on it.</summary>
    public static readonly Color32 DangerText = Color32.Hex("#C4001A");
    public static readonly Color32 Success = Color32.Hex("#2A9D8F");
    public static readonly Color32 TextOnDark = Color32.White;
    public static readonly Color32 TextOnDark2 = Color32.Hex("#C9C6E8");
    public static readonly Color32 TextOnLight = Color32.Hex("#1E1E2E");
    public static readonly Color32 TextOnLight2 = Color32.Hex("#5A5870");
    public static readonly Color32 Key = Color32.White;
    public static readonly Color32 KeyLetter = Color32.Hex("#1E1E2E");
    public const float KeyRadius = 12;
    public const float KeyShadow = 3;
    public static readonly Color32 ShadowColor = Color32.Hex("#00000040");
    /// <summary>The deeper shadow under the picture frame and the start screen's picture card.</summary>
    public static readonly Color32 FrameShadow = new(0, 0, 0, 70);
    /// <summary>The shadow of a panel's card and of the notice.</summary>
    public static readonly Color32 CardShadow = new(0, 0, 0, 80);
    public static readonly Color32 TitleShadow = new(0, 0, 0, 90);
    /// <summary>What shows behind a picture until it has loaded.</summary>
    public static readonly Color32 PictureBack = Color32.White;
    /// <summary>The answer on the solved panel.</summary>
    public static readonly Color32 AnswerText = Color32.Hex("#5B3A8C");
    public static readonly Color32 CoinBadge = Color32.Hex("#FFF1C7");
    /// <summary>A pale fill for quiet controls: the keycap beside the next button, the stay button.</summary>
    public static readonly Color32 Pale = Color32.Hex("#E9E6F8");
    public const float KeySize = 66;
    public static readonly Color32 SlotEmpty = new(46, 46, 46, 255);
    /// <summary>A slot that holds a letter.</summary>
    public static readonly Color32 SlotFilled = Color32.White;
    public const float SlotRadius = 10, SlotShadow = 2;
    public const float SlotWidth = 52, SlotHeight = 62;
    /// <summary>A slot whose letter the hint gave, and its outline (the primary gold).</summary>
    public static readonly Color32 GivenSlot = Color32.Hex("#FFF1C7");
    /// <summary>The slots of a wrong word while its mark shows (outlined in the danger red).</summary>
    public static readonly Color32 WrongSlot = Color32.Hex("#FFC9D0");
    public const float SlotOutlineWidth = 3;
    public static readonly Color32 Dim = new(12, 10, 40, 170);
    /// <summary>The battle's losing half, dimmed so that its names hardly show.</summary>
    public static readonly Color32 BattleLoser = new(12, 10, 40, 235);
    /// <summary>The battle lead-in's count over the picture.</summary>
    public const float BattleCount = 150;
    public static readonly Color32 CoverTop = Color32.Hex("#4B4FB8");
    public static readonly Color32 CoverBottom = Color32.Hex("#5B3A9C");
    public static readonly Color32 CoverOutline = new(255, 255, 255, 40);
    /// <summary>The question mark on a cover square.</summary>
    public static readonly Color32 CoverMark = new(255, 255, 255, 90);
    /// <summary>
    /// Cover squares have square corners: closed, they meet with no gap at all, so the picture
    /// under them can be left undrawn (rounded corners let a few of its pixels through where four meet).
    /// </summary>
    public const float CoverRadius = 2, CoverOutlineWidth = 1.5f, CoverMarkSize = 40;

    /// <summary>
    /// Letter colours of the answer slots; entry 0 is not used by the slots. Red, orange, green,
    /// blue, violet and pink, each dark enough to read at 4.5:1 on a filled, a given and a wrong slot.
    /// </summary>
    public static readonly Color32[] SlotColors =
    {
        Color32.Hex("#1E1E2E"),
        Color32.Hex("#B3202E"), Color32.Hex("#8F4A0E"), Color32.Hex("#146A4A"),
        Color32.Hex("#2A55A8"), Color32.Hex("#6E3BB8"), Color32.Hex("#A8196F"),
    };

    public const float Title = 44, KeyLetterSize = 34, SlotLetter = 30, ButtonText = 26, Body = 22, Small = 18;
    /// <summary>The game's name on the start screen, and the play button's word.</summary>
    public const float Logo = 56, PlayText = 32;

    // Corners and shadows.
    public const float ButtonRadius = 18, FrameRadius = 24, PictureRadius = 16, LogoCardRadius = 28, KeyCapRadius = 8;
    public const float CardShadowOffset = 6, ButtonShadow = 4, PanelShadow = 4, NoticeShadow = 5;
    public const float KeyCapOutlineWidth = 1;
    public const float Margin = 16;

    // The level catalogue: cards four to a row, a solved card green with a tick, an unsolved one dimmed.
    public const int CatalogueColumns = 4;
    public const float CardWidth = 116, CardHeight = 144, CardSpacing = 14, CardPicture = 96, CardCornerRadius = 16;
    public static readonly Color32 CardSolved = Color32.Hex("#E3F6F2");
    public static readonly Color32 CardSolvedOutline = Color32.Hex("#2A9D8F");
    public static readonly Color32 CardSolvedText = Color32.Hex("#1F7A6F");
    /// <summary>Opaque, so nothing beneath a card (its shadow) needs drawing: the white card, a little dimmed.</summary>
    public static readonly Color32 CardUnsolved = Color32.Hex("#D8D5E6");
    public const float CardUnsolvedPicture = 0.6f;
    public static readonly Color32 CardNumberBack = Color32.Hex("#1E1E2E").WithAlpha(190);
    /// <summary>A switch that is off: dark, under its white word, where one that is on is gold.</summary>
    public static readonly Color32 SwitchOff = Color32.Hex("#5A5870");

    /// <summary>The ring around the card the arrow keys have reached.</summary>
    public static readonly Color32 FocusRing = Color32.Hex("#FFB400");
    public const float FocusRingWidth = 4;
    /// <summary>The dark edges either side of the keyboard's focus ring, and the space between the ring and its control.</summary>
    public static readonly Color32 FocusRingEdge = Color32.Hex("#1E1E2E");
    public const float FocusRingEdgeWidth = 2, FocusRingGap = 4;

    // Notices: one strip under the top bar, a notice under another when two come at once.
    public const float NoticeHeight = 88, NoticeGap = 8, NoticeStay = 2.5f;

    /// <summary>A refusal's mark (a lock or a cross and a short word) and a tooltip: white on the dark ink.</summary>
    public static readonly Color32 MarkBack = Color32.Hex("#1E1E2E").WithAlpha(245);
    public const float MarkHeight = 44, TooltipHeight = 40, TooltipDelay = 0.4f;

    // Motion.
    public const float Quick = 0.18f, Soft = 0.3f;
}
