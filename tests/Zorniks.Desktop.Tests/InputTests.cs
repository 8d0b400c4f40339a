/*
 * Tests pointer, keyboard and script input on a small headless scene instead of the game.
 * SmallScene puts each tapped button's name in Clicks, which is what most tests check.
 * PointerTests calls the pointer directly, while ScriptRunnerTests parses a script and advances it
 * by hand. There a Step performs a command or sets its input, and the platform's Frame after it
 * consumes that input, so anything a key sets must be read between the two.
 */
using System.Numerics;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Scripts;
using Zorniks.Platform;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>A headless platform with a small scene: two buttons and a scrolling list of ten rows.</summary>
internal sealed class SmallScene
{
    public GamePlatform P { get; }
    public List<string> Clicks { get; } = new();
    public ScrollView List { get; }

    /// <summary>
    /// Ten rows of 50 with nine gaps of 10 make the content 590 tall. In a view of 200 that leaves
    /// 390 to scroll, the number the scrolling tests divide by.
    /// </summary>
    public SmallScene()
    {
        P = HeadlessPlatform.Create();
        var root = P.Scene.Root;
        Button("A", root, 100, 100);
        Button("B", root, 300, 100);
        var hidden = Button("Hidden", root, 100, 300);
        hidden.SetActive(false);

        // The list is centred at y 600 and 200 tall, so it spans 500 to 700 and stays clear of the
        // buttons above.
        var list = Place(root.AddChild(new SceneObject("List")), 270, 600, 300, 200);
        list.ClipChildren = true;
        var content = list.AddChild(new SceneObject("Content"));
        content.Add(new GridLayout { CellSize = new Vector2(280, 50), Spacing = new Vector2(0, 10), Columns = 1, FitHeight = true });
        List = list.Add(new ScrollView { Content = content });
        // The rows are all given place 0, 0 because the grid lays them out. Tests ask for their
        // centres, so the scene is started and run for a frame first.
        for (int i = 0; i < 10; i++) Button("Row" + i, content, 0, 0);
        P.Scene.Start();
        P.Frame(1 / 60f);
    }

    /// <summary>
    /// Each tap adds the name to Clicks, so both the order and the number of taps can be checked.
    /// </summary>
    private SceneObject Button(string name, SceneObject parent, float x, float y)
    {
        var o = Place(parent.AddChild(new SceneObject(name)), x, y, 120, 50);
        o.Add(new Image { Color = Color32.White });
        o.Add(new Button()).Bind(_ => Clicks.Add(name));
        return o;
    }

    private static SceneObject Place(SceneObject o, float cx, float cy, float w, float h)
    {
        // With both anchors at the same corner the position is counted from there and the size is
        // taken as given, not stretched with the parent.
        o.AnchorMin = o.AnchorMax = Vector2.Zero;
        o.Size = new Vector2(w, h);
        o.Position = new Vector2(cx, cy);
        return o;
    }

    public Button Btn(string name) => P.Scene.Get(name).Require<Button>();
    /// <summary>
    /// Worked out anew at each call. A row's centre moves as the list scrolls, so a drag test must
    /// keep its starting point.
    /// </summary>
    public Vector2 Centre(string name) => P.Scene.Get(name).WorldBounds.Center;
}

public class PointerTests
{
    [Fact]
    public void A_press_and_release_over_the_same_button_is_one_tap_and_shows_it_held()
    {
        var s = new SmallScene();
        var ptr = s.P.Scene.Pointer;
        ptr.Down(s.Centre("A"));
        Assert.True(s.Btn("A").Pressed);
        Assert.Empty(s.Clicks);
        // The release is 5 off the centre of a 120 by 50 button, so a tap needs the same button
        // and not the same point.
        ptr.Up(s.Centre("A") + new Vector2(5, 5));
        Assert.Equal(new[] { "A" }, s.Clicks);
        Assert.False(s.Btn("A").Pressed);
    }

    [Fact]
    public void Sliding_off_releases_the_look_and_releasing_elsewhere_taps_nothing()
    {
        // The held look follows the pointer off the button and back again, but the tap is decided
        // by where the release happens. B gets no tap either, because the press didn't begin on
        // it.
        var s = new SmallScene();
        var ptr = s.P.Scene.Pointer;
        ptr.Down(s.Centre("A"));
        ptr.Move(s.Centre("B"));
        Assert.False(s.Btn("A").Pressed);
        ptr.Move(s.Centre("A"));
        Assert.True(s.Btn("A").Pressed);
        ptr.Move(s.Centre("B"));
        ptr.Up(s.Centre("B"));
        Assert.Empty(s.Clicks);
        Assert.False(s.Btn("B").Pressed);
    }

