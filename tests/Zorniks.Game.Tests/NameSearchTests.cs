/*
 * Checks name matching by setting each result beside a slower, plainer way of getting it.
 * PictureSearch is compared with a linear scan, ContentCheck with a double loop over all pairs,
 * and Pictures with direct questions to the folder. Random names come from fixed seeds, so a
 * failure can be repeated. Tests that need real files build a ContentDir, which writes both
 * catalogues and the pictures into a temporary folder and deletes it when disposed; the start-up
 * test counts reads on in-memory content instead.
 */
using Zorniks.Game.Content;
using Zorniks.Platform;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

/// <summary>
/// Finding saved progress by picture name and checking names against each other, on seeded
/// random catalogues whose names share letters, repeat and sit inside one another.
/// </summary>
public class NameSearchTests
{
    /// <summary>Short names over a small alphabet, so that many are contained in others; some repeat.</summary>
    private static string[] RandomNames(Random rnd, int count)
    {
        // About one name in eight after the first copies an earlier one; the rest have 0 to 6
        // characters, as the upper bound of Next is exclusive. The alphabet includes a NUL and a
        // non-ASCII letter, to try characters that a search might treat specially.
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            // The test for i > 0 matters: at the first position there is no earlier name to copy,
            // only a null.
            if (i > 0 && rnd.Next(8) == 0) { names[i] = names[rnd.Next(i)]; continue; }
            int length = rnd.Next(0, 7);
            names[i] = new string(Enumerable.Range(0, length).Select(_ => "abc\0é"[rnd.Next(5)]).ToArray());
        }
        return names;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Progress_is_found_on_the_first_level_whose_name_contains_it(int seed)
    {
        var rnd = new Random(seed);
        var names = RandomNames(rnd, 60);
        var levels = names.Select(n => new QuestionList { ImageFile = n }).ToArray();
        // Saved names: names of the catalogue, pieces of them and names it lacks.
        var texts = Enumerable.Range(0, 80).Select(_ => rnd.Next(3) switch
        {
            0 => names[rnd.Next(names.Length)],
            1 => names[rnd.Next(names.Length)] is var n && n.Length > 0 ? n.Substring(rnd.Next(n.Length), 1) : n,
            _ => RandomNames(rnd, 1)[0] + "c",
        }).ToList();

        var found = new PictureSearch(levels).FirstContainingEach(texts);
        // The lowest index wins, by ordinal comparison. With names "ab" and "cab", the text "ab"
        // gives 0 although both contain it, "c" gives 1, and a text found nowhere gives -1.
        for (int k = 0; k < texts.Count; k++)
            Assert.Equal(Array.FindIndex(levels, q => q.ImageFile.Contains(texts[k], StringComparison.Ordinal)), found[k]);
        // With no levels there is no index to give, so the answer must be -1.
        Assert.Equal(-1, new PictureSearch([]).FirstContaining(""));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void The_content_check_reports_every_repeated_and_contained_name_as_a_pairwise_check_would(int seed)
    {
        var rnd = new Random(seed);
        // These names become file names, so empty ones and those with a NUL are dropped and 'é' is
        // turned into 'd'. Fewer than 40 may remain.
        var names = RandomNames(rnd, 40).Where(n => n.Length > 0 && !n.Contains('\0')).Select(n => n.Replace('é', 'd')).ToArray();
        using var dir = new ContentDir();
        dir.Write(names);

        var expected = new List<string>();
        // The loops also fix the order of the messages, by file, then by the entry complained of,
        // then by the entry it clashes with; the final comparison of lists depends on that order.
        foreach (var file in new[] { "mult.json", "mult2.json" })
            for (int j = 0; j < names.Length; j++)
                for (int i = 0; i < names.Length; i++)
                {
                    if (i == j) continue;
                    if (names[i] == names[j])
                    {
                        // A repeat is reported once, on the later entry and against the first use.
                        // For three equal names, entries 2 and 3 both point to entry 1, and the
                        // pair 2 and 3 adds nothing.
                        if (i < j && Array.IndexOf(names, names[j]) == i)
                            expected.Add($"{file}: entry {j + 1} (\"{names[j]}\"): the picture name is already used by entry {i + 1}");
                    }
                    else if (names[j].Contains(names[i], StringComparison.Ordinal))
                        expected.Add($"{file}: entry {j + 1} (\"{names[j]}\"): the picture name contains \"{names[i]}\" of entry {i + 1}, so their saved progress would mix");
                }

        // Other kinds of problem may be reported for this content too; only messages about picture
        // names are compared.
        var nameProblems = ContentCheck.Check(dir.Path).Where(p => p.Contains("the picture name")).ToList();
        // Guards against a seed that yields no clash, where two empty lists would agree and prove
        // nothing.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, nameProblems);
    }

    /// <summary>
    /// Both building the game and starting the scene are counted. The list is compared whole, so a
    /// second read of either file or a changed order fails.
    /// </summary>
    [Fact]
    public void The_start_up_reads_each_catalogue_once()
    {
        var reads = new List<string>();
        var content = new MemoryResources();
        content.Texts["mult.json"] = TestHost.RuJson(TestHost.DefaultRu);
        content.Texts["mult2.json"] = TestHost.EnJson(TestHost.DefaultEn);
        foreach (var l in TestHost.DefaultRu) content.Sprites.Add("Sprites/" + l.Image);
        var counting = new CountingResources(content, reads);
        var p = Platform.GamePlatform.Create(new Platform.Storage.MemoryStore(), new Platform.Headless.MemoryLog(), counting, new Platform.Headless.RecordingAudio(),
            new Platform.Headless.FixedClock(new DateTime(2026, 12, 29)), new Platform.Services.RandomSource(1), new Platform.Services.GuidSource(), new Platform.Headless.FakeHttp(),
            new Platform.Headless.RecordingAds(), new Platform.Headless.RecordingGameServices(), new Platform.Headless.RecordingShare(), new Platform.Headless.RecordingShell());
        ZorniksGame.Create(p);
        p.Scene.Start();
        Assert.Equal(new[] { "mult.json", "mult2.json" }, reads);
    }

    /// <summary>
    /// Notes the name of each text before passing the request on; the other questions go straight
    /// to the inner resources and are not counted.
    /// </summary>
    private sealed class CountingResources(Platform.Services.IResources inner, List<string> reads) : Platform.Services.IResources
    {
        public string? LoadText(string name) { reads.Add(name); return inner.LoadText(name); }
        public bool HasSprite(string name) => inner.HasSprite(name);
        public bool HasSound(string name) => inner.HasSound(name);
        public string Describe(string name) => inner.Describe(name);
    }

    /// <summary>
    /// The expected answer is whatever the folder says, not a fixed value, so the two must agree on
    /// other extensions, subfolders, letter case, a name with its extension and a missing one.
    /// </summary>
    [Fact]
    public void Pictures_listed_from_a_folder_are_found_as_the_folder_finds_them()
    {
        using var dir = new ContentDir();
        dir.Write(["cook"]);
        File.WriteAllBytes(System.IO.Path.Combine(dir.Path, "Sprites", "chef.jpg"), []);
        File.WriteAllBytes(System.IO.Path.Combine(dir.Path, "Sprites", "note.txt"), []);
        Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, "Sprites", "sub"));
        File.WriteAllBytes(System.IO.Path.Combine(dir.Path, "Sprites", "sub", "deep.png"), []);
        var folder = new Platform.Services.FolderResources(dir.Path);
        var pictures = new Pictures(folder);
        foreach (var name in new[] { "cook", "chef", "note", "note.txt", "sub/deep", "Cook", "cook.png", "missing", "" })
            Assert.Equal(folder.HasSprite("Sprites/" + name), pictures.Has(name));
    }
}

