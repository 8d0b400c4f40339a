using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorniks.Desktop.Render;

/// <summary>
/// Whether the window's back buffer still holds the last shown frame when the next one begins,
/// so that a frame need only draw what changed straight into the window. Asked of GLX once the
/// window's context is current:
/// <list type="bullet">
/// <item>the context's frame buffer configuration swaps by copying (<c>GLX_SWAP_COPY_OML</c>), or</item>
/// <item>the renderer is Mesa's software one, which shows a frame by copying its back buffer into the
///   window and leaves the buffer as it was, and the server offers no buffer age (which would mean
///   buffers that take turns). There the window is not swapped at all: only the rectangles drawn
///   are copied into it (<c>GLX_MESA_copy_sub_buffer</c>, <see cref="ShowPart"/>), a few pixels
///   instead of the whole window each frame.</item>
/// </list>
/// Anything else (another window system, buffers that take turns, an unanswered question) is
/// taken as "not kept": the renderer then keeps the picture in a canvas texture of its own.
/// Even a kept buffer is made anew when the window system carries out a resize after the frame was
/// drawn; the renderer reads back a corner pixel to notice that (<see cref="CornerPixel"/>).
/// </summary>
internal static unsafe class WindowBuffer
{
    private const string Glx = "libGLX.so.0";
    private const int FbConfigId = 0x8013, SwapMethod = 0x8060, SwapCopy = 0x8062, Renderer = 0x1F01;

    [DllImport(Glx, EntryPoint = "glXGetCurrentDisplay")] private static extern nint CurrentDisplay();
    [DllImport(Glx, EntryPoint = "glXGetCurrentContext")] private static extern nint CurrentContext();
    [DllImport(Glx, EntryPoint = "glXQueryContext")] private static extern int QueryContext(nint display, nint context, int attribute, out int value);
    [DllImport(Glx, EntryPoint = "glXGetFBConfigs")] private static extern nint* FbConfigs(nint display, int screen, out int count);
    [DllImport(Glx, EntryPoint = "glXGetFBConfigAttrib")] private static extern int FbConfigAttrib(nint display, nint config, int attribute, out int value);
    [DllImport(Glx, EntryPoint = "glXQueryExtensionsString")] private static extern nint Extensions(nint display, int screen);
    [DllImport(Glx, EntryPoint = "glXGetCurrentDrawable")] private static extern nint CurrentDrawable();
    [DllImport(Glx, EntryPoint = "glXGetProcAddressARB")] private static extern nint ProcAddress(byte* name);
    [DllImport("libX11.so.6", EntryPoint = "XFree")] private static extern int XFree(void* data);
    [DllImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6", EntryPoint = "XGetImage")]
    private static extern byte* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport("libGL.so.1", EntryPoint = "glGetString")] private static extern nint GetString(int name);
    [DllImport("libGL.so.1", EntryPoint = "glFlush")] private static extern void GlFlush();
    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")] private static extern void ReadPixels(int x, int y, int width, int height, int format, int type, void* data);

    private static delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> _copySubBuffer;
    private static nint _display, _drawable;

    /// <summary>
    /// Whether the back buffer is kept, whether the frame is shown by copying the drawn
    /// rectangles into the window instead of swapping (<see cref="ShowPart"/>), and why (for the log).
    /// </summary>
    public static (bool Kept, bool CopiesParts, string Why) Ask()
    {
        try { return AskGlx(); }
        catch (DllNotFoundException) { return (false, false, "нет GLX"); }
        catch (EntryPointNotFoundException) { return (false, false, "нет GLX"); }
    }

