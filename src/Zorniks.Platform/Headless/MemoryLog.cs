using Zorniks.Platform.Services;
namespace Zorniks.Platform.Headless;

/// <summary>A log that keeps its lines, for tests.</summary>
public sealed class MemoryLog : ILog
{
    public List<string> Lines { get; } = new();
    public void Log(string line) => Lines.Add(line);
    public bool Has(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
