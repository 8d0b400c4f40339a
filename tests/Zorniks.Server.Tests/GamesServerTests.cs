/*
 * Checks the plain GET endpoints: two text feeds, a picture and the request form at /index.php.
 * The first test reads the defaults, then writes files into the configuration folder while the
 * server runs and expects the next reads to return them. The second sends player requests with Esc
 * building the query string, and reads them back through the store to compare text and time.
 */
using System.Text;

namespace Zorniks.Server.Tests;

/// <summary>The promotion feed and picture, and the player requests.</summary>
public class GamesServerTests
{
    // The game's escaping: UTF-8, a blank as "+", reserved and non-ASCII bytes as lowercase "%xx".
    private static string Esc(string text)
    {
        // These printable characters are escaped as well, since some of them, such as "&", "+" and
        // "%", would change how the query is split or decoded.
        const string reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            // The blank must be tested first: as 0x20 it is also below 0x21 and would otherwise
            // become "%20". So "a b+" gives "a+b%2b", and the two UTF-8 bytes of "З" give
            // "%d0%97".
            if (b == (byte)' ') sb.Append('+');
            else if (b < 0x21 || b > 0x7E || reserved.Contains((char)b)) sb.Append('%').Append(b.ToString("x2"));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    [Fact]
    public async Task Feed_and_picture_come_from_the_defaults_until_the_configuration_folder_has_its_own()
    {
        using var db = new TestDatabase(Backends.Sqlite);
        await using var server = await ServerHost.Start(db);

        var (status, ru) = await server.Get("/vernew.txt");
        Assert.Equal(200, status);
        // The feed is comma-separated, and its first field has to be an https address.
        Assert.StartsWith("https://", ru.Split(',')[0]);
        Assert.Equal(200, (await server.Get("/vereng.txt")).Status);
        using (var picture = await server.Http.GetAsync("/reklama0.png"))
        {
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            var png = await picture.Content.ReadAsByteArrayAsync();
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        }

        // The server is already running and has served the defaults, so the files written here
        // must be picked up without a restart.
        Directory.CreateDirectory(db.ConfigDir);
        File.WriteAllText(Path.Combine(db.ConfigDir, "vereng.txt"), "https://games.example/one,https://games.example/two\n");
        File.WriteAllBytes(Path.Combine(db.ConfigDir, "reklama0.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        Assert.Equal((200, "https://games.example/one,https://games.example/two\n"), await server.Get("/vereng.txt"));
        Assert.Equal((200, ru), await server.Get("/vernew.txt"));      // the other language keeps its default
        // The seven bytes are no complete picture, only a signature and a tail, so the match shows
        // the file is passed on byte for byte.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 }, await server.Http.GetByteArrayAsync("/reklama0.png"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_request_is_stored_with_its_time_and_its_text_as_typed(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var server = await ServerHost.Start(db);
        // The question mixes a literal plus, ampersand, percent sign, quote and markup, so
        // decoding twice, cutting at "&" or cleaning the text would make the comparison fail.
        string level = "-Снежная Королева", question = "Добавьте уровень: «a+b=c» & 100% <script>'; DROP TABLE requests; --";

        var (status, body) = await server.Get($"/index.php?game_name={Esc("Зорникс")}&level={Esc(level)}&question={Esc(question)}");
        Assert.Equal((200, "OK"), (status, body));
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        // The blanks at both ends travel as "++" and must come back untrimmed.
        Assert.Equal(200, (await server.Get($"/index.php?game_name=Zorniks&level=a-b&question={Esc("  two blanks  ")}")).Status);

        var stored = await server.Store.RequestsAsync(default);
        Assert.Equal(2, stored.Count);
        Assert.Equal(("Зорникс", level, question), (stored[0].GameName, stored[0].Level, stored[0].Question));
        Assert.Equal(new DateTimeOffset(2026, 12, 30, 10, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), stored[0].AtMs);
        Assert.Equal(("a-b", "  two blanks  "), (stored[1].Level, stored[1].Question));
        // Five minutes on the manual clock are 300,000 ms, so the difference is exact.
        Assert.Equal(stored[0].AtMs + 300_000, stored[1].AtMs);
    }
}
