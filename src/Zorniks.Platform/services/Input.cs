namespace Zorniks.Platform;

/// <summary>What the player did this frame besides taps: the back key and typed keys.</summary>
public sealed class InputState
{
    public bool BackPressed { get; set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Typed { get; } = new();
    public bool BackspacePressed { get; set; }
    public bool EnterPressed { get; set; }

    public void Clear()
    {
        BackPressed = false; BackspacePressed = false; EnterPressed = false;
        Typed.Clear();
    }
}
