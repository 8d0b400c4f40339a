namespace Zorniks.Platform;

/// <summary>Sharing a text or a file with the player's other programs.</summary>
public interface IShare
{
    void ShareText(string subject, string text);
    void ShareFile(string path, string mimeType, string text);
}
