using System.Text.Json;
using Zorniks.Game;
using Zorniks.Platform;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Bench;

/// <summary>
/// The real game on a headless platform with a generated catalogue, for benchmarks: an
/// in-memory store, a silent log and audio, a fixed clock. Benchmarks of other features build
/// on it (set-up, catalogue reading).
/// </summary>
public sealed class BenchGame
{
    public GamePlatform P { get; }
    public MemoryStore Store { get; }
    public GameManager GM { get; }

    /// <param name="levels">How many levels each catalogue has.</param>
    /// <param name="store">A store left by an earlier run, or null for a fresh one.</param>
    /// <param name="resources">Content to use instead of the generated one (a folder on disk, say).</param>
    public BenchGame(int levels, MemoryStore? store = null, IResources? resources = null)
    {
        Store = store ?? new QuietStore();
        P = new HeadlessPlatform { Store = Store, Log = new SilentLog(), Resources = resources ?? Generated(levels) }.Build();
        GM = ZorniksGame.Create(P);
    }

    /// <summary>Runs the start-up and one frame.</summary>
    public BenchGame Start()
    {
        P.Scene.Start();
        P.Frame(1f / 60f);
        return this;
    }

    /// <summary>The picture name of level <paramref name="i"/>.</summary>
    public static string Picture(int i) => $"person_{i:0000}";

    private static readonly string[] Answers = { "ПОВАР", "ВРАЧ", "ПИЛОТ", "ФЕЯ", "СУДЬЯ", "МУЗЫКАНТ", "ХУДОЖНИК", "ПОЭТ" };

    /// <summary>The texts of both catalogues with <paramref name="levels"/> entries each: "mult.json" and "mult2.json".</summary>
    public static Dictionary<string, string> CatalogueTexts(int levels)
    {
        var ru = new List<Dictionary<string, string>>();
        var en = new List<Dictionary<string, string>>();
        for (int i = 0; i < levels; i++)
        {
            var answer = Answers[i % Answers.Length];
            ru.Add(new() { ["string1"] = "Это vopros!", ["string2"] = answer, ["string4"] = "Подсказка " + i, ["image1"] = Picture(i) });
            en.Add(new() { ["string1"] = "COOK", ["image1"] = Picture(i) });
        }
        return new() { ["mult.json"] = JsonSerializer.Serialize(ru), ["mult2.json"] = JsonSerializer.Serialize(en) };
    }

    /// <summary>
    /// A content folder with both catalogues of <paramref name="levels"/> entries and an (empty)
    /// picture file for every entry, as the desktop game reads it.
    /// </summary>
    public static string WriteContentFolder(int levels)
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-bench-").FullName;
        foreach (var (name, text) in CatalogueTexts(levels)) File.WriteAllText(Path.Combine(dir, name), text);
        var sprites = Directory.CreateDirectory(Path.Combine(dir, "Sprites")).FullName;
        for (int i = 0; i < levels; i++) File.WriteAllBytes(Path.Combine(sprites, Picture(i) + ".png"), []);
        return dir;
    }

    /// <summary>Both catalogues with <paramref name="levels"/> entries each, and a picture for every entry.</summary>
    private static MemoryResources Generated(int levels)
    {
        var resources = new MemoryResources();
        foreach (var (name, text) in CatalogueTexts(levels)) resources.Texts[name] = text;
        for (int i = 0; i < levels; i++) resources.Sprites.Add("Sprites/" + Picture(i));
        return resources;
    }

    /// <summary>An in-memory store that keeps no history of writes, as the game's own store keeps none.</summary>
    public sealed class QuietStore : MemoryStore
    {
        protected override bool RecordsWrites => false;
    }

    private sealed class SilentLog : ILog
    {
        public void Log(string line) { }
    }
}
