using System.IO.Hashing;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Zorniks.Desktop.App;

/// <summary>
/// The data folder of one running game: made if it is missing, and held for as long as the game
/// runs, so that a second game on the same folder cannot write over the progress of the first.
/// The hold is on nothing that can be deleted from under it and needs no write to the folder: a
/// lock (flock) on the folder itself, opened as a directory, and on Linux a socket in the
/// abstract namespace named after the folder's real path, which a folder deleted and made again
/// keeps. Neither leaves anything behind in the folder, and both go with the process however it
/// ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The lock file, held instead only where the folder cannot be locked itself (Windows).</summary>
    public const string LockFile = "zorniks.lock";

    private readonly int _folderFd;
    private readonly Socket? _name;
    private readonly FileStream? _lockFile;

    private DataFolder(string path, int folderFd, Socket? name, FileStream? lockFile)
    {
        Path = path;
        _folderFd = folderFd;
        _name = name;
        _lockFile = lockFile;
    }

    public string Path { get; }
    /// <summary>Whether the folder is held (false only where no way of holding it works).</summary>
    public bool Locked => _folderFd >= 0 || _name != null || _lockFile != null;

    /// <summary>Made when the folder cannot be created; the message says why.</summary>
    public sealed class CannotCreate(string message) : Exception(message);

    /// <summary>Made when another game holds the folder.</summary>
    public sealed class InUse(string message) : Exception(message);

    /// <summary>
    /// Creates the folder if needed and takes hold of it. Throws <see cref="CannotCreate"/> or
    /// <see cref="InUse"/>; writes nothing into the folder (a read-only folder is held as well).
    /// </summary>
    public static DataFolder Open(string path, Action<string> log)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CannotCreate($"the data folder {Short(path)} cannot be created ({Short(e.Message)})");
        }
        var inUse = new InUse($"the game is already running with the data folder {Short(path)}");
        if (OperatingSystem.IsWindows()) return new DataFolder(path, -1, null, LockFileOf(path, log, inUse));

        Socket? name = null;
        int fd = -1;
        try
        {
            if (OperatingSystem.IsLinux()) name = HoldName(path, log, inUse);
            fd = LockFolder(path, log, inUse);
        }
        catch
        {
            name?.Dispose();
            throw;
        }
        if (fd < 0 && name == null) log("Папку данных не удалось занять: играем без блокировки");
        return new DataFolder(path, fd, name, null);
    }

    /// <summary>
    /// An exclusive flock on the folder opened as a directory (read-only, closed on exec so that a
    /// program the game starts does not inherit it); -1 when the folder cannot be opened or locked.
    /// </summary>
    private static int LockFolder(string path, Action<string> log, InUse inUse)
    {
        int fd = Posix.open(path, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            log($"Папку данных не открыть для блокировки (errno {Marshal.GetLastPInvokeError()})");
            return -1;
        }
        Posix.fcntl(fd, 2 /* F_SETFD */, 1 /* FD_CLOEXEC */);
        if (Posix.flock(fd, 2 /* LOCK_EX */ | 4 /* LOCK_NB */) == 0) return fd;
        int errno = Marshal.GetLastPInvokeError();
        Posix.close(fd);
        // EWOULDBLOCK: 11 on Linux, 35 on the BSDs and macOS.
        if (errno is 11 or 35) throw inUse;
        log($"Папку данных не удалось заблокировать (errno {errno})");
        return -1;
    }

    /// <summary>
    /// A socket bound in the abstract namespace to a name made from the folder's real path: only
    /// one process can hold it, and it is nowhere in the file system.
    /// </summary>
    private static Socket? HoldName(string path, Action<string> log, InUse inUse)
    {
        var real = RealPath(path) ?? System.IO.Path.GetFullPath(path);
        // A hash that loads no cryptography library at start: the name only has to be the folder's own.
        var hash = Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(real)));
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint("\0zorniks-data-" + hash));
            return socket;
        }
        catch (SocketException e)
        {
            socket.Dispose();
            if (e.SocketErrorCode == SocketError.AddressAlreadyInUse) throw inUse;
            log($"Имя папки данных не занять ({e.Message})");
            return null;
        }
    }

    /// <summary>The path with every link resolved, or null when it cannot be had.</summary>
    private static string? RealPath(string path)
    {
        try
        {
            var p = Posix.realpath(path, IntPtr.Zero);
            if (p == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { Posix.free(p); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Where the folder itself cannot be locked: an exclusive lock file in it.</summary>
    private static FileStream? LockFileOf(string path, Action<string> log, InUse inUse)
    {
        try
        {
            return new FileStream(System.IO.Path.Combine(path, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) == 32)
        {
            throw inUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Папку данных не удалось занять ({e.Message}); играем без блокировки");
            return null;
        }
    }

    private static string Short(string s) => s.Length <= 80 ? s : s[..77] + "…";

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_folderFd >= 0) Posix.close(_folderFd);
        _name?.Dispose();
        _lockFile?.Dispose();
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)]
        public static extern int fcntl(int fd, int cmd, int arg);
        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);
        [DllImport("libc")]
        public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)]
        public static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);
        [DllImport("libc")]
        public static extern void free(IntPtr p);
    }
}
