using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Zorniks.Desktop;

public enum InputEventKind { MouseDown, MouseUp, Key, Char }

/// <summary>
/// One event from the window system, as it came: a left button going down or up (where, in
/// window pixels), a key press or repeat (the key, and whether Shift was held), a typed
/// character (its code point).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code = 0, Vector2 Position = default, bool Repeat = false, bool Shift = false);

/// <summary>
/// Every press in the order the window system delivered it. raylib only keeps the state of the
/// buttons and keys at the end of each poll, so a click whose press and release come in one
/// frame (a touchpad tap, a quick click) or a quick burst of keys would leave no trace; here
/// the window library's own callbacks are chained, each event is queued, and raylib's handler
/// still runs after ours. The callbacks are set through the window library inside raylib's
/// shared library, found by its symbol table; where that cannot be done,
/// <see cref="Active"/> stays false and the host reads raylib's state instead.
/// </summary>
public static unsafe class InputEvents
{
    /// <summary>More than this waiting (a stalled frame) and further events are dropped.</summary>
    public const int MaxQueued = 4096;

    private static readonly Queue<InputEvent> Queue = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> _prevMouse;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> _prevKey;
    private static delegate* unmanaged<IntPtr, uint, void> _prevChar;

    public static bool Active { get; private set; }

    /// <summary>Why the callbacks could not be set (for the log), or null.</summary>
    public static string? Problem { get; private set; }

    public static bool TryDequeue(out InputEvent e) => Queue.TryDequeue(out e);
    public static bool TryPeek(out InputEvent e) => Queue.TryPeek(out e);

    /// <summary>Sets the callbacks on the current window (main thread, window open).</summary>
    public static bool Install()
    {
        if (Active) return true;
        try
        {
            var lib = LoadedLibrary("libraylib.so");
            if (lib == null) { Problem = "raylib's library is not among the loaded ones"; return false; }
            var (path, loadBase) = lib.Value;
            var symbols = ElfSymbols(path, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback",
                "glfwSetCharCallback", "InitWindow");
            if (symbols.Count < 5) { Problem = "the window library's functions are not in raylib's symbol table"; return false; }
            // The symbol table must agree with the loader about a function that raylib exports.
            if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow)
                || initWindow != (IntPtr)(loadBase + symbols["InitWindow"]))
            {
                Problem = "raylib's symbol table does not match the loaded library";
                return false;
            }
            var current = (delegate* unmanaged<IntPtr>)(loadBase + symbols["glfwGetCurrentContext"]);
            var window = current();
            if (window == IntPtr.Zero) { Problem = "no current window"; return false; }
            var setMouse = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + symbols["glfwSetKeyCallback"]);
            var setChar = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + symbols["glfwSetCharCallback"]);
            _prevMouse = (delegate* unmanaged<IntPtr, int, int, int, void>)setMouse(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouse);
            _prevKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
            _prevChar = (delegate* unmanaged<IntPtr, uint, void>)setChar(window, (IntPtr)(delegate* unmanaged<IntPtr, uint, void>)&OnChar);
            Active = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException
                                      or DllNotFoundException or BadImageFormatException)
        {
            Problem = e.Message;
            return false;
        }
    }

    private static void Add(InputEvent e)
    {
        if (Queue.Count < MaxQueued) Queue.Enqueue(e);
    }

    [UnmanagedCallersOnly]
    private static void OnMouse(IntPtr window, int button, int action, int mods)
    {
        if (_prevMouse != null) _prevMouse(window, button, action, mods);
        // raylib's handler has run, and the cursor's moves before this press are in: its position is the press's.
        if (button == 0 && action is 0 or 1)
            Add(new InputEvent(action == 1 ? InputEventKind.MouseDown : InputEventKind.MouseUp, 0, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (_prevKey != null) _prevKey(window, key, scancode, action, mods);
        // raylib's key codes are the window library's.
        if (action is 1 or 2) Add(new InputEvent(InputEventKind.Key, key, Repeat: action == 2, Shift: (mods & 1) != 0));
    }

    [UnmanagedCallersOnly]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (_prevChar != null) _prevChar(window, codepoint);
        Add(new InputEvent(InputEventKind.Char, (int)codepoint));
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

    /// <summary>The values of the named symbols in an ELF64 file's symbol table (functions local to the library included).</summary>
    private static Dictionary<string, nint> ElfSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, nint>();
        var f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != 'E' || f[2] != 'L' || f[3] != 'F' || f[4] != 2 || f[5] != 1) return found;
        long shoff = BitConverter.ToInt64(f, 0x28);
        int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            if (BitConverter.ToUInt32(f, (int)sh + 4) != 2 /* SHT_SYMTAB */) continue;
            long offset = BitConverter.ToInt64(f, (int)sh + 0x18), size = BitConverter.ToInt64(f, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(f, (int)sh + 0x28);
            long strOff = BitConverter.ToInt64(f, (int)(shoff + (long)link * shentsize) + 0x18);
            for (long s = offset; s + 24 <= offset + size; s += 24)
            {
                int nameAt = (int)(strOff + BitConverter.ToUInt32(f, (int)s));
                int end = Array.IndexOf(f, (byte)0, nameAt);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(f, nameAt, end - nameAt);
                if (!wanted.Contains(name) || (f[(int)s + 4] & 0xF) != 2 /* STT_FUNC */) continue;
                found[name] = (nint)BitConverter.ToInt64(f, (int)s + 8);
            }
        }
        return found;
    }
}
