using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorniks.Platform;

/// <summary>
/// The durable store of the desktop game: one JSON file in the data folder. Changes are kept in
/// memory and written at the end of the frame in which they were made: the new content goes to a
/// temporary file that is flushed to disk, the current file becomes the backup, and the
/// temporary file is renamed over the current one. A crash at any moment therefore leaves either
/// the old or the new file, never a mix. A file that can't be read is kept aside as a dated
/// copy and the backup is read instead.
/// </summary>
public sealed class FileStore : MemoryStore
{
    private readonly string _path;
    private readonly ILog _log;
    private bool _dirty;

    public FileStore(string path, ILog log, IClock clock)
    {
        _path = path;
        _log = log;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        Load(clock);
    }

    public string FilePath => _path;
    public string BackupPath => _path + ".bak";
    private string TempPath => _path + ".tmp";

    /// <summary>What happened while opening, for the log and tests.</summary>
    public string LoadReport { get; private set; } = "";

    private void Load(IClock clock)
    {
        if (TryRead(_path, out var error)) { LoadReport = "loaded"; return; }
        if (error != null)
        {
            var aside = $"{_path}.broken-{clock.Now:yyyyMMdd-HHmmss}";
            try { File.Copy(_path, aside, overwrite: true); } catch (IOException) { }
            _log.Log($"Файл настроек не читается ({error}), он сохранён как {aside}");
        }
        if (TryRead(BackupPath, out var bakError))
        {
            LoadReport = error == null ? "restored from backup (main file missing)" : "restored from backup";
            _log.Log($"Настройки восстановлены из резервной копии {BackupPath}");
            _dirty = true;
            return;
        }
        if (bakError != null) _log.Log($"Резервная копия настроек тоже не читается ({bakError})");
        LoadReport = error == null && bakError == null ? "new" : "defaults";
    }

    /// <summary>Reads a store file; false with a null error when it does not exist.</summary>
    private bool TryRead(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return false;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("not a JSON object");
            var ints = new Dictionary<string, int>();
            var strings = new Dictionary<string, string>();
            if (node["ints"] is JsonObject io)
                foreach (var (k, v) in io) ints[k] = v!.GetValue<int>();
            if (node["strings"] is JsonObject so)
                foreach (var (k, v) in so) strings[k] = v!.GetValue<string>();
            if (node["ints"] == null && node["strings"] == null) throw new JsonException("no entries");
            Ints.Clear(); Strings.Clear();
            foreach (var (k, v) in ints) Ints[k] = v;
            foreach (var (k, v) in strings) Strings[k] = v;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            error = e.Message;
            return false;
        }
    }

    public override void SetInt(string key, int value)
    {
        if (Ints.TryGetValue(key, out var old) && old == value) return;
        base.SetInt(key, value);
        _dirty = true;
    }

    public override void SetString(string key, string value)
    {
        if (Strings.TryGetValue(key, out var old) && old == value) return;
        base.SetString(key, value);
        _dirty = true;
    }

    public bool Dirty => _dirty;

    public override void Flush()
    {
        base.Flush();
        if (!_dirty) return;
        var json = new JsonObject
        {
            ["ints"] = new JsonObject(Ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(Strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var bytes = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
        WriteDurably(TempPath, bytes);
        if (File.Exists(_path))
        {
            // Keep the current file as the backup; a crash here leaves the current file intact.
            var bakTmp = BackupPath + ".tmp";
            WriteDurably(bakTmp, File.ReadAllBytes(_path));
            File.Move(bakTmp, BackupPath, overwrite: true);
        }
        File.Move(TempPath, _path, overwrite: true);
        _dirty = false;
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }
}
