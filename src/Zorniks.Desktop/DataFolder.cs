namespace Zorniks.Desktop;

/// <summary>
/// The data folder of one running game: made if it is missing, and held by a lock file for as
/// long as the game runs, so that a second game on the same folder cannot write over the
/// progress of the first.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFile = "zorniks.lock";

    private readonly FileStream? _lock;

    private DataFolder(string path, FileStream? lockStream)
    {
        Path = path;
        _lock = lockStream;
    }

    public string Path { get; }
    /// <summary>Whether the lock is held (false only when the folder takes no files, e.g. it is read-only).</summary>
    public bool Locked => _lock != null;

    /// <summary>Made when the folder cannot be created; the message says why.</summary>
    public sealed class CannotCreate(string message) : Exception(message);

    /// <summary>Made when another game holds the folder.</summary>
    public sealed class InUse(string message) : Exception(message);

    /// <summary>
    /// Creates the folder if needed and takes its lock. Throws <see cref="CannotCreate"/> or
    /// <see cref="InUse"/>; touches nothing in the folder but the lock file, which it never writes.
    /// A folder where no lock file can be made (read-only, full) is used without the lock: it
    /// cannot take the progress of two games either.
    /// </summary>
    public static DataFolder Open(string path, Action<string> log)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CannotCreate($"the data folder {Short(path)} cannot be created ({Short(e.Message)})");
        }
        var lockPath = System.IO.Path.Combine(path, LockFile);
        try
        {
            // FileShare.None holds an exclusive lock (flock) on the file for as long as it is open.
            return new DataFolder(path, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new InUse($"the game is already running with the data folder {Short(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Папку данных не удалось занять ({e.Message}); играем без блокировки");
            return new DataFolder(path, null);
        }
    }

    /// <summary>
    /// The lock is held by another process: on Windows a sharing violation, on Unix the
    /// EWOULDBLOCK (11 on Linux, 35 on the BSDs and macOS) of a refused flock.
    /// </summary>
    private static bool IsSharingViolation(IOException e)
        => (e.HResult & 0xFFFF) == 32 || (!OperatingSystem.IsWindows() && e.HResult is 11 or 35);

    private static string Short(string s) => s.Length <= 80 ? s : s[..77] + "…";

    public void Dispose() => _lock?.Dispose();
}
