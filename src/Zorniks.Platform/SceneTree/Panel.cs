using Zorniks.Platform.Services;
namespace Zorniks.Platform.SceneTree;

/// <summary>
/// What a screen or a panel is, said where it is built: the back key, the typing of the game
/// screen, the backdrops and the keyboard's focus read it from the scene. A panel that opens
/// puts the keyboard's focus on its first control (<see cref="FirstFocus"/>, else the first in
/// reading order) and gives it back to the control that had it when it closes.
/// </summary>
public sealed class Panel : Component
{
    protected internal override bool Steps => false;

    /// <summary>A full screen of its own (the start, the game, the battle, the catalogue), drawn on its own background.</summary>
    public bool Screen { get; init; }

    /// <summary>
    /// It keeps whatever lies under it out of play: no tap reaches beneath it, the game screen
    /// takes no typing while it is up, and the keyboard's focus stays inside it.
    /// </summary>
    public bool Modal { get; init; }

    /// <summary>The back key (Escape) closes it.</summary>
    public bool EscapeCloses { get; init; }

    /// <summary>
    /// The name of the control the focus starts on when it opens (waited for while it is not
    /// shown yet); the first in reading order when none is named.
    /// </summary>
    public string? FirstFocus { get; init; }

    public override Component CloneFor(Func<SceneObject, SceneObject> map)
        => new Panel { Enabled = Enabled, Screen = Screen, Modal = Modal, EscapeCloses = EscapeCloses, FirstFocus = FirstFocus };
}

/// <summary>
/// Many controls that the keyboard's focus treats as one stop, such as a grid of cards with a
/// ring of its own: Tab comes onto the group and leaves it, the arrow keys inside its panel are
/// the group's own, and Enter or Space press what the group's ring is on.
/// </summary>
public interface IFocusGroup
{
    /// <summary>The object whose rectangle and descendants the group stands for.</summary>
    SceneObject Area { get; }

    /// <summary>The focus came onto the group with its ring shown: the group shows its own.</summary>
    void FocusEnter();

    /// <summary>The focus left the group, or the mouse was used: the group's ring goes.</summary>
    void FocusLeave();

    /// <summary>Enter or Space with the group in focus.</summary>
    void Press();
}
