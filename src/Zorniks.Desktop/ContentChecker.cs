/*
 * Loads the Russian and English catalogues from a folder and returns their refusals as messages,
 * an empty list when both load.
 */
using Zorniks.Game.Content;
using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>The content check behind --check-content: what the game itself refuses at start.</summary>
public static class ContentChecker
{
    public static IReadOnlyList<string> Check(string dir)
    {
        if (!Directory.Exists(dir)) return new[] { $"content folder not found: {dir}" };
        var resources = new FolderResources(dir);
        var problems = new List<string>();
        foreach (var (file, russian) in new[] { (Catalogue.RussianFile, true), (Catalogue.EnglishFile, false) })
        {
            // Caught per file, so a broken Russian catalogue still lets the English one be tried;
            // other exception types reach the caller.
            try { Catalogue.Load(resources, file, russian); }
            catch (ContentException e) { problems.Add(e.Message); }
        }
        return problems;
    }
}
