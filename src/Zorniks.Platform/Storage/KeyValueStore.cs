namespace Zorniks.Platform.Storage;

/// <summary>Typed entries (32-bit integers and strings) addressed by text keys, kept between runs.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Writes what changed to durable storage (the frame loop calls it at the end of a frame).</summary>
    void Flush();
}

/// <summary>A store that keeps everything in memory, for tests.</summary>
public class MemoryStore : IKeyValueStore
{
    protected readonly Dictionary<string, int> Ints = new();
    protected readonly Dictionary<string, string> Strings = new();

    public int FlushCount { get; private set; }
    /// <summary>Every write in order, as "key=value" (kept only where <see cref="RecordsWrites"/> says so).</summary>
    public List<string> Writes { get; } = new();
    /// <summary>Whether <see cref="Writes"/> keeps a history; a store that lives as long as the game keeps none.</summary>
    protected virtual bool RecordsWrites => true;

    public bool HasKey(string key) => Ints.ContainsKey(key) || Strings.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public virtual void SetInt(string key, int value)
    {
        Strings.Remove(key);
        Ints[key] = value;
        if (RecordsWrites) Writes.Add($"{key}={value}");
    }

    public virtual void SetString(string key, string value)
    {
        Ints.Remove(key);
        Strings[key] = value;
        if (RecordsWrites) Writes.Add($"{key}={value}");
    }

    public virtual void Flush() => FlushCount++;
}
