using System.Text.Json;

namespace Zorniks.Game.Content;

/// <summary>
/// Checks a content folder the way an author needs it checked before shipping a pack: both
/// catalogues parse, every level has its members (the clue line under the picture in both
/// languages), its picture and an answer the keyboard can spell, picture names do not collide,
/// and every Russian caption has its placeholder.
/// Unlike the game's reader it does not stop at the first problem but lists them all.
/// </summary>
public static class ContentCheck
{
    /// <summary>The letters of the Russian keyboard: no Ш, with Ё.</summary>
    public const string RussianAlphabet = GameManager.RussianAzbuka;

    /// <summary>The letters of the English keyboard: no R and no W.</summary>
    public const string EnglishAlphabet = GameManager.EnglishAzbuka;

    /// <summary>The word that a Russian caption shows the answer in place of.</summary>
    public const string Placeholder = "vopros";

    public const int MaxAnswer = Catalogue.MaxAnswer;
    public const int MinLevels = 2;

    private sealed record Language(
        string File, string Name, string Alphabet, string AnswerMember, string? CaptionMember, string[] Members);

    private static readonly Language[] Languages =
    [
        new(Catalogue.RussianFile, "Russian", RussianAlphabet, "string2", "string1",
            ["string1", "string2", "string4", "image1"]),
        new(Catalogue.EnglishFile, "English", EnglishAlphabet, "string1", null,
            ["string1", "string4", "image1"]),
    ];

    /// <summary>
    /// Checks the catalogues "mult.json" and "mult2.json" in <paramref name="contentDir"/> and
    /// the pictures they name under "Sprites/". Returns one line per problem, each naming the
    /// file and, where it concerns one level, the entry (counted from 1) and its picture; an
    /// empty list means the pack is fine.
    /// </summary>
    public static IReadOnlyList<string> Check(string contentDir)
    {
        var problems = new List<string>();
        var pictures = new PictureFolder(Path.Combine(contentDir, "Sprites"));
        foreach (var language in Languages)
            CheckFile(contentDir, language, problems, pictures);
        // Fonts, pictures and sounds go to decoders that trust them: each must be what it says.
        problems.AddRange(MediaCheck.CheckFolder(contentDir));
        return problems;
    }

    /// <summary>
    /// The files of the picture folder from one listing; a name not listed is asked of the file
    /// system itself (a name with a folder in it, say), so the answer is the same as a lookup's.
    /// </summary>
    private sealed class PictureFolder(string dir)
    {
        private readonly HashSet<string> _files = List(dir);

        private static HashSet<string> List(string dir)
        {
            try { return new HashSet<string>(Directory.EnumerateFiles(dir).Select(Path.GetFileName)!, StringComparer.Ordinal); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new HashSet<string>(); }
        }

        public bool Has(string file) => _files.Contains(file) || File.Exists(Path.Combine(dir, file));
    }

