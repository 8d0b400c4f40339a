/*
 * Builds the ranking structures directly, with no server or database, and takes the managed heap's
 * growth after a forced full collection as their size. Inputs are allocated before each baseline
 * so that only the structures count. A few ranks are also compared with plain counting, to show
 * that the measured structures really hold the data.
 */
using Xunit.Abstractions;
using Zorniks.Server.Records;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Tests;

/// <summary>What the kept rankings cost a player, measured with a million players (not timed).</summary>
public class RankingsMemoryTests(ITestOutputHelper output)
{
    private const int Players = 1_000_000;
    private const int Ceiling = 1337;

    private static Guid[] RandomPlayers()
    {
        // A fixed seed gives the same players on each run. The one buffer can be refilled because
        // the Guid constructor copies its bytes.
        var rnd = new Random(3);
        var bytes = new byte[16];
        return Enumerable.Range(0, Players).Select(_ => { rnd.NextBytes(bytes); return new Guid(bytes); }).ToArray();
    }

    [Fact]
    public void A_million_players_take_under_a_hundred_bytes_each_in_the_days_and_years_rankings_and_on_a_board()
    {
        var players = RandomPlayers();
        var rnd = new Random(4);
        // The upper bound of Next is exclusive, hence the + 1: scores run from -5 to 1337, so
        // negative ones are covered too.
        var scores = players.Select(_ => rnd.Next(-5, Ceiling + 1)).ToArray();

        long before = GC.GetTotalMemory(forceFullCollection: true);
        // The day's and the year's rankings of a game, numbered by one index, as the records keep them.
        var index = new PlayerIndex();
        var year = new Board(index, Ceiling);
        var day = new Board(index, Ceiling);
        for (int i = 0; i < Players; i++)
        {
            year.Offer(players[i], scores[i]);
            // One less than the year's score, so the two rankings hold different values, here from
            // -6 to 1336.
            day.Offer(players[i], scores[i] - 1);
        }
        long records = GC.GetTotalMemory(forceFullCollection: true) - before;

        var rows = players.Select((p, i) => new ScoreRow("b", p, scores[i], i)).ToList();
        before = GC.GetTotalMemory(forceFullCollection: true);
        var board = new Leaderboard("b", Ceiling, 50, rows);
        long leaderboard = GC.GetTotalMemory(forceFullCollection: true) - before;
        // Keeps the rows reachable through the second measurement. If they were collected in
        // between, their freed memory would be subtracted from the board's size.
        GC.KeepAlive(rows);

        double perRecords = (double)records / Players, perBoard = (double)leaderboard / Players;
        output.WriteLine($"records' day and year rankings: {records / 1e6:F1} MB, {perRecords:F1} bytes a player");
        output.WriteLine($"a leaderboard: {leaderboard / 1e6:F1} MB, {perBoard:F1} bytes a player");
        Console.WriteLine($"rankings memory: day+year {perRecords:F1} bytes/player, board {perBoard:F1} bytes/player ({Players} players)");
        Assert.Equal(Players, year.Players);
        // Rank is one plus the number of strictly higher scores, so equal scores share a rank.
        Assert.Equal(1 + scores.Count(s => s > scores[0]), year.RankOf(players[0]));
        Assert.Equal(1 + scores.Count(s => s > scores[7]), board.Read(players[7]).Own!.Value.Rank);
        Assert.True(perRecords < 100, $"{perRecords:F1} bytes a player in the records' rankings");
        Assert.True(perBoard < 100, $"{perBoard:F1} bytes a player on a board");
        // Nothing else uses the day's ranking after the loop, so without this the collector could
        // free it before it is measured.
        GC.KeepAlive(day);
    }
}
