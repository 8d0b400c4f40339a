using System.Text.Json;
using Zorniks.Game;
using Zorniks.Platform;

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
    public BenchGame(int levels, MemoryStore? store = null)
    {
        Store = store ?? new QuietStore();
        P = new HeadlessPlatform { Store = Store, Log = new SilentLog(), Resources = Generated(levels) }.Build();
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

    /// <summary>Both catalogues with <paramref name="levels"/> entries each, and a picture for every entry.</summary>
    private static MemoryResources Generated(int levels)
    {
        var resources = new MemoryResources();
        var ru = new List<Dictionary<string, string>>();
        var en = new List<Dictionary<string, string>>();
        for (int i = 0; i < levels; i++)
        {
            var answer = Answers[i % Answers.Length];
            ru.Add(new() { ["string1"] = "Это vopros!", ["string2"] = answer, ["string4"] = "Подсказка " + i, ["image1"] = Picture(i) });
            en.Add(new() { ["string1"] = "COOK", ["image1"] = Picture(i) });
            resources.Sprites.Add("Sprites/" + Picture(i));
        }
        resources.Texts["mult.json"] = JsonSerializer.Serialize(ru);
        resources.Texts["mult2.json"] = JsonSerializer.Serialize(en);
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
