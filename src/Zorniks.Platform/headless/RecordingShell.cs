namespace Zorniks.Platform;

/// <summary>Records a quit and the addresses that would have opened; refuses what the desktop's opener refuses.</summary>
public sealed class RecordingShell : IAppShell
{
    public bool QuitRequested { get; private set; }
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();
    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        if (Links.IsOpenable(url)) Opened.Add(url); else Refused.Add(url);
    }
}
