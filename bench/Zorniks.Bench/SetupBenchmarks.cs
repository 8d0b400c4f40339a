using BenchmarkDotNet.Attributes;
using Zorniks.Game;
using Zorniks.Game.Content;
using Zorniks.Platform.Services;

namespace Zorniks.Bench;

/// <summary>Laying out a level, reading a large catalogue, starting the game and checking a content pack.</summary>
[MemoryDiagnoser]
public class SetupBenchmarks
{
    [Params(1000, 10000)]
    public int Levels;

    private BenchGame _game = null!;
    private GameManager _gm = null!;
    /// <summary>The same catalogues as a content folder on disk, with a picture file per level.</summary>
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame(Levels).Start();
        _gm = _game.GM;
        _folder = BenchGame.WriteContentFolder(Levels);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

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

    /// <summary>
    /// A returning player's start on a content folder: both catalogues checked with their
    /// pictures, the scene built, the start-up run (the Russian catalogue and the progress).
    /// </summary>
    [Benchmark]
    public int StartUp()
    {
        var game = new BenchGame(Levels, _game.Store, new FolderResources(_folder)).Start();
        return game.GM.questions.Length;
    }

    /// <summary>The content check of the command line (--check-content) on the whole folder.</summary>
    [Benchmark]
    public int CheckContent() => ContentCheck.Check(_folder).Count;
}
