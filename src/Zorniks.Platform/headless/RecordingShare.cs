/*
 * Turns each share into one line of Calls; the file at the given path is not opened or checked.
 */
namespace Zorniks.Platform;

/// <summary>Records what would have been shared.</summary>
public sealed class RecordingShare : IShare
{
    public List<string> Calls { get; } = new();
    public void ShareText(string subject, string text) => Calls.Add($"text {subject}: {text}");
    public void ShareFile(string path, string mimeType, string text) => Calls.Add($"file {path} {mimeType}: {text}");
}
