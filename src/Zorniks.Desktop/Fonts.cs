using System.Numerics;
using Raylib_cs;
using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>
/// One loaded font: a glyph atlas rasterised once at a large size, with mipmaps, so text stays
/// crisp when it is drawn smaller or the window scales it.
/// </summary>
/// <summary>A font rasterised on the CPU, waiting to be uploaded.</summary>
public sealed unsafe class RasterisedFont(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Raylib_cs.Image atlas)
{
    public string Path { get; } = path;
    public GlyphInfo* Glyphs { get; } = glyphs;
    public Rectangle* Recs { get; } = recs;
    public int Count { get; } = count;
    public Raylib_cs.Image Atlas { get; } = atlas;
}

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

    /// <summary>Room around each glyph in the atlas, so the smaller mipmap levels don't bleed into neighbours.</summary>
    public const int Padding = 6;

    /// <summary>
    /// The CPU half of loading: rasterises the glyphs and packs them into an atlas with its
    /// mipmaps. Safe on a worker thread (nothing here touches the GPU).
    /// </summary>
    public static RasterisedFont? Rasterise(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // The rasteriser trusts its input: a file that is not a font would take the game down.
        if (Zorniks.Game.Content.MediaCheck.FontProblem(bytes, bytes.Length) != null) return null;
        var cps = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, bytes.Length, RasterSize, cp, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, RasterSize, Padding, 0);
        if (atlas.Data == null)
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
            return null;
        }
        // Mipmaps made here on the CPU: the GL driver's own generation is far slower on software renderers.
        Raylib.ImageMipmaps(&atlas);
        return new RasterisedFont(path, glyphs, recs, cps.Length, atlas);
    }

    /// <summary>The GPU half: uploads the atlas (main thread, window open).</summary>
    public static FontAtlas Upload(RasterisedFont r)
    {
        var tex = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var font = new Font
        {
            BaseSize = RasterSize, GlyphCount = r.Count, GlyphPadding = Padding, Texture = tex,
            Recs = r.Recs, Glyphs = r.Glyphs,
        };
        return new FontAtlas(font, r.Path, owned: true);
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

    /// <summary>The faces the game ships with, looked for first.</summary>
    public const string ShippedRegular = "Comfortaa-Regular.ttf", ShippedBold = "Comfortaa-Bold.ttf";

    /// <summary>
    /// Starts rasterising both faces on worker threads, so that the work overlaps the start of
    /// the game and the opening of the window; <see cref="Pending.Finish"/> uploads them.
    /// </summary>
    public static Pending Begin(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "Fonts");
        var regular = new List<string>();
        var bold = new List<string>();
        var shippedRegular = Path.Combine(dir, ShippedRegular);
        var shippedBold = Path.Combine(dir, ShippedBold);
        if (File.Exists(shippedRegular) && File.Exists(shippedBold))
        {
            // The usual case, without listing the folder (which costs more than the whole check).
            regular.Add(shippedRegular);
            bold.Add(shippedBold);
        }
        else if (Directory.Exists(dir))
        {
            var files = Directory.GetFiles(dir);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                var name = Path.GetFileName(f);
                if (!name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) continue;
                if (name.Contains("Bold", StringComparison.OrdinalIgnoreCase)) bold.Add(f);
                else if (!name.Contains("Light", StringComparison.OrdinalIgnoreCase) && !name.Contains("Italic", StringComparison.OrdinalIgnoreCase))
                    regular.Add(f);
            }
        }
        regular.AddRange(SystemRegular);
        bold.AddRange(SystemBold);
        return new Pending(Task.Run(() => First(regular)), Task.Run(() => First(bold)));
    }

    /// <summary>The first of the candidate files that loads, and those that failed on the way.</summary>
    public sealed class Found
    {
        public RasterisedFont? Font;
        public readonly List<string> Failed = new();
    }

    private static Found First(List<string> paths)
    {
        var found = new Found();
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            found.Font = FontAtlas.Rasterise(p);
            if (found.Font != null) break;
            found.Failed.Add(p);
        }
        return found;
    }

    public sealed class Pending(Task<Found> regular, Task<Found> bold)
    {
        /// <summary>Waits for the rasterising and uploads the atlases (main thread, window open).</summary>
        public FontSet Finish(ILog log)
        {
            var r = regular.Result.Font;
            var b = bold.Result.Font;
            foreach (var p in regular.Result.Failed.Concat(bold.Result.Failed)) log.Log("Шрифт не читается: " + p);
            FontAtlas reg;
            if (r == null)
            {
                log.Log("Шрифт не найден, рисую встроенным (без кириллицы)");
                reg = FontAtlas.BuiltIn();
            }
            else reg = FontAtlas.Upload(r);
            var bo = b == null ? reg : FontAtlas.Upload(b);
            log.Log("Шрифт: " + reg.Source + ", жирный: " + bo.Source);
            return new FontSet(reg, bo);
        }
    }

    public void Dispose()
    {
        if (Bold != Regular) Bold.Dispose();
        Regular.Dispose();
    }
}
