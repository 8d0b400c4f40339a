/*
 * Tests BoundedFile, which reads a file only if it is a plain one within a size limit, and
 * FileStore's use of such refusals at start. Make builds a file of a named kind in a temporary
 * folder, and the theories pass that path to BoundedFile.Read and BoundedFile.Ends or move the
 * file to the store's place. Calls that could hang run in a task with a ten-second limit, so a
 * blocking read becomes a failed test. The last two tests check the StoreStart value by which a
 * store tells how it came up.
 */
using System.Runtime.InteropServices;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Platform.Tests;

/// <summary>What the game's one reader of outside files takes and what it refuses, and at once.</summary>
public class BoundedFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The .NET file calls used here cannot make a named pipe, so this calls the C library
    /// directly. It returns 0 on success, which Make asserts.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, int mode);

    /// <summary>Makes the kind of file named; its path.</summary>
    private string Make(string kind)
    {
        // Turns the kind into a usable file name: "/dev/zero" becomes "-dev-zero" and then
        // "dev-zero".
        var path = _dir.File(kind.Replace(' ', '-').Replace('/', '-').TrimStart('-'));
        switch (kind)
        {
            case "plain": File.WriteAllText(path, "0123456789"); break;
            // These are ASCII letters of one byte each, so 100 of them just fit the limit that the
            // tests pass, and the 101 of "over the limit" are one too many.
            case "at the limit": File.WriteAllText(path, new string('x', 100)); break;
            case "link to plain": File.WriteAllText(path + ".real", "0123456789"); File.CreateSymbolicLink(path, path + ".real"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // 0x1B6 is octal 666: read and write for all, less what the process's umask takes
            // away.
            case "pipe": Assert.Equal(0, Mkfifo(path, 0x1B6)); break;
            case "link to a pipe": Assert.Equal(0, Mkfifo(path + ".fifo", 0x1B6)); File.CreateSymbolicLink(path, path + ".fifo"); break;
            case "/dev/zero" or "/dev/urandom": File.CreateSymbolicLink(path, kind); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "over the limit": File.WriteAllText(path, new string('x', 101)); break;
            // SetLength gives the file its size without the test writing 3,221,225,472 bytes. The
            // L matters: 3 << 30 as an int overflows to a negative number.
            case "sparse 3 GB": using (var f = File.Create(path)) f.SetLength(3L << 30); break;
            // Nothing is created, and the path returned leads nowhere.
            case "missing": break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
        }
        return path;
    }

    [Theory]
    [InlineData("plain", 10)]
    [InlineData("link to plain", 10)]
    [InlineData("at the limit", 100)]
    [InlineData("empty", 0)]
    public void A_plain_file_within_its_limit_is_read_whole(string kind, int length)
    {
        // Links are followed: the length expected for "link to plain" is that of its target.
        Assert.Equal(length, BoundedFile.Read(Make(kind), 100).Length);
    }

    [Theory]
    [InlineData("pipe", "a pipe, not a file")]
    [InlineData("link to a pipe", "a pipe, not a file")]
    [InlineData("/dev/zero", "a device, not a file")]
    [InlineData("/dev/urandom", "a device, not a file")]
    [InlineData("folder", "a folder, not a file")]
    [InlineData("over the limit", "larger than 100 bytes")]
    [InlineData("sparse 3 GB", "larger than 100 bytes")]
    public async Task Anything_else_is_refused_at_once_saying_why(string kind, string says)
    {
        // Made outside the timed task, so that the limit covers the read alone. Opening a pipe
        // that has no writer would normally block.
        var path = Make(kind);
        // A read that waited would fail here by the timeout instead of holding the tests.
        var e = await Assert.ThrowsAsync<FileRefusedException>(() => Task.Run(() => BoundedFile.Read(path, 100)).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(says, e.Message);
        // The structure checks see the same refusal; a file over the limit they are told the length of, and nothing of it is read.
        var ends = Task.Run(() => BoundedFile.Ends(path, 8, 8, 100)).WaitAsync(TimeSpan.FromSeconds(10));
        // The two calls part here: for a file that is too large Read throws, while Ends returns
        // normally with empty ends and the real length.
        if (says.StartsWith("larger", StringComparison.Ordinal))
        {
            var (head, tail, length) = await ends;
            Assert.True(head.Length == 0 && tail.Length == 0 && length > 100);
        }
        else Assert.Contains(says, (await Assert.ThrowsAsync<FileRefusedException>(() => ends)).Message);
    }

    /// <summary>
    /// A link whose target is gone counts as no file at all. Both cases must give
    /// FileNotFoundException and not FileRefusedException, so a caller can tell absence from
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("dangling link")]
    public void No_file_is_not_found(string kind) =>
        Assert.Throws<FileNotFoundException>(() => BoundedFile.Read(Make(kind), 100));

    /// <summary>A saved game that is a pipe, a device or far too large is kept aside at once, and the game says so once.</summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("/dev/zero")]
    [InlineData("sparse 3 GB")]
    public async Task A_store_that_is_not_a_saved_game_is_kept_aside_and_reported(string kind)
    {
        var path = _dir.File("store.json");
        // The move renames the pipe or the link itself, so the store finds that very thing under
        // its own name.
        File.Move(Make(kind), path);
        var store = await Task.Run(() => new FileStore(path, new MemoryLog(), new FixedClock(new DateTime(2027, 1, 1)))).WaitAsync(TimeSpan.FromSeconds(10));
        // There is no backup in this folder, so nothing can be restored and a new game is all that
        // is left.
        Assert.Equal(StoreStart.NewGame, store.Start);
        Assert.Single(store.KeptAside);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_store_read_whole_or_from_its_backup_reports_so()
    {
        var path = _dir.File("store.json");
        var log = new MemoryLog();
        var clock = new FixedClock(new DateTime(2027, 1, 1));
        var first = new FileStore(path, log, clock);
        // A first start with no file reports Read and not NewGame, which is kept for a saved game
        // that was lost.
        Assert.Equal(StoreStart.Read, first.Start);
        first.SetInt("Money", 5);
        first.Flush();
        first.SetInt("Money", 6);
        // The second flush turns the file holding 5 into the backup and writes 6 as the main file.
        first.Flush();
        Assert.Equal(StoreStart.Read, new FileStore(path, log, clock).Start);
        File.WriteAllText(path, "{broken");
        var restored = new FileStore(path, log, clock);
        Assert.Equal(StoreStart.BackupUsed, restored.Start);
        // The backup is one flush behind, so the answer is 5 and the 6 is lost with the broken
        // file.
        Assert.Equal(5, restored.GetInt("Money"));
    }
}