    [Fact]
    public void Pressing_empty_canvas_or_a_hidden_button_taps_nothing()
    {
        var s = new SmallScene();
        var ptr = s.P.Scene.Pointer;
        // The first point has nothing under it; the second is the centre of the inactive button.
        foreach (var p in new[] { new Vector2(500, 20), new Vector2(100, 300) })
        {
            ptr.Down(p);
            ptr.Up(p);
        }
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_instead_of_tapping_the_row()
    {
        var s = new SmallScene();
        var ptr = s.P.Scene.Pointer;
        var start = s.Centre("Row1");
        ptr.Down(start);
        Assert.True(s.Btn("Row1").Pressed);
        // The drag goes in two moves measured from the first point, so the total is 80 and not
        // 120.
        ptr.Move(start - new Vector2(0, 40));
        ptr.Move(start - new Vector2(0, 80));
        ptr.Up(start - new Vector2(0, 80));
        Assert.Empty(s.Clicks);
        Assert.False(s.Btn("Row1").Pressed);
        // The content is 590 tall in a 200 view: 80 pixels up is 80/390 of the way.
        Assert.Equal(1 - 80f / 390, s.List.VerticalPosition, 3);
    }

    [Fact]
    public void A_small_wobble_is_still_a_tap()
    {
        var s = new SmallScene();
        var ptr = s.P.Scene.Pointer;
        var start = s.Centre("Row1");
        ptr.Down(start);
        // 3 across and 4 down is a distance of 5, too little to become a drag, so the list must
        // not move at all.
        ptr.Move(start + new Vector2(3, -4));
        ptr.Up(start + new Vector2(3, -4));
        Assert.Equal(new[] { "Row1" }, s.Clicks);
        Assert.Equal(1f, s.List.VerticalPosition);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_only()
    {
        var s = new SmallScene();
        var ptr = s.P.Scene.Pointer;
        ptr.Wheel(s.Centre("A"), -2);
        Assert.Equal(1f, s.List.VerticalPosition);
        // Position 1 is the top and negative notches go down. Two notches move two wheel steps out
        // of 390, and the 100 upwards afterwards is cut off at 1.
        ptr.Wheel(s.Centre("Row0"), -2);
        Assert.Equal(1 - 2 * Pointer.WheelStep / 390, s.List.VerticalPosition, 3);
        ptr.Wheel(s.Centre("Row0"), 100);
        Assert.Equal(1f, s.List.VerticalPosition);
    }
}

public class ScriptRunnerTests
{
    /// <summary>
    /// Only parses the script and attaches it to a new scene. The caller does the stepping, so it
    /// can look at the input between a step and its frame.
    /// </summary>
    private static (SmallScene, ScriptRunner) Run(string script)
    {
        var s = new SmallScene();
        return (s, new ScriptRunner(Script.Parse(script), s.P));
    }

    [Fact]
    public void Each_tap_key_and_back_gets_a_frame_of_its_own()
    {
        var (s, r) = Run("tap A\nkey Ж\nkey Backspace\nback\ntap B");
        var typed = new List<string>();
        while (!r.Finished)
        {
            r.Step();
            // One line per step: typed characters, Backspace, Back, and the taps so far. The flags
            // are back to False on the next line because the frame between cleared them, while
            // Clicks keeps growing.
            typed.Add($"{string.Concat(s.P.Input.Typed)}|{s.P.Input.BackspacePressed}|{s.P.Input.BackPressed}|{string.Join(",", s.Clicks)}");
            s.P.Frame(1 / 60f);
        }
        Assert.Equal(new[]
        {
            "|False|False|A", "Ж|False|False|A", "|True|False|A", "|False|True|A", "|False|False|A,B",
        }, typed);
    }

    [Fact]
    public void Tab_Shift_Tab_and_Space_move_the_focus_and_press_what_it_is_on_and_the_mouse_hides_the_ring()
    {
        var (s, r) = Run("key Tab\nkey Tab\nkey Shift+Tab\nkey Space\nkey Tab\nkey Enter");
        var seen = new List<string>();
        while (!r.Finished)
        {
            r.Step();
            s.P.Frame(1 / 60f);
            seen.Add(s.P.Scene.Focus.Current?.Name + ":" + string.Join(",", s.Clicks));
        }
        // The first Tab shows the ring on the first control; Space and Enter press the one in focus.
        Assert.Equal(["A:", "B:", "A:", "A:A", "B:A", "B:A,B"], seen);
        Assert.True(s.P.Scene.Focus.Visible);

        var ptr = s.P.Scene.Pointer;
        // The mouse tap hides the ring but still moves the focus from B to A, so a later Tab goes
        // on from where the player clicked.
        ptr.Down(s.Centre("A"));
        ptr.Up(s.Centre("A"));
        Assert.False(s.P.Scene.Focus.Visible);
        Assert.Equal("A", s.P.Scene.Focus.Current?.Name);
    }

    [Fact]
    public void A_digit_is_typed_and_presses_its_key_of_the_digit_row()
    {
        var (s, r) = Run("key 7\nkey Ж");
        r.Step();
        // The one key arrives in two forms, as a digit key and as a typed character. The letter
        // that follows is only typed, and the frame between has cleared the 7.
        Assert.Equal([7], s.P.Input.DigitKeys);
        Assert.Equal("7", string.Concat(s.P.Input.Typed));
        s.P.Frame(1 / 60f);
        r.Step();
        Assert.Empty(s.P.Input.DigitKeys);
    }

    [Fact]
    public void A_wait_lets_that_much_game_time_pass()
    {
        var (s, r) = Run("wait 0.5\ntap A");
        int frames = 0;
        while (!r.Finished)
        {
            r.Step();
            // At 0.1 s a frame the wait takes five frames and the tap runs on the sixth. The upper
            // limit of 0.65 leaves room for the 1/60 s the scene ran while it was built.
            s.P.Frame(0.1f);
            frames++;
        }
        Assert.Equal(new[] { "A" }, s.Clicks);
        Assert.InRange(s.P.Frames.Time, 0.5f, 0.65f);
        Assert.Equal(6, frames);
    }

    [Fact]
    public void A_screenshot_belongs_to_the_frame_it_is_reached_on()
    {
        var (_, r) = Run("screenshot a.png\nscreenshot b.png");
        // Step returns the file name when it reaches a screenshot and stops there, so two in a row
        // need two steps.
        Assert.Equal("a.png", r.Step());
        Assert.Equal("b.png", r.Step());
        Assert.True(r.Finished);
    }

    [Theory]
    [InlineData("tap Nowhere", 1)]
    [InlineData("tap A\n# the hidden one\ntap Hidden", 3)]
    public void A_tap_that_reaches_nothing_names_its_line(string script, int line)
    {
        var (s, r) = Run(script);
        var e = Assert.Throws<ScriptException>(() => { while (!r.Finished) { r.Step(); s.P.Frame(1 / 60f); } });
        Assert.StartsWith($"script line {line}: tap", e.Message);
    }

    [Fact]
    public void List_keys_reach_the_game_one_a_frame_and_a_scroll_needs_a_list_in_the_middle()
    {
        var (s, r) = Run("key Down\nkey PageUp\nkey End\nscroll 1");
        var pressed = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            r.Step();
            pressed.Add(string.Join(",", s.P.Input.Nav));
            s.P.Frame(1 / 60f);
        }
        Assert.Equal(new[] { "Down", "PageUp", "End" }, pressed);
        // The small scene's list lies below the middle of the screen.
        var e = Assert.Throws<ScriptException>(() => r.Step());
        Assert.StartsWith("script line 4: scroll", e.Message);
    }

    [Fact]
    public void A_hover_rests_the_pointer_on_an_object_until_it_moves_off_and_a_hidden_one_names_its_line()
    {
        var (s, r) = Run("hover B\nwait 0.1\nhover off\nhover Hidden");
        var centre = s.P.Scene.Get("B").WorldBounds.Center;
        r.Step();
        Assert.Equal(centre, s.P.Input.Pointer);
        Assert.True(r.Hovered);
        s.P.Frame(1 / 60f);                             // it is not a press: it stays
        Assert.Equal(centre, s.P.Input.Pointer);
        while (s.P.Input.Pointer != null) { r.Step(); s.P.Frame(1 / 60f); }
        Assert.Empty(s.Clicks);
        var e = Assert.Throws<ScriptException>(() => r.Step());
        Assert.StartsWith("script line 4: hover", e.Message);
    }

    [Fact]
    public void A_tap_on_a_button_under_another_reaches_nothing()
    {
        var (s, r) = Run("tap A");
        // Anchored from corner to corner with no extra size, the cover fills the whole canvas, and
        // being added last it lies over A. Its half-transparent image still stops the tap,
        // although the button can be seen through it.
        var cover = s.P.Scene.Root.AddChild(new SceneObject("Cover")
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero,
        });
        cover.Add(new Image { Color = new Color32(0, 0, 0, 128) });
        Assert.Throws<ScriptException>(() => r.Step());
        Assert.Empty(s.Clicks);
    }
}
