using Zorniks.Desktop.Text;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Services;

/// <summary>
/// Sharing on the desktop: a text goes to the clipboard, the picture of the window comes from
/// the host's next drawn frame, and files go into the game's data folder. A desktop has no
/// facility that hands a file to another program.
/// </summary>
public sealed class DesktopShare(string dataFolder, ILog log, ScreenGrabs grabs, Action<string>? clipboard = null) : IShare
{
    public bool CanShareFiles => false;

    public ShareResult ShareText(string subject, string text) => CopyText(text) ? ShareResult.CopiedToClipboard : ShareResult.Failed;

    public bool CopyText(string text)
    {
        try
        {
            (clipboard ?? Raylib_cs.Raylib.SetClipboardText)(text);
            log.Log("Текст в буфере обмена: " + text);
            return true;
        }
        catch (Exception e)
        {
            log.Log("Буфер обмена недоступен: " + e.Message);
            return false;
        }
    }

    public void ShareFile(string path, string mimeType, string text) => log.Log("Поделиться файлом на компьютере нельзя: " + path);

    public void CaptureScreen(Action<byte[]?> done) => grabs.Request(done);

    /// <summary>Written beside and then moved over the old file, so a file of that name is always whole.</summary>
    public string WriteDataFile(string fileName, byte[] bytes)
    {
        if (!DataFileName.IsPlain(fileName)) throw new IOException("not a plain file name: " + fileName);
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(Path.GetFullPath(dataFolder), fileName);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        return path;
    }
}

/// <summary>
/// Pictures of the window that the game asked for: the host takes one after drawing its next
/// frame and gives it to every request waiting then, on the main thread.
/// </summary>
public sealed class ScreenGrabs
{
    private readonly List<Action<byte[]?>> _waiting = new();

    public bool Pending => _waiting.Count > 0;

    public void Request(Action<byte[]?> done) => _waiting.Add(done);

    /// <summary>Hands the PNG (or null) to everyone waiting.</summary>
    public void Deliver(byte[]? png)
    {
        var list = _waiting.ToList();
        _waiting.Clear();
        foreach (var d in list) d(png);
    }
}
