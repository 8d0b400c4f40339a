using System.Numerics;
using Raylib_cs;
using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>
/// One loaded font: a glyph atlas rasterised once at a large size, with mipmaps, so text stays
/// crisp when it is drawn smaller or the window scales it.
/// </summary>
public sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>The size glyphs are rasterised at.</summary>
    public const int RasterSize = 64;

    private readonly Dictionary<int, int> _index = new();
    private readonly Rectangle[] _src;
    private readonly Vector2[] _offset;
    private readonly float[] _advance;
    private readonly int _fallback;
    private readonly bool _owned;

    public Font Font { get; }
    public string Source { get; }
    public float BaseSize => Font.BaseSize;

    private FontAtlas(Font font, string source, bool owned)
    {
        Font = font;
        Source = source;
        _owned = owned;
        int n = font.GlyphCount;
        float pad = font.GlyphPadding;
        _src = new Rectangle[n];
        _offset = new Vector2[n];
        _advance = new float[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            _index.TryAdd(g.Value, i);
            _src[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            _offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>Every character the game's texts use: Latin, Latin-1, Cyrillic and a few signs.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++) list.Add(c);
        foreach (var c in "…«»—–№‘’“”„•✓") if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    public static FontAtlas? Load(string path)
    {
        var cps = Codepoints();
        var font = Raylib.LoadFontEx(path, RasterSize, cps, cps.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            return null;
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        font.Texture = tex;
        return new FontAtlas(font, path, owned: true);
    }

    /// <summary>raylib's own small font: Latin only, the last resort.</summary>
    public static FontAtlas BuiltIn() => new(Raylib.GetFontDefault(), "built-in", owned: false);

    public int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public float Advance(int codepoint) => _advance[GlyphIndex(codepoint)];

    public Rectangle GlyphSource(int glyph) => _src[glyph];
    public Vector2 Offset(int glyph) => _offset[glyph];

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}

/// <summary>The regular and bold faces, found in the content folder or, failing that, on the system.</summary>
public sealed class FontSet : IDisposable
{
    public FontAtlas Regular { get; }
    public FontAtlas Bold { get; }

    private FontSet(FontAtlas regular, FontAtlas bold) { Regular = regular; Bold = bold; }

    /// <summary>System fonts tried when the content folder has none.</summary>
    private static readonly string[] SystemRegular =
    {
        "/usr/share/fonts/truetype/comfortaa/Comfortaa-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };
    private static readonly string[] SystemBold =
    {
        "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    };

    public static FontSet Load(string contentRoot, ILog log)
    {
        var dir = Path.Combine(contentRoot, "Fonts");
        var files = Directory.Exists(dir)
            ? Directory.GetFiles(dir).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                                               || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                                     .OrderBy(f => f, StringComparer.Ordinal).ToList()
            : new List<string>();
        bool IsBold(string f) => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase);
        bool IsRegular(string f) => !IsBold(f) && !Path.GetFileName(f).Contains("Light", StringComparison.OrdinalIgnoreCase)
                                     && !Path.GetFileName(f).Contains("Italic", StringComparison.OrdinalIgnoreCase);

        var regularCandidates = files.Where(IsRegular).Concat(SystemRegular);
        var boldCandidates = files.Where(IsBold).Concat(SystemBold);
        var regular = First(regularCandidates, log);
        if (regular == null)
        {
            log.Log("Шрифт не найден, рисую встроенным (без кириллицы)");
            regular = FontAtlas.BuiltIn();
        }
        var bold = First(boldCandidates, log) ?? regular;
        log.Log("Шрифт: " + regular.Source + ", жирный: " + bold.Source);
        return new FontSet(regular, bold);
    }

    private static FontAtlas? First(IEnumerable<string> paths, ILog log)
    {
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            var f = FontAtlas.Load(p);
            if (f != null) return f;
            log.Log("Шрифт не читается: " + p);
        }
        return null;
    }

    public void Dispose()
    {
        if (Bold != Regular) Bold.Dispose();
        Regular.Dispose();
    }
}
