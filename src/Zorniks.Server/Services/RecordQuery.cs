using System.Globalization;

namespace Zorniks.Server.Services;

/// <summary>
/// The plain form of a records query, read without allocating: exactly the keys user, record and
/// game, once each in any order, nothing escaped ("%" or "+"), only printable ASCII, and every
/// value valid. Whatever this refuses is read again by <see cref="Query"/>, which either accepts
/// it the same way or says what is wrong with it; so this only ever answers sooner, never otherwise.
/// </summary>
public static class RecordQuery
{
    public static bool TryRead(string? raw, RecordGames games, out string game, out Guid player, out int score)
    {
        game = "";
        player = default;
        score = 0;
        if (raw is null || raw.Length > Endpoints.MaxQueryLength) return false;
        var q = raw.AsSpan();
        if (q.StartsWith('?')) q = q[1..];
        bool haveUser = false, haveRecord = false, haveGame = false;
        while (q.Length > 0)
        {
            int amp = q.IndexOf('&');
            var pair = amp < 0 ? q : q[..amp];
            q = amp < 0 ? default : q[(amp + 1)..];
            int eq = pair.IndexOf('=');
            if (eq < 0) return false;
            var key = pair[..eq];
            var value = pair[(eq + 1)..];
            foreach (char c in value)
                if (c is < (char)0x21 or > (char)0x7E or '%' or '+') return false;
            if (key.SequenceEqual("user"))
            {
                if (haveUser || value.Length != 36 || !Guid.TryParseExact(value, "D", out player)) return false;
                haveUser = true;
            }
            else if (key.SequenceEqual("record"))
            {
                if (haveRecord || !IsInteger(value) ||
                    !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score)) return false;
                haveRecord = true;
            }
            else if (key.SequenceEqual("game"))
            {
                if (haveGame || !games.TryGet(value, out game)) return false;
                haveGame = true;
            }
            else return false;
        }
        return haveUser && haveRecord && haveGame;
    }

    // "-?[0-9]{1,10}", as the general reading requires.
    private static bool IsInteger(ReadOnlySpan<char> s)
    {
        if (s.StartsWith('-')) s = s[1..];
        if (s.Length is 0 or > 10) return false;
        foreach (char c in s) if (c is < '0' or > '9') return false;
        return true;
    }
}

/// <summary>The games of the catalogue, found by a span of the query without making a string.</summary>
public sealed class RecordGames
{
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public RecordGames(GameCatalogue catalogue)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var id in catalogue.Games?.Keys ?? Enumerable.Empty<string>()) names[id] = id;
        _lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public bool TryGet(ReadOnlySpan<char> name, out string game)
    {
        if (_lookup.TryGetValue(name, out var id)) { game = id; return true; }
        game = "";
        return false;
    }
}
