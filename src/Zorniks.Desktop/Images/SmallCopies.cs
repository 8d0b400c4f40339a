using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Zorniks.Desktop.Text;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Images;

/// <summary>
/// The copies of pictures at the size they are drawn (the small ones of a list, and the pictures
/// of the screens) kept in a folder of the data folder between runs, so that a returning player's
/// first screen and catalogue read a few kilobytes a picture instead of decoding and scaling the
/// whole file. A copy is found by its picture's file (where it lies, how long it
/// is and when it was written) and its size, so a changed or replaced picture is made again. Files
/// are written whole under another name and then renamed, so a run cut short leaves no half copy;
/// one that does not read is made again. When the folder grows past <see cref="Budget"/>, the
/// copies least recently written go first.
/// </summary>
public sealed class SmallCopies(string folder, Action<string> log)
{
    /// <summary>Bytes the folder may hold; past it, it is brought down to half.</summary>
    public const long Budget = 64L << 20;
    private const string Extension = ".rgba";
    /// <summary>What copies were kept in before: any found are let go.</summary>
    private const string OldExtension = ".qoi";
    /// <summary>A copy's file: these four bytes, its width and height (little-endian), then its pixels, RGBA.</summary>
    private static ReadOnlySpan<byte> Magic => "ZSC1"u8;
    private const int HeaderBytes = 12;

    private int _tidied, _failed;

    public string Folder => folder;

    /// <summary>The kept copy of <paramref name="path"/> at <paramref name="size"/> pixels, or null when there is none (or it does not read).</summary>
    public (byte[] Rgba, int Width, int Height)? Read(string path, int size)
    {
        Tidy();
        var file = FileFor(path, size);
        if (file == null) return null;
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            // A copy is at most size × size pixels: anything longer is not one of ours.
            bytes = BoundedFile.Read(file, HeaderBytes + (long)size * size * 4);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return null;
        int w = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)), h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (w < 1 || h < 1 || w > size || h > size || bytes.Length != HeaderBytes + w * h * 4) return null;
        return (bytes[HeaderBytes..], w, h);
    }

    /// <summary>Keeps <paramref name="rgba"/> (one level) as the copy of <paramref name="path"/> at <paramref name="size"/> pixels.</summary>
    public void Write(string path, int size, ReadOnlySpan<byte> rgba, int width, int height)
    {
        var file = FileFor(path, size);
        if (file == null) return;
        var part = file[..^Extension.Length] + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".part" + Extension;
        try
        {
            Directory.CreateDirectory(folder);
            using (var s = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> head = stackalloc byte[HeaderBytes];
                Magic.CopyTo(head);
                BinaryPrimitives.WriteInt32LittleEndian(head[4..], width);
                BinaryPrimitives.WriteInt32LittleEndian(head[8..], height);
                s.Write(head);
                s.Write(rgba[..(width * height * 4)]);
            }
            File.Move(part, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(part); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref _failed, 1) == 0) log($"Маленькие копии картинок не сохраняются в {folder}: {e.Message}");
        }
    }

    /// <summary>
    /// Where the copy lies: a name made from the picture file's path, length and time of writing
    /// and the size, none of which can lead out of the folder. Null when the picture has no file.
    /// </summary>
    private string? FileFor(string path, int size)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
        var key = $"{Path.GetFullPath(path)}\n{info.Length}\n{info.LastWriteTimeUtc.Ticks}\n{size}";
        // No cryptography library is loaded for it (see GlyphCache.Key).
        var hash = XxHash128.Hash(Encoding.UTF8.GetBytes(key));
        return Path.Combine(folder, Convert.ToHexStringLower(hash) + Extension);
    }

    /// <summary>Once a run, on the first copy read: past the budget, the oldest copies (and any parts left over) go.</summary>
    private void Tidy()
    {
        if (Interlocked.Exchange(ref _tidied, 1) != 0) return;
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return;
            var files = dir.GetFiles("*" + Extension);
            foreach (var f in files)
                if (f.Name.EndsWith(".part" + Extension, StringComparison.Ordinal)) f.Delete();
            foreach (var f in dir.GetFiles("*" + OldExtension)) f.Delete();
            long total = files.Where(f => f.Exists).Sum(f => f.Length);
            if (total <= Budget) return;
            foreach (var f in files.Where(f => f.Exists).OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= Budget / 2) break;
                total -= f.Length;
                f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
