using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.Storage;

/// <summary>
/// The durable store of the desktop game: one JSON file in the data folder. Changes are kept in
/// memory and written before the frame that shows them is drawn (<see cref="Flush"/>): the
/// new content goes to a temporary file that is flushed to disk, then replaces the current file
/// in one atomic rename while the current file stays behind as the backup. A crash at any moment
/// therefore leaves either the old or the new file, never a mix and never nothing.
/// A file that can't be read is moved aside as a dated copy (it is never written over) and the
/// backup is read instead. An entry of the wrong kind (a fraction under an integer key, say) costs
/// only itself: it reads as absent, the file as it was is copied aside, and every other entry stays.
/// When the game quits while the store cannot be written (a full disk, a read-only folder), what
/// it holds is kept beside the file or in a spare folder (<see cref="KeepUnsaved"/>), and the
/// next store opened on the same file takes it back.
/// </summary>
public sealed class FileStore : MemoryStore, IStoreReport
{
    private readonly string _path;
    private readonly ILog _log;
    private readonly IClock _clock;
    private bool _dirty;
    /// <summary>The current file is ours and whole (read or written by this store), so it may become the backup.</summary>
    private bool _currentIsGood;
    private bool _failing;
    private readonly string? _spareFolder;
    /// <summary>The files of kept state that this store took back: removed once it has been written.</summary>
    private readonly List<string> _takenBack = new();

    /// <param name="spareFolder">Where the state is kept at quit when neither the file nor a file beside it can be written.</param>
    public FileStore(string path, ILog log, IClock clock, string? spareFolder = null)
    {
        _path = path;
        _log = log;
        _clock = clock;
        _spareFolder = spareFolder;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Load();
        TakeBackUnsaved();
    }

    public string FilePath => _path;
    public string BackupPath => _path + ".bak";
    private string TempPath => _path + ".tmp";

