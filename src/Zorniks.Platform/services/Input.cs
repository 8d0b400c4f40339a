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
    /// <summary>List keys pressed this frame (a held key repeats), in order.</summary>
    public List<NavKey> Nav { get; } = new();

    public void Clear()
    {
        BackPressed = false; BackspacePressed = false; EnterPressed = false;
        Typed.Clear();
        Nav.Clear();
    }
}
