using Zorniks.Game.Scenes;
using Zorniks.Game.Tests;

namespace Zorniks.Online.Tests;

/// <summary>
/// With no server, a server that never answers, or one that answers with 100 MB: every exchange
/// ends by itself, the frames go on as before, nothing crashes, and a pressed control says it failed.
/// </summary>
public class BadServerTests
{
    public static TheoryData<string> Kinds => new() { "absent", "stalled", "flood" };

    [Theory, MemberData(nameof(Kinds))]
    public void The_game_plays_on_and_every_pressed_control_says_it_failed(string kind)
    {
        using var bad = kind == "absent" ? null : new BadServer(kind == "stalled" ? BadServer.Kind.Stalled : BadServer.Kind.Flood);
        var h = LiveGame.Create(bad?.Address ?? BadServer.Absent()).Start().Settle();

        // Every online control at once: the records, the sign-in, a request.
        h.MustTap(Names.ButRecords);
        h.MustTap(Names.ButLeaderboard);
        h.Type("Ира");
        h.MustTap(Names.ButNameOk);
        h.MustTap(Names.ButRequest);
        h.Type("Вопрос");
        h.MustTap(Names.ButRequestSend);

        // Meanwhile the frames keep coming: no frame waits for a server (a stalled exchange
        // would hold a frame for the whole time-out).
        double longest = h.RunFor(LiveGame.Timeout.TotalSeconds + 1.5);
        Assert.True(longest < 500, $"a frame took {longest:0} ms");
        // Each exchange has ended by its time-out; on a busy machine its failure may reach the
        // main thread a little later.
        h.RunUntil(() => h.Text(Names.Text_Error).StartsWith("<color=red>Запрос не отправлен")
            && h.Log.Lines.Contains("Не получилось войдти google play")
            && h.Log.Lines.Any(l => l == "Сообщение: Нет связи с сервером. Попробуйте позже."), "every exchange to fail", 30);

        Assert.StartsWith("<color=red>Запрос не отправлен", h.Text(Names.Text_Error));
        Assert.Contains("Не получилось войдти google play", h.Log.Lines);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("WWW Error: "));
        Assert.True(h.Log.Lines.Count(l => l == "Сообщение: Нет связи с сервером. Попробуйте позже.") >= 1);
        Assert.False(h.GM.Panel_Record.ActiveInHierarchy);
        Assert.False(h.GM.google_play);
        // The promotion, which nobody asked for, failed without a word.
        Assert.False(h.GM.Pn_NewGame.ActiveInHierarchy);
        Assert.Equal("", h.GM.sitenewgame);
        if (kind == "flood")
        {
            Assert.Contains(h.Log.Lines, l => l.StartsWith("WWW Error: answer longer than"));
            // Far from the 100 MB on offer was read.
            Assert.True(Interlocked.Read(ref bad!.Sent) < 40L * 1024 * 1024, $"{bad.Sent} bytes sent");
        }
    }
}