    private static void CheckFile(string contentDir, Language lang, List<string> problems, PictureFolder pictures)
    {
        string path = Path.Combine(contentDir, lang.File);
        if (!File.Exists(path))
        {
            problems.Add($"{lang.File}: the file is missing (looked for {path})");
            return;
        }

        JsonDocument doc;
        try
        {
            // The same leniency as the game's reader, so that what the game plays passes here.
            doc = JsonDocument.Parse(Platform.Services.BoundedFile.ReadText(path, Platform.Services.FolderResources.MaxTextBytes),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{lang.File}: the file cannot be read ({Catalogue.Quote(e.Message, 60, quoted: false)})");
            return;
        }
        catch (JsonException e)
        {
            string at = e.LineNumber is long line ? $" at line {line + 1}" : "";
            problems.Add($"{lang.File}: not valid JSON{at}: {FirstSentence(e.Message)}");
            return;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"{lang.File}: the file must hold a JSON array of levels, not {Catalogue.KindOf(root)}");
                return;
            }

            // Picture names by entry, for the name checks once every entry has been read.
            var names = new List<(int Entry, string Name)>();
            int count = root.GetArrayLength();
            int index = 0;
            foreach (var level in root.EnumerateArray())
            {
                index++;
                CheckLevel(level, index, lang, pictures, problems, names);
            }

            CheckNames(lang.File, names, problems);

            if (count < MinLevels)
                problems.Add($"{lang.File}: the catalogue has {count} level{(count == 1 ? "" : "s")}, at least {MinLevels} are needed");
        }
    }

    private static void CheckLevel(JsonElement level, int index, Language lang, PictureFolder pictures,
                                   List<string> problems, List<(int, string)> names)
    {
        if (level.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{lang.File}: entry {index}: a level must be a JSON object, not {Catalogue.KindOf(level)}");
            return;
        }

        string? image = Member(level, "image1");
        string where = image is { Length: > 0 } ? $"{lang.File}: entry {index} ({Catalogue.Quote(image)})" : $"{lang.File}: entry {index}";

        foreach (string member in lang.Members)
        {
            if (!level.TryGetProperty(member, out var value))
                problems.Add($"{where}: the member \"{member}\" is missing");
            else if (value.ValueKind != JsonValueKind.String)
                problems.Add($"{where}: the member \"{member}\" must be a string, not {Catalogue.KindOf(value)}");
            else if (!Catalogue.TryGetText(value, out var text))
                problems.Add($"{where}: the member \"{member}\" holds a broken character (a lone half of a surrogate pair, such as \\ud800)");
            else if (string.IsNullOrWhiteSpace(text))
                problems.Add($"{where}: the member \"{member}\" is empty");
        }

        if (image is { Length: > 0 })
        {
            names.Add((index, image));
            if (!pictures.Has(image + ".png"))
                problems.Add($"{where}: the picture Sprites/{image}.png does not exist");
        }

        string? answer = Member(level, lang.AnswerMember);
        if (!string.IsNullOrWhiteSpace(answer))
            CheckAnswer(where, answer, lang, problems);

        if (lang.CaptionMember is string captionMember)
        {
            string? caption = Member(level, captionMember);
            if (caption is { Length: > 0 } && !caption.Contains(Placeholder, StringComparison.Ordinal))
                problems.Add($"{where}: the caption (\"{captionMember}\") has no \"{Placeholder}\" to show the answer in");
        }
    }

    private static void CheckAnswer(string where, string answer, Language lang, List<string> problems)
    {
        if (answer.Length > MaxAnswer)
            problems.Add($"{where}: the answer {Catalogue.Quote(answer)} has {answer.Length} letters, at most {MaxAnswer} fit the keyboard");

        var foreign = new List<string>();
        foreach (char c in answer)
        {
            char upper = char.ToUpperInvariant(c);
            if (lang.Alphabet.IndexOf(upper) < 0)
            {
                // The code point tells a Latin C from a Cyrillic С.
                string shown = c == ' ' ? "a space"
                    : char.IsWhiteSpace(c) || char.IsControl(c) ? $"U+{(int)c:X4}"
                    : $"{upper} (U+{(int)upper:X4})";
                if (!foreign.Contains(shown)) foreign.Add(shown);
            }
        }
        if (foreign.Count > 0)
            problems.Add($"{where}: the answer {Catalogue.Quote(answer)} uses {string.Join(", ", foreign)}, " +
                         $"not on the {lang.Name} keyboard ({lang.Alphabet})");
    }

    /// <summary>
    /// Progress is saved per picture name and found again by "contains", so a name must be
    /// unique and must not sit inside another name of the same catalogue. Each name's pieces of
    /// the lengths that names have are looked up among the names, so the work grows with the
    /// catalogue, not with its square.
    /// </summary>
    private static void CheckNames(string file, List<(int Entry, string Name)> names, List<string> problems)
    {
        // Every name with the positions (in the list) that use it, in order.
        var uses = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        var lengths = new SortedSet<int>();
        for (int i = 0; i < names.Count; i++)
        {
            if (!uses.TryGetValue(names[i].Name, out var list)) uses[names[i].Name] = list = new List<int>();
            list.Add(i);
            lengths.Add(names[i].Name.Length);
        }
        var pieces = uses.GetAlternateLookup<ReadOnlySpan<char>>();

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var others = new List<int>();
        for (int j = 0; j < names.Count; j++)
        {
            var (entry, name) = names[j];
            others.Clear();
            seen.Clear();
            // A repeat is reported once, against the first use of the name.
            int firstUse = uses[name][0];
            if (firstUse < j) others.Add(firstUse);
            foreach (int m in lengths)
            {
                if (m >= name.Length) break;   // only a shorter name can sit inside this one
                for (int at = 0; at + m <= name.Length; at++)
                    if (pieces.TryGetValue(name.AsSpan(at, m), out var found, out var list) && seen.Add(found))
                        others.AddRange(list);
            }
            others.Sort();
            foreach (int i in others)
            {
                var (other, otherName) = names[i];
                if (otherName == name)
                    problems.Add($"{file}: entry {entry} (\"{name}\"): the picture name is already used by entry {other}");
                else
                    problems.Add($"{file}: entry {entry} (\"{name}\"): the picture name contains \"{otherName}\" of entry {other}, " +
                                 "so their saved progress would mix");
            }
        }
    }

    private static string? Member(JsonElement level, string name) =>
        level.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && Catalogue.TryGetText(v, out var text) ? text : null;

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
