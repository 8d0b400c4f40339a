/*
 * Checks how TextLayout.Build breaks, shrinks, colours and places text in a box. The tests go
 * through Lay, which passes in MonoMetrics, so widths and positions follow from counting
 * characters. Cases holds texts that keep their size and must give exact lines, while Overflows
 * holds texts that must become smaller, where only the limits of the box are checked.
 */
using Zorniks.Desktop.Text;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>Every character is as wide as the font size, which makes the expected lines easy to see.</summary>
internal sealed class MonoMetrics : IGlyphMetrics
{
    /// <summary>
    /// Advances are given at this size and scaled to the one in use: at size 5 a character is 10 *
    /// 5 / 10 = 5 wide.
    /// </summary>
    public float BaseSize => 10;
    public float Advance(int codepoint) => 10;
}

public class TextLayoutTests
{
    private static readonly Color32 Ink = Color32.Hex("#1E1E2E");

    /// <summary>
    /// The defaults wrap, shrink and centre both ways, so a test names only the setting it is
    /// about.
    /// </summary>
    private static TextLayout Lay(string text, float size, float w, float h, bool wrap = true, bool shrink = true,
        HAlign align = HAlign.Center, VAlign valign = VAlign.Middle)
        => TextLayout.Build(text, Ink, size, w, h, wrap, shrink, align, valign, new MonoMetrics());

    /// <summary>
    /// At size 10, "ab cd" is 50 wide: it fits a box of 100 but breaks in one of 30. In a box of
    /// 55, "ab cd" fits and "ab cd ef" at 80 does not, so the break comes after "cd". Spaces at a
    /// break belong to neither line, and markup takes no width.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, bool, string[], float> Cases => new()
    {
        // text, size, box w, box h, wrap, shrink-to-fit, expected lines, expected size
        { "ab cd", 10, 100, 100, true, true, ["ab cd"], 10 },
        { "ab cd", 10, 30, 100, true, true, ["ab", "cd"], 10 },
        { "ab   cd", 10, 30, 100, true, true, ["ab", "cd"], 10 },
        { "ab\ncd", 10, 100, 100, true, true, ["ab", "cd"], 10 },
        { "ab\n\ncd", 10, 100, 100, true, true, ["ab", "", "cd"], 10 },
        { "ab cd ef gh", 10, 55, 100, true, true, ["ab cd", "ef gh"], 10 },
        { "<color=red>ab</color> cd", 10, 30, 100, true, true, ["ab", "cd"], 10 },
        // Overflowing text stays at its size when it may not shrink.
        { "abcdef", 10, 30, 100, false, false, ["abcdef"], 10 },
        { "ab cd ef", 10, 30, 15, true, false, ["ab", "cd", "ef"], 10 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Lines_break_at_spaces_and_newlines(string text, float size, float w, float h, bool wrap, bool shrink,
        string[] lines, float expectedSize)
    {
        var l = Lay(text, size, w, h, wrap, shrink);
        Assert.Equal(lines, l.Lines);
        Assert.Equal(expectedSize, l.FontSize, 3);
    }

    /// <summary>
    /// "abcdef" is 60 wide at size 10, so a box of 30 needs size 5 or less. The long word has 21
    /// letters, 210 wide, and needs about 4.76 or less to fit 100.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> Overflows => new()
    {
        // text, box w, box h, wrap, shrink-to-fit: each must end up inside the box
        { "abcdef", 30, 100, false, true },            // one line, too wide
        { "Достопримечательности", 100, 100, true, false }, // a word wider than the box shrinks even without shrink-to-fit
        { "ab cd ef gh ij", 30, 20, true, true },      // too many lines for the height
        { "a\nb\nc\nd", 100, 20, true, true },
    };

    [Theory, MemberData(nameof(Overflows))]
    public void Shrinks_until_the_text_fits_its_box(string text, float w, float h, bool wrap, bool shrink)
    {
        var l = Lay(text, 10, w, h, wrap, shrink);
        Assert.True(l.FontSize < 10);
        Assert.True(l.Width <= w + 0.01f, $"width {l.Width} > {w}");
        // Without shrink-to-fit only the width is promised; lines may still run out below the box.
        if (shrink) Assert.True(l.Height <= h + 0.01f, $"height {l.Height} > {h}");
        foreach (var g in l.Glyphs)
        {
            // X is a glyph's left edge and its width equals the font size, so this bound keeps the
            // right edge inside too.
            Assert.InRange(g.X, -0.01f, w - l.FontSize + 0.01f);
        }
    }

    [Fact]
    public void Colour_markup_colours_its_run_and_is_not_drawn()
    {
        var l = Lay("<color=red>ab</color> c<color=#2A9D8F>d</color>", 10, 200, 50);
        // The named colour is looked up, so the test does not depend on its exact value.
        Color32.TryParseName("red", out var red, Ink);
        Assert.Equal(new[] { 'a', 'b', 'c', 'd' }, l.Glyphs.Select(g => (char)g.Codepoint));
        Assert.Equal(new[] { red, red, Ink, Color32.Hex("#2A9D8F") }, l.Glyphs.Select(g => g.Color));
    }

    [Theory]
    [InlineData(HAlign.Left, 0)]
    [InlineData(HAlign.Center, 35)]
    [InlineData(HAlign.Right, 70)]
    public void Lines_are_aligned_in_the_box(HAlign align, float firstX)
    {
        // "abc" is 30 wide, which leaves 70 of the 100: none, half or all of it goes to the left.
        var l = Lay("abc", 10, 100, 50, align: align);
        Assert.Equal(firstX, l.Glyphs[0].X, 3);
    }

    [Theory]
    [InlineData(VAlign.Top, 0)]
    [InlineData(VAlign.Middle, 20)]
    [InlineData(VAlign.Bottom, 40)]
    public void A_line_sits_at_the_top_middle_or_bottom(VAlign valign, float y)
    {
        // One line is 10 high, which leaves 40 of the 50 to share out in the same way.
        var l = Lay("abc", 10, 100, 50, valign: valign);
        Assert.Equal(y, l.Glyphs[0].Y, 3);
    }

    [Fact]
    public void Spaces_advance_the_pen_but_are_not_drawn()
    {
        // "a" covers 0 to 10 and the space 10 to 20, so "b" starts at 20 although only two glyphs
        // exist.
        var l = Lay("a b", 10, 100, 50, align: HAlign.Left);
        Assert.Equal(new[] { 0f, 20f }, l.Glyphs.Select(g => g.X));
    }
}
