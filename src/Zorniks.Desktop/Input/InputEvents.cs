using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Zorniks.Desktop.Window;

namespace Zorniks.Desktop.Input;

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
            if (WindowLibrary.Functions() is not { } symbols) { Problem = WindowLibrary.Problem; return false; }
            var current = (delegate* unmanaged<IntPtr>)symbols["glfwGetCurrentContext"];
            var window = current();
            if (window == IntPtr.Zero) { Problem = "no current window"; return false; }
            var setMouse = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)symbols["glfwSetMouseButtonCallback"];
            var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)symbols["glfwSetKeyCallback"];
            var setChar = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)symbols["glfwSetCharCallback"];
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
}
