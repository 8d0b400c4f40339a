/*
 * Runs CrashCheck on each backend with three kills and 32 clients writing, then judges its report:
 * no answered write may be missing, and the count answered after a restart must equal the count of
 * kills.
 */
using Xunit.Abstractions;
using Zorniks.ServerCrash;

namespace Zorniks.Server.Tests;

/// <summary>An answered write survives SIGKILL of the server process.</summary>
public class CrashTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Every_answered_record_is_there_after_the_server_is_killed_under_load(string backend)
    {
        using var db = new TestDatabase(backend);
        var r = await CrashCheck.Run(db.DataDir, db.PostgresConnection, kills: 3, clients: 32, TimeSpan.FromMilliseconds(1200), output.WriteLine);
        // Guards against an empty pass: with nothing answered, nothing could be missing.
        Assert.True(r.Answered > 100, $"only {r.Answered} writes were answered before the kills: the check proves little");
        Assert.True(r.Missing.Count == 0, $"{r.Missing.Count} of {r.Answered} answered writes lost: {string.Join("; ", r.Missing.Take(5))}");
        Assert.Equal(r.Kills, r.AnsweredAfterRestart);
    }
}
