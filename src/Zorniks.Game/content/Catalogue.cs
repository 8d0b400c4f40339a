using System.Text.Json;

namespace Zorniks.Game.Content;

/// <summary>A content file that the game cannot play with; the message names the file and the entry.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>One level as the content file states it.</summary>
public sealed record CatalogueEntry(string Answer, string Caption, string Clue, string Image);

/// <summary>
/// Reads the catalogues: "mult.json" (Russian: answer in "string2", caption in "string1", clue in
/// "string4") and "mult2.json" (English: answer in "string1"); the picture is "image1" in both.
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
                string M(string name) => el.TryGetProperty(name, out var v)
                    ? v.ValueKind == JsonValueKind.String ? Text(v, file, i, name) : v.ValueKind is JsonValueKind.Null ? "" : v.ToString()
                    : "";
                list.Add(russian
                    ? new CatalogueEntry(M("string2"), M("string1"), M("string4"), M("image1"))
                    : new CatalogueEntry(M("string1"), "", "", M("image1")));
                i++;
            }
            return list;
        }
    }

    /// <summary>A string member's text; one holding half of a surrogate pair ("\ud800") is no text.</summary>
    private static string Text(JsonElement value, string file, int index, string member)
    {
        try { return value.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            throw new ContentException($"{file}: entry {index + 1}: the member \"{member}\" is not a valid text (it holds half of a surrogate pair)");
        }
    }

    /// <summary>
    /// Reads and checks one catalogue for what the game needs to run: the file, an answer in
    /// every level that fits the 14 keys, and every picture present.
    /// </summary>
    public static List<CatalogueEntry> Load(Platform.IResources resources, string file, bool russian, Pictures? pictures = null)
    {
        pictures ??= new Pictures(resources);
        var text = resources.LoadText(file)
                   ?? throw new ContentException($"{resources.Describe(file)}: the content file is missing");
        var entries = Parse(file, text, russian);
        if (entries.Count == 0) throw new ContentException($"{file}: the catalogue has no levels");
        string answerMember = russian ? "string2" : "string1";
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            string where = $"{file}: entry {i + 1}" + (e.Image.Length > 0 ? $" (\"{e.Image}\")" : "");
            if (e.Answer.Trim().Length == 0)
                throw new ContentException($"{where}: no answer (\"{answerMember}\" is missing or empty)");
            if (e.Answer.Length > MaxAnswer)
                throw new ContentException($"{where}: the answer \"{e.Answer}\" has {e.Answer.Length} letters, the keyboard holds at most {MaxAnswer}");
            if (e.Image.Length == 0)
                throw new ContentException($"{where}: no picture (\"image1\" is missing or empty)");
            if (!pictures.Has(e.Image))
                throw new ContentException($"{where}: the picture \"Sprites/{e.Image}\" does not exist");
        }
        return entries;
    }
}

/// <summary>
/// Which level pictures exist. Content in a folder on disk is listed once (the picture folder's
/// PNG and JPEG files), instead of one file lookup per level; a name that the listing lacks is
/// asked of the resources all the same, so the answer never differs from theirs.
/// </summary>
public sealed class Pictures(Platform.IResources resources)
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
        if (resources is not Platform.FolderResources folder) return _listed;
        try
        {
            foreach (var path in Directory.EnumerateFiles(Path.Combine(folder.Root, "Sprites")))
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
