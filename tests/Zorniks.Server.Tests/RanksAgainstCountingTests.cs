namespace Zorniks.Server.Tests;

/// <summary>
/// Every rank the server gives, against counting by hand over everything sent: random seeded
/// scores from many players with plenty of ties, through the real server on loopback, on both
/// databases, over a restart that reads the rankings back.
/// </summary>
public class RanksAgainstCountingTests
{
    // (ceiling the server is given, scores drawn from lo … hi): a small ceiling counts scores one
    // counter each, negative ones aside; without one every score goes to the sorted chunks.
    public static TheoryData<string, int?, int, int> Cases => new()
    {
        { Backends.Sqlite, 657, -30, 657 },
        { Backends.Postgres, 657, -30, 657 },
        { Backends.Sqlite, int.MaxValue, -1_000_000, 1_000_000 },
        { Backends.Postgres, int.MaxValue, -1_000_000, 1_000_000 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Records_ranks_and_bests_agree_with_counting_every_players_best(string backend, int? ceiling, int lo, int hi)
    {
        using var db = new TestDatabase(backend);
        var rnd = new Random(7);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 31, 20, 0, 0, TimeSpan.Zero));
        var players = Enumerable.Range(0, 150).Select(_ => { var b = new byte[16]; rnd.NextBytes(b); return new Guid(b); }).ToArray();
        // A few distinct scores only, so that many players share each.
        var scores = Enumerable.Range(0, 40).Select(_ => rnd.Next(lo, hi + 1)).Append(hi).Append(lo).ToArray();
        var days = new Dictionary<(DateOnly, Guid), int>();
        var years = new Dictionary<(int, Guid), int>();
        int? ever = null;

        string Expected(Guid p, int score)
        {
            var day = DateOnly.FromDateTime(clock.Now.UtcDateTime);
            var dayBests = days.Where(kv => kv.Key.Item1 == day).Select(kv => kv.Value).ToList();
            var yearBests = years.Where(kv => kv.Key.Item1 == day.Year).Select(kv => kv.Value).ToList();
            bool beatDay = dayBests.Count == 0 || score > dayBests.Max();
            bool beatYear = yearBests.Count == 0 || score > yearBests.Max();
            days[(day, p)] = Math.Max(days.GetValueOrDefault((day, p), int.MinValue), score);
            years[(day.Year, p)] = Math.Max(years.GetValueOrDefault((day.Year, p), int.MinValue), score);
            ever = Math.Max(ever ?? int.MinValue, score);
            int mineDay = days[(day, p)], mineYear = years[(day.Year, p)];
            int rankDay = 1 + days.Count(kv => kv.Key.Item1 == day && kv.Value > mineDay);
            int rankYear = 1 + years.Count(kv => kv.Key.Item1 == day.Year && kv.Value > mineYear);
            int bestDay = days.Where(kv => kv.Key.Item1 == day).Max(kv => kv.Value);
            return $"Records,{rankDay},{bestDay},{rankYear},{ever},{(beatDay ? 1 : 0)},{(beatYear ? 1 : 0)}";
        }

        async Task Send(ServerHost server, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var p = players[rnd.Next(players.Length)];
                int score = scores[rnd.Next(scores.Length)];
                string expected = Expected(p, score);
                Assert.Equal((200, expected), await server.Record(p, score));
                clock.Advance(TimeSpan.FromMinutes(rnd.Next(0, 9)));
            }
        }

        // Over midnight and New Year, then on in a server started again on the same database.
        await using (var server = await ServerHost.Start(db, clock, maxScore: ceiling)) await Send(server, 300);
        clock.Now = new DateTimeOffset(2027, 1, 1, 23, 0, 0, TimeSpan.Zero);
        await using (var again = await ServerHost.Start(db, clock, maxScore: ceiling)) await Send(again, 300);
    }
}
