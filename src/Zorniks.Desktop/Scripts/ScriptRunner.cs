using Zorniks.Desktop.Render;
using Zorniks.Platform;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Desktop.Scripts;

/// <summary>
/// Plays a script on the platform, one input a frame as a player would: each tap, key or back
/// press gets its own frame, and so does a scroll of the wheel; a wait lets game time pass, an
/// until line lets frames pass until an object shows (what a server's answer brings); a
/// screenshot captures the frame it is reached on.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptCommand> commands, GamePlatform platform)
{
    private int _next;
    private float? _waitUntil;
    // An until line being waited on, and since when (real time).
    private (ScriptCommand Line, long Since)? _until;

    /// <summary>
    /// How long (real time) an until line waits for its object: longer than any exchange with a
    /// server may take, so that what an answer brings has come by then.
    /// </summary>
    public static readonly TimeSpan UntilLimit = TimeSpan.FromSeconds(10);

    public bool Finished => _next >= commands.Count && _waitUntil == null && _until == null;

    /// <summary>
    /// An until line is waiting: the frames go on with the game's clock held, so that what the
    /// script does next comes at the same moment of game time however long the wait took.
    /// </summary>
    public bool HoldsClock => _until != null;

    /// <summary>The object the last <see cref="Step"/> tapped, if it tapped one.</summary>
    public string? Tapped { get; private set; }
    /// <summary>A file that the whole window, as shown with its bars, should be saved to this frame (the host takes it).</summary>
    public string? WindowShot { get; set; }
    /// <summary>A picture of what the window system shows of the window, after this frame is shown, to be saved there.</summary>
    public string? ShownShot { get; set; }

    /// <summary>Whether a hover line has moved the pointer: from then on the script says where it rests, not the real mouse.</summary>
    public bool Hovered { get; private set; }

    /// <summary>Pictures made meanwhile are not shown yet (<c>pictures hold</c>).</summary>
    public bool PicturesHeld { get; private set; }

    /// <summary>
    /// This frame shows every picture asked for so far, once made (<c>pictures come</c>, which
    /// takes no frame of its own: it comes with the next command's).
    /// </summary>
    public bool PicturesCome { get; private set; }

    /// <summary>
    /// Feeds this frame's command (call before the frame runs). Returns the file a screenshot of
    /// this frame should go to, if the script asks for one. A tap that reaches nothing throws
    /// <see cref="ScriptException"/> naming the line.
    /// </summary>
    public string? Step()
    {
        Tapped = null;
        PicturesCome = false;
        if (_waitUntil is { } until)
        {
            if (platform.Frames.Time < until) return null;
            _waitUntil = null;
        }
        if (_until is { } u)
        {
            if (platform.Scene.FindActive(u.Line.Argument) == null)
            {
                if (System.Diagnostics.Stopwatch.GetElapsedTime(u.Since) > UntilLimit)
                    throw new ScriptException($"script line {u.Line.Line}: until {u.Line.Argument}: nothing of that name showed within {UntilLimit.TotalSeconds:0} s");
                return null;
            }
            _until = null;
        }
        if (_next >= commands.Count) return null;
        var c = commands[_next++];
        while (c.Op == ScriptOp.Pictures)
        {
            PicturesHeld = c.Argument == "hold";
            PicturesCome = !PicturesHeld;
            if (_next >= commands.Count) return null;
            c = commands[_next++];
        }
        switch (c.Op)
        {
            case ScriptOp.Tap:
                // A press and a release at the control's centre, through the mouse's own door.
                if (!platform.Scene.Tap(c.Argument))
                    throw new ScriptException($"script line {c.Line}: tap {c.Argument}: nothing of that name can be tapped now");
                Tapped = c.Argument;
                break;
            case ScriptOp.Hover:
                platform.Input.Pointer = c.Argument == "off" ? null : Centre(c);
                Hovered = true;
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
            case ScriptOp.Until:
                // Frames go on (this one too), the clock held, until the object shows; the next line comes on the first frame it does.
                _until = (c, System.Diagnostics.Stopwatch.GetTimestamp());
                break;
            case ScriptOp.Scroll:
                // The wheel over the middle of the screen, where a list lies.
                var middle = new System.Numerics.Vector2(Scene.CanvasWidth / 2, Scene.CanvasHeight / 2);
                if (Pointer.ScrollViewAt(platform.Scene, middle) == null)
                    throw new ScriptException($"script line {c.Line}: scroll: there is no list to scroll in the middle of the screen");
                // A notch down the list is a turn of the wheel towards the player.
                platform.Scene.Pointer.Wheel(middle, -c.Notches);
                break;
            case ScriptOp.Screenshot:
                return c.Argument;
            case ScriptOp.WindowShot:
                WindowShot = c.Argument;
                break;
            case ScriptOp.ShownShot:
                ShownShot = c.Argument;
                break;
        }
        return null;
    }

    /// <summary>The centre of the first active object of the line's name, where the mouse is moved to rest.</summary>
    private System.Numerics.Vector2 Centre(ScriptCommand c)
    {
        var o = platform.Scene.FindActive(c.Argument);
        if (o == null)
            throw new ScriptException($"script line {c.Line}: hover {c.Argument}: nothing of that name is showing now");
        platform.Scene.Layout();
        return System.Numerics.Vector2.Transform(o.LocalRect.Center, o.WorldMatrix);
    }

    private void Key(string key)
    {
        var input = platform.Input;
        switch (key)
        {
            case "Backspace": input.Press(KeyPress.Backspace); break;
            case "Enter": input.Press(KeyPress.Enter); break;
            case "Escape": input.Press(KeyPress.Back); break;
            case "Tab": input.Press(KeyPress.Tab); break;
            case "Shift+Tab": input.Press(KeyPress.ShiftTab); break;
            // The space bar types a space, as on the keyboard.
            case "Space": input.Type(' '); break;
            case "Left": input.Nav.Add(NavKey.Left); break;
            case "Right": input.Nav.Add(NavKey.Right); break;
            case "Up": input.Nav.Add(NavKey.Up); break;
            case "Down": input.Nav.Add(NavKey.Down); break;
            case "PageUp": input.Nav.Add(NavKey.PageUp); break;
            case "PageDown": input.Nav.Add(NavKey.PageDown); break;
            case "Home": input.Nav.Add(NavKey.Home); break;
            case "End": input.Nav.Add(NavKey.End); break;
            // F11 turns the settings' full screen over, as the window's key does; the window follows.
            case "F11": platform.Scene.Find(Zorniks.Game.GameManager.ObjectName)?.Get<Zorniks.Game.GameManager>()?.ToggleFullScreen(); break;
            default:
                input.Type(key);
                // A digit is also the key of that place in the digit row, as on the keyboard.
                if (key is [>= '0' and <= '9']) input.DigitKeys.Add(key[0] - '0');
                break;
        }
    }
}
