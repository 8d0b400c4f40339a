namespace Zorniks.Platform.Services;

/// <summary>What became of a shared text.</summary>
public enum ShareResult { Shared, CopiedToClipboard, Failed }

/// <summary>Sharing a text or a file with the player's other programs, and the picture of the screen.</summary>
public interface IShare
{
    /// <summary>Hands a text to the system's sharing (on a desktop: the clipboard).</summary>
    ShareResult ShareText(string subject, string text);
    /// <summary>Puts a text on the clipboard; false when there is none to be had.</summary>
    bool CopyText(string text);
    /// <summary>Whether files can be handed to other programs; a desktop has no such facility.</summary>
    bool CanShareFiles { get; }
    void ShareFile(string path, string mimeType, string text);
    /// <summary>
    /// The PNG of the window as the next drawn frame shows it (null when it could not be taken),
    /// delivered on the main thread.
    /// </summary>
    void CaptureScreen(Action<byte[]?> done);
    /// <summary>
    /// Writes a file of that plain name into the game's data folder, replacing one of the same
    /// name, and returns its full path; throws <see cref="IOException"/> when it cannot.
    /// </summary>
    string WriteDataFile(string fileName, byte[] bytes);
}

public static class DataFileName
{
    /// <summary>A plain file name: no folder, no way out of the folder it is written into.</summary>
    public static bool IsPlain(string name) =>
        name.Length > 0 && name == Path.GetFileName(name) && name != "." && name != ".." &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(['/', '\\']) < 0;
}
