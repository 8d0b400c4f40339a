using System.Buffers.Binary;
using SkiaSharp;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Text;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// Pictures and fonts from outside, damaged on purpose (seeded, so a failure comes back the same):
/// the game's own loaders turn every one down in words or load it, never crash, and the content
/// check says of each file what the loader does with it.
/// </summary>
public class MediaFuzzTests
{
    private static string Shipped(string folder, string name) => Path.Combine(GameProcess.Content, folder, name);

    private static byte[] Jpeg(int side)
    {
        using var bitmap = new SKBitmap(side, side);
        bitmap.Erase(new SKColor(200, 80, 40));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    /// <summary>The JPEG with its frame header declaring another size (the pixels stay as they were).</summary>
    private static byte[] DeclaringJpeg(int width, int height)
    {
        var b = Jpeg(64);
        for (int i = 2; i + 9 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] is 0xC0 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 7), (ushort)width);
                return b;
            }
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>The PNG with its header chunk declaring another size, its checksum made right again.</summary>
    private static byte[] DeclaringPng(int width, int height)
    {
        var b = File.ReadAllBytes(Shipped("Sprites", "alien.png"));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), Crc(b.AsSpan(12, 17)));
        return b;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public static TheoryData<string, Func<byte[]>, string> LyingHeaders => new()
    {
        { "a JPEG of 23000 × 23000", () => DeclaringJpeg(23000, 23000), "23000×23000" },
        { "a JPEG of 12000 × 12000", () => DeclaringJpeg(12000, 12000), "12000×12000" },
        { "a JPEG of 8000 × 8000, every side allowed", () => DeclaringJpeg(8000, 8000), "8000×8000" },
        { "a PNG of 30000 × 30000", () => DeclaringPng(30000, 30000), "30000×30000" },
        { "a PNG of 5000 × 5000", () => DeclaringPng(5000, 5000), "5000×5000" },
    };

    [Theory, MemberData(nameof(LyingHeaders))]
    public void A_picture_whose_header_lies_is_refused_before_it_is_decoded(string what, Func<byte[]> make, string says)
    {
        var bytes = make();
        var e = Assert.Throws<PictureRefused>(() => PictureDecoder.Decode(bytes, 400, mipmaps: true));
        Assert.True(e.Message.Contains(says), $"{what}: {e.Message}");
        using var dir = new TempDir();
        File.WriteAllBytes(dir["x.jpg"], bytes);
        Assert.Equal(e.Message, MediaLoads.PictureProblem(dir["x.jpg"]));
    }

    [Fact]
    public void Pictures_are_made_at_the_size_they_are_drawn_keeping_their_proportions()
    {
        using (var alien = PictureDecoder.Decode(File.ReadAllBytes(Shipped("Sprites", "alien.png")), 200, mipmaps: true))
            Assert.Equal((200, 200, 8, 200 * 200 * 4), (alien.Width, alien.Height, alien.Levels, alien.Level0.Length));
        // A JPEG drawn at a tenth decodes at an eighth and is scaled the rest of the way.
        using var bitmap = new SKBitmap(800, 400);
        bitmap.Erase(new SKColor(10, 200, 30));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        using (var small = PictureDecoder.Decode(data.ToArray(), 80, mipmaps: false))
        {
            Assert.Equal((80, 40, 1), (small.Width, small.Height, small.Levels));
            Assert.InRange(small.Level0[4 * (20 * 80 + 40) + 1], 190, 210);
        }
        // Never made larger than it is.
        using var whole = PictureDecoder.Decode(data.ToArray(), 4000, mipmaps: false);
        Assert.Equal((800, 400), (whole.Width, whole.Height));
    }

    [Fact]
    public void Cut_short_or_mutated_pictures_are_refused_in_words_and_the_check_agrees_with_the_loader()
    {
        var random = new Random(20270101);
        var sources = new[] { File.ReadAllBytes(Shipped("Sprites", "alien.png")), File.ReadAllBytes(Shipped("Ads", "pizza.png")), Jpeg(300) };
        using var dir = new TempDir();
        int refused = 0;
        for (int n = 0; n < 150; n++)
        {
            var b = (byte[])sources[n % sources.Length].Clone();
            if (n % 3 == 0) b = b[..random.Next(1, b.Length - 1)];
            else for (int k = random.Next(1, 12); k > 0; k--) b[random.Next(b.Length)] = (byte)random.Next(256);
            var file = dir[$"m{n}.png"];
            File.WriteAllBytes(file, b);
            string? loader = null;
            try { PictureDecoder.DecodeFile(file, 400, mipmaps: true).Dispose(); }
            catch (PictureRefused e) { loader = e.Message; }
            Assert.True(loader == null || loader.Length > 8, $"mutant {n}: '{loader}'");
            // The check decodes smaller, the same way: it says the same of the file.
            Assert.True((loader == null) == (MediaLoads.PictureProblem(file) == null), $"mutant {n}: the loader says '{loader}', the check '{MediaLoads.PictureProblem(file)}'");
            if (loader != null) refused++;
        }
        // Every file cut short is among them (a third of the mutants).
        Assert.InRange(refused, 50, 150);
    }

    /// <summary>A copy of the font with <paramref name="count"/> bytes of its table <paramref name="tag"/> set at random.</summary>
    private static byte[] Mutated(byte[] font, string tag, Random random, int count)
    {
        var b = (byte[])font.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(b, rec, 4) != tag) continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8));
            int size = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 12));
            for (int k = 0; k < count; k++) b[offset + random.Next(size)] = (byte)random.Next(256);
            return b;
        }
        throw new InvalidOperationException("no table " + tag);
    }

    [Fact]
    public void Fonts_with_damaged_glyph_tables_rasterise_or_are_refused_and_the_check_agrees()
    {
        var random = new Random(7);
        var font = File.ReadAllBytes(Shipped("Fonts", "Comfortaa-Regular.ttf"));
        var cps = FontAtlas.StartCodepoints(GameProcess.Content);
        using var dir = new TempDir();
        foreach (var tag in new[] { "cmap", "loca", "glyf" })
            for (int n = 0; n < 12; n++)
            {
                var file = dir[$"{tag}{n}.ttf"];
                File.WriteAllBytes(file, Mutated(font, tag, random, 1 + n * 8));
                var loaded = FontAtlas.Rasterise(file, cps);
                var problem = FontAtlas.Problem(file, cps);
                Assert.True((loaded == null) == (problem != null), $"{tag} mutant {n}: loaded {loaded != null}, the check says '{problem}'");
                if (loaded != null) Assert.Equal(cps.Length, loaded.Count);
            }
        // The fonts as shipped load, whole.
        Assert.Null(FontAtlas.Problem(Shipped("Fonts", "Comfortaa-Regular.ttf"), cps));
        Assert.Null(FontAtlas.Problem(Shipped("Fonts", "Comfortaa-Bold.ttf"), cps));
    }

    [SkippableFact]
    public void The_game_starts_and_draws_with_fonts_whose_glyph_tables_are_damaged()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var random = new Random(11);
        foreach (var (face, tag) in new[] { ("Comfortaa-Regular.ttf", "glyf"), ("Comfortaa-Bold.ttf", "loca") })
        {
            var path = Path.Combine(content, "Fonts", face);
            File.WriteAllBytes(path, Mutated(File.ReadAllBytes(path), tag, random, 400));
        }
        var r = GameProcess.Run("--content", content, "--data-dir", dir["data"], "--frames", "20", "--screenshot", dir["shot.png"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(dir["shot.png"]));
        // A face whose letters would not all show is not used: the check names it, and the game
        // draws with another.
        var log = File.ReadAllText(Path.Combine(dir["data"], App.Program.LogFile));
        foreach (var face in new[] { "Comfortaa-Regular.ttf", "Comfortaa-Bold.ttf" })
        {
            var problem = FontAtlas.Problem(Path.Combine(content, "Fonts", face), FontAtlas.StartCodepoints(content));
            Assert.Equal(problem != null, log.Contains("Шрифт не читается: " + Path.Combine(content, "Fonts", face)));
        }
    }

    [Fact]
    public void The_content_check_names_a_picture_only_a_decoder_finds_wrong()
    {
        using var dir = new TempDir();
        var content = dir.CopyContent();
        Assert.Equal(0, App.Program.CheckContent(content));
        // A JPEG that ends well but declares 23000 × 23000, and a picture of the ads cut in its middle
        // (its end chunk kept, so its ends look right).
        File.WriteAllBytes(Path.Combine(content, "Sprites", "huge.jpg"), DeclaringJpeg(23000, 23000));
        var pizza = File.ReadAllBytes(Path.Combine(content, "Ads", "pizza.png"));
        File.WriteAllBytes(Path.Combine(content, "Ads", "pizza.png"), [.. pizza[..(pizza.Length / 2)], .. pizza[^12..]]);
        var problems = MediaLoads.Check(content, []);
        Assert.Contains(problems, p => p.StartsWith("Sprites/huge.jpg: ") && p.Contains("23000×23000"));
        Assert.Contains(problems, p => p.StartsWith("Ads/pizza.png: ") && p.Contains("broken"));
        Assert.Equal(App.Program.ExitContentProblems, App.Program.CheckContent(content));
    }
}
