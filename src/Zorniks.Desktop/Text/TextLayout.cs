using System.Text;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;

namespace Zorniks.Desktop.Text;

/// <summary>Widths of a font's glyphs, measured at the font's base size.</summary>
public interface IGlyphMetrics
{
    /// <summary>The size the advances are measured at (the height of one line box).</summary>
    float BaseSize { get; }
    /// <summary>How far the pen moves after this character, at the base size.</summary>
    float Advance(int codepoint);
}

/// <summary>One placed character: its code point, pen position (left of the glyph, top of the line) and colour.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, Color32 Color);

/// <summary>
/// A label's text laid out in its rectangle: wrapped at spaces, aligned, and shrunk when it
/// would not fit. Coordinates are relative to the rectangle's top-left corner.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line spacing as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;
    /// <summary>The smallest size shrinking goes down to, as a fraction of the label's size.</summary>
    public const float MinShrink = 0.2f;

    public required float FontSize { get; init; }
    public required IReadOnlyList<PlacedGlyph> Glyphs { get; init; }
    /// <summary>The text of each line, without markup.</summary>
    public required IReadOnlyList<string> Lines { get; init; }
    /// <summary>Width of the widest line.</summary>
    public required float Width { get; init; }
    public required float Height { get; init; }

    private readonly record struct Ch(int Codepoint, Color32 Color);

    /// <summary>
    /// Lays out <paramref name="text"/> (with colour markup) in a box. With <paramref name="wrap"/>
    /// lines break at spaces; a word wider than the box shrinks the text. With
    /// <paramref name="shrinkToFit"/> the text also shrinks until every line fits the box.
    /// </summary>
    public static TextLayout Build(string text, Color32 baseColor, float fontSize, float boxWidth, float boxHeight,
        bool wrap, bool shrinkToFit, HAlign align, VAlign valign, IGlyphMetrics metrics)
    {
        var chars = Flatten(text, baseColor);
        float size = fontSize;
        float minSize = MathF.Max(1, fontSize * MinShrink);
        List<List<Ch>> lines;
        float widest;
        while (true)
        {
            float k = size / metrics.BaseSize;
            lines = Break(chars, wrap ? boxWidth / k : float.PositiveInfinity, metrics, out var widestWord);
            widest = 0;
            foreach (var l in lines) widest = MathF.Max(widest, Measure(l, metrics) * k);
            float height = TotalHeight(lines.Count, size);
            bool wordTooWide = wrap && widestWord * k > boxWidth + 0.01f;
            bool overflows = widest > boxWidth + 0.01f || height > boxHeight + 0.01f;
            bool mustShrink = wordTooWide || (shrinkToFit && overflows);
            if (!mustShrink || size <= minSize) break;
            size = MathF.Max(minSize, size * 0.92f);
        }

        float scale = size / metrics.BaseSize;
        float total = TotalHeight(lines.Count, size);
        float y = valign switch
        {
            VAlign.Top => 0,
            VAlign.Bottom => boxHeight - total,
            _ => (boxHeight - total) / 2,
        };
        var glyphs = new List<PlacedGlyph>(chars.Count);
        var texts = new List<string>(lines.Count);
        foreach (var line in lines)
        {
            var sb = new StringBuilder(line.Count);
            foreach (var c in line) sb.Append(char.ConvertFromUtf32(c.Codepoint));
            texts.Add(sb.ToString());
            float w = Measure(line, metrics) * scale;
            float x = align switch
            {
                HAlign.Left => 0,
                HAlign.Right => boxWidth - w,
                _ => (boxWidth - w) / 2,
            };
            foreach (var c in line)
            {
                if (c.Codepoint != ' ' && c.Codepoint != '\t') glyphs.Add(new PlacedGlyph(c.Codepoint, x, y, c.Color));
                x += Advance(c.Codepoint, metrics) * scale;
            }
            y += size * LineSpacing;
        }
        return new TextLayout { FontSize = size, Glyphs = glyphs, Lines = texts, Width = widest, Height = total };
    }

    private static float TotalHeight(int lines, float size) => lines == 0 ? 0 : size + (lines - 1) * size * LineSpacing;

    private static List<Ch> Flatten(string text, Color32 baseColor)
    {
        var list = new List<Ch>(text.Length);
        foreach (var run in RichText.Parse(text, baseColor))
        {
            var color = run.Color ?? baseColor;
            foreach (var r in run.Text.EnumerateRunes())
            {
                if (r.Value == '\r') continue;
                list.Add(new Ch(r.Value, color));
            }
        }
        return list;
    }

    private static float Advance(int cp, IGlyphMetrics m) => cp == '\t' ? m.Advance(' ') * 4 : m.Advance(cp);

    private static float Measure(List<Ch> line, IGlyphMetrics m)
    {
        float w = 0;
        foreach (var c in line) w += Advance(c.Codepoint, m);
        return w;
    }

    /// <summary>
    /// Breaks into lines at newlines and, when a line would pass <paramref name="maxWidth"/>
    /// (base-size units), at the last space. Spaces at a break are dropped.
    /// </summary>
    private static List<List<Ch>> Break(List<Ch> chars, float maxWidth, IGlyphMetrics m, out float widestWord)
    {
        var lines = new List<List<Ch>>();
        widestWord = 0;
        var line = new List<Ch>();
        float lineW = 0;
        int i = 0;
        while (i <= chars.Count)
        {
            if (i == chars.Count || chars[i].Codepoint == '\n')
            {
                lines.Add(TrimEnd(line));
                line = new List<Ch>();
                lineW = 0;
                i++;
                continue;
            }
            if (IsSpace(chars[i].Codepoint))
            {
                line.Add(chars[i]);
                lineW += Advance(chars[i].Codepoint, m);
                i++;
                continue;
            }
            // A word: everything up to the next space or newline.
            int end = i;
            float wordW = 0;
            while (end < chars.Count && !IsSpace(chars[end].Codepoint) && chars[end].Codepoint != '\n')
            {
                wordW += Advance(chars[end].Codepoint, m);
                end++;
            }
            widestWord = MathF.Max(widestWord, wordW);
            if (HasWord(line) && lineW + wordW > maxWidth)
            {
                lines.Add(TrimEnd(line));
                line = new List<Ch>();
                lineW = 0;
            }
            for (int j = i; j < end; j++) line.Add(chars[j]);
            lineW += wordW;
            i = end;
        }
        return lines;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t';

    private static bool HasWord(List<Ch> line)
    {
        foreach (var c in line) if (!IsSpace(c.Codepoint)) return true;
        return false;
    }

    private static List<Ch> TrimEnd(List<Ch> line)
    {
        int n = line.Count;
        while (n > 0 && IsSpace(line[n - 1].Codepoint)) n--;
        if (n < line.Count) line.RemoveRange(n, line.Count - n);
        return line;
    }
}
