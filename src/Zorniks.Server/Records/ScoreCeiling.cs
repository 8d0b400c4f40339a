using Zorniks.Game;
using Zorniks.Game.Content;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Server.Records;

/// <summary>
/// The most a player of the game can score, worked out from its two catalogues the way the
/// game counts. A solved word gives its letters (less those bought) and what is left of the
/// squares' bonus, and those points stay with the level. The score is the sum of the points
/// of the solved levels as the saved progress gives them back: on a language switch each
/// solved level of the saved catalogue hands its points to the first level of the other
/// catalogue whose picture name contains its own (several may land on one level, and each
/// counts), and a level that gets none can then be solved there for its own points.
/// </summary>
public static class ScoreCeiling
{
    /// <summary>The catalogues as the server ships them, beside itself.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly Lazy<int> Shipped = new(() => OfContent(ShippedContent));

    /// <summary>The ceiling of the catalogues shipped beside the server (worked out once).</summary>
    public static int OfShippedContent() => Shipped.Value;

    /// <summary>Reads "mult.json" and "mult2.json" of a folder; throws <see cref="IOException"/> or <see cref="ContentException"/>.</summary>
    public static int OfContent(string folder)
    {
        List<CatalogueEntry> Read(string file, bool russian) =>
            Catalogue.Parse(file, Zorniks.Platform.Services.BoundedFile.ReadText(Path.Combine(folder, file), Zorniks.Platform.Services.FolderResources.MaxTextBytes), russian);
        return Of(Read(Catalogue.RussianFile, russian: true), Read(Catalogue.EnglishFile, russian: false));
    }

    public static int Of(IReadOnlyList<CatalogueEntry> russian, IReadOnlyList<CatalogueEntry> english)
    {
        var cats = new[] { Levels(russian), Levels(english) };
        // onto[from, to][e]: the level of catalogue "to" that level e of "from" restores into (-1: none).
        var onto = new int[2, 2][];
        for (int from = 0; from < 2; from++)
            for (int to = 0; to < 2; to++)
                onto[from, to] = new PictureSearch(cats[to]).FirstContainingEach(cats[from].Select(q => q.ImageFile).ToList());

        // The most points each level can hold: its own solve, or what any level restores into it
        // (the last one restored is kept), passed on across switches until nothing grows.
        var most = cats.Select(c => c.Select(q => (long)q.Question.Length + GameManager.SquareBonus).ToArray()).ToArray();
        for (bool grew = true; grew;)
        {
            grew = false;
            for (int from = 0; from < 2; from++)
                for (int to = 0; to < 2; to++)
                    for (int e = 0; e < cats[from].Length; e++)
                        if (onto[from, to][e] is int i and >= 0 && most[from][e] > most[to][i])
                        {
                            most[to][i] = most[from][e];
                            grew = true;
                        }
        }

        // A score in catalogue "to" after the progress of "from" is restored: each level either
        // takes the points of every saved level that lands on it, or is solved for its own.
        long best = 0;
        for (int from = 0; from < 2; from++)
            for (int to = 0; to < 2; to++)
            {
                var landed = new long[cats[to].Length];
                for (int e = 0; e < cats[from].Length; e++)
                    if (onto[from, to][e] is int i and >= 0) landed[i] += most[from][e];
                long score = 0;
                for (int i = 0; i < landed.Length; i++)
                    score += Math.Max(landed[i], cats[to][i].Question.Length + GameManager.SquareBonus);
                best = Math.Max(best, score);
            }
        return (int)Math.Min(best, int.MaxValue);
    }

    private static QuestionList[] Levels(IReadOnlyList<CatalogueEntry> entries) =>
        entries.Select(e => new QuestionList { Question = e.Answer, ImageFile = e.Image }).ToArray();
}
