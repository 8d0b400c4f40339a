using Zorniks.Game.Scenes;

namespace Zorniks.Online.Tests;

/// <summary>The request form sends one request at a time.</summary>
public class RequestOnceTests
{
    [Fact]
    public async Task Send_pressed_again_while_the_request_is_on_its_way_sends_nothing_more()
    {
        await using var server = await LiveServer.Start();
        var h = LiveGame.Create(server.Address).Start().Settle();
        h.ClosePromotion();
        h.MustTap(Names.ButRequest);
        h.Type("Добавьте поваров");
        h.MustTap(Names.ButRequestSend);
        h.MustTap(Names.ButRequestSend);            // an impatient second press, before any answer
        h.Press("Enter");                           // and Enter, which sends too
        h.RunUntil(() => h.Text(Names.Text_Error).Length > 0, "the answer of the request");
        h.RunFor(0.5);                              // time for any other request to land as well

        Assert.Equal("Запрос отправлен. Спасибо!", h.Text(Names.Text_Error));
        Assert.Single(await server.Store.RequestsAsync(default));
        Assert.Single(h.Log.Lines, l => l.Contains("/index.php?game_name="));

        // Once the answer has come, the form sends again.
        h.MustTap(Names.ButRequestSend);
        h.RunUntil(() => h.Log.Lines.Count(l => l.StartsWith("WWW Ok!", StringComparison.Ordinal)) == 2, "the second answer");
        Assert.Equal(2, (await server.Store.RequestsAsync(default)).Count);
    }
}
