using System.Runtime.InteropServices;
using Raylib_cs;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Render;

namespace Zorniks.Desktop.Text;

/// <summary>
/// A glyph atlas made on a worker thread, waiting to be uploaded: the glyphs' coverage, a byte a
/// pixel, the full-size level first and then each smaller one down to 1 × 1, made here on the CPU
/// as the pictures' are (the GL driver's own are far slower on software renderers). It goes to
/// the GPU as a one-channel texture read as white with the coverage for alpha: what the same
/// atlas in the pictures' RGBA gives, at a quarter of the bytes to upload and keep.
/// </summary>
public sealed unsafe class Coverage : IDisposable
{
    private byte* _data;

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    /// <summary>Bytes of all the levels.</summary>
    public long Length { get; }

    public Coverage(int width, int height)
    {
        Width = width;
        Height = height;
        long total = 0;
        int levels = 0;
        for (int lw = width, lh = height; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        Levels = levels;
        Length = total;
        _data = (byte*)NativeMemory.Alloc((nuint)total);
    }

    /// <summary>The full-size level.</summary>
    public Span<byte> Level0 => new(Data, Width * Height);

    private byte* Data => _data != null ? _data : throw new ObjectDisposedException(nameof(Coverage));

    /// <summary>
    /// Fills the smaller levels from the full-size one, each half the last (rounded down), every
    /// pixel the mean of the two by two beneath it, as <see cref="Pixels.MakeMipmaps"/> makes a
    /// picture's alpha.
    /// </summary>
    public Coverage MakeMipmaps()
    {
        long at = 0;
        int sw = Width, sh = Height;
        for (int level = 1; level < Levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* src = Data + at, dst = Data + at + (long)sw * sh;
            for (int y = 0; y < dh; y++)
            {
                byte* row0 = src + (long)Math.Min(sh - 1, y * 2) * sw, row1 = src + (long)Math.Min(sh - 1, y * 2 + 1) * sw;
                byte* o = dst + (long)y * dw;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    o[x] = (byte)((row0[x0] + row0[x1] + row1[x0] + row1[x1] + 2) / 4);
                }
            }
            at += (long)sw * sh;
            sw = dw;
            sh = dh;
        }
        return this;
    }

    private const int Texture2DTarget = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")] private static extern void BindTexture(int target, uint texture);
    [DllImport("libGL.so.1", EntryPoint = "glTexParameteriv")] private static extern void TexParameteriv(int target, int name, int* values);

    /// <summary>Uploads the atlas (main thread, window open); an invalid texture when the GPU refused it.</summary>
    public Texture2D Upload() => WindowBuffer.NamesLibGl ? UploadSwizzled() : UploadGrayAlpha();

    /// <summary>
    /// Where the OpenGL library cannot be called by name (Windows, macOS): two bytes a pixel, a
    /// full luminance and the coverage, which raylib itself has sampled as (1, 1, 1, coverage).
    /// </summary>
    private Texture2D UploadGrayAlpha()
    {
        var pairs = new byte[Length * 2];
        var coverage = new ReadOnlySpan<byte>(Data, checked((int)Length));
        for (int i = 0; i < coverage.Length; i++)
        {
            pairs[2 * i] = 255;
            pairs[2 * i + 1] = coverage[i];
        }
        fixed (byte* data = pairs)
        {
            var image = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private Texture2D UploadSwizzled()
    {
        var image = new Raylib_cs.Image { Data = Data, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedGrayscale };
        var tex = Raylib.LoadTextureFromImage(image);
        if (!Raylib.IsTextureValid(tex)) return tex;
        // Sampled as (1, 1, 1, coverage): white glyphs, as the shaders take them.
        int* swizzle = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2DTarget, tex.Id);
        TexParameteriv(Texture2DTarget, TextureSwizzleRgba, swizzle);
        BindTexture(Texture2DTarget, 0);
        return tex;
    }

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
        GC.SuppressFinalize(this);
    }

    ~Coverage()
    {
        if (_data != null) NativeMemory.Free(_data);
    }
}
