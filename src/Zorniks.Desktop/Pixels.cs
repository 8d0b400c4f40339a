using Raylib_cs;
using SkiaSharp;

namespace Zorniks.Desktop;

/// <summary>
/// Pixels made on a worker thread, waiting to be uploaded: RGBA, the full-size level first and
/// then each smaller one, laid out as the GPU upload expects them.
/// </summary>
public sealed class Pixels(byte[] data, int width, int height, int levels)
{
    public byte[] Data { get; } = data;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int Levels { get; } = levels;

    /// <summary>Uploads the pixels to a texture (main thread, window open); an invalid texture when the GPU refused it.</summary>
    public unsafe Texture2D Upload()
    {
        fixed (byte* p = Data)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>
    /// The levels of <paramref name="rgba"/> (one level, <paramref name="w"/> × <paramref name="h"/>)
    /// down to 1 × 1, each half the last (rounded down), every pixel the mean of the two by two
    /// beneath it weighted by their alpha, so that transparent edges don't darken.
    /// </summary>
    public static Pixels WithMipmaps(ReadOnlySpan<byte> rgba, int w, int h)
    {
        long total = 0;
        int levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh * 4;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        var data = new byte[total];
        rgba[..(w * h * 4)].CopyTo(data);
        int at = 0, cw = w, ch = h;
        while (cw > 1 || ch > 1)
        {
            int nw = Math.Max(1, cw / 2), nh = Math.Max(1, ch / 2);
            int next = at + cw * ch * 4;
            Halve(data.AsSpan(at, cw * ch * 4), cw, ch, data.AsSpan(next, nw * nh * 4), nw, nh);
            at = next;
            cw = nw;
            ch = nh;
        }
        return new Pixels(data, w, h, levels);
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
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The picture of the file at <paramref name="path"/>, scaled down to fit <paramref name="size"/> pixels, one level, RGBA.</summary>
    public static (byte[] Rgba, int Width, int Height) DecodeFile(string path, int size) =>
        Decode(BoundedRead.All(path, MaxFileBytes), size);

    /// <summary>
    /// The picture scaled down (never up) to fit <paramref name="size"/> pixels either way,
    /// keeping its proportions: RGBA, unpremultiplied, one level. Throws
    /// <see cref="PictureRefused"/> for bytes that are not a picture this game shows.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height) Decode(byte[] bytes, int size)
    {
        if (bytes.Length == 0) throw new PictureRefused("an empty file");
        // The codec owns the stream from here on.
        using var codec = SKCodec.Create(new SKMemoryStream(bytes), out var result);
        if (codec == null) throw new PictureRefused($"not a picture ({Words(result)})");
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
        var decodeInfo = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var decoded = new byte[decodeInfo.BytesSize];
        SKCodecResult r;
        unsafe
        {
            fixed (byte* p = decoded) r = codec.GetPixels(decodeInfo, (IntPtr)p);
        }
        // A picture cut short decodes what it has; the game shows no half picture.
        if (r != SKCodecResult.Success) throw new PictureRefused($"a broken picture ({Words(r)})");
        if (decodeSize.Width == tw && decodeSize.Height == th) return (decoded, tw, th);
        return (Scale(decoded, decodeSize.Width, decodeSize.Height, tw, th), tw, th);
    }

    /// <summary>
    /// Scales down by halving (the mean of each two by two) while the picture is over twice the
    /// size wanted, then by a cubic filter: every source pixel counts, as in a proper filter.
    /// </summary>
    private static unsafe byte[] Scale(byte[] rgba, int w, int h, int tw, int th)
    {
        while (w >= tw * 2 && h >= th * 2)
        {
            int nw = w / 2, nh = h / 2;
            var half = new byte[nw * nh * 4];
            Pixels.Halve(rgba, w, h, half, nw, nh);
            (rgba, w, h) = (half, nw, nh);
            if (w == tw && h == th) return rgba;
        }
        var result = new byte[tw * th * 4];
        var fromInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var toInfo = new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* f = rgba)
        fixed (byte* t = result)
        {
            using var from = new SKPixmap(fromInfo, (IntPtr)f, fromInfo.RowBytes);
            using var to = new SKPixmap(toInfo, (IntPtr)t, toInfo.RowBytes);
            if (!from.ScalePixels(to, new SKSamplingOptions(SKCubicResampler.Mitchell)))
                throw new PictureRefused("the picture cannot be scaled");
        }
        return result;
    }

    private static string Words(SKCodecResult r) => r switch
    {
        SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput => "the file is cut short or damaged",
        SKCodecResult.InvalidInput => "the file is damaged",
        SKCodecResult.Unimplemented => "a kind the decoder does not read",
        _ => r.ToString(),
    };
}

/// <summary>Reads a whole file only while it stays under a limit of bytes, whatever its length says.</summary>
public static class BoundedRead
{
    public static byte[] All(string path, long limit)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) throw new PictureRefused($"larger than {limit >> 20} MB");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
