using System.Text;
using Zorniks.Server.Records;
using Zorniks.Server.Services;

namespace Zorniks.Server.Tests;

/// <summary>
/// Valid requests of every call, changed at random (seeded): bytes replaced, dropped or
/// doubled, broken and invisible characters and repeated keys put in. Each gets an answer of
/// its own (2xx or 4xx, never 5xx), and nothing stored breaks the rules of a valid request.
/// </summary>
public class BodyFuzzTests
{
    private const int Seed = 20270101, Rounds = 300;
    private const string Board = "zorniks-best-score";

    private static readonly string[] Pieces =
    {
        "\\ud800", "\\udfff", "\\ud83d\\ude00", "\\u202e", "\\u0000", "\\n", "\\u2028", "\\u200b", "\\ufeff", "\\\\", "\\\"", "\"",
        "\u202e", "\n", "\t", "\u2029", "\u00ad", "é", "😀",
        "\"name\":\"Dup\",", "\"score\":2147483647,", "\"score\":-1,", "\"board\":\"" + Board + "\",", "\"id\":\"ach_battle\",",
        "{", "}", "[", "]", ",", ":", "null", "1e400", "-0", "99999999999",
    };
    private static readonly byte[] Odd = [0x00, 0xFF, 0xFE, 0xC0, 0xC1, 0xED, 0xA0, 0x80, 0xF4, 0x90, 0x0A, 0x22, 0x5C, 0x7B, 0x7D];

    // The pieces that may go into a text and leave the JSON valid.
    private const int TextPieces = 19;

    /// <summary>One to three changes anywhere; or, half the time when given where a text of the request lies, a piece in that text and perhaps one more change.</summary>
    private static byte[] Mutate(Random r, string valid, string? text = null)
    {
        var b = Encoding.UTF8.GetBytes(valid).ToList();
        int changes = r.Next(1, 4);
        if (text != null && r.Next(2) == 0)
        {
            int at = Encoding.UTF8.GetByteCount(valid[..(valid.IndexOf(text, StringComparison.Ordinal) + r.Next(text.Length + 1))]);
            b.InsertRange(at, Encoding.UTF8.GetBytes(Pieces[r.Next(TextPieces)]));
            changes = r.Next(2);
        }
        for (int n = changes; n > 0; n--)
        {
            int at = r.Next(b.Count + 1);
            switch (r.Next(5))
            {
                case 0 when at < b.Count: b[at] = r.Next(2) == 0 ? Odd[r.Next(Odd.Length)] : (byte)r.Next(256); break;
                case 1: b.InsertRange(at, Encoding.UTF8.GetBytes(Pieces[r.Next(Pieces.Length)])); break;
                case 2: b.Insert(at, Odd[r.Next(Odd.Length)]); break;
                case 3 when at < b.Count: b.RemoveRange(at, Math.Min(b.Count - at, r.Next(1, 6))); break;
                default:
                    int from = r.Next(b.Count), len = Math.Min(b.Count - from, r.Next(1, 12));
                    b.InsertRange(at, b.GetRange(from, len));
                    break;
            }
        }
        return b.ToArray();
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Changed_requests_get_an_answer_and_store_nothing_a_valid_request_could_not(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var server = await ServerHost.Start(db, maxScore: null);
        int ceiling = ScoreCeiling.OfShippedContent();
        string token = await server.SignIn(Guid.NewGuid(), "Fuzz");
        var r = new Random(Seed);
        var statuses = new Dictionary<int, int>();

        void Check(int status, string what, byte[] sent, string answer)
        {
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
            Assert.True(status is >= 200 and < 500 and not (>= 300 and < 400),
                $"{what} {Convert.ToHexString(sent)} ({Encoding.UTF8.GetString(sent)}): {status} {answer}");
        }

        for (int i = 0; i < Rounds; i++)
        {
            foreach (var (path, valid, text, tok) in new[]
            {
                ("/v1/sign-in", $"{{\"player\":\"{Guid.NewGuid():D}\",\"name\":\"Ann {i}\"}}", $"Ann {i}", null),
                ("/v1/scores", $"{{\"board\":\"{Board}\",\"score\":{r.Next(0, ceiling + 1)}}}", null, token),
                ("/v1/achievements", "{\"id\":\"ach_first_word\"}", "ach_first_word", token),
            })
            {
                var sent = Mutate(r, valid, text);
                var (status, _, answer) = await server.Send(HttpMethod.Post, path, token: tok, bytes: sent);
                Check(status, path, sent, answer);
            }

            // The board's name in the path and the records query, escaped byte by byte as sent.
            var board = Mutate(r, Board);
            var (bs, _, btext) = await server.Send(HttpMethod.Get, "/v1/boards/" + Escaped(board), token: token);
            Check(bs, "board", board, btext);
            var query = Mutate(r, $"user={Guid.NewGuid():D}&record={r.Next(0, ceiling + 1)}&game=zorniks");
            var (qs, qtext) = await server.Get("/index.php?" + Escaped(query, keepQuery: true));
            Check(qs, "records", query, qtext);
        }
        Assert.True(statuses.GetValueOrDefault(200) > Rounds / 15 && statuses.GetValueOrDefault(400) > Rounds,
            "the changes should leave some requests good and make others bad: " + string.Join(", ", statuses));

        foreach (var name in db.Sql("SELECT name FROM players").Cast<string>())
            Assert.False(Endpoints.HasInvisible(name) || HasLoneSurrogate(name), $"a name stored as {Convert.ToHexString(Encoding.Unicode.GetBytes(name))}");
        Assert.All(db.Sql("SELECT score FROM scores").Select(Convert.ToInt64), s => Assert.InRange(s, int.MinValue, ceiling));
        Assert.All(db.Sql("SELECT score FROM records").Select(Convert.ToInt64), s => Assert.InRange(s, int.MinValue, ceiling));
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    // Printable ASCII as it is (in a query also its "&", "=", "%" and "+"), every other byte as "%XX".
    private static string Escaped(byte[] bytes, bool keepQuery = false)
    {
        var sb = new StringBuilder();
        foreach (byte b in bytes)
        {
            bool plain = b is > 0x20 and < 0x7F && b != '#' && b != '?' && (keepQuery || (b != '%' && b != '/' && b != '\\'));
            sb.Append(plain ? ((char)b).ToString() : "%" + b.ToString("X2"));
        }
        return sb.ToString();
    }
}
