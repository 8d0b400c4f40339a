/*
 * Checks that glyph atlases written to disk are read back unchanged, refused when they are damaged
 * or belong to other characters, and cleared out when too many pile up. The first tests call
 * GlyphCache directly on a temporary folder, with an atlas of a few characters. The last two run
 * the whole game several times over one data folder, then read its log to see where each face's
 * atlas came from and compare screenshots byte for byte. Those two are skipped where there is no
 * display, and the shared collection keeps the class from running in parallel with others in it.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Text;

namespace Zorniks.Desktop.Tests;

/// <summary>The fonts' glyph atlases, kept in the data folder between runs.</summary>
[Collection("window")]
public class GlyphCacheTests
{
    private static string ShippedFont(string face) => Path.Combine(GameProcess.Content, "Fonts", face);

    /// <summary>
    /// Six characters, sorted by code point: ?, A, b, Ж, ё and …. They mix one-byte and wider code
    /// points while keeping the atlas quick to make.
    /// </summary>
    private static readonly int[] Few = "Ab?Жё…".EnumerateRunes().Select(r => r.Value).Order().ToArray();

    /// <summary>An atlas of <see cref="Few"/> from the shipped regular face, written into <paramref name="cache"/>; its key.</summary>
    private static (string Key, RasterisedFont Made) Kept(GlyphCache cache)
    {
        var bytes = File.ReadAllBytes(ShippedFont(FontSet.ShippedRegular));
        var made = FontAtlas.Rasterise(ShippedFont(FontSet.ShippedRegular), bytes, Few);
        var key = GlyphCache.Key(bytes, Few);
        // Write answers null when it succeeds; anything else fails the calling test here, before
        // it looks at the folder.
        Assert.Null(cache.Write(key, made));
        return (key, made);
    }

    [Fact]
    public void An_atlas_reads_back_as_it_was_made_and_only_for_the_same_font_and_characters()
    {
        using var dir = new TempDir();
        var cache = new GlyphCache(dir["glyphs"]);
        var (key, made) = Kept(cache);
        // The name given here is not the path the atlas was rasterised from, and the read must
        // still succeed: the key and the characters are what find and check it.
        var read = cache.Read(key, "font.ttf", Few);
        Assert.NotNull(read);
        Assert.Equal(made.Codepoints, read.Codepoints);
        Assert.Equal(made.Recs, read.Recs);
        Assert.Equal(made.Offsets, read.Offsets);
        Assert.Equal(made.Advances, read.Advances);
        Assert.Equal((made.Atlas.Width, made.Atlas.Height, made.Atlas.Length), (read.Atlas.Width, read.Atlas.Height, read.Atlas.Length));
        Assert.True(made.Atlas.Level0.SequenceEqual(read.Atlas.Level0), "the atlas read back differs from the one rasterised");

        // A font with another byte, or another set of characters, has an atlas of its own.
        var bytes = File.ReadAllBytes(ShippedFont(FontSet.ShippedRegular));
        Assert.Equal(key, GlyphCache.Key(bytes, Few));
        var changed = (byte[])bytes.Clone();
        // Flips a single bit in the very last byte, so the key has to depend on the font file
        // right to its end. The change is made to a clone because the untouched bytes are needed
        // again below.
        changed[^1] ^= 1;
        Assert.NotEqual(key, GlyphCache.Key(changed, Few));
        Assert.NotEqual(key, GlyphCache.Key(bytes, [.. Few, 'Z']));
        // Read with characters other than its own (a name shared by chance), it is not taken.
        Assert.Null(cache.Read(key, "font.ttf", [.. Few[..^1], 'Z']));
        // The name is the 32 hex digits of the key and the extension. A part file left behind by
        // the write would fail this too.
        Assert.All(Directory.GetFiles(dir["glyphs"]), f => Assert.Matches(@"^[0-9a-f]{32}\.atlas$", Path.GetFileName(f)));
    }

    /// <summary>
    /// Each name must have a case of its own in Damage, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "cut in the header", "cut in the glyphs", "cut in the pixels", "a byte more", "another header",
        "fewer glyphs", "wider than its pixels", "a huge width", "a negative height", "another character",
        "a glyph outside the atlas", "a glyph of negative width", "an offset far away", "an advance that is not a number",
    };

    /// <summary>
    /// Overwrites one field or changes the length of an atlas file. The offsets used here follow
    /// the file's layout: a 16-byte header with the glyph count at 4, the width at 8 and the height
    /// at 12, then 32 bytes for each glyph, little-endian. If the layout changes, these offsets
    /// must change with it, or a case will damage something other than its name says.
    /// </summary>
    private static void Damage(string file, string how)
    {
        var b = File.ReadAllBytes(file);
        int glyph = 16 + 32;          // the second glyph
        void Int(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);
        void Float(int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
        switch (how)
        {
            case "empty": b = []; break;
            case "cut in the header": b = b[..10]; break;
            // Ends the file cleanly after the third of six glyphs, so no record is cut in half and
            // only the count in the header gives it away.
            case "cut in the glyphs": b = b[..(16 + 32 * 3)]; break;
            case "cut in the pixels": b = b[..^100]; break;
            case "a byte more": b = [.. b, 0]; break;
            case "another header": b[0] = (byte)'X'; break;
            case "fewer glyphs": Int(4, Few.Length - 1); break;
            // One more than the true width: a believable value that is wrong only when set against
            // the number of pixels in the file.
            case "wider than its pixels": Int(8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8)) + 1); break;
            // Multiplied by the height, this goes past the range of an int, so a size worked out
            // in 32 bits would wrap round.
            case "a huge width": Int(8, int.MaxValue); break;
            case "a negative height": Int(12, -608); break;
            case "another character": Int(glyph, 'Q'); break;
            case "a glyph outside the atlas": Int(glyph + 4, 100_000); break;
            case "a glyph of negative width": Int(glyph + 12, -5); break;
            case "an offset far away": Float(glyph + 20, 1e9f); break;
            // Every ordered comparison with NaN is false, so a check that only asks whether the
            // value is too small or too large would let it through.
            case "an advance that is not a number": Float(glyph + 28, float.NaN); break;
            default: throw new ArgumentException(how);
        }
        File.WriteAllBytes(file, b);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_atlas_is_not_read(string how)
    {
        using var dir = new TempDir();
        var cache = new GlyphCache(dir["glyphs"]);
        var (key, _) = Kept(cache);
        // Single also asserts that the write left exactly one file, so the damage is sure to hit
        // the atlas that is read next.
        Damage(Assert.Single(Directory.GetFiles(dir["glyphs"])), how);
        Assert.Null(cache.Read(key, "font.ttf", Few));
    }

    [Fact]
    public void The_folder_keeps_the_latest_atlases_and_no_parts_left_over()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["glyphs"]);
        // Three files more than the folder may keep, dated a minute apart with the lowest number
        // oldest. Their three bytes are no atlas, which shows that the clearing goes by date and
        // not by content.
        for (int i = 0; i < GlyphCache.Kept + 3; i++)
        {
            var f = Path.Combine(dir["glyphs"], $"{i:x32}{GlyphCache.Extension}");
            File.WriteAllBytes(f, [1, 2, 3]);
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(i - 20));
        }
        File.WriteAllBytes(Path.Combine(dir["glyphs"], "0123.77.1.part"), [1]);
        // This write is what sets off the clearing: the new atlas takes one of the places, and the
        // part file goes although it was only just made.
        var (key, _) = Kept(new GlyphCache(dir["glyphs"]));
        var left = Directory.GetFiles(dir["glyphs"]).Select(f => Path.GetFileName(f)).Order().ToList();
        // Of the Kept + 3 old files and the new one, four must go: numbers 0 to 3. Numbers 4 to
        // Kept + 2 remain, which is Kept - 1 files, and the new atlas makes up the full count.
        var expected = Enumerable.Range(4, GlyphCache.Kept - 1).Select(i => $"{i:x32}{GlyphCache.Extension}").Append(key + GlyphCache.Extension).Order().ToList();
        Assert.Equal(expected, left);
    }

    /// <summary>
    /// {0} is filled in with the folder for the pictures, so each start plays the same steps but
    /// leaves its screenshots in a place of its own.
    /// </summary>
    private const string Play = "wait 0.3\nscreenshot {0}/start.png\ntap ButPlay\nwait 0.8\nscreenshot {0}/game.png\n";

    /// <summary>The faces' line of the log: for the regular and the bold face, whether its atlas came from the disk.</summary>
    private static (bool Regular, bool Bold) FromDisk(string data)
    {
        // The log is in Russian: the line gives the font, then the bold face, each with its atlas
        // "from the disk" or "rasterised". The last such line is taken, so that it speaks of the
        // latest start if the log holds several.
        var line = File.ReadLines(Path.Combine(data, App.Program.LogFile), Encoding.UTF8).Last(l => l.Contains("Шрифт: "));
        var parts = line.Split(", жирный: ");
        // Both faces must carry one of the two known wordings; otherwise a reworded log line would
        // pass for "not from the disk".
        Assert.True(parts.Length == 2 && Regex.Count(line, @"\(атлас (с диска|растрирован)\)") == 2, "the fonts' line: " + line);
        return (parts[0].Contains("(атлас с диска)"), parts[1].Contains("(атлас с диска)"));
    }

    /// <summary>
    /// Every start in a test shares the data folder, which is how the atlases of one reach the
    /// next. The fixed step and the seed make the runs repeat exactly, without which the
    /// screenshots could not be compared byte for byte.
    /// </summary>
    private static void Start(TempDir dir, string shots, params string[] more)
    {
        Directory.CreateDirectory(dir[shots]);
        File.WriteAllText(dir["play.txt"], string.Format(Play, dir[shots]));
        var r = GameProcess.Run([.. more, "--data-dir", dir["data"], "--script", dir["play.txt"], "--fixed-step", "--seed", "7", "--no-ads"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}{GameProcess.LogTail(dir["data"])}");
    }

    private static void AssertSameShots(TempDir dir, string a, string b)
    {
        foreach (var shot in new[] { "start.png", "game.png" })
            Assert.True(File.ReadAllBytes(Path.Combine(dir[a], shot)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir[b], shot))),
                $"{shot} drawn with the atlases of the {b} start differs from the {a} one");
    }

    [SkippableFact]
    public void A_returning_players_start_draws_from_the_atlases_and_pictures_kept_and_a_damaged_atlas_is_made_again()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var glyphs = Path.Combine(dir["data"], App.Program.GlyphsFolder);
        var pictures = Path.Combine(dir["data"], DesktopHost.SmallCopiesFolder);
        Start(dir, "cold");
        Assert.Equal((false, false), FromDisk(dir["data"]));
        // Sorted by file name, that is by key, so the order does not tell which face a file
        // belongs to. The damage below hits both files, so it does not matter.
        var kept = Directory.GetFiles(glyphs).Order().ToArray();
        Assert.Equal(2, kept.Length);
        // The screens' pictures and icons are kept too.
        var made = Directory.GetFiles(pictures).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.True(made.Count >= 10, $"{made.Count} pictures kept");

        Start(dir, "warm");
        Assert.Equal((true, true), FromDisk(dir["data"]));
        // An unchanged time of writing shows that the second start used the kept picture and did
        // not write it anew.
        foreach (var (file, written) in made)
            Assert.True(File.GetLastWriteTimeUtc(file) == written, $"{Path.GetFileName(file)} was made again");
        AssertSameShots(dir, "cold", "warm");

        // Each face's file damaged another way: both are made again, and the game starts as ever.
        foreach (var (regular, bold) in new[] { ("cut in the pixels", "another header"), ("a huge width", "a glyph outside the atlas") })
        {
            Damage(kept[0], regular);
            Damage(kept[1], bold);
            Start(dir, "damaged");
            Assert.Equal((false, false), FromDisk(dir["data"]));
            AssertSameShots(dir, "cold", "damaged");
            // The same names as before: the key comes from the font and the characters, so the new
            // atlas replaces the damaged file instead of lying beside it. The next round thus
            // damages sound files again.
            Assert.Equal(kept, Directory.GetFiles(glyphs).Order().ToArray());
        }
        // One more start without damage shows that the atlases written in place of the damaged
        // ones can themselves be read.
        Start(dir, "again");
        Assert.Equal((true, true), FromDisk(dir["data"]));
    }

    [SkippableFact]
    public void A_changed_font_gets_an_atlas_of_its_own()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        // A copy of the content, because the test writes into a font file and the shipped one must
        // stay as it is for the other tests.
        var content = dir.CopyContent();
        Start(dir, "first", "--content", content);
        // Shows that both atlases are taken from the disk with this content folder, so a miss
        // after the font is changed can only come from that change.
        Start(dir, "second", "--content", content);
        Assert.Equal((true, true), FromDisk(dir["data"]));

        // The regular face given a few bytes more at its end: the same glyphs, another file.
        using (var f = new FileStream(Path.Combine(content, "Fonts", FontSet.ShippedRegular), FileMode.Append)) f.Write([0, 0, 0, 0]);
        Start(dir, "changed", "--content", content);
        Assert.Equal((false, true), FromDisk(dir["data"]));
        // The two atlases of the first start and the new one for the changed regular face; the old
        // regular atlas is not removed.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(dir["data"], App.Program.GlyphsFolder)).Length);
        AssertSameShots(dir, "first", "changed");
    }
}
