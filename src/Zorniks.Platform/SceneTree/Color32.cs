using System.Globalization;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.SceneTree;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Red = new(255, 0, 0);
    public static readonly Color32 Yellow = new(255, 235, 4);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color32 Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color32(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Color32 WithAlpha(byte a) => this with { A = a };

    /// <summary>Same colour with its alpha scaled by <paramref name="f"/> (0..1).</summary>
    public Color32 Fade(float f) => this with { A = (byte)Math.Clamp(MathF.Round(A * f), 0, 255) };

    public Color32 Darker(float amount) => new(
        (byte)(R * (1 - amount)), (byte)(G * (1 - amount)), (byte)(B * (1 - amount)), A);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
        return new Color32(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }

    /// <summary>The markup's red on a light card (under dark ink), and on the dark background.</summary>
    public static readonly Color32 RedOnLight = new(196, 0, 26), RedOnDark = new(255, 165, 175);

    /// <summary>
    /// Named colours that the label markup understands, or a #hex value. Red reads at 4.5:1 on
    /// both the dark background and the light cards: a label with dark <paramref name="ink"/>
    /// lies on a light card and takes the darker red.
    /// </summary>
    public static bool TryParseName(string name, out Color32 c, Color32? ink = null)
    {
        c = default;
        switch (name.Trim().ToLowerInvariant())
        {
            case "red": c = ink is { } i && i.R + i.G + i.B < 3 * 128 ? RedOnLight : RedOnDark; return true;
            case "yellow": c = new(230, 150, 0); return true;
            case "black": c = new(0, 0, 0); return true;
            case "white": c = new(255, 255, 255); return true;
            case "green": c = new(0, 128, 0); return true;
            case "blue": c = new(0, 0, 255); return true;
            case "orange": c = new(255, 165, 0); return true;
            case "grey": case "gray": c = new(128, 128, 128); return true;
        }
        try
        {
            if (name.StartsWith('#')) { c = Hex(name); return true; }
        }
        catch (FormatException) { }
        return false;
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
