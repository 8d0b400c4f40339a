using System.Buffers.Binary;
using System.Text;

namespace Zorniks.Game.Content;

/// <summary>
/// Looks at the files of a content pack that the decoders take raw: fonts, pictures and sounds.
/// A file the decoder would choke on (a font that is not one can take the whole game down) is
/// caught here by its structure, before anything hands it over: the signature, the table or
/// chunk directory, and sizes that stay inside the file.
/// </summary>
public static class MediaCheck
{
    /// <summary>Files larger than this are not pictures, sounds or fonts of this game.</summary>
    public const long MaxFileBytes = 64L << 20;
    public const int MaxPictureSide = 8192;

    public static readonly string[] FontExtensions = [".ttf", ".otf"];
    public static readonly string[] PictureExtensions = [".png", ".jpg"];
    public static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];

    /// <summary>How much of the start of a file the checks read; the rest is known by its length.</summary>
    public const int HeadBytes = 64 << 10;
    public const int PictureHeadBytes = 64;

    /// <summary>
    /// What is wrong with the file, or null when the game can load it. Reads only the start and
    /// the last bytes of the file, so checking a whole pack at start-up costs little.
    /// </summary>
    public static string? Problem(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        // A picture is known by its first bytes (a PNG's header chunk ends at byte 33); fonts
        // and sounds have their directories further in.
        int want = ext is ".png" or ".jpg" ? PictureHeadBytes : HeadBytes;
        byte[] head, tail;
        long length;
        try { (head, tail, length) = Platform.Services.BoundedFile.Ends(path, want, 16, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read (" + Short(e.Message) + ")";
        }
        if (length > MaxFileBytes) return $"too large ({length >> 20} MB)";
        return ext switch
        {
            ".ttf" or ".otf" => FontProblem(head, length),
            ".png" => PngProblem(head, tail),
            ".jpg" => JpegProblem(head, tail),
            ".wav" => WavProblem(head, length),
            ".ogg" => head.Length >= 32 && Ascii(head, 0, 4) == "OggS" ? null : "not an Ogg sound",
            ".mp3" => head.Length >= 4 && (Ascii(head, 0, 3) == "ID3" || (head[0] == 0xFF && (head[1] & 0xE0) == 0xE0)) ? null : "not an MP3 sound",
            _ => null,
        };
    }

    /// <summary>
    /// Every font, picture and sound file under the pack's Fonts, Sprites, Icons and Sounds
    /// folders that the game could not load: one line each, "Fonts/x.ttf: not a font (…)".
    /// </summary>
    public static List<string> CheckFolder(string contentDir, Platform.Services.FolderResources? keepListing = null)
    {
        var problems = new List<string>();
        foreach (var (folder, exts) in new[]
                 {
                     ("Fonts", FontExtensions), ("Sprites", PictureExtensions), ("Icons", PictureExtensions),
                     ("Sounds", SoundExtensions),
                 })
        {
            var dir = Path.Combine(contentDir, folder);
            string[] files;
            try { files = Directory.Exists(dir) ? Directory.GetFiles(dir) : []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{folder}: the folder cannot be read ({Short(e.Message)})");
                continue;
            }
            if (folder == "Sprites") keepListing?.KeepSpriteListing(files);
            Array.Sort(files, StringComparer.Ordinal);
            files = files.Where(f => exts.Contains(Path.GetExtension(f).ToLowerInvariant())).ToArray();
            // A large pack (thousands of pictures) is looked at on several threads; the problems
            // keep the files' order.
            var found = new string?[files.Length];
            if (files.Length > 64) Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => found[i] = Problem(files[i]));
            else for (int i = 0; i < files.Length; i++) found[i] = Problem(files[i]);
            for (int i = 0; i < files.Length; i++)
                if (found[i] is { } p) problems.Add($"{folder}/{Path.GetFileName(files[i])}: {p}");
        }
        return problems;
    }

    /// <summary>A TrueType or OpenType font: the sfnt header and a table directory inside the file with the tables a renderer needs.</summary>
    public static string? FontProblem(ReadOnlySpan<byte> b, long length)
    {
        const string not = "not a font";
        if (b.Length < 12) return not + " (too short)";
        int start = 0;
        if (Ascii(b, 0, 4) == "ttcf")
        {
            if (b.Length < 16) return not + " (a broken collection)";
            start = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(b[12..]), int.MaxValue);
            if (start > b.Length - 12) return not + " (a broken collection)";
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(b[start..]);
        if (version != 0x00010000 && Ascii(b, start, 4) is not ("true" or "OTTO"))
            return not + " (no TrueType or OpenType header)";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b[(start + 4)..]);
        if (tables == 0 || start + 12 + 16L * tables > b.Length) return not + " (its table directory runs past the end)";
        var tags = new HashSet<string>();
        for (int i = 0; i < tables; i++)
        {
            int rec = start + 12 + 16 * i;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(b[(rec + 8)..]);
            uint size = BinaryPrimitives.ReadUInt32BigEndian(b[(rec + 12)..]);
            var tag = Ascii(b, rec, 4);
            if ((long)offset + size > length) return $"{not} (its table '{Printable(tag)}' lies past the end of the file)";
            tags.Add(tag);
        }
        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tags.Contains(needed)) return $"{not} (no '{needed}' table)";
        if (!(tags.Contains("glyf") && tags.Contains("loca")) && !tags.Contains("CFF "))
            return not + " (no glyph outlines)";
        return null;
    }

    /// <summary>A PNG: the signature, a sane header chunk and the end chunk (a cut-off file lacks it).</summary>
    public static string? PngProblem(ReadOnlySpan<byte> b, ReadOnlySpan<byte> tail)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < 33 || !b[..8].SequenceEqual(sig)) return "not a PNG picture";
        if (BinaryPrimitives.ReadUInt32BigEndian(b[8..]) != 13 || Ascii(b, 12, 4) != "IHDR") return "not a PNG picture (no header chunk)";
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
        if (w == 0 || h == 0 || w > MaxPictureSide || h > MaxPictureSide) return $"a PNG picture of an unusable size ({w}x{h})";
        if (b[24] is not (1 or 2 or 4 or 8 or 16)) return "a broken PNG picture (bad bit depth)";
        if (tail.Length < 12 || Ascii(tail, tail.Length - 8, 4) != "IEND") return "a cut-off PNG picture (no end chunk)";
        return null;
    }

    public static string? JpegProblem(ReadOnlySpan<byte> b, ReadOnlySpan<byte> tail)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8 || b[2] != 0xFF) return "not a JPEG picture";
        if (tail.Length < 2 || tail[^2] != 0xFF || tail[^1] != 0xD9) return "a cut-off JPEG picture";
        return null;
    }

    /// <summary>A WAV: RIFF/WAVE, a format chunk the decoder plays and a data chunk inside the file.</summary>
    public static string? WavProblem(ReadOnlySpan<byte> b, long length)
    {
        if (b.Length < 12 || Ascii(b, 0, 4) != "RIFF" || Ascii(b, 8, 4) != "WAVE") return "not a WAV sound";
        bool format = false;
        for (long at = 12; at + 8 <= b.Length;)
        {
            var id = Ascii(b, (int)at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)(at + 4)..]);
            long body = at + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > b.Length) return "a broken WAV sound (short format chunk)";
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(b[(int)body..]);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(int)(body + 2)..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)(body + 4)..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(int)(body + 14)..]);
                if (tag is not (1 or 3 or 0xFFFE)) return $"a WAV sound in a format the game cannot play (format {tag})";
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000 || bits is not (8 or 16 or 24 or 32))
                    return $"a broken WAV sound ({channels} channels, {rate} Hz, {bits} bits)";
                format = true;
            }
            else if (id == "data")
            {
                if (!format) return "a broken WAV sound (data before the format)";
                if (body + size > length) return "a cut-off WAV sound";
                return null;
            }
            at = body + size + (size & 1);
            // Chunks beyond the part read: the data is further on.
            if (format && at + 8 > b.Length && at + 8 <= length) return null;
        }
        return format ? "a WAV sound without sound data" : "a broken WAV sound (no format chunk)";
    }

    private static string Ascii(ReadOnlySpan<byte> b, int at, int n) =>
        at >= 0 && at + n <= b.Length ? Encoding.Latin1.GetString(b.Slice(at, n)) : "";

    private static string Printable(string s) => new(s.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());

    private static string Short(string s) => s.Length <= 80 ? s : s[..77] + "…";
}
