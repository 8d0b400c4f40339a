/*
 * Checks two exchanges with the server: the promotion fetched at start-up and the question sent
 * from the request form. Some tests run against a LiveServer, whose answers arrive on another
 * thread, so they pump frames with RunUntil until a condition holds. The others give a TestHost a
 * FakeHttp with prepared answers, which makes bad feeds, bad pictures and failed sends easy to
 * stage. Each test builds its own host; the Png16 bytes are shared, so a test that needs a
 * different header changes a copy.
 */
using Zorniks.Game.Scenes;
using Zorniks.Game.Tests;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Online.Tests;

/// <summary>The promotion feed at start-up and the request form.</summary>
public class PromotionAndRequestTests
{
    [Fact]
    public async Task A_feed_without_a_comma_is_one_entry_with_its_line_break_and_the_picture_opens_the_panel()
    {
        // The feed file has to be given to Start, which writes it into the configuration folder
        // before the server is built. It ends in a line break and holds no comma, so the whole
        // text, break included, is the first entry.
        await using var server = await LiveServer.Start(("vernew.txt", "https://promo.example/new-game\n"));
        var h = LiveGame.Create(server.Address).Start();
        h.RunUntil(() => h.GM.Pn_NewGame.ActiveInHierarchy, "the promotion panel");

        Assert.Equal("https://promo.example/new-game\n", h.GM.sitenewgame);
        // The number at the end of this log line is the count of entries: one, as there was no
        // comma to split at.
        Assert.Contains("кол-во игр1", h.Log.Lines);
        Assert.StartsWith(PictureBank.Prefix, h.GM.NewGame.Require<Image>().Sprite);
        // Exactly one of the two close controls shows, and either closes the panel.
        Assert.True(h.GM.ButClose1.Active ^ h.GM.ButClose2.Active);
        h.MustTap(h.GM.ButClose1.Active ? Names.ButClose1 : Names.ButClose2);
        Assert.False(h.GM.Pn_NewGame.ActiveInHierarchy);
    }

    [Fact]
    public async Task A_picture_that_comes_while_the_player_plays_waits_for_the_start_screen()
    {
        await using var server = await LiveServer.Start();
        var h = LiveGame.Create(server.Address).Start();
        // Play is pressed at once, before the picture can have come.
        h.MustTap(Names.ButPlay);
        // Waits for the picture itself, not for the panel, because the panel is expected to stay
        // closed during play. Sprite may still be null here, hence the comparison with true.
        h.RunUntil(() => h.GM.NewGame.Require<Image>().Sprite?.StartsWith(PictureBank.Prefix) == true, "the promotion picture");
        // More frames after the picture has come, so that a panel opening late would be caught by
        // the next check.
        h.RunFor(0.3);
        Assert.False(h.GM.Pn_NewGame.ActiveInHierarchy);
        // The keys typed go into the slots.
        h.Type(h.GM.completeWord[..2]);
        Assert.StartsWith(h.GM.completeWord[..2], h.SlotLetters);

        // Going back to the start screen is what releases the held picture; nothing is fetched
        // anew by the test.
        h.MustTap(Names.ButBack);
        h.RunUntil(() => h.GM.Pn_NewGame.ActiveInHierarchy, "the promotion panel on the start screen");
        Assert.True(h.GM.ButClose1.Active ^ h.GM.ButClose2.Active);
    }

