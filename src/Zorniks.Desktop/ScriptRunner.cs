using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>
/// Plays a script on the platform, one input a frame as a player would: each tap, key or back
/// press gets its own frame; a wait lets game time pass; a screenshot captures the frame it is
/// reached on.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptCommand> commands, GamePlatform platform)
{
    private int _next;
    private float? _waitUntil;

    public bool Finished => _next >= commands.Count && _waitUntil == null;

    /// <summary>A file that the whole window, as shown with its bars, should be saved to this frame (the host takes it).</summary>
    public string? WindowShot { get; set; }

    /// <summary>
    /// Feeds this frame's command (call before the frame runs). Returns the file a screenshot of
    /// this frame should go to, if the script asks for one. A tap that reaches nothing throws
    /// <see cref="ScriptException"/> naming the line.
    /// </summary>
    public string? Step()
    {
        if (_waitUntil is { } until)
        {
            if (platform.Frames.Time < until) return null;
            _waitUntil = null;
        }
        if (_next >= commands.Count) return null;
        var c = commands[_next++];
        switch (c.Op)
        {
            case ScriptOp.Tap:
                if (!platform.Scene.Tap(c.Argument))
                    throw new ScriptException($"script line {c.Line}: tap {c.Argument}: nothing of that name can be tapped now");
                break;
            case ScriptOp.Key:
                Key(c.Argument);
                break;
            case ScriptOp.Back:
                platform.Input.BackPressed = true;
                break;
            case ScriptOp.Wait:
                _waitUntil = platform.Frames.Time + c.Seconds;
                break;
            case ScriptOp.Screenshot:
                return c.Argument;
            case ScriptOp.WindowShot:
                WindowShot = c.Argument;
                break;
        }
        return null;
    }

    private void Key(string key)
    {
        var input = platform.Input;
        switch (key)
        {
            case "Backspace": input.Press(KeyPress.Backspace); break;
            case "Enter": input.Press(KeyPress.Enter); break;
            case "Escape": input.Press(KeyPress.Back); break;
            default: input.Type(key); break;
        }
    }
}