    /// <summary>
    /// Where the state that could not be written is kept at quit, in the order tried: beside the
    /// file, then in the spare folder under a name made from the file's full path.
    /// </summary>
    public IReadOnlyList<string> UnsavedPaths
    {
        get
        {
            var paths = new List<string> { _path + ".unsaved" };
            if (_spareFolder != null)
            {
                var full = System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(_path));
                var name = "unsaved-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(full))[..16] + ".json";
                paths.Add(Path.Combine(_spareFolder, name));
            }
            return paths;
        }
    }

    /// <summary>
    /// What happened while opening, for the log and tests: "loaded", "restored from backup",
    /// "restored from backup (main file missing)", "new" (no file yet) or "defaults" (nothing readable).
    /// </summary>
    public string LoadReport { get; private set; } = "";

    /// <summary>Where unreadable files were moved, in the order they were found.</summary>
    public List<string> KeptAside { get; } = new();

    public StoreStart Start => KeptAside.Count == 0 || LoadReport is "new" or "loaded" ? StoreStart.Read
        : LoadReport.StartsWith("restored", StringComparison.Ordinal) ? StoreStart.BackupUsed : StoreStart.NewGame;

    /// <summary>The store keeps no history of writes: it lives as long as the game.</summary>
    protected override bool RecordsWrites => false;

    private void Load()
    {
        if (TryRead(_path, out var error))
        {
            LoadReport = "loaded";
            _currentIsGood = true;
            return;
        }
        if (error != null)
        {
            var aside = KeepAside(_path);
            _log.Log($"Файл настроек не читается ({error}); " +
                     (aside != null ? $"он сохранён как {aside}" : "отложить его не удалось, он остаётся на месте"));
        }
        if (TryRead(BackupPath, out var bakError))
        {
            LoadReport = error == null ? "restored from backup (main file missing)" : "restored from backup";
            _log.Log($"Настройки восстановлены из резервной копии {BackupPath}");
            _dirty = true;      // the first flush writes the main file again
            return;
        }
        if (bakError != null)
        {
            var aside = KeepAside(BackupPath);
            _log.Log($"Резервная копия настроек тоже не читается ({bakError})" + (aside != null ? $"; она сохранена как {aside}" : ""));
        }
        LoadReport = error == null && bakError == null ? "new" : "defaults";
    }

    private bool SpareHoldsAny()
    {
        try { return _spareFolder != null && Directory.Exists(_spareFolder) && Directory.EnumerateFiles(_spareFolder, "unsaved-*.json").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>
    /// State kept at an earlier quit that is newer than the file comes back: it is what the game
    /// held last. An older one was taken back before (and could not be removed) and is left be.
    /// </summary>
    private void TakeBackUnsaved()
    {
        var storeTime = new[] { _path, BackupPath }.Where(File.Exists).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.MinValue).Max();
        // The spare folder's name is a hash, whose library costs a start milliseconds and
        // megabytes: it is made only when that folder holds kept state at all.
        var paths = SpareHoldsAny() ? UnsavedPaths : [_path + ".unsaved"];
        var kept = paths.Where(File.Exists).Select(p => (Path: p, Time: File.GetLastWriteTimeUtc(p))).OrderByDescending(k => k.Time).ToList();
        foreach (var (path, time) in kept)
        {
            if (time < storeTime) continue;
            if (TryRead(path, out var error))
            {
                LoadReport += "; unsaved progress taken back";
                _log.Log($"Несохранённый прогресс прошлой игры взят из {path}");
                _dirty = true;
                _takenBack.AddRange(kept.Select(k => k.Path));
                return;
            }
            var aside = KeepAside(path);
            _log.Log($"Несохранённый прогресс в {path} не читается ({error})" + (aside != null ? $"; он сохранён как {aside}" : ""));
        }
    }

    /// <summary>
    /// What the store holds and could not write, kept where it can be written (beside the file,
    /// else in the spare folder) for the next start to take back; the file it went to, or null
    /// when nothing waited or no place took it. The game calls it as it quits.
    /// </summary>
    public string? KeepUnsaved()
    {
        if (!_dirty) return null;
        var bytes = Serialise();
        var errors = new List<string>();
        foreach (var path in UnsavedPaths)
        {
            var temp = path + ".tmp";
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
                Directory.CreateDirectory(dir);
                WriteDurably(temp, bytes);
                File.Move(temp, path, overwrite: true);
                SyncDirectory(dir);
                _log.Log($"Несохранённый прогресс оставлен в {path}; он вернётся при следующем запуске");
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add($"{path}: {e.Message}");
                try { File.Delete(temp); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            }
        }
        _log.Log("Несохранённый прогресс некуда записать: " + string.Join("; ", errors));
        return null;
    }

    /// <summary>
    /// Moves an unreadable file to a dated name beside it that no later save uses; the name of
    /// the copy, or null when it could not be moved.
    /// </summary>
    private string? KeepAside(string path)
    {
        var stamp = $"{path}.broken-{_clock.Now:yyyyMMdd-HHmmss}";
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            SyncDirectory();
            KeptAside.Add(aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It can't be moved: a copy still keeps it from being lost when the file is written anew.
            try
            {
                File.Copy(path, aside);
                KeptAside.Add(aside);
                return aside;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                _log.Log($"Не удалось отложить {path}: {e.Message}; {e2.Message}");
                return null;
            }
        }
    }

    /// <summary>The largest saved game read; one of every level of a large pack is well below it.</summary>
    public const long MaxBytes = 32 * BoundedFile.Megabyte;

    /// <summary>Reads a store file; false with a null error when it does not exist.</summary>
    private bool TryRead(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return false;
        try
        {
            var node = JsonNode.Parse(BoundedFile.Read(path, MaxBytes)) as JsonObject
                       ?? throw new JsonException("not a JSON object");
            var ints = new Dictionary<string, int>();
            var strings = new Dictionary<string, string>();
            var wrong = new List<string>();
            var io = Section(node, "ints");
            var so = Section(node, "strings");
            if (io == null && so == null) throw new JsonException("no entries");
            // A member the store never writes is a damaged name (of a section, say): what it holds is kept aside.
            foreach (var (k, v) in node)
                if (k is not ("ints" or "strings")) wrong.Add($"the member \"{Short(k)}\" ({Describe(v)}) is not a part of the store");
            if (io != null)
                foreach (var (k, v) in io)
                    if (v is JsonValue iv && iv.GetValueKind() == JsonValueKind.Number && iv.TryGetValue<int>(out var i)) ints[k] = i;
                    else wrong.Add($"\"{Short(k)}\" is {Describe(v)}, not a 32-bit integer");
            if (so != null)
                foreach (var (k, v) in so)
                    if (TextOf(v) is string s) strings[k] = s;
                    else wrong.Add($"\"{Short(k)}\" is {Describe(v)}, not a text");
            Ints.Clear(); Strings.Clear();
            foreach (var (k, v) in ints) Ints[k] = v;
            foreach (var (k, v) in strings) Strings[k] = v;
            if (wrong.Count > 0) SetWrongEntriesAside(path, wrong);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException
                                      or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Entries of the wrong kind read as absent; the file as it is keeps them in a dated copy
    /// beside it, and the next flush writes the store without them.
    /// </summary>
    private void SetWrongEntriesAside(string path, List<string> wrong)
    {
        var aside = CopyAside(path);
        _log.Log($"В файле настроек {Path.GetFileName(path)} значения неверного вида прочитаны как отсутствующие: " +
                 string.Join("; ", wrong) + (aside != null ? $"; файл как он был сохранён как {aside}" : ""));
        _dirty = true;
    }

    /// <summary>A dated copy of a file beside it that no later save uses; its name, or null when it could not be made.</summary>
    private string? CopyAside(string path)
    {
        var stamp = $"{path}.broken-{_clock.Now:yyyyMMdd-HHmmss}";
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            File.Copy(path, aside);
            SyncDirectory();
            KeptAside.Add(aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log($"Не удалось отложить копию {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The text of a string entry, or null when it is not a string or not a whole text (half a surrogate pair).</summary>
    private static string? TextOf(JsonNode? v)
    {
        if (v is not JsonValue sv || sv.GetValueKind() != JsonValueKind.String) return null;
        try { return sv.GetValue<string>(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The kind of a JSON value with a short piece of it, for the log: "a number (50.0)".</summary>
    private static string Describe(JsonNode? v)
    {
        if (v == null) return "null";
        string kind = v.GetValueKind() switch
        {
            JsonValueKind.Number => "a number",
            JsonValueKind.String => "a string",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            _ => "a value",
        };
        try { return $"{kind} ({Short(v.ToJsonString())})"; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return kind + " that is not a whole text"; }
    }

    /// <summary>At most 40 characters of a text, for messages.</summary>
    private static string Short(string text) => text.Length <= 40 ? text : text[..37] + "...";

    private static JsonObject? Section(JsonObject node, string name) => node[name] switch
    {
        null => null,
        JsonObject o => o,
        _ => throw new JsonException($"\"{name}\" is not an object"),
    };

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

    /// <summary>Why the last write failed, or null once a write has succeeded (or none failed).</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>Whether changes wait for the next <see cref="Flush"/>.</summary>
    public bool Dirty => _dirty;

    /// <summary>
    /// Writes what changed: the whole content to the temporary file, flushed to disk, then one
    /// rename over the current file, which stays behind as the backup. A failure (disk full, no
    /// permission) is logged once and retried at the next flush; what is in memory is not lost.
    /// </summary>
    public override void Flush()
    {
        base.Flush();
        if (!_dirty) return;
        try
        {
            WriteDurably(TempPath, Serialise());
            if (_currentIsGood && File.Exists(_path))
                File.Replace(TempPath, _path, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, _path, overwrite: true);
            SyncDirectory();
            _dirty = false;
            _currentIsGood = true;
            if (_failing) _log.Log("Настройки снова записываются на диск");
            _failing = false;
            WriteError = null;
            RemoveTakenBack();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing) _log.Log($"Настройки не записаны на диск ({e.Message}); попробуем снова");
            _failing = true;
            WriteError = e;
        }
    }

    /// <summary>Kept state that has been taken back is on disk in the file now: its files go.</summary>
    private void RemoveTakenBack()
    {
        foreach (var path in _takenBack)
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Older than the file from now on, it is not taken back again.
                _log.Log($"Не удалось убрать {path}: {e.Message}");
            }
        _takenBack.Clear();
    }

    private byte[] Serialise()
    {
        var json = new JsonObject
        {
            ["ints"] = new JsonObject(Ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(Strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Makes the renames in the data folder durable (on systems where a folder can be synced).</summary>
    private void SyncDirectory() => SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);

    private static void SyncDirectory(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = Posix.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);
        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
