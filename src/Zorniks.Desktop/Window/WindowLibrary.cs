using System.Runtime.InteropServices;
using System.Text;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Text;

namespace Zorniks.Desktop.Window;

/// <summary>
/// The window library's functions inside raylib's shared library, which exports only raylib's
/// own: found by the library's symbol table (read once) at the address the loader put it, and
/// checked against the loader by a function that raylib exports. Null where that cannot be done.
/// </summary>
public static class WindowLibrary
{
    private static readonly string[] Names =
    {
        "glfwInit", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback",
    };

    private static readonly Lazy<Dictionary<string, IntPtr>?> Found = new(Look);

    /// <summary>Why the functions cannot be had (for the log), or null.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Starts looking for the functions on a worker (raylib's library loaded), so that the first to need them does not wait as long.</summary>
    public static void LookAhead() => Task.Run(() => Found.Value);

    /// <summary>The functions by name, every one of <see cref="Names"/>; null (see <see cref="Problem"/>) when they cannot be found.</summary>
    public static Dictionary<string, IntPtr>? Functions() => Found.Value;

    private static Dictionary<string, IntPtr>? Look()
    {
        try
        {
            var lib = LoadedLibrary("libraylib.so");
            if (lib == null) { Problem = "raylib's library is not among the loaded ones"; return null; }
            var (path, loadBase) = lib.Value;
            var symbols = ElfSymbols(path, [.. Names, "InitWindow"]);
            if (symbols.Count < Names.Length + 1) { Problem = "the window library's functions are not in raylib's symbol table"; return null; }
            // The symbol table must agree with the loader about a function that raylib exports.
            if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow)
                || initWindow != (IntPtr)(loadBase + symbols["InitWindow"]))
            {
                Problem = "raylib's symbol table does not match the loaded library";
                return null;
            }
            return Names.ToDictionary(n => n, n => (IntPtr)(loadBase + symbols[n]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException
                                      or DllNotFoundException or BadImageFormatException)
        {
            Problem = e.Message;
            return null;
        }
    }

    /// <summary>The file and load address of a shared library of this process, from /proc/self/maps.</summary>
    private static (string Path, nint Base)? LoadedLibrary(string fileName)
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/" + fileName, StringComparison.Ordinal)) continue;
            if (Convert.ToInt64(parts[2], 16) != 0) continue;
            var start = Convert.ToInt64(parts[0][..parts[0].IndexOf('-')], 16);
            return (parts[5].Trim(), (nint)start);
        }
        return null;
    }

    /// <summary>
    /// The values of the named symbols in an ELF64 file's symbol table (functions local to the
    /// library included), reading only its section headers, symbol table and their names.
    /// </summary>
    private static Dictionary<string, nint> ElfSymbols(string path, string[] names)
    {
        var found = new Dictionary<string, nint>();
        using var file = File.OpenHandle(path);
        var f = ReadAt(file, 0, 64);
        if (f[0] != 0x7F || f[1] != 'E' || f[2] != 'L' || f[3] != 'F' || f[4] != 2 || f[5] != 1) return found;
        long shoff = BitConverter.ToInt64(f, 0x28);
        int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
        if (shentsize < 0x40) return found;
        var sections = ReadAt(file, shoff, (long)shentsize * shnum);
        var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        for (int i = 0; i < shnum; i++)
        {
            int sh = i * shentsize;
            if (BitConverter.ToUInt32(sections, sh + 4) != 2 /* SHT_SYMTAB */) continue;
            long offset = BitConverter.ToInt64(sections, sh + 0x18), size = BitConverter.ToInt64(sections, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(sections, sh + 0x28);
            long strOff = BitConverter.ToInt64(sections, link * shentsize + 0x18), strSize = BitConverter.ToInt64(sections, link * shentsize + 0x20);
            var symbols = ReadAt(file, offset, size);
            var strings = ReadAt(file, strOff, strSize);
            for (int at = 0; at + 24 <= symbols.Length; at += 24)
            {
                if ((symbols[at + 4] & 0xF) != 2 /* STT_FUNC */) continue;
                var rest = strings.AsSpan((int)BitConverter.ToUInt32(symbols, at));
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                foreach (var (name, bytes) in wanted)
                    if (rest[..end].SequenceEqual(bytes)) found[name] = (nint)BitConverter.ToInt64(symbols, at + 8);
            }
        }
        return found;
    }

    /// <summary><paramref name="count"/> bytes of the file from <paramref name="offset"/>; throws ArgumentException for a stretch beyond its end.</summary>
    private static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, long count)
    {
        if (offset < 0 || count < 0 || offset + count > RandomAccess.GetLength(file)) throw new ArgumentException("a stretch beyond the end of the library");
        var bytes = new byte[count];
        for (int read = 0, n; read < bytes.Length; read += n)
            if ((n = RandomAccess.Read(file, bytes.AsSpan(read), offset + read)) == 0) throw new IOException("the library ended while read");
        return bytes;
    }
}
