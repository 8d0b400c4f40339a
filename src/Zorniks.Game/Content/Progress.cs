using System.Text;
using System.Text.Json;
using Zorniks.Game.Content;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game
{
    public sealed partial class GameManager
    {
        /// <summary>
        /// Snapshot of the whole catalogue's progress into the store. A level whose hint is paid
        /// for is saved as solved, though it is shown solved only a moment later.
        /// </summary>
        public void SaveData()
        {
            dataBase = new DataBaseClass();
            foreach (var q in questions)
                dataBase.data.Add(new DataBase { win = q.win || q == _levelHintPaid, level = q.ImageFile, points = q.Points });
            DataBaseWork.SaveDate(dataBase, Store, _p.Log);
        }

        /// <summary>Restores solved levels and their points into the current catalogue, adding them to the score.</summary>
        public void LoadData()
        {
            Log("загружаем");
            var saved = DataBaseWork.GetDate(Store, _p.Log);
            if (saved == null) return;
            dataBase = saved;
            var solved = saved.data.Where(e => e.win).ToList();
            var found = new PictureSearch(questions).FirstContainingEach(solved.Select(e => e.level).ToList());
            for (int k = 0; k < solved.Count; k++)
            {
                var entry = solved[k];
                int i = found[k];
                if (i < 0) continue;
                var q = questions[i];
                q.win = true;
                q.Points = entry.points;
                record = Saturating.Add(record, entry.points);
            }
        }

        /// <summary>Stores the date of the daily bonus.</summary>
        public void saveBonusDate(DateTime time)
        {
            Store.SetInt("year", time.Year);
            Store.SetInt("month", time.Month);
            Store.SetInt("day", time.Day);
        }

        /// <summary>The date of the last daily bonus (1 January 2000 when none is stored).</summary>
        public DateTime loadBonusDate()
        {
            int y = Store.GetInt("year", 2000), m = Store.GetInt("month", 1), d = Store.GetInt("day", 1);
            try { return new DateTime(Math.Clamp(y, 1, 9999), Math.Clamp(m, 1, 12), 1).AddDays(Math.Clamp(d, 1, 31) - 1); }
            catch (ArgumentOutOfRangeException) { return new DateTime(2000, 1, 1); }
        }
    }
}

namespace Zorniks.Game.Content
{
    /// <summary>
    /// Finds the first catalogue level whose picture name contains a text (ordinal), for many
    /// texts at once in time linear in the catalogue: an exact-name dictionary answers most
    /// texts, and one pass over the names, looking up each of their pieces of a searched length,
    /// finds the earlier levels whose longer names contain a text.
    /// </summary>
    public sealed class PictureSearch
    {
        private readonly QuestionList[] _levels;
        /// <summary>Each picture name and the first level that has it.</summary>
        private readonly Dictionary<string, int> _first = new(StringComparer.Ordinal);

        public PictureSearch(QuestionList[] levels)
        {
            _levels = levels;
            for (int i = 0; i < levels.Length; i++) _first.TryAdd(levels[i].ImageFile, i);
        }

        /// <summary>The index of the first level whose picture name contains <paramref name="text"/>, or −1.</summary>
        public int FirstContaining(string text) => FirstContainingEach([text])[0];

        /// <summary>For each text, the index of the first level whose picture name contains it, or −1.</summary>
        public int[] FirstContainingEach(IReadOnlyList<string> texts)
        {
            // The best level found so far for each distinct text: its exact name, else none yet.
            var best = new Dictionary<string, int>(StringComparer.Ordinal);
            var lengths = new SortedSet<int>();
            int last = -1;
            foreach (var t in texts)
            {
                if (best.ContainsKey(t)) continue;
                // Every name contains the empty text.
                int found = t.Length == 0 ? (_levels.Length > 0 ? 0 : -1) : _first.GetValueOrDefault(t, -1);
                best[t] = found;
                if (t.Length > 0) lengths.Add(t.Length);
                last = found < 0 ? int.MaxValue : Math.Max(last, found);
            }

            // A longer name of an earlier level may hold the text: look its pieces up, level by
            // level, up to the last level where something can still change.
            var pieces = best.GetAlternateLookup<ReadOnlySpan<char>>();
            for (int i = 0; i < _levels.Length && i < last; i++)
            {
                var name = _levels[i].ImageFile.AsSpan();
                foreach (int m in lengths)
                {
                    if (m >= name.Length) break;   // a piece as long as the name is the name: the dictionary had it
                    for (int at = 0; at + m <= name.Length; at++)
                        if (pieces.TryGetValue(name.Slice(at, m), out var was) && (was < 0 || was > i))
                            pieces[name.Slice(at, m)] = i;
                }
            }

            var result = new int[texts.Count];
            for (int k = 0; k < texts.Count; k++) result[k] = best[texts[k]];
            return result;
        }
    }