    /// <summary>The head of a 16×16 PNG: what the game looks at before it lets a picture through.</summary>
    internal static readonly byte[] Png16 = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 16, 0, 0, 0, 16];

    /// <summary>
    /// The feed is cut at commas and the first piece is kept as it stands, so "a,b" gives "a".
    /// Whether that piece is opened is decided later, at the tap: a script address or one with a
    /// line break is kept in sitenewgame but refused.
    /// </summary>
    [Theory]
    [InlineData("https://promo.example/a,https://promo.example/b", "https://promo.example/a", true)]
    // A line break inside the address keeps it from the opener.
    [InlineData("https://promo.example/a\n", "https://promo.example/a\n", false)]
    [InlineData("javascript:alert(1),https://promo.example/b", "javascript:alert(1)", false)]
    public void The_promotion_picture_opens_the_first_address_of_the_feed_when_it_is_a_web_address(string feed, string first, bool opened)
    {
        var fake = new FakeHttp();
        fake.Answers["http://127.0.0.1:5170/vernew.txt"] = feed;
        // The picture must be served too, since the panel does not open without a usable one.
        fake.Bytes["http://127.0.0.1:5170/reklama0.png"] = Png16;
        var h = new TestHost(http: fake).Start().Settle();
        Assert.True(h.GM.Pn_NewGame.ActiveInHierarchy);
        Assert.Equal(first, h.GM.sitenewgame);

        h.MustTap(Names.NewGame);
        Assert.False(h.GM.Pn_NewGame.ActiveInHierarchy);
        // A tap closes the panel in either case; the address then ends up in exactly one place,
        // the opened list or the refusal in the log.
        Assert.Equal(opened ? new[] { first } : Array.Empty<string>(), h.Shell.Opened);
        Assert.Equal(!opened, h.Log.Has("Адрес не открываю: " + first));
    }

    [Theory]
    [InlineData(null)]          // no picture at all
    [InlineData("")]            // an empty one
    [InlineData("<html>not found</html>")]
    [InlineData("huge")]        // a PNG whose header claims 100000 × 100000
    public void Without_a_picture_the_panel_never_opens_although_the_address_is_kept(string? picture)
    {
        var fake = new FakeHttp();
        fake.Answers["http://127.0.0.1:5170/vernew.txt"] = "https://promo.example/a";
        if (picture == "huge")
        {
            // ToArray makes a copy, so the shared header stays good for the other tests.
            var head = Png16.ToArray();
            // In a PNG header the width is in bytes 16 to 19 and the height in 20 to 23, high byte
            // first. Both become 00 01 86 A0, which is 65536 + 34304 + 160 = 100000.
            head[17] = head[21] = 0x01; head[18] = head[22] = 0x86; head[19] = head[23] = 0xA0;
            fake.Bytes["http://127.0.0.1:5170/reklama0.png"] = head;
        }
        else if (picture != null) fake.Answers["http://127.0.0.1:5170/reklama0.png"] = picture;
        var h = new TestHost(http: fake).Start().Settle();
        Assert.False(h.GM.Pn_NewGame.ActiveInHierarchy);
        // The address comes from its own request, so a failed picture does not clear it.
        Assert.Equal("https://promo.example/a", h.GM.sitenewgame);
        Assert.Contains("ошибка", h.Log.Lines);
        Assert.False(h.Log.Has("Сообщение:"));          // nobody pressed anything: no notice
    }

    [Fact]
    public async Task The_request_goes_with_its_exact_escaped_address_and_the_server_keeps_the_texts()
    {
        await using var server = await LiveServer.Start();
        // The level sent to the server is built from this first entry: its third value, a hyphen
        // and its answer, giving "Колючий друг-Ёж".
        var h = LiveGame.Create(server.Address, ru: [new Lvl("Ёж", "cook", "Колючий друг"), new Lvl("Врач", "doctor")]).Start().Settle();
        h.ClosePromotion();
        h.MustTap(Names.ButRequest);
        h.Type("Где ёж? 100% & \"да\"/нет!");
        Assert.Equal("Где ёж? 100% & \"да\"/нет!", h.GM.InputText.Text);
        h.MustTap(Names.ButRequestSend);
        h.RunUntil(() => h.Text(Names.Text_Error).Length > 0, "the answer of the request");

        Assert.Equal("Запрос отправлен. Спасибо!", h.Text(Names.Text_Error));
        // Texts are escaped as UTF-8 with lower-case hex digits, a space becomes "+", and the
        // hyphen stays plain. The comparison is with the whole log line, so a change of escaping,
        // even to upper-case digits, fails here.
        Assert.Equal(server.Address + "/index.php?game_name=%d0%97%d0%be%d1%80%d0%bd%d0%b8%d0%ba%d1%81"
                        + "&level=%d0%9a%d0%be%d0%bb%d1%8e%d1%87%d0%b8%d0%b9+%d0%b4%d1%80%d1%83%d0%b3-%d0%81%d0%b6"
                        + "&question=%d0%93%d0%b4%d0%b5+%d1%91%d0%b6%3f+100%25+%26+%22%d0%b4%d0%b0%22%2f%d0%bd%d0%b5%d1%82%21",
            h.Log.Lines.Single(l => l.Contains("/index.php?game_name=")));
        Assert.Contains("WWW Ok!: OK", h.Log.Lines);
        // Reading the store back shows that the server undoes the escaping without loss.
        var kept = Assert.Single(await server.Store.RequestsAsync(default));
        Assert.Equal(("Зорникс", "Колючий друг-Ёж", "Где ёж? 100% & \"да\"/нет!"), (kept.GameName, kept.Level, kept.Question));
    }

    [Fact]
    public void An_empty_request_sends_nothing_and_a_failed_one_says_so()
    {
        var fake = new FakeHttp();
        var h = new TestHost(http: fake).Start().Settle();
        h.MustTap(Names.ButRequest);
        // Start-up has already made requests of its own, so the count is taken just before the
        // tap.
        int before = fake.Requested.Count;
        h.MustTap(Names.ButRequestSend);
        Assert.Equal(before, fake.Requested.Count);

        // No answer is prepared for the request address, so this send fails.
        h.Type("Привет");
        h.MustTap(Names.ButRequestSend);
        h.Frame();
        Assert.StartsWith("<color=red>Запрос не отправлен", h.Text(Names.Text_Error));
        Assert.Contains("WWW Error: no answer", h.Log.Lines);
        Assert.DoesNotContain("Спасибо", h.Text(Names.Text_Error));
    }

    [Fact]
    public void The_request_field_takes_cyrillic_takes_back_with_backspace_and_stops_at_its_limit()
    {
        var h = new TestHost().Start().Settle();
        h.MustTap(Names.ButRequest);
        h.Type("Ёлка");
        h.Press("Backspace");
        Assert.Equal("Ёлк", h.GM.InputText.Text);
        // Three letters are already there, so 403 would stand without a limit.
        h.Type(new string('я', 400));
        Assert.Equal(Zorniks.Game.GameManager.RequestMaxLength, h.GM.InputText.Text.Length);
        // The word round took none of the typing.
        Assert.All(h.Slots, s => Assert.Equal("", s.Require<Zorniks.Game.bukva>().textbukv.Text));
        // Enter sends, as the button does.
        h.Press("Enter");
        Assert.Contains(h.Log.Lines, l => l.StartsWith("http://127.0.0.1:5170/index.php?game_name="));
    }
}
