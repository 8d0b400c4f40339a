/*
 * Checks a disk cache of shrunken pictures, first through SmallCopies itself and then through the
 * running game. The direct tests store pixels with Write, change the source picture, the size
 * asked for or the bytes on disk, and expect Read to return null once the copy no longer fits.
 * They also check what the cache clears out of its folder, both leftovers and copies beyond the
 * budget. The last test runs the game twice over one data folder and compares file times and
 * screenshots.
 */
using Raylib_cs;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Render;

namespace Zorniks.Desktop.Tests;

/// <summary>The small copies of the catalogue's pictures, kept in the data folder between runs.</summary>
[Collection("window")]
public class SmallCopiesTests
{
    /// <summary>
    /// Writing a second picture under the same name replaces the first, which is how a test swaps
    /// the source file. The image lies in raylib's own memory, so it is unloaded by hand.
    /// </summary>
    private static string Picture(TempDir dir, string name, Color color, int size = 64)
    {
        var image = Raylib.GenImageColor(size, size, color);
        var path = dir[name];
        Assert.True(Raylib.ExportImage(image, path));
        Raylib.UnloadImage(image);
        return path;
    }

    /// <summary>
    /// Four bytes a pixel with no padding between rows: 32 x 24 gives 3,072 bytes.
    /// </summary>
    private static byte[] Solid(int w, int h, Color c) =>
        Enumerable.Range(0, w * h).SelectMany(_ => new[] { c.R, c.G, c.B, c.A }).ToArray();

    [Fact]
    public void A_copy_is_found_again_only_for_the_same_file_and_size()
    {
        using var dir = new TempDir();
        var log = new List<string>();
        var copies = new SmallCopies(dir["small"], log.Add);
        var path = Picture(dir, "cook.png", Color.Red);
        Assert.Null(copies.Read(path, 32));

        // The key is the size asked for, 32, while the pixels are 32 x 24 and the source is 64 x
        // 64, so the width and height read back can only be the stored ones.
        copies.Write(path, 32, Solid(32, 24, Color.Red), 32, 24);
        var kept = copies.Read(path, 32);
        Assert.NotNull(kept);
        Assert.Equal((32, 24), (kept.Value.Width, kept.Value.Height));
        Assert.Equal(Solid(32, 24, Color.Red), kept.Value.Rgba);

        // Another size, or the picture replaced by another, is not that copy.
        Assert.Null(copies.Read(path, 40));
        // The path stays the same, so a cache that looked at the path and size alone would hand
        // back the red copy here.
        Picture(dir, "cook.png", Color.Blue, size: 80);
        Assert.Null(copies.Read(path, 32));
        // A miss is an ordinary answer and must not be reported as a problem.
        Assert.Empty(log);
        // Nothing but the copies themselves is left in the folder.
        Assert.All(Directory.GetFiles(dir["small"]), f => Assert.Matches(@"^[0-9a-f]{32}\.rgba$", Path.GetFileName(f)));
    }

    [Fact]
    public void A_copy_that_does_not_read_is_made_again_and_left_over_parts_go()
    {
        using var dir = new TempDir();
        var path = Picture(dir, "cook.png", Color.Green);
        var copies = new SmallCopies(dir["small"], _ => { });
        copies.Write(path, 16, Solid(16, 16, Color.Green), 16, 16);
        var file = Assert.Single(Directory.GetFiles(dir["small"]));
        // Cut short (a full disk, a crash of the machine): half a file.
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        // This name also ends in .rgba, so the extension alone does not tell it from a finished
        // copy.
        File.WriteAllBytes(Path.Combine(dir["small"], "0123.7.1.part.rgba"), bytes);
        // Kept the way copies were kept before: let go.
        File.WriteAllBytes(Path.Combine(dir["small"], "0123.qoi"), bytes);

        // A new instance stands for the next run. The leftovers must be gone by the time its first
        // Read returns.
        var next = new SmallCopies(dir["small"], _ => { });
        Assert.Null(next.Read(path, 16));
        Assert.False(File.Exists(Path.Combine(dir["small"], "0123.7.1.part.rgba")));
        Assert.False(File.Exists(Path.Combine(dir["small"], "0123.qoi")));
        // Longer than a copy of that size can be: not read.
        File.WriteAllBytes(file, [.. bytes, .. new byte[64]]);
        // The file starts with a complete copy, so only its extra 64 bytes can give it away.
        Assert.Null(new SmallCopies(dir["small"], _ => { }).Read(path, 16));
    }

    [Fact]
    public void A_folder_past_its_budget_loses_its_oldest_copies()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["small"]);
        // Ten files of an eighth each come to 1.25 times the budget.
        var chunk = new byte[SmallCopies.Budget / 8];
        for (int i = 0; i < 10; i++)
        {
            var f = Path.Combine(dir["small"], $"{i:x32}.rgba");
            File.WriteAllBytes(f, chunk);
            // File 0 becomes ten minutes old and file 9 one minute. Without set times, files
            // written this quickly could hardly be told apart by age.
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(i - 10));
        }
        var path = Picture(dir, "cook.png", Color.Green);
        // The answer does not matter: the call is made for the trimming that comes with using the
        // folder.
        new SmallCopies(dir["small"], _ => { }).Read(path, 16);
        var left = Directory.GetFiles(dir["small"]).Select(Path.GetFileName).Order().ToList();
        // Files 6 to 9 stay, four eighths of the budget, so trimming goes on well after the folder
        // fits again.
        Assert.Equal(Enumerable.Range(6, 4).Select(i => $"{i:x32}.rgba"), left);
    }

    [SkippableFact]
    public void A_returning_players_catalogue_shows_the_copies_kept_from_the_last_run()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        File.WriteAllText(dir["open.txt"], $"tap ButPlay\nwait 0.5\ntap ButKatalog\nwait 1\nscreenshot {dir["shot.png"]}\nwait 1\n");
        var small = Path.Combine(dir["data"], DesktopHost.SmallCopiesFolder);

        // Both runs get the same script, seed and fixed step, because their screenshots are
        // compared byte for byte.
        var first = GameProcess.Run("--data-dir", dir["data"], "--script", dir["open.txt"], "--fixed-step", "--seed", "7", "--no-ads");
        Assert.True(first.ExitCode == 0, first.Stderr);
        var made = Directory.GetFiles(small).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.NotEmpty(made);
        // Frees the name for the second run. If that run took no screenshot, reading shot.png
        // would fail instead of comparing the first picture with itself.
        File.Move(dir["shot.png"], dir["first.png"]);

        var second = GameProcess.Run("--data-dir", dir["data"], "--script", dir["open.txt"], "--fixed-step", "--seed", "7", "--no-ads");
        Assert.True(second.ExitCode == 0, second.Stderr);
        // Read, not made again (a copy the first run had not finished when it ended may be new),
        // and the catalogue looks the same.
        foreach (var (file, written) in made)
            Assert.True(File.Exists(file) && File.GetLastWriteTimeUtc(file) == written, $"{Path.GetFileName(file)} was made again");
        Assert.True(File.ReadAllBytes(dir["first.png"]).AsSpan().SequenceEqual(File.ReadAllBytes(dir["shot.png"])),
            "the catalogue drawn from the kept copies differs from the one drawn from the pictures");
    }
}