    /// <summary>Reads and writes the saved progress text under "savedata".</summary>
    public static class DataBaseWork
    {
        public const string Key = "savedata";
        /// <summary>
        /// Where an unreadable progress text is kept aside: this key, then "savedata_broken_2",
        /// "savedata_broken_3" … for each further text that differs from those kept.
        /// </summary>
        public const string BrokenKey = "savedata_broken";

        public static void SaveDate(DataBaseClass data, IKeyValueStore store, ILog log)
        {
            log.Log("записываем");
            var text = ToJson(data);
            store.SetString(Key, text);
            log.Log(text);
        }

        public static DataBaseClass? GetDate(IKeyValueStore store, ILog log)
        {
            log.Log("Грузим данные");
            var text = store.GetString(Key);
            log.Log(text);
            if (text.Length == 0) return null;
            try { return FromJson(text); }
            catch (JsonException e)
            {
                // Keep the unreadable text where the next save cannot overwrite it.
                var kept = KeepAside(store, text);
                log.Log("Сохранённый прогресс не читается (" + e.Message + "): ничего не восстановлено, текст отложен под ключом " + kept);
                return null;
            }
        }

        /// <summary>
        /// Stores an unreadable text under the first broken-text key that is free, unless one of
        /// them holds it already (the same text found again at the next start); the key it is under.
        /// </summary>
        public static string KeepAside(IKeyValueStore store, string text)
        {
            for (int n = 1; ; n++)
            {
                var key = n == 1 ? BrokenKey : BrokenKey + "_" + n;
                if (!store.HasKey(key))
                {
                    store.SetString(key, text);
                    return key;
                }
                if (store.GetString(key) == text) return key;
            }
        }

        /// <summary>The compact text: {"data":[{"win":true,"level":"cook","points":4},…]}.</summary>
        public static string ToJson(DataBaseClass data)
        {
            var sb = new StringBuilder("{\"data\":[");
            for (int i = 0; i < data.data.Count; i++)
            {
                var e = data.data[i];
                if (i > 0) sb.Append(',');
                sb.Append("{\"win\":").Append(e.win ? "true" : "false").Append(",\"level\":");
                AppendJsonString(sb, e.level);
                sb.Append(",\"points\":").Append(e.points).Append('}');
            }
            return sb.Append("]}").ToString();
        }

        /// <summary>A JSON string: plain ASCII as it is, anything else through the JSON writer's escaping.</summary>
        private static void AppendJsonString(StringBuilder sb, string value)
        {
            foreach (var c in value)
                if (c < ' ' || c > '~' || c == '"' || c == '\\')
                {
                    var buffer = new System.Buffers.ArrayBufferWriter<byte>();
                    using (var w = new Utf8JsonWriter(buffer, JsonWriting)) w.WriteStringValue(value);
                    sb.Append(Encoding.UTF8.GetString(buffer.WrittenSpan));
                    return;
                }
            sb.Append('"').Append(value).Append('"');
        }

        private static readonly JsonWriterOptions JsonWriting = new()
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>The record in a progress text; throws <see cref="JsonException"/> when it is not of that shape.</summary>
        public static DataBaseClass FromJson(string text)
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new JsonException("no \"data\" array");
            var result = new DataBaseClass();
            foreach (var el in arr.EnumerateArray())
            {
                if (el.ValueKind != JsonValueKind.Object) throw new JsonException("an entry is not an object");
                var e = new DataBase();
                if (el.TryGetProperty("win", out var w)) e.win = w.ValueKind == JsonValueKind.True ? true : w.ValueKind == JsonValueKind.False ? false : throw new JsonException("\"win\" is not true or false");
                if (el.TryGetProperty("level", out var l)) e.level = l.ValueKind == JsonValueKind.String ? StringOf(l, "level") : throw new JsonException("\"level\" is not a string");
                if (el.TryGetProperty("points", out var p)) e.points = p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var pi) ? pi : throw new JsonException("\"points\" is not a 32-bit integer");
                result.data.Add(e);
            }
            return result;
        }

        /// <summary>A string member's text; one that holds half of a surrogate pair is not a text the game can keep.</summary>
        private static string StringOf(JsonElement value, string member)
        {
            try { return value.GetString()!; }
            catch (InvalidOperationException) { throw new JsonException($"\"{member}\" is not a valid text"); }
        }
    }
}
