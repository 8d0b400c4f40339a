/*
 * Tests how FileStore keeps the game's values on disk through restarts, damaged files and failed
 * writes. Each test owns a TempFolder, and opening a second FileStore on the same path plays the
 * next start of the game. Set calls change memory only; Flush writes a temporary file first, and
 * the former main file becomes the ".bak" copy. The tests then delete, damage or block these files
 * and check LoadReport, the values that come back and the files left in the folder. The clock is
 * fixed, so names with a time in them can be foretold.
 */
using System.Text;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Platform.Tests;

/// <summary>A data folder of its own for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already has its value here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zorniks-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only joins the path and creates nothing. The members File and Path hide the System.IO
    /// classes of those names, which is why this class writes them out in full.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Lists files and not folders. The system promises no order, so the names are sorted to make
    /// comparisons steady.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;
    /// <summary>
    /// A folder that is still in use or already gone must not fail the test that used it, so an
    /// IOException is dropped here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

public class FileStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Appears in the names of files kept aside as 20261229-102030.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTime(2026, 12, 29, 10, 20, 30));
    private string StorePath => _dir.File("store.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Reads the disk anew on each call and does not flush the store opened before it, so changes
    /// not yet flushed are not seen.
    /// </summary>
    private FileStore Open() => new(StorePath, _log, _clock);

    /// <summary>
    /// Saves on top of what is there. Called twice, it leaves the second values in the main file
    /// and the first in the backup.
    /// </summary>
    private FileStore SavedWith(int money, string savedata)
    {
        var s = Open();
        s.SetInt("Money", money);
        s.SetString("savedata", savedata);
        s.Flush();
        return s;
    }

    [Fact]
    public void What_is_flushed_comes_back_after_a_restart()
    {
        var s = Open();
        Assert.Equal("new", s.LoadReport);
        s.SetInt("Money", 290);
        s.SetString("savedata", "{\"data\":[{\"win\":true,\"level\":\"Пётр \\\"I\\\"\",\"points\":5}]}");
        s.SetString("user_id", "");
        Assert.False(System.IO.File.Exists(StorePath));   // nothing reaches the disk before the end of the frame
        s.Flush();

        var again = Open();
        Assert.Equal("loaded", again.LoadReport);
        Assert.Equal(290, again.GetInt("Money"));
        Assert.Equal(s.GetString("savedata"), again.GetString("savedata"));
        // A key set to an empty text still counts as present, unlike "Record", which was never
        // set.
        Assert.True(again.HasKey("user_id"));
        Assert.False(again.HasKey("Record"));
        Assert.Empty(again.Writes);                        // no history kept for the whole game's life
    }

    [Fact]
    public void The_previous_file_stays_as_the_backup()
    {
        SavedWith(100, "first");
        var s = Open();
        s.SetInt("Money", 200);
        s.SetString("savedata", "second");
        s.Flush();
        // These two names and no others: the temporary file is gone after a good flush.
        Assert.Equal(new[] { "store.json", "store.json.bak" }, _dir.Names());

        // With the main file gone, the next start has to fall back on the backup, which holds the
        // values from before the last flush.
        System.IO.File.Delete(StorePath);
        var fromBackup = Open();
        Assert.Equal("restored from backup (main file missing)", fromBackup.LoadReport);
        Assert.Equal(100, fromBackup.GetInt("Money"));
        Assert.Equal("first", fromBackup.GetString("savedata"));
    }

    [Fact]
    public void An_unchanged_value_writes_nothing()
    {
        var s = SavedWith(100, "x");
        var written = System.IO.File.GetLastWriteTimeUtc(StorePath);
        s.SetInt("Money", 100);
        s.SetString("savedata", "x");
        // Setting a value equal to the stored one does not mark the store as changed; the 101
        // below does.
        Assert.False(s.Dirty);
        s.SetInt("Money", 101);
        Assert.True(s.Dirty);
        s.Flush();
        Assert.False(s.Dirty);
        // Equal times are allowed, because both writes may fall within one tick of the file
        // system's clock.
        Assert.True(System.IO.File.GetLastWriteTimeUtc(StorePath) >= written);
    }

    /// <summary>
    /// Some of these are valid JSON. A list at the top, an object without its sections, or a list
    /// where "ints" should hold names and values is damage too.
    /// </summary>
    public static IEnumerable<object[]> Damaged => new[]
    {
        new object[] { "" },
        new object[] { "{\"ints\":{\"Money\":5" },                    // cut short
        new object[] { "\0\0\0\0\0\0" },
        new object[] { "[1,2,3]" },
        new object[] { "{}" },
        new object[] { "{\"ints\":[],\"strings\":{}}" },
        // A single entry of the wrong kind costs only itself: StoreFuzzTests.
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_and_the_backup_read(string damaged)
    {
        SavedWith(100, "old");
        SavedWith(200, "new");                  // the backup now holds 100 / "old"
        System.IO.File.WriteAllText(StorePath, damaged);

        var s = Open();
        Assert.Equal("restored from backup", s.LoadReport);
        Assert.Equal(100, s.GetInt("Money"));
        Assert.Equal("old", s.GetString("savedata"));
        // The damaged file is moved aside under a name with the clock's time, and its content is
        // left as it was.
        var aside = Assert.Single(s.KeptAside);
        Assert.Contains(".broken-20261229-102030", aside);
        Assert.Equal(damaged, System.IO.File.ReadAllText(_dir.File(Path.GetFileName(aside))));
        Assert.Contains(_log.Lines, l => l.StartsWith("Файл настроек не читается") && l.Contains(".broken-"));

        // The first flush writes the restored content again; the good backup is not replaced by the damaged file.
        s.Flush();
        var again = Open();
        Assert.Equal("loaded", again.LoadReport);
        Assert.Equal(100, again.GetInt("Money"));
        // Removing the main file forces a read of the backup. A value of 100 shows that the flush
        // above did not put the damaged content there.
        System.IO.File.Delete(StorePath);
        Assert.Equal(100, Open().GetInt("Money"));
        Assert.Equal(damaged, System.IO.File.ReadAllText(_dir.File(Path.GetFileName(aside))));
    }

    [Fact]
    public void Damaged_files_found_in_the_same_second_each_keep_their_own_copy()
    {
        // The clock stands still, so both damaged files would get the same time in their names.
        // The second must get a name of its own and not replace the first.
        System.IO.File.WriteAllText(StorePath, "first damage");
        var s = Open();
        Assert.Equal("defaults", s.LoadReport);
        System.IO.File.WriteAllText(StorePath, "second damage");
        Open();
        var asides = _dir.Names().Where(n => n.Contains(".broken-")).ToArray();
        Assert.Equal(2, asides.Length);
        // Sorted by content, because the test does not depend on how the two names are told apart.
        Assert.Equal(new[] { "first damage", "second damage" },
            asides.Select(n => System.IO.File.ReadAllText(_dir.File(n))).OrderBy(t => t, StringComparer.Ordinal));
    }

    [Fact]
    public void Damaged_main_file_and_backup_are_both_kept_and_the_game_starts_from_defaults()
    {
        SavedWith(100, "old");
        SavedWith(200, "new");
        System.IO.File.WriteAllText(StorePath, "{oops");
        System.IO.File.WriteAllText(StorePath + ".bak", "{oops too");
        var s = Open();
        Assert.Equal("defaults", s.LoadReport);
        // Neither file could be read, so nothing of the saved money may show, not even as a key.
        Assert.False(s.HasKey("Money"));
        Assert.Equal(2, _dir.Names().Count(n => n.Contains(".broken-")));
        Assert.Contains(_log.Lines, l => l.StartsWith("Резервная копия настроек тоже не читается"));
    }

    [Fact]
    public void A_failed_write_is_logged_once_kept_in_memory_and_retried()
    {
        var s = Open();
        s.SetInt("Money", 5);
        // A folder with the temporary file's name stands in the way of creating the file.
        Directory.CreateDirectory(StorePath + ".tmp");       // the temporary file can't be created
        s.Flush();
        s.Flush();
        // The second flush tried again, but it added no second line to the log. The store stays
        // dirty, so the value waits in memory for a flush that works.
        Assert.True(s.Dirty);
        Assert.Single(_log.Lines, l => l.StartsWith("Настройки не записаны на диск"));
        // The temporary file is written before the main one is touched, so a failure there leaves
        // no half-made store.
        Assert.False(System.IO.File.Exists(StorePath));

        Directory.Delete(StorePath + ".tmp");
        s.Flush();
        Assert.False(s.Dirty);
        Assert.Contains("Настройки снова записываются на диск", _log.Lines);
        Assert.Equal(5, Open().GetInt("Money"));
    }

    [Theory]
    [InlineData(0)]     // kept beside the store
    [InlineData(1)]     // the folder takes no more files: kept in the spare folder
    [InlineData(2)]     // nowhere takes it
    public void What_cannot_be_written_at_quit_is_kept_aside_and_taken_back_at_the_next_start(int placesRefusing)
    {
        using var spare = new TempFolder();
        var s = new FileStore(StorePath, _log, _clock, spare.Path);
        s.SetInt("Money", 5);
        // Puts 5 on the disk before the trouble starts. The 9 set next exists only in memory.
        s.Flush();
        s.SetInt("Money", 9);
        s.SetString("savedata", "{\"data\":[{\"win\":true,\"level\":\"cook\",\"points\":4}]}");
        var refused = new List<string> { StorePath + ".tmp" };
        // Blocks the store itself and then as many of the spare places as the case asks for: 0
        // none, 1 the one beside the store, 2 both.
        refused.AddRange(s.UnsavedPaths.Take(placesRefusing).Select(p => p + ".tmp"));
        foreach (var r in refused) Directory.CreateDirectory(r);      // a file there can't be written
        s.Flush();
        Assert.True(s.Dirty);

        var kept = s.KeepUnsaved();
        // The places are tried in order, so the first one not blocked has the index
        // placesRefusing. With both blocked the answer is null.
        Assert.Equal(placesRefusing < 2 ? s.UnsavedPaths[placesRefusing] : null, kept);
        if (kept == null) Assert.Contains(_log.Lines, l => l.StartsWith("Несохранённый прогресс некуда записать"));

        // The next start, on a disk that takes writes again.
        foreach (var r in refused) Directory.Delete(r);
        var next = new FileStore(StorePath, _log, _clock, spare.Path);
        // If a copy was kept, the 9 comes back; if not, the game falls back to the 5 flushed
        // earlier.
        Assert.Equal(kept != null ? 9 : 5, next.GetInt("Money"));
        if (kept == null) return;
        Assert.Equal("loaded; unsaved progress taken back", next.LoadReport);
        Assert.Contains("cook", next.GetString("savedata"));
        // Loading does not delete the kept copy. It goes only once a flush has put its content
        // into the store, so a crash in between loses nothing.
        Assert.True(System.IO.File.Exists(kept));
        next.Flush();
        Assert.False(System.IO.File.Exists(kept));
        var third = new FileStore(StorePath, _log, _clock, spare.Path);
        Assert.Equal(("loaded", 9), (third.LoadReport, third.GetInt("Money")));
    }

    [Fact]
    public void Kept_progress_older_than_the_store_is_not_taken_back()
    {
        using var spare = new TempFolder();
        var s = new FileStore(StorePath, _log, _clock, spare.Path);
        s.SetInt("Money", 9);
        s.Flush();
        var stale = s.UnsavedPaths[1];
        // Well formed on purpose, so that its age and not damage is the reason for leaving it out.
        System.IO.File.WriteAllText(stale, "{\"ints\":{\"Money\":3},\"strings\":{}}");
        // The file's own time decides. Five minutes back puts it clearly before the store that was
        // just flushed.
        System.IO.File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-5));
        var next = new FileStore(StorePath, _log, _clock, spare.Path);
        Assert.Equal(("loaded", 9), (next.LoadReport, next.GetInt("Money")));
    }

    [Fact]
    public void Long_texts_in_any_script_survive_byte_for_byte()
    {
        var sb = new StringBuilder();
        // Quotes, a backslash, control characters and an emoji made of two UTF-16 units all need
        // care in JSON. The number after each piece makes a lost or swapped piece show.
        for (int i = 0; i < 5000; i++) sb.Append("Ёж\"\\\n\t😀").Append(i);
        SavedWith(1, sb.ToString());
        Assert.Equal(sb.ToString(), Open().GetString("savedata"));
    }
}
