using System.Data.Common;

namespace Zorniks.Server.Storage;

/// <summary>
/// The rankings' rows read at start, for either store: in <see cref="Sql.RankingParts"/> parts at
/// once, each on a connection of its own, kept in the parts' order.
/// </summary>
internal static class RankingReads
{
    /// <summary>Reads every part with <paramref name="readPart"/> at once and puts the parts' rows together in order.</summary>
    public static List<RankingRow> InParts(IReadOnlyList<(long Lo, long Hi)> parts, Func<(long Lo, long Hi), List<RankingRow>> readPart)
    {
        var read = parts.AsParallel().AsOrdered().WithDegreeOfParallelism(parts.Count).Select(readPart).ToList();
        var all = new List<RankingRow>(read.Sum(p => p.Count));
        foreach (var p in read) all.AddRange(p);
        return all;
    }

    /// <summary>
    /// The rows of a ranking query (game, today, player, score), the rows of one game sharing one
    /// string of its name.
    /// </summary>
    public static List<RankingRow> Rows(DbDataReader r)
    {
        var rows = new List<RankingRow>();
        string game = "";
        while (r.Read())
        {
            if (r.GetString(0) is var g && g != game) game = g;
            rows.Add(new RankingRow(game, r.GetBoolean(1), Guid.Parse(r.GetString(2)), r.GetInt32(3)));
        }
        return rows;
    }
}
