using System.Text;
using System.Text.Json.Nodes;
using Zorniks.Game;
using Zorniks.Platform;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Platform.Tests;

/// <summary>
/// Store files with values of the wrong kind, cut short or with flipped bytes, opened by the
/// store and played on by the game: every case starts cleanly, a wrong entry costs only itself,
/// and nothing of the file as it was is lost.
/// </summary>
public class StoreFuzzTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly FixedClock _clock = new(new DateTime(2026, 12, 29, 10, 20, 30));
    private string StorePath => _dir.File("store.json");

    public void Dispose() => _dir.Dispose();

    private static readonly (string Key, int Value)[] Ints =
        [("Money", 290), ("Record", 57), ("RecordWin", 120), ("year", 2026), ("month", 12), ("day", 28), ("rate", 1), ("lng", 1)];

    private static readonly (string Key, string Value)[] Strings =
    [
        ("savedata", "{\"data\":[{\"win\":true,\"level\":\"cook\",\"points\":5},{\"win\":false,\"level\":\"doctor\",\"points\":0}]}"),
        ("user_id", "3f2b8c1e-0a4d-4e57-9b1a-7c6d5e4f3a21"),
    ];

    /// <summary>A store as the game leaves it, with a backup of the run before.</summary>
    private byte[] WriteStore()
    {
        var s = new FileStore(StorePath, new MemoryLog(), _clock);
        s.SetInt("Money", 1);
        s.Flush();
        foreach (var (k, v) in Ints) s.SetInt(k, v);
        foreach (var (k, v) in Strings) s.SetString(k, v);
        s.Flush();
        return File.ReadAllBytes(StorePath);
    }

    private void Reset()
    {
        foreach (var f in Directory.GetFiles(_dir.Path)) File.Delete(f);
    }

    private static void AssertHolds(FileStore s, string key, string? exceptKey, string why)
    {
        if (key == exceptKey) return;
        if (Ints.FirstOrDefault(e => e.Key == key) is { Key: not null } i)
            Assert.True(s.GetInt(key, -1) == i.Value, $"{why}: \"{key}\" is {s.GetInt(key, -1)}, not {i.Value}");
        else
            Assert.True(s.GetString(key, "?") == Strings.First(e => e.Key == key).Value, $"{why}: \"{key}\" was lost");
    }

    /// <summary>Two levels in both languages, each with its picture.</summary>
    private sealed class TwoLevels : IResources
    {
        private const string Ru = "[{\"string1\":\"Это vopros!\",\"string2\":\"Повар\",\"string4\":\"Готовит\",\"image1\":\"cook\"}," +
                                  "{\"string1\":\"Это vopros!\",\"string2\":\"Врач\",\"string4\":\"Лечит\",\"image1\":\"doctor\"}]";
        private const string En = "[{\"string1\":\"Cook\",\"image1\":\"cook\"},{\"string1\":\"Medic\",\"image1\":\"doctor\"}]";
        public string? LoadText(string name) => name switch { "mult.json" => Ru, "mult2.json" => En, _ => null };
        public bool HasSprite(string name) => name is "Sprites/cook" or "Sprites/doctor";
        public bool HasSound(string name) => true;
        public string Describe(string name) => name;
    }

    /// <summary>The game starts on the store and plays a moment; the first flush writes the store anew.</summary>
    private void PlayOn(FileStore store, string why)
    {
        try
        {
            var p = GamePlatform.Create(store, new MemoryLog(), new TwoLevels(), new RecordingAudio(), _clock, new RandomSource(1),
                new GuidSource(), new FakeHttp(), new RecordingAds(), new RecordingGameServices(), new RecordingShare(), new RecordingShell());
            ZorniksGame.Create(p);
            p.Scene.Start();
            p.Frame(1 / 60f);
            Assert.True(p.Scene.Tap("ButPlay"));
            for (int i = 0; i < 30; i++) p.Frame(1 / 60f);
        }
        catch (Exception e) { throw new Xunit.Sdk.XunitException($"{why}: the game did not start: {e.GetType().Name}: {e.Message}"); }
    }

    public static IEnumerable<object[]> WrongKinds => new[]
    {
        new object[] { "ints", "Money", "50.0" },
        new object[] { "ints", "Money", "1.5" },
        new object[] { "ints", "Money", "null" },
        new object[] { "ints", "Money", "99999999999" },
        new object[] { "strings", "savedata", "7" },
        new object[] { "ints", "Money", "\"50\"" },
        new object[] { "ints", "Record", "2147483648" },
        new object[] { "ints", "rate", "true" },
        new object[] { "ints", "year", "null" },
        new object[] { "ints", "day", "[28]" },
        new object[] { "strings", "savedata", "{\"data\":[]}" },
        new object[] { "strings", "user_id", "5" },
        new object[] { "strings", "user_id", "\"\\ud800\"" },
        new object[] { "strings", "savedata", "\"a\\udc00\"" },
    };

    [Theory, MemberData(nameof(WrongKinds))]
    public void A_value_of_the_wrong_kind_reads_as_absent_and_every_other_entry_stays(string section, string key, string raw)
    {
        var before = WriteStore();
        var text = Encoding.UTF8.GetString(before);
        var node = JsonNode.Parse(text)!;
        node[section]![key] = "@@MARK@@";
        var broken = Encoding.UTF8.GetBytes(node.ToJsonString().Replace("\"@@MARK@@\"", raw));
        File.WriteAllBytes(StorePath, broken);

        var log = new MemoryLog();
        var s = new FileStore(StorePath, log, _clock);
        Assert.Equal("loaded", s.LoadReport);
        Assert.False(s.HasKey(key));
        foreach (var k in Ints.Select(e => e.Key).Concat(Strings.Select(e => e.Key))) AssertHolds(s, k, key, raw);
        // The file as it was is kept beside the store, and the log says which entry was set aside.
        var aside = Assert.Single(s.KeptAside);
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.Contains($"\"{key}\"") && l.Contains(Path.GetFileName(aside)));

        PlayOn(s, raw);
        var again = new FileStore(StorePath, new MemoryLog(), _clock);
        Assert.Equal("loaded", again.LoadReport);
        Assert.Empty(again.KeptAside);      // written anew without the wrong entry: not set aside twice
        foreach (var k in Ints.Select(e => e.Key).Concat(Strings.Select(e => e.Key)).Where(k => k is not ("Money" or "savedata" or "year" or "month" or "day")))
            AssertHolds(again, k, key, raw + ", after a start");
    }

    [Fact]
    public void A_store_cut_short_or_with_flipped_bytes_starts_cleanly_and_loses_no_whole_entry()
    {
        var rnd = new Random(404);
        for (int n = 0; n < 120; n++)
        {
            Reset();
            var good = WriteStore();
            var bytes = (byte[])good.Clone();
            string what;
            if (rnd.Next(2) == 0)
            {
                int cut = rnd.Next(bytes.Length);
                bytes = bytes[..cut];
                what = $"case {n}: cut at byte {cut}";
            }
            else
            {
                int flips = 1 + rnd.Next(3);
                for (int f = 0; f < flips; f++) bytes[rnd.Next(bytes.Length)] ^= (byte)(1 << rnd.Next(8));
                what = $"case {n}: {flips} bits flipped";
            }
            File.WriteAllBytes(StorePath, bytes);

            FileStore s;
            try { s = new FileStore(StorePath, new MemoryLog(), _clock); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{what}: {e.GetType().Name}: {e.Message}"); }

            var damaged = Encoding.UTF8.GetString(bytes);
            if (s.LoadReport == "loaded")
            {
                // Every entry whose text the damage did not touch is there as it was.
                // Every entry whose text the damage did not touch, in a section whose name it did not
                // touch, is there as it was.
                var fragments = Ints.Select(e => (e.Key, "\"ints\":{", $"\"{e.Key}\":{e.Value}"))
                    .Concat(Strings.Select(e => (e.Key, "\"strings\":{", $"\"{e.Key}\":{JsonValue.Create(e.Value).ToJsonString()}")));
                foreach (var (key, section, fragment) in fragments)
                    if (damaged.Contains(section) && (damaged.Contains(fragment + ",") || damaged.Contains(fragment + "}")))
                        AssertHolds(s, key, null, what);
            }
            else
            {
                // Read from the backup, the run before: and the damaged file is kept as it was.
                Assert.True(s.LoadReport == "restored from backup", $"{what}: {s.LoadReport}");
                Assert.Equal(1, s.GetInt("Money"));
                Assert.Contains(s.KeptAside, a => File.ReadAllBytes(a).SequenceEqual(bytes));
            }
            if (!bytes.SequenceEqual(good) && s.LoadReport == "loaded" && s.KeptAside.Count > 0)
                Assert.Contains(s.KeptAside, a => File.ReadAllBytes(a).SequenceEqual(bytes));
            PlayOn(s, what);
        }
    }
}
