using System.Numerics;
using System.Text;
using Raylib_cs;
using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>A font rasterised on the CPU, waiting to be uploaded.</summary>
public sealed unsafe class RasterisedFont(string path, int[] codepoints, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
{
    public string Path { get; } = path;
    public int[] Codepoints { get; } = codepoints;
    public GlyphInfo* Glyphs { get; } = glyphs;
    public Rectangle* Recs { get; } = recs;
    public int Count => Codepoints.Length;
    public Raylib_cs.Image Atlas { get; } = atlas;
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

    private FontAtlas(Font font, string source, string? path, int[] codepoints, bool owned)
    {
        Source = source;
        _owned = owned;
        _path = path;
        Take(font, codepoints);
    }

    private void Take(Font font, int[] codepoints)
    {
        Font = font;
        _codepoints = codepoints;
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

    /// <summary>
    /// The CPU half of loading: rasterises the glyphs and packs them into an atlas with its
    /// mipmaps. Safe on a worker thread (nothing here touches the GPU).
    /// </summary>
    public static RasterisedFont? Rasterise(string path, int[] cps)
    {
        byte[] bytes;
        try { bytes = BoundedFile.Read(path, MediaFiles.MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // The rasteriser trusts its input: a file that is not a font would take the game down.
        if (Zorniks.Game.Content.MediaCheck.FontProblem(bytes, bytes.Length) != null) return null;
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
        // The rows are packed from the top: what lies below the last one is left out.
        float used = 0;
        for (int i = 0; i < cps.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height + Padding);
        int height = Math.Min(atlas.Height, ((int)MathF.Ceiling(used) + 7) / 8 * 8);
        if (height < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
        // In the pictures' format (see TextureCache.Sampling), with mipmaps made here on the CPU:
        // the GL driver's own generation is far slower on software renderers.
        Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
        // Neither side a power of two, like most pictures: a software GL driver tells the two
        // kinds apart and compiles the shader once more for each (empty columns and rows added).
        int w = OffPowerOfTwo(atlas.Width), h = OffPowerOfTwo(atlas.Height);
        if (w != atlas.Width || h != atlas.Height) Raylib.ImageResizeCanvas(&atlas, w, h, 0, 0, new Color(0, 0, 0, 0));
        Raylib.ImageMipmaps(&atlas);
        return new RasterisedFont(path, cps, glyphs, recs, atlas);
    }

    /// <summary>The GPU half: uploads the atlas (main thread, window open).</summary>
    public static FontAtlas Upload(RasterisedFont r) => new(Uploaded(r), r.Path, r.Path, r.Codepoints, owned: true);

    private static Font Uploaded(RasterisedFont r)
    {
        var tex = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(tex, TextureCache.Sampling);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Font
        {
            BaseSize = RasterSize, GlyphCount = r.Count, GlyphPadding = Padding, Texture = tex,
            Recs = r.Recs, Glyphs = r.Glyphs,
        };
    }

    /// <summary>raylib's own small font: Latin only, the last resort.</summary>
    public static FontAtlas BuiltIn() => new(Raylib.GetFontDefault(), "built-in", null, [], owned: false);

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
            Take(Uploaded(r), r.Codepoints);
            if (_owned) Raylib.UnloadFont(old);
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
        if (_adding?.GetAwaiter().GetResult() is { } r)
        {
            Raylib.UnloadImage(r.Atlas);
            Raylib.UnloadFontData(r.Glyphs, r.Count);
            Raylib.MemFree(r.Recs);
        }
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
        return new Pending(Task.Run(() => First(regular, contentRoot)), Task.Run(() => First(bold, contentRoot)));
    }

    /// <summary>The first of the candidate files that loads, and those that failed on the way.</summary>
    public sealed class Found
    {
        public RasterisedFont? Font;
        public readonly List<string> Failed = new();
    }

    private static Found First(List<string> paths, string contentRoot)
    {
        var found = new Found();
        var cps = FontAtlas.StartCodepoints(contentRoot);
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            found.Font = FontAtlas.Rasterise(p, cps);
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
            log.Log("Шрифт: " + reg.Source + ", жирный: " + bo.Source + $"; знаков {reg.Font.GlyphCount}, атлас {reg.Font.Texture.Width}×{reg.Font.Texture.Height}");
            return new FontSet(reg, bo);
        }
    }

    /// <summary>Once a frame: see <see cref="FontAtlas.Refresh"/>; true when glyphs were added.</summary>
    public bool Refresh(ILog log) => Regular.Refresh(log) | (Bold != Regular && Bold.Refresh(log));

    public void Dispose()
    {
        if (Bold != Regular) Bold.Dispose();
        Regular.Dispose();
    }
}
