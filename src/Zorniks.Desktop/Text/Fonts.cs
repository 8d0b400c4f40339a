using System.Numerics;
using System.Text;
using Raylib_cs;
using SkiaSharp;
using Zorniks.Desktop.Audio;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Render;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Text;

/// <summary>A font rasterised on the CPU, waiting to be uploaded: where each glyph lies in the atlas and how it is placed.</summary>
public sealed class RasterisedFont(string path, int[] codepoints, Rectangle[] recs, Vector2[] offsets, float[] advances, Coverage atlas)
{
    public string Path { get; } = path;
    public int[] Codepoints { get; } = codepoints;
    /// <summary>Each glyph's pixels in the atlas, without the padding.</summary>
    public Rectangle[] Recs { get; } = recs;
    /// <summary>Where the glyph's pixels start from the pen, the line's top at a distance of the ascent above the baseline.</summary>
    public Vector2[] Offsets { get; } = offsets;
    public float[] Advances { get; } = advances;
    public int Count => Codepoints.Length;
    public Coverage Atlas { get; } = atlas;
}

/// <summary>
/// One loaded font: a glyph atlas rasterised once at a large size, with mipmaps, so text stays
/// crisp when it is drawn smaller or the window scales it. It holds the characters the game
/// uses (<see cref="StartCodepoints"/>); a character it lacks is drawn as "?" at first, noted,
/// and added: <see cref="Refresh"/> rasterises the atlas anew with it on a worker thread and
/// swaps it in (<see cref="Version"/> tells the layouts to measure again).
/// </summary>
public sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>The size glyphs are rasterised at.</summary>
    public const int RasterSize = 64;

    private readonly Dictionary<int, int> _index = new();
    private Rectangle[] _src = [];
    private Vector2[] _offset = [];
    private float[] _advance = [];
    private int _fallback;
    private readonly bool _owned;
    private readonly string? _path;
    private int[] _codepoints = [];
    private readonly HashSet<int> _missing = new();
    private Task<RasterisedFont?>? _adding;

    public Font Font { get; private set; }
    public string Source { get; }
    public float BaseSize => Font.BaseSize;
    /// <summary>Goes up by one whenever glyphs are added: what was measured before may have changed.</summary>
    public int Version { get; private set; }

    private FontAtlas(Font font, string source, string? path, int[] codepoints, bool owned, RasterisedFont? r)
    {
        Source = source;
        _owned = owned;
        _path = path;
        if (r != null) Take(font, r);
        else TakeBuiltIn(font);
    }

    private void Take(Font font, RasterisedFont r)
    {
        Font = font;
        _codepoints = r.Codepoints;
        int n = r.Count;
        float pad = Padding;
        _index.Clear();
        _src = new Rectangle[n];
        _offset = new Vector2[n];
        _advance = new float[n];
        for (int i = 0; i < n; i++)
        {
            var rec = r.Recs[i];
            _index.TryAdd(r.Codepoints[i], i);
            _src[i] = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            _offset[i] = new Vector2(r.Offsets[i].X - pad, r.Offsets[i].Y - pad);
            _advance[i] = r.Advances[i] != 0 ? r.Advances[i] : rec.Width;
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>raylib's own font, read from its tables (main thread).</summary>
    private void TakeBuiltIn(Font font)
    {
        Font = font;
        _codepoints = [];
        int n = font.GlyphCount;
        float pad = font.GlyphPadding;
        _index.Clear();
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

    /// <summary>Signs the game's texts use beside letters and digits.</summary>
    public const string Signs = "…«»—–−№‘’“”„•✓";

    /// <summary>The text files of a content folder whose characters are shown: the levels and the house ads.</summary>
    public static readonly string[] ContentTexts = { "mult.json", "mult2.json", "ads.json" };

    /// <summary>
    /// The characters rasterised at start: printable ASCII, the Russian alphabet, the signs of the
    /// scene's texts and every character of the content's texts.
    /// </summary>
    public static int[] StartCodepoints(string contentRoot)
    {
        // A table of the basic plane's characters, so that the texts of a pack of thousands of
        // levels are gone through in a few milliseconds; anything beyond it in a set.
        var seen = new bool[0x10000];
        var beyond = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) seen[c] = true;
        for (int c = 0x410; c <= 0x44F; c++) seen[c] = true;
        seen['Ё'] = seen['ё'] = true;
        foreach (var c in Signs) seen[c] = true;
        foreach (var name in ContentTexts)
        {
            string text;
            try { text = BoundedFile.ReadText(System.IO.Path.Combine(contentRoot, name), FolderResources.MaxTextBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var r in text.EnumerateRunes())
            {
                int v = r.Value;
                if (v < 0x10000) { if (!seen[v] && Drawable(v)) seen[v] = true; }
                else if (Drawable(v)) beyond.Add(v);
            }
        }
        var codepoints = new List<int>();
        for (int c = 0; c < seen.Length; c++)
            if (seen[c]) codepoints.Add(c);
        codepoints.AddRange(beyond);
        return codepoints.ToArray();
    }

    /// <summary>Whether a character has a glyph worth rasterising (not a control or a line break).</summary>
    private static bool Drawable(int cp) => cp >= 0x20 && (cp < 0x7F || cp >= 0xA0) && Rune.IsValid(cp);

    /// <summary>The size itself, or a few pixels more when it is a power of two.</summary>
    internal static int OffPowerOfTwo(int n)
    {
        while (n > 0 && (n & (n - 1)) == 0) n += 8;
        return n;
    }

    /// <summary>Room around each glyph in the atlas, so the smaller mipmap levels don't bleed into neighbours.</summary>
    public const int Padding = 6;

    /// <summary>Why a font file cannot be used, or null: the same load the game makes, all its glyphs rasterised.</summary>
    public static string? Problem(string path, int[] cps)
    {
        try
        {
            Rasterise(path, ReadFont(path), cps);
            return null;
        }
        catch (FontRefused e) { return e.Message; }
    }

    /// <summary>A font file the game cannot use; the words say why.</summary>
    public sealed class FontRefused(string reason) : Exception(reason);

    /// <summary>
    /// The CPU half of loading: rasterises the glyphs (FreeType, through Skia: made for files
    /// from anywhere) and packs them into an atlas with its mipmaps. Safe on a worker thread
    /// (nothing here touches raylib). Null when the file is not a usable font.
    /// </summary>
    public static RasterisedFont? Rasterise(string path, int[] cps)
    {
        try { return Rasterise(path, ReadFont(path), cps); }
        catch (FontRefused) { return null; }
    }

    /// <summary>The font file's bytes, within the limit of a content file; throws <see cref="FontRefused"/>.</summary>
    internal static byte[] ReadFont(string path)
    {
        try { return BoundedFile.Read(path, MediaFiles.MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FontRefused("cannot be read (" + e.Message + ")"); }
    }

    /// <summary>Rasterises the font of <paramref name="bytes"/> (read from <paramref name="path"/>); throws <see cref="FontRefused"/>.</summary>
    internal static RasterisedFont Rasterise(string path, byte[] bytes, int[] cps)
    {
        if (Zorniks.Game.Content.MediaCheck.FontProblem(bytes, bytes.Length) is { } problem) throw new FontRefused(problem);
        using var data = SKData.CreateCopy(bytes);
        using var typeface = SKTypeface.FromData(data) ?? throw new FontRefused("not a font (it does not load)");
        int upem = typeface.UnitsPerEm;
        var hhea = typeface.GetTableData(Tag("hhea"));
        if (upem <= 0 || hhea == null || hhea.Length < 8) throw new FontRefused("not a font (no usable header)");
        int ascent = (short)(hhea[4] << 8 | hhea[5]), descent = (short)(hhea[6] << 8 | hhea[7]);
        if (ascent - descent <= 0) throw new FontRefused("not a font (its line has no height)");
        // Scaled so that the line from the ascent to the descent is RasterSize pixels high.
        float scale = (float)RasterSize / (ascent - descent);
        using var font = new SKFont(typeface, scale * upem)
        {
            Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true,
        };
        var ids = new ushort[cps.Length];
        for (int i = 0; i < cps.Length; i++) ids[i] = font.GetGlyph(cps[i]);
        var widths = new float[cps.Length];
        var bounds = new SKRect[cps.Length];
        font.GetGlyphWidths(ids, widths, bounds);
        int baseline = (int)(ascent * scale);
        var recs = new Rectangle[cps.Length];
        var offsets = new Vector2[cps.Length];
        var advances = new float[cps.Length];
        var box = new (int X0, int Y0, int W, int H)[cps.Length];
        double area = 0;
        int tallest = RasterSize;
        for (int i = 0; i < cps.Length; i++)
        {
            var b = bounds[i];
            if (!(b.Width > 0 && b.Height > 0) || !float.IsFinite(b.Left + b.Top + b.Right + b.Bottom))
            {
                // A letter the font maps to a glyph without an outline: its glyph tables are
                // damaged, and the text would lose letters.
                if (ids[i] != 0 && Rune.IsValid(cps[i]) && Rune.IsLetterOrDigit(new Rune(cps[i])))
                    throw new FontRefused($"a broken font (the glyph of U+{cps[i]:X4} has no outline)");
                box[i] = (0, 0, 0, 0);
            }
            else
            {
                int x0 = (int)MathF.Floor(b.Left), y0 = (int)MathF.Floor(b.Top);
                int w = (int)MathF.Ceiling(b.Right) - x0, h = (int)MathF.Ceiling(b.Bottom) - y0;
                // A damaged outline can claim any size: no glyph is larger than a few lines.
                if (w > RasterSize * 4 || h > RasterSize * 4 || x0 < -RasterSize * 4 || y0 < -RasterSize * 4 || x0 > RasterSize * 4 || y0 > RasterSize * 4)
                    throw new FontRefused($"a broken font (the glyph of U+{cps[i]:X4} is {w}×{h} pixels)");
                box[i] = (x0, y0, w, h);
                tallest = Math.Max(tallest, h);
            }
            area += (box[i].W + 2.0 * Padding) * (box[i].H + 2.0 * Padding);
            offsets[i] = new Vector2(box[i].X0, box[i].Y0 + baseline);
            advances[i] = float.IsFinite(widths[i]) ? (int)widths[i] : 0;
        }
        // Rows packed from the top of a square of a power of two, the glyphs in their order.
        int width = 1 << (int)Math.Ceiling(Math.Log2(Math.Max(16, Math.Sqrt(area) * 1.4)));
        int x = Padding, y = Padding;
        for (int i = 0; i < cps.Length; i++)
        {
            if (x + box[i].W + Padding >= width)
            {
                x = Padding;
                y += tallest + 2 * Padding;
            }
            recs[i] = new Rectangle(x, y, box[i].W, box[i].H);
            x += box[i].W + 2 * Padding;
        }
        int used = y + tallest + Padding;
        int height = Math.Min(width, (used + 7) / 8 * 8);
        if (used > width) height = (used + 7) / 8 * 8;
        // Neither side a power of two, like most pictures: a software GL driver tells the two
        // kinds apart and compiles the shader once more for each (empty columns and rows added).
        int aw = OffPowerOfTwo(width), ah = OffPowerOfTwo(height);
        using var coverage = new SKBitmap(new SKImageInfo(aw, ah, SKColorType.Alpha8, SKAlphaType.Premul));
        coverage.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(coverage))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            for (int i = 0; i < cps.Length; i++)
            {
                if (box[i].W == 0) continue;
                using var outline = font.GetGlyphPath(ids[i]);
                if (outline == null) continue;
                canvas.Save();
                canvas.ClipRect(new SKRect(recs[i].X, recs[i].Y, recs[i].X + box[i].W, recs[i].Y + box[i].H));
                canvas.Translate(recs[i].X - box[i].X0, recs[i].Y - box[i].Y0);
                canvas.DrawPath(outline, paint);
                canvas.Restore();
            }
        }
        return new RasterisedFont(path, cps, recs, offsets, advances, FromCoverage(coverage.GetPixelSpan(), coverage.RowBytes, aw, ah));
    }

    /// <summary>The atlas of a coverage bitmap (a byte a pixel, rows <paramref name="stride"/> apart), with its mipmaps.</summary>
    internal static Coverage FromCoverage(ReadOnlySpan<byte> alpha, int stride, int aw, int ah)
    {
        var atlas = new Coverage(aw, ah);
        var level0 = atlas.Level0;
        for (int row = 0; row < ah; row++) alpha.Slice(row * stride, aw).CopyTo(level0.Slice(row * aw, aw));
        return atlas.MakeMipmaps();
    }

    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    /// <summary>The GPU half: uploads the atlas (main thread, window open).</summary>
    public static FontAtlas Upload(RasterisedFont r) => new(Uploaded(r), r.Path, r.Path, r.Codepoints, owned: true, r);

    private static Font Uploaded(RasterisedFont r)
    {
        var tex = r.Atlas.Upload();
        r.Atlas.Dispose();
        Raylib.SetTextureFilter(tex, TextureCache.Sampling);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        // The glyphs' places are kept here, not in raylib's tables: only the texture is raylib's.
        return new Font { BaseSize = RasterSize, GlyphCount = r.Count, GlyphPadding = Padding, Texture = tex };
    }

    /// <summary>raylib's own small font: Latin only, the last resort.</summary>
    public static FontAtlas BuiltIn() => new(Raylib.GetFontDefault(), "built-in", null, [], owned: false, null);

    public int GlyphIndex(int codepoint)
    {
        if (_index.TryGetValue(codepoint, out var i)) return i;
        if (_path != null && Drawable(codepoint)) _missing.Add(codepoint);
        return _fallback;
    }

    public float Advance(int codepoint) => _advance[GlyphIndex(codepoint)];

    public Rectangle GlyphSource(int glyph) => _src[glyph];
    public Vector2 Offset(int glyph) => _offset[glyph];

    /// <summary>
    /// Once a frame (main thread): starts rasterising the atlas anew with the characters asked for
    /// since, or swaps in the one finished. True when the glyphs changed, so everything is drawn again.
    /// </summary>
    public bool Refresh(ILog log)
    {
        if (_adding is { IsCompleted: true } done)
        {
            _adding = null;
            var r = done.IsCompletedSuccessfully ? done.Result : null;
            if (r == null)
            {
                log.Log("Шрифт не дополняется: " + Source);
                return false;
            }
            var old = Font;
            Take(Uploaded(r), r);
            if (_owned) Raylib.UnloadTexture(old.Texture);
            Version++;
            return true;
        }
        if (_adding != null || _missing.Count == 0 || _path is not { } path) return false;
        var cps = _codepoints.Concat(_missing).Distinct().Order().ToArray();
        log.Log($"Шрифт {System.IO.Path.GetFileName(path)}: добавляю знаки " + string.Concat(_missing.Order().Select(char.ConvertFromUtf32)));
        _missing.Clear();
        _adding = Task.Run(() => Rasterise(path, cps));
        return false;
    }

    public void Dispose()
    {
        if (_adding?.GetAwaiter().GetResult() is { } r) r.Atlas.Dispose();
        if (_owned) Raylib.UnloadTexture(Font.Texture);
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
    public static Pending Begin(string contentRoot, GlyphCache? cache = null)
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
        // The characters are gathered once, by whichever face asks first.
        var cps = new Lazy<int[]>(() => FontAtlas.StartCodepoints(contentRoot));
        return new Pending(Task.Run(() => First(regular, cps, cache)), Task.Run(() => First(bold, cps, cache)));
    }

    /// <summary>The first of the candidate files that loads, and those that failed on the way.</summary>
    public sealed class Found
    {
        public RasterisedFont? Font;
        /// <summary>Whether its atlas was the one kept from an earlier run.</summary>
        public bool Kept;
        /// <summary>Why its atlas could not be kept for the next run, or null.</summary>
        public string? NotKept;
        public readonly List<string> Failed = new();
    }

    private static Found First(List<string> paths, Lazy<int[]> codepoints, GlyphCache? cache)
    {
        var found = new Found();
        var cps = codepoints.Value;
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            try
            {
                var bytes = FontAtlas.ReadFont(p);
                var key = GlyphCache.Key(bytes, cps);
                if (cache?.Read(key, p, cps) is { } kept)
                {
                    // Made from these very bytes before, so the font loaded then.
                    found.Font = kept;
                    found.Kept = true;
                    break;
                }
                found.Font = FontAtlas.Rasterise(p, bytes, cps);
                found.NotKept = cache?.Write(key, found.Font);
                break;
            }
            catch (FontAtlas.FontRefused) { found.Failed.Add(p); }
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
            foreach (var why in new[] { regular.Result.NotKept, bold.Result.NotKept }.Distinct())
                if (why != null) log.Log("Атлас шрифта не сохраняется: " + why);
            log.Log("Шрифт: " + reg.Source + How(regular.Result) + ", жирный: " + bo.Source + How(b == null ? regular.Result : bold.Result)
                    + $"; знаков {reg.Font.GlyphCount}, атлас {reg.Font.Texture.Width}×{reg.Font.Texture.Height}");
            return new FontSet(reg, bo);
        }

        private static string How(Found f) => f.Font == null ? "" : f.Kept ? " (атлас с диска)" : " (атлас растрирован)";
    }

    /// <summary>Once a frame: see <see cref="FontAtlas.Refresh"/>; true when glyphs were added.</summary>
    public bool Refresh(ILog log) => Regular.Refresh(log) | (Bold != Regular && Bold.Refresh(log));

    public void Dispose()
    {
        if (Bold != Regular) Bold.Dispose();
        Regular.Dispose();
    }
}
