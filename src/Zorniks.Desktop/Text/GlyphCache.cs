using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Raylib_cs;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Text;

/// <summary>
/// The glyph atlases kept in a folder of the data folder between runs, so that a returning
/// player's start reads each face's atlas instead of rasterising its glyphs again. An atlas is
/// found by what it was made from: the font file's contents, the size the glyphs are rasterised
/// at and the characters it holds, so a changed font or a text with new characters makes a new
/// one. A file is written whole under another name and then renamed; one that does not read
/// back as an atlas of exactly those characters (cut short, damaged, written by something
/// else) is ignored and made again. Past <see cref="Kept"/> files, the oldest go.
/// </summary>
public sealed class GlyphCache(string folder)
{
    /// <summary>Atlases the folder keeps (two faces of a few content packs).</summary>
    public const int Kept = 8;
    public const string Extension = ".atlas";
    /// <summary>
    /// A file: these four bytes; the number of glyphs, the atlas's width and height; for each
    /// glyph its character, its rectangle in the atlas, its offset from the pen and its advance;
    /// then the atlas's coverage, a byte a pixel, row by row. Little-endian throughout.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "ZGA1"u8;
    private const int HeaderBytes = 16, GlyphBytes = 32;
    /// <summary>The largest side an atlas is read with: far above what any glyph set packs into.</summary>
    public const int MaxSide = 8192 + 64;

    public string Folder => folder;

    /// <summary>The name an atlas of <paramref name="codepoints"/> from a font of these bytes is kept under.</summary>
    public static string Key(ReadOnlySpan<byte> font, int[] codepoints)
    {
        // A hash that needs no cryptography library: loading one costs a start milliseconds and
        // megabytes, and a name in a folder of the player's own needs none.
        var h = new XxHash128();
        Span<byte> n = stackalloc byte[4];
        h.Append(Magic);
        foreach (int v in new[] { FontAtlas.RasterSize, FontAtlas.Padding, codepoints.Length, font.Length })
        {
            BinaryPrimitives.WriteInt32LittleEndian(n, v);
            h.Append(n);
        }
        h.Append(font);
        foreach (int c in codepoints)
        {
            BinaryPrimitives.WriteInt32LittleEndian(n, c);
            h.Append(n);
        }
        return Convert.ToHexStringLower(h.GetCurrentHash());
    }

    private string FileOf(string key) => Path.Combine(folder, key + Extension);

