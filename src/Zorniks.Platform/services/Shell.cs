namespace Zorniks.Platform;

/// <summary>Leaving the application and opening addresses outside it.</summary>
public interface IAppShell
{
    void Quit();
    bool QuitRequested { get; }
    /// <summary>Opens a web or mail address in the user's program for it.</summary>
    void OpenUrl(string url);
}
