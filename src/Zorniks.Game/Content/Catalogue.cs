using System.Text.Json;

namespace Zorniks.Game.Content;

/// <summary>A content file that the game cannot play with; the message names the file and the entry.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>One level as the content file states it.</summary>
public sealed record CatalogueEntry(string Answer, string Caption, string Clue, string Image);

/// <summary>
/// Reads the catalogues: "mult.json" (Russian: answer in "string2", caption in "string1", clue in
/// "string4") and "mult2.json" (English: answer in "string1", clue in "string4"); the picture is
/// "image1" in both.
/// </summary>
public static class Catalogue
{
    public const string RussianFile = "mult.json";
    public const string EnglishFile = "mult2.json";
    public const int MaxAnswer = 14;

    /// <summary>
    /// Parses a catalogue text. Members an entry lacks read as empty. Throws
    /// <see cref="ContentException"/> when the text is not a JSON array of objects.
    /// </summary>
    public static List<CatalogueEntry> Parse(string file, string text, bool russian)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ContentException($"{file}: not valid JSON ({e.Message})"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{file}: the content must be a JSON array of levels");
            var list = new List<CatalogueEntry>();
            int i = 0;
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                if (el.ValueKind != JsonValueKind.Object)
                    throw new ContentException($"{file}: entry {i + 1}: not a JSON object");
                int entry = i + 1;
                string M(string name)
                {
                    if (!el.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
                    if (v.ValueKind != JsonValueKind.String)
                        throw new ContentException($"{file}: entry {entry}: \"{name}\" must be a text, not {KindOf(v)}");
                    if (TryGetText(v, out var text)) return text;
                    throw new ContentException($"{file}: entry {entry}: \"{name}\" holds a broken character (a lone half of a surrogate pair, such as \\ud800)");
                }
                list.Add(russian
                    ? new CatalogueEntry(M("string2"), M("string1"), M("string4"), M("image1"))
                    : new CatalogueEntry(M("string1"), "", M("string4"), M("image1")));
                i++;
            }
            return list;
        }
    }

    /// <summary>
    /// Reads and checks one catalogue for what the game needs to run: the file, an answer in
    /// every level that fits the 14 keys, and every picture present.
    /// </summary>
    public static List<CatalogueEntry> Load(Platform.Services.IResources resources, string file, bool russian, Pictures? pictures = null)
    {
        pictures ??= new Pictures(resources);
        string? loaded;
        try { loaded = resources.LoadText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{resources.Describe(file)}: the content file cannot be read ({Quote(e.Message, 60, quoted: false)})");
        }
        var text = loaded ?? throw new ContentException($"{resources.Describe(file)}: the content file is missing");
        var entries = Parse(file, text, russian);
        if (entries.Count == 0) throw new ContentException($"{file}: the catalogue has no levels");
        string answerMember = russian ? "string2" : "string1";
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            string Where() => $"{file}: entry {i + 1}" + (e.Image.Length > 0 ? $" ({Quote(e.Image)})" : "");
            if (e.Answer.Trim().Length == 0)
                throw new ContentException($"{Where()}: no answer (\"{answerMember}\" is missing or empty)");
            if (e.Answer.Length > MaxAnswer)
                throw new ContentException($"{Where()}: the answer {Quote(e.Answer)} has {e.Answer.Length} letters, the keyboard holds at most {MaxAnswer}");
            if (e.Image.Length == 0)
                throw new ContentException($"{Where()}: no picture (\"image1\" is missing or empty)");
            if (!pictures.Has(e.Image))
                throw new ContentException($"{Where()}: the picture {Quote("Sprites/" + e.Image)} does not exist");
        }
        return entries;
    }

    /// <summary>
    /// A value for a message: in quotes, cut to <paramref name="max"/> characters, with control
    /// characters and broken surrogates shown as code points, so that one bad entry of a huge
    /// catalogue still gives a short line.
    /// </summary>
    public static string Quote(string value, int max = 40, bool quoted = true)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < value.Length && sb.Length < max; i++)
        {
            char c = value[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
            if (pair) { sb.Append(c).Append(value[++i]); continue; }
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        bool cut = sb.Length < value.Length && sb.Length >= max;
        var s = sb.ToString() + (cut ? "…" : "");
        return quoted ? "\"" + s + "\"" : s;
    }

    /// <summary>A string's text; false when an escape in it names half a surrogate pair alone.</summary>
    public static bool TryGetText(JsonElement value, out string text)
    {
        try { text = value.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    /// <summary>The kind of a JSON value, for messages.</summary>
    public static string KindOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}

/// <summary>
/// Which level pictures exist. Content in a folder on disk is listed once (the picture folder's
/// PNG and JPEG files), instead of one file lookup per level; a name that the listing lacks is
/// asked of the resources all the same, so the answer never differs from theirs.
/// </summary>
public sealed class Pictures(Platform.Services.IResources resources)
{
    private static readonly string[] Extensions = [".png", ".jpg"];
    private HashSet<string>? _listed;

    /// <summary>Whether the picture "Sprites/" + <paramref name="image"/> exists.</summary>
    public bool Has(string image) =>
        Listed().Contains(image) || resources.HasSprite("Sprites/" + image);

    private HashSet<string> Listed()
    {
        if (_listed != null) return _listed;
        _listed = new HashSet<string>(StringComparer.Ordinal);
        if (resources is not Platform.Services.FolderResources folder) return _listed;
        try
        {
            foreach (var path in folder.TakeSpriteListing() ?? Directory.EnumerateFiles(Path.Combine(folder.Root, "Sprites")))
            {
                var file = Path.GetFileName(path);
                foreach (var ext in Extensions)
                    if (file.EndsWith(ext, StringComparison.Ordinal)) _listed.Add(file[..^ext.Length]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return _listed;
    }
}
