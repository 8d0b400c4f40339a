using System.Text;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.StoreCrash;

/// <summary>
/// Opens the store in the folder given on the command line and saves one generation after
/// another: every key of generation g carries g. It prints "ready G" once the store is open (G:
/// the generation it found) and "saved G" after each flush, and stops by itself after a while in
/// case nobody kills it.
/// </summary>
public static class StoreCrashProgram
{
    public const string FileName = "store.json";
    private const int MaxSaves = 200_000;
    private static readonly TimeSpan MaxRun = TimeSpan.FromSeconds(30);

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Zorniks.StoreCrash FOLDER");
            return 2;
        }
        var log = new StderrLog();
        WarmUp(Path.Combine(args[0], "warm-up"), log);
        var store = new FileStore(Path.Combine(args[0], FileName), log, new SystemClock());
        int gen = store.GetInt("gen");
        Console.Out.WriteLine("ready " + gen);
        var started = DateTime.UtcNow;
        for (int i = 0; i < MaxSaves && DateTime.UtcNow - started < MaxRun; i++)
        {
            gen++;
            Write(store, gen);
            store.Flush();
            Console.Out.WriteLine("saved " + gen);
        }
        return 0;
    }

    /// <summary>
    /// One save in a scratch folder first, so that the saves that the test interrupts run at
    /// their normal pace rather than waiting for the first compilation of the code.
    /// </summary>
    private static void WarmUp(string folder, ILog log)
    {
        var scratch = new FileStore(Path.Combine(folder, FileName), log, new SystemClock());
        for (int gen = 1; gen <= 2; gen++)
        {
            Write(scratch, gen);
            scratch.Flush();
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The integer keys of generation <paramref name="gen"/>.</summary>
    public static IReadOnlyDictionary<string, int> Ints(int gen) => new Dictionary<string, int>
    {
        ["gen"] = gen, ["Money"] = 140 + gen, ["Record"] = gen * 7, ["year"] = 2000 + gen % 1000,
    };

    /// <summary>The string keys of generation <paramref name="gen"/>, one of them a long progress text.</summary>
    public static IReadOnlyDictionary<string, string> Strings(int gen) => new Dictionary<string, string>
    {
        ["user_id"] = $"gen-{gen}",
        ["savedata"] = Progress(gen),
        ["note"] = $"Поколение {gen} \"в кавычках\" \\ с обратной чертой",
    };

    /// <summary>A progress text of 1,000 levels, every entry carrying the generation.</summary>
    public static string Progress(int gen)
    {
        var sb = new StringBuilder("{\"data\":[");
        for (int i = 0; i < 1000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"win\":").Append((gen + i) % 3 == 0 ? "true" : "false")
              .Append(",\"level\":\"picture_").Append(i).Append("\",\"points\":").Append(gen).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    private static void Write(IKeyValueStore store, int gen)
    {
        foreach (var (k, v) in Ints(gen)) store.SetInt(k, v);
        foreach (var (k, v) in Strings(gen)) store.SetString(k, v);
    }

    private sealed class StderrLog : ILog
    {
        public void Log(string line) => Console.Error.WriteLine(line);
    }
}
