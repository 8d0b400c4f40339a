/*
 * Turns the JSON text of the ad table into records for the banner, the interstitial and the video.
 * Load fetches and parses the text and hands each array element to Read, which gives back either a
 * finished ad or the reason for refusing it. A table that cannot be read, is missing or has no
 * list is logged and gives an empty list, while a fault in one entry costs only that entry.
 * IsWebAddress serves twice: when an entry is read, and in HouseAds just before a page is opened.
 */
using System.Text.Json;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Ads;

/// <summary>One house ad: one of our other games, with its pictures, a short caption in both languages and its page.</summary>
public sealed record HouseAd(string Id, string TitleRu, string TitleEn, string CaptionRu, string CaptionEn,
    IReadOnlyList<string> Pictures, Color32 Colour, string Url)
{
    public string Title(bool russian) => russian ? TitleRu : TitleEn;
    public string Caption(bool russian) => russian ? CaptionRu : CaptionEn;
}

/// <summary>
/// The table of house ads, "ads.json" in the content folder. An entry that lacks a part, names a
/// picture that is not there or a page that is not a web address is left out with a log line;
/// the others are shown.
/// </summary>
public static class HouseAdTable
{
    public const string FileName = "ads.json";

    public static List<HouseAd> Load(IResources resources, ILog log)
    {
        var ads = new List<HouseAd>();
        string? text;
        // Only read and access errors end in an empty list here; another kind of exception goes on
        // to the caller. A null text means a missing table and gets its own log line below.
        try { text = resources.LoadText(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log("Таблица рекламы не читается: " + resources.Describe(FileName) + ": " + e.Message);
            return ads;
        }
        if (text == null)
        {
            log.Log("Нет таблицы рекламы: " + resources.Describe(FileName));
            return ads;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            log.Log("Таблица рекламы не читается: " + resources.Describe(FileName) + ": " + e.Message);
            return ads;
        }
        // The document is released at the end of this block; the ads hold only strings and values
        // taken out of it, so they outlive it.
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("ads", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                log.Log("В таблице рекламы нет списка \"ads\": " + resources.Describe(FileName));
                return ads;
            }
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                // Counted before the entry is read, refused ones included, so the number in the
                // log is the entry's place in the array, starting from 1.
                n++;
                var (ad, problem) = Read(e, resources);
                if (ad != null) ads.Add(ad);
                else log.Log($"Реклама {n} пропущена: {problem}");
            }
        }
        return ads;
    }

    /// <summary>
    /// Gives an ad with an empty reason, or null with the reason. The checks stop at the first
    /// fault, and from the title on the reason begins with the id, so that the log names the entry.
    /// </summary>
    private static (HouseAd?, string) Read(JsonElement e, IResources resources)
    {
        if (e.ValueKind != JsonValueKind.Object) return (null, "не объект");
        // A missing property and one of another JSON type both come out as null, so a number given
        // as the url is refused just as no url is.
        string? Str(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        (string?, string?) Both(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object
            ? (Str(v, "ru"), Str(v, "en")) : (null, null);

        var id = Str(e, "id");
        var (titleRu, titleEn) = Both("title");
        var (captionRu, captionEn) = Both("caption");
        var url = Str(e, "url");
        var colour = Str(e, "colour");
        if (string.IsNullOrWhiteSpace(id)) return (null, "нет id");
        if (string.IsNullOrWhiteSpace(titleRu) || string.IsNullOrWhiteSpace(titleEn)) return (null, id + ": нет названия на обоих языках");
        // Unlike the title, a caption may be empty; only one that is absent or not a string is
        // refused.
        if (captionRu == null || captionEn == null) return (null, id + ": нет подписи на обоих языках");
        if (url == null || !IsWebAddress(url)) return (null, id + ": адрес не http/https: " + url);
        if (colour == null || !TryColour(colour, out var c)) return (null, id + ": цвет не вида #RRGGBB: " + colour);
        var pictures = new List<string>();
        if (e.TryGetProperty("pictures", out var pics) && pics.ValueKind == JsonValueKind.Array)
            foreach (var p in pics.EnumerateArray())
                if (p.ValueKind == JsonValueKind.String && p.GetString() is { Length: > 0 } name)
                {
                    // One absent picture refuses the whole ad, while items that are empty or not
                    // strings are passed over silently.
                    if (!resources.HasSprite(name)) return (null, id + ": нет картинки " + name);
                    pictures.Add(name);
                }
        // The views take Pictures[0] and divide by Pictures.Count, so an ad needs at least one
        // picture.
        if (pictures.Count == 0) return (null, id + ": нет картинок");
        return (new HouseAd(id, titleRu, titleEn, captionRu, captionEn, pictures, c, url), "");
    }

    /// <summary>An absolute http or https address without control characters: the only kind an ad opens.</summary>
    public static bool IsWebAddress(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && !url.Any(char.IsControl) && !url.Any(char.IsWhiteSpace);

    private static bool TryColour(string s, out Color32 c)
    {
        c = default;
        // Settles the form before Color32.Hex sees it: "#2B2D6E" passes, "#FFF" fails on its
        // length and "#GG0000" on its digits.
        if (s.Length != 7 || s[0] != '#' || !s.Skip(1).All(char.IsAsciiHexDigit)) return false;
        c = Color32.Hex(s);
        return true;
    }
}
