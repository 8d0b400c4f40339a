using System.Numerics;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Content;

/// <summary>
/// Gives a catalogue card its look from what it shows, once, in the first frame after it was made:
/// a card with points is solved (green, with a tick and the points), one without is dimmed.
/// </summary>
public sealed class CardLook : Component
{
    public override void Update(float dt)
    {
        bool solved = GameManager.LabelOf(Owner.GetChild(1)).Text.Length > 0;
        var back = Owner.Require<Image>();
        back.Color = solved ? Style.CardSolved : Style.CardUnsolved;
        back.Outline = solved ? Style.CardSolvedOutline : null;
        back.OutlineWidth = 3;
        Owner.GetChild(0).Opacity = solved ? 1 : Style.CardUnsolvedPicture;
        foreach (var icon in Owner.GetChild(1).Children)
            if (icon.Get<Label>() == null) icon.SetActive(solved);
        Owner.FindDescendant(Names.CardTick)?.SetActive(solved);
        Enabled = false;
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new CardLook { Enabled = Enabled };
}

/// <summary>
/// The catalogue from the computer's keyboard: the arrows move a ring from card to card (the
/// list follows it), Page Up and Page Down go a screen at a time, Home and End to either end,
/// and Enter opens the card in the ring. In the enlarged view Enter closes it again. For the
/// keyboard's focus the cards are one stop: Tab comes onto them (the ring shows) and leaves them
/// (it goes), Enter and Space open the card in the ring.
/// </summary>
public sealed class CatalogueKeys(GameManager gm) : Component, IFocusGroup
{
    private SceneObject? _firstCard;
    private int _focus;
    private bool _shown;

    /// <summary>The index of the card the keys have reached, and whether its ring shows.</summary>
    public int Focus => _focus;
    public bool RingShown => _shown;

    /// <summary>The list of cards, which the focus of the keyboard treats as one stop.</summary>
    public SceneObject Area => gm.ScrollMy.Owner;

    protected override void Start() => Scene.Focus.AddGroup(this);

    public void FocusEnter()
    {
        if (Sync() && !_shown) MoveTo(_focus);
    }

    public void FocusLeave()
    {
        if (!Sync() || !_shown) return;
        Ring(gm.katalog_roditel.Children[_focus], false);
        _shown = false;
    }

    public void Press()
    {
        if (!Sync()) return;
        if (gm.Pn_Bigger.ActiveInHierarchy) Tap(gm.Pn_Bigger.FindDescendant(Names.ButBiggerClose));
        else OpenInRing();
    }

    /// <summary>
    /// A new opening made new cards: the keys start again at the first, with no ring yet.
    /// Whether there are cards.
    /// </summary>
    private bool Sync()
    {
        var cards = gm.katalog_roditel.Children;
        var first = cards.Count > 0 ? cards[0] : null;
        if (first != _firstCard)
        {
            _firstCard = first;
            _focus = 0;
            _shown = false;
        }
        return cards.Count > 0;
    }

    public override void Update(float dt)
    {
        var input = gm.P.Input;
        var cards = gm.katalog_roditel.Children;
        if (!Sync() || (input.Nav.Count == 0 && !input.EnterPressed)) return;

        if (gm.Pn_Bigger.ActiveInHierarchy)
        {
            if (input.EnterPressed) Tap(gm.Pn_Bigger.FindDescendant(Names.ButBiggerClose));
            return;
        }

        int cols = Grid.Columns, n = cards.Count;
        foreach (var key in input.Nav)
        {
            int rowsInView = Math.Max(1, (int)(ViewHeight / RowHeight));
            switch (key)
            {
                case NavKey.Left: MoveTo(_focus - 1); break;
                case NavKey.Right: MoveTo(_focus + 1); break;
                case NavKey.Up: MoveTo(_focus - cols); break;
                case NavKey.Down: MoveTo(_focus + cols); break;
                case NavKey.PageUp:
                    ScrollTo(Offset - ViewHeight);
                    if (_shown) MoveTo(_focus - rowsInView * cols);
                    break;
                case NavKey.PageDown:
                    ScrollTo(Offset + ViewHeight);
                    if (_shown) MoveTo(_focus + rowsInView * cols);
                    break;
                case NavKey.Home:
                    ScrollTo(0);
                    if (_shown) MoveTo(0);
                    break;
                case NavKey.End:
                    ScrollTo(Range);
                    if (_shown) MoveTo(n - 1);
                    break;
            }
        }

        if (input.EnterPressed) OpenInRing();
    }

    private void OpenInRing()
    {
        // Enter before any arrow only shows where the ring starts.
        if (!_shown) MoveTo(_focus);
        else
        {
            KeepInView(_focus);
            gm.Scene.Layout();
            Tap(gm.katalog_roditel.Children[_focus].GetChild(0));
        }
    }

    private GridLayout Grid => gm.katalog_roditel.Require<GridLayout>();
    private float RowHeight => Grid.CellSize.Y + Grid.Spacing.Y;
    private float ViewHeight => gm.ScrollMy.Owner.ComputeSize().Y;

    /// <summary>How far the content can move: every row of cards less what the view shows.</summary>
    private float Range
    {
        get
        {
            var g = Grid;
            int rows = (gm.katalog_roditel.Children.Count + g.Columns - 1) / g.Columns;
            float content = g.PaddingTop * 2 + rows * g.CellSize.Y + Math.Max(0, rows - 1) * g.Spacing.Y;
            return MathF.Max(0, content - ViewHeight);
        }
    }

    /// <summary>How far the content has moved up, in pixels.</summary>
    private float Offset => (1 - gm.ScrollMy.VerticalPosition) * Range;

    private void ScrollTo(float offset)
    {
        float range = Range;
        gm.ScrollMy.VerticalPosition = range <= 0 ? 1 : 1 - Math.Clamp(offset, 0, range) / range;
    }

    private void MoveTo(int index)
    {
        var cards = gm.katalog_roditel.Children;
        index = Math.Clamp(index, 0, cards.Count - 1);
        if (_shown && _focus < cards.Count) Ring(cards[_focus], false);
        _focus = index;
        _shown = true;
        Ring(cards[_focus], true);
        KeepInView(_focus);
    }

    private static void Ring(SceneObject card, bool on) => card.FindDescendant(Names.CardFocus)?.SetActive(on);

    /// <summary>Scrolls just enough for the card's whole row to be in view.</summary>
    private void KeepInView(int index)
    {
        var g = Grid;
        float top = g.PaddingTop + index / g.Columns * RowHeight;
        float bottom = top + g.CellSize.Y;
        float offset = Offset;
        if (top - g.PaddingTop < offset) ScrollTo(top - g.PaddingTop);
        else if (bottom + g.PaddingTop > offset + ViewHeight) ScrollTo(bottom + g.PaddingTop - ViewHeight);
    }

    /// <summary>Taps the object as a player would: only if a tap at its centre reaches its button.</summary>
    private void Tap(SceneObject? o)
    {
        var b = o?.Get<Button>();
        if (o == null || b == null) return;
        var centre = Vector2.Transform(o.LocalRect.Center, o.WorldMatrix);
        if (gm.Scene.HitTest(centre) == b) b.Click();
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new CatalogueKeys(gm);
}