/// <summary>A content folder with both catalogues naming the given pictures, each present as an empty PNG.</summary>
internal sealed class ContentDir : IDisposable
{
    /// <summary>
    /// The folder is created as soon as the object is. This property hides System.IO.Path inside
    /// the class, hence the full names below.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("zorniks-content-").FullName;

    /// <summary>
    /// Both catalogues list the same pictures in the same order, so a clash in one appears at the
    /// same entries in the other. Repeated names stay in the catalogues but share one file, hence
    /// Distinct.
    /// </summary>
    public void Write(IReadOnlyList<string> pictures)
    {
        var levels = pictures.Select(p => new Lvl("КОТ", p, "Подсказка", "Это vopros!")).ToArray();
        File.WriteAllText(System.IO.Path.Combine(Path, "mult.json"), TestHost.RuJson(levels));
        File.WriteAllText(System.IO.Path.Combine(Path, "mult2.json"), TestHost.EnJson(pictures.Select(p => new Lvl("CAT", p))));
        var sprites = Directory.CreateDirectory(System.IO.Path.Combine(Path, "Sprites")).FullName;
        foreach (var p in pictures.Distinct()) File.WriteAllBytes(System.IO.Path.Combine(sprites, p + ".png"), ContentCheckTests.TinyPng);
    }

    /// <summary>
    /// An IOException, such as from a file still in use, is swallowed so that cleaning up does not
    /// fail a test; the folder or part of it then stays behind. Other exceptions pass through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}
