namespace Zorniks.Platform.Services;

/// <summary>Random identifiers.</summary>
public interface IGuidSource
{
    /// <summary>A version-4 GUID in its 36-character lower-case form.</summary>
    string NewGuid();
}

public sealed class GuidSource : IGuidSource
{
    public string NewGuid() => Guid.NewGuid().ToString("D");
}
