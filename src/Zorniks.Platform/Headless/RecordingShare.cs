using Zorniks.Platform.Services;
namespace Zorniks.Platform.Headless;

/// <summary>Records what would have been shared; the screen is a fixed picture and files stay in memory.</summary>
public sealed class RecordingShare : IShare
{
    /// <summary>What a capture of the screen gives (the PNG signature and a little more).</summary>
    public static readonly byte[] ScreenPng = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

    public List<string> Calls { get; } = new();
    public ShareResult TextResult { get; set; } = ShareResult.CopiedToClipboard;
    public bool CanShareFiles { get; set; }
    /// <summary>Files written into the data folder, by name, with the order of writes in <see cref="Writes"/>.</summary>
    public Dictionary<string, byte[]> Files { get; } = new();
    public List<string> Writes { get; } = new();
    /// <summary>When set, writing a file fails with this message.</summary>
    public string? WriteFails { get; set; }
    /// <summary>When false, captures wait until <see cref="CompleteCaptures"/> (a frame yet to be drawn).</summary>
    public bool CaptureAtOnce { get; set; } = true;
    private readonly List<Action<byte[]?>> _captures = new();

    public ShareResult ShareText(string subject, string text) { Calls.Add($"text {subject}: {text}"); return TextResult; }
    /// <summary>What the clipboard holds; <see cref="ClipboardWorks"/> false makes copying fail.</summary>
    public string? Clipboard { get; private set; }
    public bool ClipboardWorks { get; set; } = true;
    public bool CopyText(string text)
    {
        Calls.Add("copy " + text);
        if (ClipboardWorks) Clipboard = text;
        return ClipboardWorks;
    }
    public void ShareFile(string path, string mimeType, string text) => Calls.Add($"file {path} {mimeType}: {text}");

    public void CaptureScreen(Action<byte[]?> done)
    {
        Calls.Add("capture");
        if (CaptureAtOnce) done(ScreenPng); else _captures.Add(done);
    }

    public void CompleteCaptures()
    {
        var list = _captures.ToList();
        _captures.Clear();
        foreach (var c in list) c(ScreenPng);
    }

    public string WriteDataFile(string fileName, byte[] bytes)
    {
        if (!DataFileName.IsPlain(fileName)) throw new IOException("not a plain file name: " + fileName);
        if (WriteFails != null) throw new IOException(WriteFails);
        Files[fileName] = bytes;
        Writes.Add(fileName);
        return "/data/" + fileName;
    }
}
