namespace Zorniks.Platform;

/// <summary>Records a quit and the addresses that would have opened.</summary>
public sealed class RecordingShell : IAppShell
{
    public bool QuitRequested { get; private set; }
    public List<string> Opened { get; } = new();
    public void Quit() => QuitRequested = true;
    public void OpenUrl(string url) => Opened.Add(url);
}
