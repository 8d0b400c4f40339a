using BenchmarkDotNet.Attributes;
using Zorniks.Game;
using Zorniks.Game.Content;

namespace Zorniks.Bench;

/// <summary>Laying out a level and reading a large catalogue.</summary>
[MemoryDiagnoser]
public class SetupBenchmarks
{
    [Params(1000)]
    public int Levels;

    private BenchGame _game = null!;
    private GameManager _gm = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame(Levels).Start();
        _gm = _game.GM;
    }

    /// <summary>
    /// One level set-up (slots, shuffled keyboard, squares closing), then the closing cut short so
    /// the next set-up is not refused; the level moves on each time, as the next-level button does.
    /// </summary>
    [Benchmark]
    public int NewLevel()
    {
        _gm.level = (_gm.level + 1) % Levels;
        _gm.NewLevel();
        _game.P.Sequences.StopAll(_gm.Owner);
        return _gm.KlavaChars.Length;
    }

    /// <summary>Reading and checking "mult.json" into levels, as start-up and the language switch do.</summary>
    [Benchmark]
    public int ReadRussianCatalogue()
    {
        _gm.LoadJsonRU();
        return _gm.questions.Length;
    }

    /// <summary>The content file alone: parse and check, without building the levels.</summary>
    [Benchmark]
    public int ParseCatalogueFile() => Catalogue.Load(_game.P.Resources, Catalogue.RussianFile, russian: true).Count;
}
