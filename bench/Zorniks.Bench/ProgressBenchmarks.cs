using BenchmarkDotNet.Attributes;
using Zorniks.Game;
using Zorniks.Platform.Headless;

namespace Zorniks.Bench;

/// <summary>Saving and restoring the progress of a large catalogue (pause, quit, start-up, language switch).</summary>
[MemoryDiagnoser]
public class ProgressBenchmarks
{
    [Params(1000, 10000)]
    public int Levels;

    /// <summary>Which levels are solved in the saved progress: every second one, or all.</summary>
    [Params("half", "all")]
    public string Solved = "half";

    private GameManager _gm = null!;

    [GlobalSetup]
    public void Setup()
    {
        var first = new BenchGame(Levels).Start();
        for (int i = 0; i < Levels; i++)
        {
            first.GM.questions[i].win = Solved == "all" || i % 2 == 0;
            first.GM.questions[i].Points = 3 + i % 5;
        }
        first.GM.SaveData();
        _gm = new BenchGame(Levels, first.Store).Start().GM;
    }

    [Benchmark]
    public void SaveData() => _gm.SaveData();

    [Benchmark]
    public int LoadData()
    {
        _gm.record = 0;
        _gm.LoadData();
        return _gm.record;
    }
}
