/*
 * Fills a scene with fixed samples laid out by hand on a canvas of 540 × 960, in place of the game
 * when the demo is asked for. Blocks at the top level are placed by a helper that takes a corner
 * and a size, while keys, list rows and slots are left to layout components. The samples are added
 * from the background forwards, so the order of the calls is also the order in which they lie over
 * each other. Nothing is kept between calls; all the state is in the scene passed in.
 */
using System.Numerics;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;

namespace Zorniks.Desktop.Render;

/// <summary>
/// A small scene with one of every kind of drawing the renderer does (fills, gradients,
/// outlines, shadows, rotation, opacity, clipping, wrapped and coloured text), for looking at the
/// renderer on its own.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Only adds to the root and clears nothing, so it expects an empty scene: a second call would
    /// put another copy over the first.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var bg = Add(root, "Background", 0, 0, 540, 960);
        bg.Add(new Image { Color = Color32.Hex("#2B2D6E"), GradientBottom = Color32.Hex("#5B3A8C") });

        var title = Add(root, "Title", 16, 30, 508, 60);
        title.Add(new Label { Text = "Zorniks <color=yellow>демо</color>", FontSize = 48, Bold = true, Color = Color32.Hex("#FFB400"), Shadow = new Color32(0, 0, 0, 90) });

        var card = Add(root, "Card", 40, 110, 460, 220);
        card.Add(new Image { Color = Color32.Hex("#FFFFFF").WithAlpha(240), CornerRadius = 20, ShadowOffset = 6, ShadowColor = new Color32(0, 0, 0, 80) });
        // The card's 460 × 220 less 16 at each side and 12 above and below leaves 428 × 196, the
        // box the long sentence has to wrap in.
        var text = Add(card, "CardText", 16, 12, 428, 196);
        text.Add(new Label
        {
            Text = "Съешь же ещё этих мягких французских булок, да выпей чаю. <color=red>Красный</color> и <color=#2A9D8F>бирюзовый</color> — «ёлки» №1…",
            FontSize = 22, Color = Color32.Hex("#1E1E2E"), Align = HAlign.Left,
        });

        var play = Add(root, "ButPlay", 120, 350, 300, 76);
        // A radius of 38 is half the height of 76, so the ends are full half circles.
        play.Add(new Image { Color = Color32.Hex("#FFB400"), CornerRadius = 38, ShadowOffset = 4, ShadowColor = new Color32(0, 0, 0, 64) });
        play.Add(new Button());
        Add(play, "Text", 0, 0, 300, 76).Add(new Label { Text = "Играть", FontSize = 32, Bold = true, Color = Color32.Hex("#1E1E2E") });

        var keys = Add(root, "Keys", 16, 450, 508, 144);
        // Seven cells of 66 with six gaps of 7 take 504 of the 508 across; the fourteen letters
        // make two rows, 66 + 10 + 66 = 142 of the 144 down.
        keys.Add(new GridLayout { CellSize = new Vector2(66, 66), Spacing = new Vector2(7, 10), Columns = 7 });
        foreach (var ch in "ЖЁЩЫЪЮЯABQRWYZ")
        {
            var k = keys.AddChild(new SceneObject("Key" + ch) { Size = new Vector2(66, 66) });
            k.Add(new Image { Color = Color32.White, CornerRadius = 12, ShadowOffset = 3, ShadowColor = Color32.Hex("#00000040") });
            k.Add(new Button());
            // Anchors from corner to corner with no extra size make the label cover its key, so it
            // needs no measurements of its own.
            var t = k.AddChild(new SceneObject("Text") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
            t.Add(new Label { Text = ch.ToString(), FontSize = 34, Bold = true, Color = Color32.Hex("#1E1E2E") });
        }

        var tilted = Add(root, "Tilted", 40, 620, 120, 120);
        // The helper sets the pivot at the centre, so the square turns in place; its letter is a
        // child and turns with it.
        tilted.Rotation = 20;
        tilted.Add(new Image { Color = Color32.Hex("#4B4FB8"), GradientBottom = Color32.Hex("#5B3A9C"), CornerRadius = 16, Outline = Color32.White, OutlineWidth = 3 });
        Add(tilted, "Q", 0, 0, 120, 120).Add(new Label { Text = "?", FontSize = 60, Bold = true, Color = new Color32(255, 255, 255, 120) });

        var picture = Add(root, "Picture", 190, 620, 120, 120);
        picture.Add(new Image { Sprite = "Sprites/cook", CornerRadius = 24 });
        // A second image with a clear fill draws just the rim over the sprite; it repeats the
        // radius of 24 so that the rim follows the picture's corners.
        picture.Add(new Image { Color = Color32.Clear, Outline = Color32.White, OutlineWidth = 3, CornerRadius = 24 });
        var faded = Add(root, "Faded", 190, 760, 120, 120);
        faded.Opacity = 0.5f;
        // Half of the side of 120, which makes the square a circle.
        faded.Add(new Image { Color = Color32.Hex("#E63946"), CornerRadius = 60 });

        var list = Add(root, "List", 340, 620, 180, 300);
        // The rows are taller together than the list, and without clipping they would be drawn
        // past its edges.
        list.ClipChildren = true;
        list.Add(new Image { Color = new Color32(255, 255, 255, 41), CornerRadius = 18 });
        var content = list.AddChild(new SceneObject("Content"));
        // Twelve rows of 50, eleven gaps of 8 and the padding of 10 come to 698, against 300 for
        // the list, so there is something to scroll. Content is given no size here, hence the
        // fitted height.
        content.Add(new GridLayout { CellSize = new Vector2(160, 50), Spacing = new Vector2(0, 8), Columns = 1, PaddingTop = 10, FitHeight = true });
        list.Add(new ScrollView { Content = content });
        for (int i = 1; i <= 12; i++)
        {
            var row = content.AddChild(new SceneObject("Row" + i));
            row.Add(new Image { Color = Color32.Hex("#FFFFFF").WithAlpha(230), CornerRadius = 10 });
            row.Add(new Button());
            var rt = row.AddChild(new SceneObject("Text") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
            rt.Add(new Label { Text = "Уровень " + i, FontSize = 18, Color = Color32.Hex("#1E1E2E") });
        }

        var slots = Add(root, "Slots", 16, 770, 160, 62);
        slots.Add(new RowLayout { CellSize = new Vector2(52, 62), Spacing = 6 });
        for (int i = 0; i < 4; i++)
        {
            var s = slots.AddChild(new SceneObject("Slot" + i));
            s.Add(new Image { Color = new Color32(46, 46, 46, 255), CornerRadius = 10 });
            var st = s.AddChild(new SceneObject("Text") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
            // There are three letters for four slots: the test keeps the index in range and leaves
            // the last label empty, a case the renderer has to take too.
            st.Add(new Label { Text = i < 3 ? "АБВ"[i].ToString() : "", FontSize = 30, Bold = true, Color = Color32.Hex("#F4A261") });
        }

        var small = Add(root, "Small", 16, 850, 320, 90);
        // Small type with accents, two alphabets and a long word, in a box 320 wide that forces it
        // to wrap.
        small.Add(new Label { Text = "Маленький текст 18 px: Щедрый вечер, ёжик. Crème brûlée, Ґанок. Very long words: Достопримечательности", FontSize = 18, Color = Color32.Hex("#C9C6E8") });
    }

    /// <summary>
    /// Places a child by its corner and size, though the scene positions it by its pivot. With the
    /// pivot in the middle, half the size is added: 40, 620 with 120 × 120 gives a position of 100,
    /// 680. Both anchors sit at zero, so x and y count from the parent's corner and don't change
    /// with its size.
    /// </summary>
    private static SceneObject Add(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(new SceneObject(name));
        o.AnchorMin = o.AnchorMax = Vector2.Zero;
        o.Pivot = new Vector2(0.5f, 0.5f);
        o.Size = new Vector2(w, h);
        o.Position = new Vector2(x + w / 2, y + h / 2);
        return o;
    }
}