    /// <summary>
    /// The kept atlas of <paramref name="codepoints"/> under <paramref name="key"/>, with its
    /// mipmaps made, as <paramref name="path"/>'s; null when there is none or it does not read.
    /// </summary>
    public RasterisedFont? Read(string key, string path, int[] codepoints)
    {
        byte[] bytes;
        try
        {
            var file = FileOf(key);
            if (!File.Exists(file)) return null;
            // The glyphs' table and the largest atlas read: anything longer is not one of ours.
            bytes = BoundedFile.Read(file, HeaderBytes + (long)codepoints.Length * GlyphBytes + (long)MaxSide * MaxSide);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return Parse(bytes, path, codepoints);
    }

    /// <summary>An atlas from a file's bytes, every number checked; null when they are not an atlas of exactly <paramref name="codepoints"/>.</summary>
    internal static RasterisedFont? Parse(ReadOnlySpan<byte> b, string path, int[] codepoints)
    {
        if (b.Length < HeaderBytes || !b[..4].SequenceEqual(Magic)) return null;
        int n = BinaryPrimitives.ReadInt32LittleEndian(b[4..]);
        int w = BinaryPrimitives.ReadInt32LittleEndian(b[8..]), h = BinaryPrimitives.ReadInt32LittleEndian(b[12..]);
        if (n != codepoints.Length || w < 1 || h < 1 || w > MaxSide || h > MaxSide) return null;
        long table = (long)n * GlyphBytes;
        if (b.Length != HeaderBytes + table + (long)w * h) return null;
        var recs = new Rectangle[n];
        var offsets = new Vector2[n];
        var advances = new float[n];
        const float far = FontAtlas.RasterSize * 8;
        for (int i = 0; i < n; i++)
        {
            var g = b.Slice(HeaderBytes + i * GlyphBytes, GlyphBytes);
            if (BinaryPrimitives.ReadInt32LittleEndian(g) != codepoints[i]) return null;
            int x = BinaryPrimitives.ReadInt32LittleEndian(g[4..]), y = BinaryPrimitives.ReadInt32LittleEndian(g[8..]);
            int gw = BinaryPrimitives.ReadInt32LittleEndian(g[12..]), gh = BinaryPrimitives.ReadInt32LittleEndian(g[16..]);
            float ox = BinaryPrimitives.ReadSingleLittleEndian(g[20..]), oy = BinaryPrimitives.ReadSingleLittleEndian(g[24..]);
            float adv = BinaryPrimitives.ReadSingleLittleEndian(g[28..]);
            // Every glyph with its padding inside the atlas, and placed within a few lines of the pen.
            if (gw < 0 || gh < 0 || x < FontAtlas.Padding || y < FontAtlas.Padding
                || (long)x + gw + FontAtlas.Padding > w || (long)y + gh + FontAtlas.Padding > h) return null;
            if (!(Math.Abs(ox) <= far && Math.Abs(oy) <= far && adv >= 0 && adv <= far)) return null;
            recs[i] = new Rectangle(x, y, gw, gh);
            offsets[i] = new Vector2(ox, oy);
            advances[i] = adv;
        }
        var atlas = FontAtlas.FromCoverage(b[(HeaderBytes + (int)table)..], w, w, h);
        return new RasterisedFont(path, codepoints, recs, offsets, advances, atlas);
    }

    /// <summary>
    /// Keeps <paramref name="font"/>'s atlas under <paramref name="key"/> (a worker thread, before
    /// it is uploaded); the reason it could not be kept, or null.
    /// </summary>
    public string? Write(string key, RasterisedFont font)
    {
        var file = FileOf(key);
        var part = Path.Combine(folder, key + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".part");
        try
        {
            Directory.CreateDirectory(folder);
            int n = font.Count, w = font.Atlas.Width, h = font.Atlas.Height;
            var bytes = new byte[HeaderBytes + n * GlyphBytes + w * h];
            var s = bytes.AsSpan();
            Magic.CopyTo(s);
            BinaryPrimitives.WriteInt32LittleEndian(s[4..], n);
            BinaryPrimitives.WriteInt32LittleEndian(s[8..], w);
            BinaryPrimitives.WriteInt32LittleEndian(s[12..], h);
            for (int i = 0; i < n; i++)
            {
                var g = s.Slice(HeaderBytes + i * GlyphBytes, GlyphBytes);
                var r = font.Recs[i];
                BinaryPrimitives.WriteInt32LittleEndian(g, font.Codepoints[i]);
                BinaryPrimitives.WriteInt32LittleEndian(g[4..], (int)r.X);
                BinaryPrimitives.WriteInt32LittleEndian(g[8..], (int)r.Y);
                BinaryPrimitives.WriteInt32LittleEndian(g[12..], (int)r.Width);
                BinaryPrimitives.WriteInt32LittleEndian(g[16..], (int)r.Height);
                BinaryPrimitives.WriteSingleLittleEndian(g[20..], font.Offsets[i].X);
                BinaryPrimitives.WriteSingleLittleEndian(g[24..], font.Offsets[i].Y);
                BinaryPrimitives.WriteSingleLittleEndian(g[28..], font.Advances[i]);
            }
            font.Atlas.Level0.CopyTo(s[(HeaderBytes + n * GlyphBytes)..]);
            File.WriteAllBytes(part, bytes);
            File.Move(part, file, overwrite: true);
            Tidy();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(part); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    /// <summary>Past <see cref="Kept"/> atlases the oldest go, and so do parts another run left (one game at a time holds the data folder).</summary>
    private void Tidy()
    {
        var dir = new DirectoryInfo(folder);
        var own = "." + Environment.ProcessId + ".";
        foreach (var f in dir.GetFiles("*.part"))
            if (!f.Name.Contains(own, StringComparison.Ordinal)) f.Delete();
        foreach (var f in dir.GetFiles("*" + Extension).OrderByDescending(f => f.LastWriteTimeUtc).Skip(Kept)) f.Delete();
    }
}
