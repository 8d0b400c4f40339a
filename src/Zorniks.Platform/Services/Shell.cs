namespace Zorniks.Platform.Services;

/// <summary>Leaving the application and opening addresses outside it.</summary>
public interface IAppShell
{
    void Quit();
    bool QuitRequested { get; }
    /// <summary>Opens a web or mail address in the user's program for it; any other address is refused.</summary>
    void OpenUrl(string url);
    /// <summary>
    /// Raised on the main thread with an address that could not be opened: the system has no
    /// opener, or the opener failed.
    /// </summary>
    event Action<string>? OpenFailed;
}

/// <summary>Which addresses may leave the game for the system's opener.</summary>
public static class Links
{
    private static readonly string[] Schemes = { "http", "https", "mailto" };

    /// <summary>A whole web (http, https) or mail address, without control characters.</summary>
    public static bool IsOpenable(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (!Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        // The scheme must be the very start of the text: nothing before it for an opener to read otherwise.
        return url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The log line of a refused address.</summary>
    public static string Refused(string url) => "Адрес не открываю: " + url;
}
