using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using Zorniks.Desktop.Audio;
using Zorniks.Desktop.Render;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Images;

/// <summary>
/// Pixels made on a worker thread, waiting to be uploaded: RGBA, the full-size level first and
/// then, where asked for, each smaller one, laid out as the GPU upload expects them. They lie
/// outside the collected heap and are freed as soon as they are uploaded (<see cref="Dispose"/>),
/// so pictures decoded one after another leave no garbage to pile up.
/// </summary>
public sealed unsafe class Pixels : IDisposable
{
    private byte* _data;

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    /// <summary>Bytes of all the levels.</summary>
    public long Length { get; }

    /// <summary>Room for a picture of <paramref name="width"/> × <paramref name="height"/>, with its smaller levels down to 1 × 1 when <paramref name="mipmaps"/>.</summary>
    public Pixels(int width, int height, bool mipmaps)
    {
        Width = width;
        Height = height;
        long total = 0;
        int levels = 0;
        for (int lw = width, lh = height; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh * 4;
            levels++;
            if (!mipmaps || lw == 1 && lh == 1) break;
        }
        Levels = levels;
        Length = total;
        _data = (byte*)NativeMemory.Alloc((nuint)total);
    }

    /// <summary>The full-size level.</summary>
    public Span<byte> Level0 => new(Data, Width * Height * 4);

    private byte* Data => _data != null ? _data : throw new ObjectDisposedException(nameof(Pixels));

    /// <summary>Uploads the pixels to a texture (main thread, window open); an invalid texture when the GPU refused it.</summary>
    public Texture2D Upload()
    {
        var image = new Raylib_cs.Image { Data = Data, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        return Raylib.LoadTextureFromImage(image);
    }

    /// <summary>
    /// Fills the smaller levels from the full-size one, each half the last (rounded down), every
    /// pixel the mean of the two by two beneath it weighted by their alpha, so that transparent
    /// edges don't darken.
    /// </summary>
    public Pixels MakeMipmaps()
    {
        long at = 0;
        int cw = Width, ch = Height;
        for (int level = 1; level < Levels; level++)
        {
            int nw = Math.Max(1, cw / 2), nh = Math.Max(1, ch / 2);
            long next = at + (long)cw * ch * 4;
            Halve(new ReadOnlySpan<byte>(Data + at, cw * ch * 4), cw, ch, new Span<byte>(Data + next, nw * nh * 4), nw, nh);
            at = next;
            cw = nw;
            ch = nh;
        }
        return this;
    }

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
        GC.SuppressFinalize(this);
    }

    ~Pixels()
    {
        if (_data != null) NativeMemory.Free(_data);
    }

    internal static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                int a = 0, r = 0, g = 0, b = 0;
                Add(src, (y0 * sw + x0) * 4, ref r, ref g, ref b, ref a);
                Add(src, (y0 * sw + x1) * 4, ref r, ref g, ref b, ref a);
                Add(src, (y1 * sw + x0) * 4, ref r, ref g, ref b, ref a);
                Add(src, (y1 * sw + x1) * 4, ref r, ref g, ref b, ref a);
                int o = (y * dw + x) * 4;
                if (a == 0)
                {
                    // Nothing shows here, but a filter blends its colour into the neighbours': the plain mean.
                    for (int c = 0; c < 3; c++)
                        dst[o + c] = (byte)((src[(y0 * sw + x0) * 4 + c] + src[(y0 * sw + x1) * 4 + c] + src[(y1 * sw + x0) * 4 + c] + src[(y1 * sw + x1) * 4 + c] + 2) / 4);
                    dst[o + 3] = 0;
                    continue;
                }
                dst[o] = (byte)((r + a / 2) / a);
                dst[o + 1] = (byte)((g + a / 2) / a);
                dst[o + 2] = (byte)((b + a / 2) / a);
                dst[o + 3] = (byte)((a + 2) / 4);
            }
        }
    }

    private static void Add(ReadOnlySpan<byte> s, int i, ref int r, ref int g, ref int b, ref int a)
    {
        int al = s[i + 3];
        r += s[i] * al;
        g += s[i + 1] * al;
        b += s[i + 2] * al;
        a += al;
    }
}

/// <summary>Why a picture was not made: the words name what is wrong with it.</summary>
public sealed class PictureRefused(string reason) : Exception(reason);

/// <summary>
/// Decodes pictures from files and downloads, which are outside input: the size is read from the
/// header first and a picture declaring more than <see cref="MaxPixels"/> is refused before any
/// pixel is decoded; a JPEG is decoded straight at a reduced scale when it is drawn smaller. Safe
/// on any thread (no raylib here).
/// </summary>
public static class PictureDecoder
{
    /// <summary>The most pixels a picture may declare (a side of 8192 at most, and 4096 × 4096 in all).</summary>
    public const long MaxPixels = 4096L * 4096;
    public const int MaxSide = 8192;
    /// <summary>The largest file read as a picture.</summary>
    public const long MaxFileBytes = MediaFiles.MaxBytes;

