using System.Runtime.InteropServices;
using System.Text;
using Zorniks.Platform.Headless;

namespace Zorniks.Platform.Services;

/// <summary>
/// A file the game would not read: not a plain file (a pipe, a device, a folder, a socket), or
/// larger than the game takes for what it is. The message says why, without the file's name,
/// which whoever asked puts in front.
/// </summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// The one way the game reads a file that comes from outside: the content pack, the settings,
/// the saved game, scripts, the ads' pictures, the small copies. Each read has a limit, and only
/// a plain file is read (a link to one is followed): a pipe would hold the game until someone
/// writes into it, and a link to a device such as /dev/zero never ends. On Linux the file is
/// opened without waiting and looked at before a byte is read.
/// </summary>
public static class BoundedFile
{
    public const long Kilobyte = 1024, Megabyte = 1024 * 1024;

    /// <summary>
    /// The whole file, at most <paramref name="limit"/> bytes. Throws FileNotFoundException
    /// (or DirectoryNotFoundException) when there is none, UnauthorizedAccessException when it
    /// may not be read, <see cref="FileRefusedException"/> for a file that is not a plain file or
    /// is over the limit, IOException for anything else.
    /// </summary>
    public static byte[] Read(string path, long limit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Native.Usable)
        {
            try { return Native.Read(path, limit); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Native.Usable = false;
            }
        }
        return Managed(path, limit);
    }

    /// <summary>The file as UTF-8 text (a byte-order mark dropped), at most <paramref name="limit"/> bytes.</summary>
    public static string ReadText(string path, long limit)
    {
        var bytes = Read(path, limit);
        return Text(bytes);
    }

    /// <summary>UTF-8 bytes as text, without the byte-order mark; a broken sequence becomes U+FFFD.</summary>
    public static string Text(byte[] bytes)
    {
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>"64 MB", "256 KB", "100 bytes": a limit as a player reads it.</summary>
    public static string Size(long bytes) =>
        bytes >= Megabyte && bytes % Megabyte == 0 ? $"{bytes / Megabyte} MB"
        : bytes >= Kilobyte && bytes % Kilobyte == 0 ? $"{bytes / Kilobyte} KB"
        : $"{bytes} bytes";

    /// <summary>
    /// The first <paramref name="headBytes"/> and the last <paramref name="tailBytes"/> bytes of a
    /// plain file and its length, for checks that look at a file's structure; nothing is read of
    /// a file longer than <paramref name="limit"/> (its length says so). Throws as <see cref="Read"/>.
    /// </summary>
    public static (byte[] Head, byte[] Tail, long Length) Ends(string path, int headBytes, int tailBytes, long limit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Native.Usable)
        {
            try { return Native.Ends(path, headBytes, tailBytes, limit); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Native.Usable = false;
            }
        }
        var info = new FileInfo(path);
        if (info.Exists && info.Length > limit) return ([], [], info.Length);
        var all = Managed(path, limit);
        return (all[..Math.Min(all.Length, headBytes)], all[Math.Max(0, all.Length - tailBytes)..], all.Length);
    }

    private static FileRefusedException TooLarge(long limit) => new($"larger than {Size(limit)}, more than such a file can be");

    private static byte[] Managed(string path, long limit)
    {
        // Without the C library at hand: the kind of file is asked before opening it.
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        if (info.Exists && (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0)
            throw new FileRefusedException("not a plain file");
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long length = RandomAccess.GetLength(handle);
        if (length > limit) throw TooLarge(limit);
        var buffer = new byte[Math.Max(length, 0)];
        int n = 0;
        for (int got; n < buffer.Length && (got = RandomAccess.Read(handle, buffer.AsSpan(n), n)) > 0;) n += got;
        if (n < buffer.Length) return buffer[..n];
        Span<byte> extra = stackalloc byte[1];
        return RandomAccess.Read(handle, extra, n) == 0 ? buffer : Grown(buffer, extra[0], limit);
    }

    /// <summary>A file read whole that had one byte more by the end of the reading: refused over the limit, else that byte too.</summary>
    private static byte[] Grown(byte[] read, byte extra, long limit)
    {
        if (read.Length + 1L > limit) throw TooLarge(limit);
        var grown = new byte[read.Length + 1];
        read.CopyTo(grown, 0);
        grown[read.Length] = extra;
        return grown;
    }

    private static class Native
    {
        private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
        private const int EmptyPath = 0x1000, WantType = 0x1, WantSize = 0x200;
        private const int NoEntry = 2, Denied = 13, NoFolder = 20, TooLong = 36, Loop = 40;

        public static bool Usable = OperatingSystem.IsLinux();

        /// <summary>The file opened without waiting, once it is known to be a plain file; its size.</summary>
        private static (int Fd, long Size) Open(string path)
        {
            var name = new byte[Encoding.UTF8.GetByteCount(path) + 1];
            Encoding.UTF8.GetBytes(path, name);
            int fd = open(name, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0) throw Failure(path);
            try
            {
                // statx's record is the same on every architecture: the mode at 28, the size at 40.
                var st = new byte[256];
                if (statx(fd, [0], EmptyPath, WantType | WantSize, st) != 0) throw Failure(path);
                int mode = BitConverter.ToUInt16(st, 28) & 0xF000;
                if (mode != 0x8000) throw new FileRefusedException(Kind(mode));
                return (fd, BitConverter.ToInt64(st, 40));
            }
            catch
            {
                close(fd);
                throw;
            }
        }

        public static (byte[] Head, byte[] Tail, long Length) Ends(string path, int headBytes, int tailBytes, long limit)
        {
            var (fd, size) = Open(path);
            try
            {
                if (size > limit) return ([], [], size);
                var head = new byte[(int)Math.Min(size, headBytes)];
                var tail = new byte[(int)Math.Min(size, tailBytes)];
                ReadAt(path, fd, head, 0);
                ReadAt(path, fd, tail, size - tail.Length);
                return (head, tail, size);
            }
            finally { close(fd); }
        }

        private static void ReadAt(string path, int fd, byte[] into, long at)
        {
            for (int done = 0; done < into.Length;)
            {
                nint n = pread(fd, ref into[done], into.Length - done, at + done);
                if (n < 0) throw Failure(path);
                if (n == 0) throw new EndOfStreamException("the file ended early");
                done += (int)n;
            }
        }

        public static byte[] Read(string path, long limit)
        {
            var (fd, size) = Open(path);
            try
            {
                if (size > limit) throw TooLarge(limit);
                var buffer = new byte[size];
                int n = 0;
                while (n < buffer.Length)
                {
                    nint got = pread(fd, ref buffer[n], buffer.Length - n, n);
                    if (got < 0) throw Failure(path);
                    if (got == 0) break;
                    n += (int)got;
                }
                if (n < buffer.Length) return buffer[..n];
                // One byte more than the size: a file that grew while read is caught over the limit.
                byte extra = 0;
                nint more = pread(fd, ref extra, 1, n);
                if (more < 0) throw Failure(path);
                return more == 0 ? buffer : Grown(buffer, extra, limit);
            }
            finally { close(fd); }
        }

        private static string Kind(int mode) => mode switch
        {
            0x1000 => "a pipe, not a file",
            0x2000 or 0x6000 => "a device, not a file",
            0x4000 => "a folder, not a file",
            0xC000 => "a socket, not a file",
            _ => "not a plain file",
        };

        private static Exception Failure(string path)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                NoEntry => new FileNotFoundException(message, path),
                NoFolder => new DirectoryNotFoundException(message),
                Denied => new UnauthorizedAccessException(message),
                Loop or TooLong => new FileRefusedException(message),
                _ => new IOException(message),
            };
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open(byte[] path, int flags);
        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, byte[] path, int flags, int mask, byte[] buffer);
        [DllImport("libc", SetLastError = true)]
        private static extern nint pread(int fd, ref byte buffer, nint count, long offset);
        [DllImport("libc")]
        private static extern int close(int fd);
    }
}
