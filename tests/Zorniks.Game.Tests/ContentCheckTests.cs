/*
 * Checks the shipped content folder and proves that the content checker catches broken packs. The
 * shipped tests find the folder above the test binaries, then run the checker on it, compare its
 * two catalogues and read its sound headers. The pack tests start from a small valid pack, change
 * it in memory, write it to a temporary folder, run the checker there and delete the folder
 * afterwards. The expected reports name a file, usually an entry, and a reason.
 */
using System.Text.Json.Nodes;
using Zorniks.Game.Content;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

public class ContentCheckTests
{
    /// <summary>The repository's content folder, found upwards from the test binaries.</summary>
    private static string ShippedContent()
    {
        // Climbs one parent at a time from the folder of the test binaries; past the root, Parent
        // is null and the loop ends in the exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "mult.json"))) return content;
        }
        throw new InvalidOperationException("no content/mult.json above " + AppContext.BaseDirectory);
    }

    /// <summary>A whole PNG picture of one pixel.</summary>
    public static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");

    [Fact]
    public void ShippedContentPasses()
    {
        var problems = ContentCheck.Check(ShippedContent());
        // The problems are joined into the failure message, so a failing run shows them all at
        // once.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ShippedCataloguesLoadInTheGameWithTheSamePicturesInTheSameOrder()
    {
        // Progress is kept per picture name, so switching language keeps it only when both
        // catalogues use the same names.
        var resources = new Zorniks.Platform.Services.FolderResources(ShippedContent());
        var ru = Catalogue.Load(resources, Catalogue.RussianFile, russian: true);
        var en = Catalogue.Load(resources, Catalogue.EnglishFile, russian: false);
        // Compares the names position by position, so the same pictures in a different order fail
        // too.
        Assert.Equal(ru.Select(l => l.Image), en.Select(l => l.Image));
    }

    [Theory]
    [InlineData(Catalogue.RussianFile, true)]
    [InlineData(Catalogue.EnglishFile, false)]
    public void EveryShippedLevelHasAClueThatDoesNotGiveItsAnswerAway(string file, bool russian)
    {
        var levels = Catalogue.Load(new Zorniks.Platform.Services.FolderResources(ShippedContent()), file, russian);
        // The comparison ignores case and looks inside words: the answer CHEF would be found in a
        // clue such as "Two chefs at work". Offending levels are collected first, so one failure
        // lists them all.
        var bad = levels.Where(l => l.Clue.Trim().Length == 0 || l.Clue.Contains(l.Answer, StringComparison.OrdinalIgnoreCase))
                        .Select(l => $"{l.Image}: \"{l.Clue}\"").ToList();
        Assert.True(bad.Count == 0, "clues that are empty or hold the answer:\n" + string.Join("\n", bad));
        // One line under the picture: no clue runs far past the longest Russian one.
        Assert.All(levels, l => Assert.InRange(l.Clue.Length, 10, 54));
    }

    [Theory]
    [InlineData("sfx_00")]
    [InlineData("sfx_01")]
    [InlineData("sfx_02")]
    [InlineData("sfx_03")]
    [InlineData("sfx_04")]
    [InlineData("sfx_05")]
    [InlineData("sfx_06")]
    [InlineData("sfx_07")]
    [InlineData("sfx_08")]
    [InlineData("sfx_09")]
    [InlineData("sfx_10")]
    [InlineData("DM-CGS-46")]
    [InlineData("aplodis")]
    [InlineData("DM-CGS-21")]
    [InlineData("gameover1")]
    [InlineData("gameover2")]
    public void ShippedSoundIsAPlayableWave(string name)
    {
        // The header the game's audio loader expects: RIFF/WAVE, PCM, mono, 16 bit, 44.1 kHz, some samples.
        byte[] wav = File.ReadAllBytes(Path.Combine(ShippedContent(), "Sounds", name + ".wav"));
        // The fixed offsets below hold for a plain header, with a 16-byte format chunk straight
        // after WAVE and the data chunk next. A file with another chunk in between has its data
        // size somewhere other than byte 40.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 20));       // PCM
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));       // channels
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.True(BitConverter.ToInt32(wav, 40) > 44100 / 50, "shorter than 20 ms");
    }

    // ------------------------------------------------------------ broken packs

    /// <summary>
    /// A small valid pack: two levels in each language, their pictures present. Each case below
    /// breaks one thing in it.
    /// </summary>
    private sealed class Pack
    {
        /// <summary>
        /// In Russian levels string1 is the caption with its "vopros" placeholder, string2 the
        /// answer, string4 the clue and image1 the picture name. The arrays are built anew for each
        /// Pack, so a case can change its nodes without touching another case.
        /// </summary>
        public JsonArray Ru = new(
            Level(("string1", "Это vopros!"), ("string2", "ПОВАР"), ("string4", "У плиты"), ("image1", "cook")),
            Level(("string1", "Встать, vopros идёт!"), ("string2", "СУДЬЯ"), ("string4", "С молоточком"), ("image1", "judge")));

        /// <summary>
        /// English levels have no caption: string1 is the answer itself, and there is no string2.
        /// </summary>
        public JsonArray En = new(
            Level(("string1", "CHEF"), ("string4", "At the stove"), ("image1", "cook")),
            Level(("string1", "JUDGE"), ("string4", "With a gavel"), ("image1", "judge")));

        /// <summary>
        /// Null means the file is written from the array above, an empty string means it is not
        /// written at all, and other text is written as it stands, which allows invalid JSON.
        /// </summary>
        public string? RuText, EnText;
        public List<string> Pictures = ["cook", "judge"];

        /// <summary>
        /// Writes the pack to a new folder under the temporary path and returns it; the caller has
        /// to delete it. The Guid keeps runs from sharing a folder.
        /// </summary>
        public string Write()
        {
            string dir = Path.Combine(Path.GetTempPath(), "zorniks-content-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(dir, "Sprites"));
            if (RuText != "") File.WriteAllText(Path.Combine(dir, "mult.json"), RuText ?? Ru.ToJsonString());
            if (EnText != "") File.WriteAllText(Path.Combine(dir, "mult2.json"), EnText ?? En.ToJsonString());
            // Pictures come from this list, not from the levels, so renaming a level's image1 to
            // "bailiff" leaves it without a picture unless the name is added here as well.
            foreach (string p in Pictures) File.WriteAllBytes(Path.Combine(dir, "Sprites", p + ".png"), TinyPng);
            return dir;
        }

        public static JsonObject Level(params (string Key, string Value)[] members)
        {
            var o = new JsonObject();
            // Setting through the indexer lets a repeated key replace the earlier value instead of
            // throwing.
            foreach (var (k, v) in members) o[k] = v;
            return o;
        }
    }

    /// <summary>
    /// Maps a case name to the change it makes, the file and entry that must be blamed, and a part
    /// of the reason. An empty Entry means the file as a whole. Entry describes the pack after the
    /// change, so a renamed picture appears under its new name, and an entry left without a name is
    /// given by number alone. The "w" case expects a capital W because answers are compared
    /// upper-cased.
    /// </summary>
    private static readonly Dictionary<string, (Action<Pack> Break, string File, string Entry, string Says)> Broken = new()
    {
        ["bad JSON"] = (p => p.RuText = "[{\"string1\": \"Это vopros\" \"string2\": \"ПОВАР\"}]", "mult.json", "", "not valid JSON"),
        ["not an array"] = (p => p.EnText = "{\"string1\": \"CHEF\"}", "mult2.json", "", "JSON array"),
        ["level not an object"] = (p => p.En[1] = "JUDGE", "mult2.json", "entry 2", "JSON object"),
        ["file missing"] = (p => p.EnText = "", "mult2.json", "", "missing"),
        ["missing clue"] = (p => p.Ru[1]!.AsObject().Remove("string4"), "mult.json", "entry 2 (\"judge\")", "\"string4\" is missing"),
        ["missing English clue"] = (p => p.En[1]!.AsObject().Remove("string4"), "mult2.json", "entry 2 (\"judge\")", "\"string4\" is missing"),
        ["empty English clue"] = (p => p.En[0]!["string4"] = " ", "mult2.json", "entry 1 (\"cook\")", "\"string4\" is empty"),
        ["empty answer"] = (p => p.En[0]!["string1"] = "  ", "mult2.json", "entry 1 (\"cook\")", "\"string1\" is empty"),
        ["answer not a string"] = (p => p.Ru[0]!["string2"] = 5, "mult.json", "entry 1 (\"cook\")", "must be a string"),
        ["missing picture name"] = (p => p.En[1]!.AsObject().Remove("image1"), "mult2.json", "entry 2", "\"image1\" is missing"),
        ["missing picture"] = (p => p.Ru[1]!["image1"] = "bailiff", "mult.json", "entry 2 (\"bailiff\")", "Sprites/bailiff.png"),
        ["15-letter answer"] = (p => p.En[1]!["string1"] = "ABCDEFGHIJKLMNO", "mult2.json", "entry 2 (\"judge\")", "15 letters"),
        ["Ш in a Russian answer"] = (p => p.Ru[0]!["string2"] = "ШЕФ", "mult.json", "entry 1 (\"cook\")", "uses Ш (U+0428)"),
        ["R in an English answer"] = (p => p.En[0]!["string1"] = "COOKER", "mult2.json", "entry 1 (\"cook\")", "uses R (U+0052)"),
        ["w in an English answer"] = (p => p.En[0]!["string1"] = "waiter", "mult2.json", "entry 1 (\"cook\")", "uses W (U+0057)"),
        ["Latin letter in a Russian answer"] = (p => p.Ru[1]!["string2"] = "\u0043УДЬЯ", "mult.json", "entry 2 (\"judge\")", "uses C (U+0043)"),
        ["two words"] = (p => p.Ru[1]!["string2"] = "ДЕД МОРОЗ", "mult.json", "entry 2 (\"judge\")", "uses a space"),
        ["duplicate name"] = (p => p.En[1]!["image1"] = "cook", "mult2.json", "entry 2 (\"cook\")", "already used by entry 1"),
        ["name inside another"] = (p => { p.Ru[1]!["image1"] = "cookie"; p.Pictures.Add("cookie"); },
            "mult.json", "entry 2 (\"cookie\")", "contains \"cook\" of entry 1"),
        ["caption without placeholder"] = (p => p.Ru[1]!["string1"] = "Встать, суд идёт!", "mult.json", "entry 2 (\"judge\")", "vopros"),
        ["placeholder in capitals"] = (p => p.Ru[0]!["string1"] = "Это VOPROS!", "mult.json", "entry 1 (\"cook\")", "vopros"),
        ["one level"] = (p => p.En.RemoveAt(1), "mult2.json", "", "at least 2"),
    };

    /// <summary>
    /// Hands over just the case names, which are plain strings that the test runner can show and
    /// run one by one; the delegates stay in the dictionary.
    /// </summary>
    public static TheoryData<string> BrokenCases() => new(Broken.Keys);

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void BrokenPackIsReportedAgainstItsFileAndEntry(string name)
    {
        var (breakIt, file, entry, says) = Broken[name];
        var pack = new Pack();
        breakIt(pack);
        string dir = pack.Write();
        try
        {
            var problems = ContentCheck.Check(dir);
            // Gives "mult2.json: " for a whole-file problem and, for instance, "mult.json: entry 2
            // ("judge"): " for a level. The closing colon stops a bare "entry 2" from matching a
            // line that also carries a picture name.
            string prefix = entry == "" ? file + ": " : $"{file}: {entry}: ";
            // Place and reason must stand in the same line. Further problems are allowed, provided
            // they concern the same file.
            Assert.Contains(problems, line => line.StartsWith(prefix, StringComparison.Ordinal) && line.Contains(says, StringComparison.Ordinal));
            // Only the broken file is reported.
            Assert.All(problems, line => Assert.StartsWith(file + ":", line));
        }
        finally
        {
            // In a finally block, so the folder goes even when an assertion throws.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// An empty answer leaves that language's first level as it is, so "intact" checks the
    /// unchanged pack. Both answers in the last row have exactly 14 letters, the longest length
    /// accepted here, while the broken cases show 15 being refused.
    /// </summary>
    [Theory]
    [InlineData("intact", "", "")]
    [InlineData("answers are compared upper-cased", "повар", "chef")]
    [InlineData("Ё is on the Russian keyboard", "ЁЖИК", "JUDGE")]
    [InlineData("14 letters fit", "ИНОПЛАНЕТЯНИНЫ", "ABCDEFGHIJKLMN")]
    public void GoodPackHasNoProblems(string why, string ruAnswer, string enAnswer)
    {
        var pack = new Pack();
        if (ruAnswer != "") pack.Ru[0]!["string2"] = ruAnswer;
        if (enAnswer != "") pack.En[0]!["string1"] = enAnswer;
        string dir = pack.Write();
        try
        {
            // The first argument of the message says which rule was broken by a failing row.
            Assert.True(ContentCheck.Check(dir).Count == 0, why + ": " + string.Join("\n", ContentCheck.Check(dir)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void EveryProblemOfAFileIsListedNotOnlyTheFirst()
    {
        var pack = new Pack();
        // Three faults over two entries: a forbidden letter in the first, a caption without its
        // placeholder and a missing picture in the second. A check that stopped at the first
        // fault, or at the first one in an entry, would fail here.
        pack.Ru[0]!["string2"] = "ШАШЛЫЧНИК";
        pack.Ru[1]!["string1"] = "Суд идёт";
        // Both catalogues use this picture, so the assertions below look for the expected lines
        // and do not demand that mult.json alone is reported.
        pack.Pictures.Remove("judge");
        string dir = pack.Write();
        try
        {
            var problems = ContentCheck.Check(dir);
            Assert.Contains(problems, l => l.StartsWith("mult.json: entry 1 (\"cook\"):") && l.Contains("uses Ш"));
            Assert.Contains(problems, l => l.StartsWith("mult.json: entry 2 (\"judge\"):") && l.Contains("vopros"));
            Assert.Contains(problems, l => l.StartsWith("mult.json: entry 2 (\"judge\"):") && l.Contains("Sprites/judge.png"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