    /// <summary>The picture of the file at <paramref name="path"/>, scaled down to fit <paramref name="size"/> pixels (see <see cref="Decode(SKData, int, bool)"/>).</summary>
    public static Pixels DecodeFile(string path, int size, bool mipmaps)
    {
        // Through the one reader of outside files: only a plain file, no larger than a picture can be.
        return Decode(BoundedFile.Read(path, MaxFileBytes), size, mipmaps);
    }

    public static Pixels Decode(byte[] bytes, int size, bool mipmaps)
    {
        if (bytes.Length == 0) throw new PictureRefused("an empty file");
        using var data = SKData.CreateCopy(bytes);
        return Decode(data, size, mipmaps);
    }

    /// <summary>
    /// The picture scaled down (never up) to fit <paramref name="size"/> pixels either way,
    /// keeping its proportions: RGBA, unpremultiplied, with its mipmaps when asked for. Throws
    /// <see cref="PictureRefused"/> for bytes that are not a picture this game shows.
    /// </summary>
    public static unsafe Pixels Decode(SKData data, int size, bool mipmaps)
    {
        if (data.Size == 0) throw new PictureRefused("an empty file");
        using var codec = SKCodec.Create(data) ?? throw new PictureRefused("not a picture (the decoder does not know it)");
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            throw new PictureRefused($"a {codec.EncodedFormat} picture (the game shows PNG and JPEG)");
        var info = codec.Info;
        int w = info.Width, h = info.Height;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
            throw new PictureRefused($"a picture of {w}×{h} pixels, more than the game decodes ({MaxPixels / 1_000_000} million)");
        size = Math.Max(1, size);
        float k = MathF.Min(1f, MathF.Min((float)size / w, (float)size / h));
        int tw = Math.Max(1, (int)MathF.Round(w * k)), th = Math.Max(1, (int)MathF.Round(h * k));
        // A JPEG decodes at an eighth, a quarter or a half of its size at little cost: the
        // smallest such scale still at least as large as wanted.
        var decodeSize = new SKSizeI(w, h);
        if (k < 1 && codec.EncodedFormat == SKEncodedImageFormat.Jpeg)
            foreach (var s in new[] { 0.125f, 0.25f, 0.5f })
            {
                var d = codec.GetScaledDimensions(s);
                if (d.Width >= tw && d.Height >= th) { decodeSize = d; break; }
            }
        var result = new Pixels(tw, th, mipmaps);
        try
        {
            var decodeInfo = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            bool direct = decodeSize.Width == tw && decodeSize.Height == th;
            var decoded = direct ? result : new Pixels(decodeSize.Width, decodeSize.Height, mipmaps: false);
            try
            {
                SKCodecResult r;
                fixed (byte* p = decoded.Level0) r = codec.GetPixels(decodeInfo, (IntPtr)p);
                // A picture cut short decodes what it has; the game shows no half picture.
                if (r != SKCodecResult.Success) throw new PictureRefused($"a broken picture ({Words(r)})");
                if (!direct) Scale(decoded, result);
            }
            finally
            {
                if (!direct) decoded.Dispose();
            }
            return mipmaps ? result.MakeMipmaps() : result;
        }
        catch
        {
            result.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Scales down by halving (the mean of each two by two) while the picture is over twice the
    /// size wanted, then by a cubic filter: every source pixel counts, as in a proper filter.
    /// </summary>
    private static unsafe void Scale(Pixels source, Pixels into)
    {
        int tw = into.Width, th = into.Height;
        Pixels from = source;
        try
        {
            while (from.Width >= tw * 2 && from.Height >= th * 2)
            {
                int nw = from.Width / 2, nh = from.Height / 2;
                bool last = nw == tw && nh == th;
                var half = last ? into : new Pixels(nw, nh, mipmaps: false);
                Pixels.Halve(from.Level0, from.Width, from.Height, half.Level0, nw, nh);
                if (from != source) from.Dispose();
                if (last) return;
                from = half;
            }
            var fromInfo = new SKImageInfo(from.Width, from.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var toInfo = new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            fixed (byte* f = from.Level0)
            fixed (byte* t = into.Level0)
            {
                using var a = new SKPixmap(fromInfo, (IntPtr)f, fromInfo.RowBytes);
                using var b = new SKPixmap(toInfo, (IntPtr)t, toInfo.RowBytes);
                if (!a.ScalePixels(b, new SKSamplingOptions(SKCubicResampler.Mitchell)))
                    throw new PictureRefused("the picture cannot be scaled");
            }
        }
        finally
        {
            if (from != source && from != into) from.Dispose();
        }
    }

    private static string Words(SKCodecResult r) => r switch
    {
        SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput => "the file is cut short or damaged",
        SKCodecResult.InvalidInput => "the file is damaged",
        SKCodecResult.Unimplemented => "a kind the decoder does not read",
        _ => r.ToString(),
    };
}
