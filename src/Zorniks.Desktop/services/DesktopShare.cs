using Zorniks.Platform;

namespace Zorniks.Desktop;

/// <summary>Sharing on the desktop, for now only noted in the log.</summary>
public sealed class DesktopShare(ILog log) : IShare
{
    public void ShareText(string subject, string text) => log.Log("Поделиться пока нельзя: " + subject);

    public void ShareFile(string path, string mimeType, string text) => log.Log("Поделиться файлом пока нельзя: " + path);
}
