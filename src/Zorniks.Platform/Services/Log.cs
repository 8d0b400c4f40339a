using Zorniks.Platform.Headless;
namespace Zorniks.Platform.Services;

/// <summary>The diagnostic log: plain lines.</summary>
public interface ILog
{
    void Log(string line);
}

/// <summary>Writes every line to a file and, when verbose, to the terminal.</summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly bool _verbose;
    private readonly object _lock = new();
    private bool _failing;

    public FileLog(string? path, bool verbose)
    {
        _verbose = verbose;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"log file {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Safe from any thread: the desktop host reads the store on a worker while it starts. Never
    /// throws: a log that cannot be written (a full disk, a read-only folder) is said once on
    /// the terminal, and the game goes on; lines are written again once the disk takes them.
    /// </summary>
    public void Log(string line)
    {
        lock (_lock)
        {
            if (_verbose) Console.WriteLine(line);
            if (_writer == null) return;
            try
            {
                _writer.WriteLine(line);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                if (!_failing) Console.Error.WriteLine($"zorniks: the log cannot be written ({e.Message}); the game goes on");
                _failing = true;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            try { _writer?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        }
    }
}
