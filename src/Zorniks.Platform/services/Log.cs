namespace Zorniks.Platform;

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

    public FileLog(string? path, bool verbose)
    {
        _verbose = verbose;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (IOException e) { Console.Error.WriteLine($"log file {path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"log file {path}: {e.Message}"); }
    }

    /// <summary>Safe from any thread: the desktop host reads the store on a worker while it starts.</summary>
    public void Log(string line)
    {
        lock (_lock)
        {
            _writer?.WriteLine(line);
            if (_verbose) Console.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_lock) _writer?.Dispose();
    }
}
