using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
namespace Zorniks.Platform.Services;

/// <summary>Keys that move through a list: the arrows, Page Up and Page Down, Home and End.</summary>
public enum NavKey { Left, Right, Up, Down, PageUp, PageDown, Home, End }

/// <summary>A key that the game reads: a typed character (Space is the character ' '), or one of the keys with a meaning of their own.</summary>
public enum KeyPress { Letter, Backspace, Enter, Back, Tab, ShiftTab }

/// <summary>One press of a key; <see cref="Letter"/> is the character for <see cref="KeyPress.Letter"/>.</summary>
public readonly record struct KeyEvent(KeyPress Kind, char Letter = '\0');

/// <summary>
/// What the player did this frame besides taps: every key press, in the order they came. A
/// burst of presses within one frame is all there: four Backspaces take back four letters.
/// </summary>
public sealed class InputState
{
    /// <summary>The presses of this frame, in order.</summary>
    public List<KeyEvent> Presses { get; } = new();

    /// <summary>
    /// Keys of the digit row pressed this frame, in order, by their place on the keyboard
    /// whatever the layout: the key left of the one for 2 is 1, the last of the row is 0.
    /// </summary>
    public List<int> DigitKeys { get; } = new();

    /// <summary>List keys pressed this frame (a held key repeats), in order.</summary>
    public List<NavKey> Nav { get; } = new();

    /// <summary>
    /// Where the mouse rests on the canvas, for tooltips; null while there is no mouse over the
    /// canvas (or it has not moved since the start). It is not a press: it stays from frame to frame.
    /// </summary>
    public System.Numerics.Vector2? Pointer { get; set; }

    public void Type(char c) => Presses.Add(new KeyEvent(KeyPress.Letter, c));

    public void Type(string text)
    {
        foreach (var c in text) Type(c);
    }

    public void Press(KeyPress key) => Presses.Add(new KeyEvent(key));

    /// <summary>Whether the back key (Escape) was pressed; setting it adds a press (or, false, takes them all away).</summary>
    public bool BackPressed { get => Has(KeyPress.Back); set => Set(KeyPress.Back, value); }
    public bool BackspacePressed { get => Has(KeyPress.Backspace); set => Set(KeyPress.Backspace, value); }
    public bool EnterPressed { get => Has(KeyPress.Enter); set => Set(KeyPress.Enter, value); }

    /// <summary>The characters typed this frame, in order.</summary>
    public string Typed => string.Concat(Presses.Where(p => p.Kind == KeyPress.Letter).Select(p => p.Letter));

    private bool Has(KeyPress k) => Presses.Any(p => p.Kind == k);

    private void Set(KeyPress k, bool value)
    {
        if (!value) Presses.RemoveAll(p => p.Kind == k);
        else if (!Has(k)) Press(k);
    }

    public void Clear()
    {
        Presses.Clear();
        DigitKeys.Clear();
        Nav.Clear();
    }
}