    /// <summary>Copies a rectangle of the back buffer (whole pixels, from the bottom left) into the window.</summary>
    public static void ShowPart(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0) _copySubBuffer(_display, _drawable, x, y, width, height);
    }

    /// <summary>
    /// Sends what was drawn on its way without waiting for it: a software renderer starts
    /// rasterising it on its own threads, while this one goes on with the next frame.
    /// </summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (NamesLibGl) GlFlush();
    }

    /// <summary>
    /// Whether the OpenGL library goes by its name (libGL.so.1) and can be called straight: on
    /// Linux and the BSDs only; elsewhere (Windows, macOS) no flush is sent (it is for Mesa's
    /// software renderer) and the glyph atlases go up in a format raylib samples by itself.
    /// </summary>
    internal static readonly bool NamesLibGl = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// What the screen shows where the window lies, <paramref name="width"/> by
    /// <paramref name="height"/> pixels from its top left, as RGBA rows top first; null when it
    /// cannot say (for the scripted check that what was drawn reached the window, on a display
    /// where nothing covers it).
    /// </summary>
    public static byte[]? Shown(int width, int height)
    {
        // The screen where the window lies (the context's drawable is GLX's own name for the
        // window, which the X server does not take here).
        nint display = CurrentDisplay();
        if (display == 0 || width <= 0 || height <= 0) return null;
        var place = Raylib.GetWindowPosition();
        const int zPixmap = 2;
        byte* image = XGetImage(display, XDefaultRootWindow(display), (int)place.X, (int)place.Y, (uint)width, (uint)height, ~(nuint)0, zPixmap);
        if (image == null) return null;
        try
        {
            // The fields of an XImage read here: data, bytes per line, bits per pixel and the colour masks.
            byte* data = *(byte**)(image + 16);
            int stride = *(int*)(image + 44), bits = *(int*)(image + 48);
            ulong red = *(ulong*)(image + 56), green = *(ulong*)(image + 64), blue = *(ulong*)(image + 72);
            if (data == null || bits != 32) return null;
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                uint* row = (uint*)(data + (long)y * stride);
                for (int x = 0; x < width; x++)
                {
                    uint p = row[x];
                    int at = (y * width + x) * 4;
                    rgba[at] = Channel(p, red);
                    rgba[at + 1] = Channel(p, green);
                    rgba[at + 2] = Channel(p, blue);
                    rgba[at + 3] = 255;
                }
            }
            return rgba;
        }
        finally
        {
            // XDestroyImage is a macro: the image's own destroy function, the second of its functions.
            var destroy = (delegate* unmanaged[Cdecl]<byte*, int>)(*(nint*)(image + 88 + 8));
            destroy(image);
        }

        static byte Channel(uint p, ulong mask)
        {
            if (mask == 0) return 0;
            int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
            return (byte)((p & mask) >> shift);
        }
    }

    /// <summary>The window's bottom left pixel as it stands in the back buffer, drawing finished (RGBA).</summary>
    public static uint CornerPixel()
    {
        Rlgl.DrawRenderBatchActive();
        uint rgba = 0;
        ReadPixels(0, 0, 1, 1, 0x1908, 0x1401, &rgba);
        return rgba;
    }

    private static (bool, bool, string) AskGlx()
    {
        nint display = CurrentDisplay(), context = CurrentContext();
        if (display == 0 || context == 0) return (false, false, "контекст не GLX");
        const int screenAttribute = 0x800C; // GLX_SCREEN
        int screen = QueryContext(display, context, screenAttribute, out int s) == 0 ? s : 0;
        string extensions = Marshal.PtrToStringAnsi(Extensions(display, screen)) ?? "";
        if (QueryContext(display, context, FbConfigId, out int id) == 0)
        {
            nint* configs = FbConfigs(display, screen, out int count);
            int method = 0;
            for (int i = 0; i < count && configs != null; i++)
                if (FbConfigAttrib(display, configs[i], FbConfigId, out int cid) == 0 && cid == id)
                {
                    if (FbConfigAttrib(display, configs[i], SwapMethod, out int m) == 0) method = m;
                    break;
                }
            if (configs != null) XFree(configs);
            if (method == SwapCopy) return (true, false, "буфер кадра сменяется копированием");
        }
        string renderer = Marshal.PtrToStringAnsi(GetString(Renderer)) ?? "";
        bool software = renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal);
        bool age = HasWord(extensions, "GLX_EXT_buffer_age");
        if (!software || age) return (false, false, renderer + (age ? ": буферы сменяют друг друга" : ": смена буферов не известна как копирование"));
        if (HasWord(extensions, "GLX_MESA_copy_sub_buffer"))
        {
            fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                _copySubBuffer = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)ProcAddress(name);
            (_display, _drawable) = (display, CurrentDrawable());
            if (_copySubBuffer != null && _drawable != 0) return (true, true, renderer + ": в окно копируются только нарисованные прямоугольники");
        }
        return (true, false, renderer + ": задний буфер копируется в окно");
    }

    private static bool HasWord(string list, string word)
    {
        foreach (var w in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (w == word) return true;
        return false;
    }
}
