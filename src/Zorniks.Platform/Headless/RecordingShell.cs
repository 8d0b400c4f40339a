using Zorniks.Platform.Services;
namespace Zorniks.Platform.Headless;

/// <summary>
/// Records a quit and the addresses that would have opened; refuses what the desktop's opener
/// refuses. With <see cref="Fails"/> the opener fails on every address it is given.
/// </summary>
public sealed class RecordingShell : IAppShell
{
    public bool QuitRequested { get; private set; }
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();
    public bool Fails { get; set; }
    public event Action<string>? OpenFailed;
    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        if (!Links.IsOpenable(url)) { Refused.Add(url); return; }
        Opened.Add(url);
        if (Fails) OpenFailed?.Invoke(url);
    }
}
