using Zorniks.Desktop.Text;
using Zorniks.Game.Content;

namespace Zorniks.Desktop.Images;

/// <summary>
/// The content check's second half: every font and picture the game opens is loaded the way the
/// game loads it (the same decoder, the same rasteriser), so that a pack the check passes is one
/// the game starts with and shows whole. The house ads' pictures are checked here too, though the
/// start does not wait for them: an ad whose picture does not load is left out and the game plays on.
/// </summary>
public static class MediaLoads
{
    /// <summary>The folders of pictures the game opens.</summary>
    public static readonly string[] PictureFolders = ["Sprites", "Icons", "Ads"];

    /// <summary>The size pictures are decoded at for the check: small, so a large pack is checked quickly.</summary>
    public const int CheckSize = 64;

    /// <summary>
    /// One line a file that does not load, "Sprites/x.png: …"; files already named in
    /// <paramref name="known"/> (their header gave them away) are not named again.
    /// </summary>
    public static List<string> Check(string contentDir, IReadOnlyList<string> known)
    {
        var named = new HashSet<string>(known.Select(k => k.Split(": ", 2)[0]), StringComparer.Ordinal);
        var problems = new List<string>();
        var fonts = Files(contentDir, "Fonts", MediaCheck.FontExtensions);
        if (fonts.Length > 0)
        {
            var cps = FontAtlas.StartCodepoints(contentDir);
            foreach (var f in fonts)
            {
                var name = "Fonts/" + Path.GetFileName(f);
                if (!named.Contains(name) && FontAtlas.Problem(f, cps) is { } p) problems.Add($"{name}: {p}");
            }
        }
        foreach (var folder in PictureFolders)
        {
            var files = Files(contentDir, folder, MediaCheck.PictureExtensions);
            var found = new string?[files.Length];
            Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            {
                if (named.Contains($"{folder}/{Path.GetFileName(files[i])}")) return;
                found[i] = PictureProblem(files[i]);
            });
            for (int i = 0; i < files.Length; i++)
                if (found[i] is { } p) problems.Add($"{folder}/{Path.GetFileName(files[i])}: {p}");
        }
        return problems;
    }

    /// <summary>Why the picture does not load, or null: decoded as the game decodes it.</summary>
    public static string? PictureProblem(string path)
    {
        try
        {
            PictureDecoder.DecodeFile(path, CheckSize, mipmaps: false).Dispose();
            return null;
        }
        catch (Exception e) when (e is PictureRefused or IOException or UnauthorizedAccessException) { return e.Message; }
    }

    private static string[] Files(string contentDir, string folder, string[] exts)
    {
        var dir = Path.Combine(contentDir, folder);
        try
        {
            var files = Directory.Exists(dir) ? Directory.GetFiles(dir) : [];
            Array.Sort(files, StringComparer.Ordinal);
            return files.Where(f => exts.Contains(Path.GetExtension(f).ToLowerInvariant())).ToArray();
        }
        // The first half of the check names a folder that cannot be read.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }
}
