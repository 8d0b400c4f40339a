namespace Zorniks.Platform;

/// <summary>Keys that move through a list: the arrows, Page Up and Page Down, Home and End.</summary>
public enum NavKey { Left, Right, Up, Down, PageUp, PageDown, Home, End }

/// <summary>What the player did this frame besides taps: the back key and typed keys.</summary>
public sealed class InputState
{
    public bool BackPressed { get; set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Typed { get; } = new();
    public bool BackspacePressed { get; set; }
    public bool EnterPressed { get; set; }
    /// <summary>
    /// Keys of the digit row pressed this frame, in order, by their place on the keyboard
    /// whatever the layout: the key left of the one for 2 is 1, the last of the row is 0.
    /// </summary>
    public List<int> DigitKeys { get; } = new();
    /// <summary>List keys pressed this frame (a held key repeats), in order.</summary>
    public List<NavKey> Nav { get; } = new();

    public void Clear()
    {
        BackPressed = false; BackspacePressed = false; EnterPressed = false;
        Typed.Clear();
        DigitKeys.Clear();
        Nav.Clear();
    }
}
