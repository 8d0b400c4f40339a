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
    /// string of its name; <paramref name="player"/> reads the player's column.
    /// </summary>
    public static List<RankingRow> Rows(DbDataReader r, Func<DbDataReader, int, Guid> player)
    {
        var rows = new List<RankingRow>();
        string game = "";
        while (r.Read())
        {
            if (r.GetString(0) is var g && g != game) game = g;
            rows.Add(new RankingRow(game, r.GetBoolean(1), player(r, 2), r.GetInt32(3)));
        }
        return rows;
    }

    /// <summary>A player read from SQLite as its 16 bytes in the order of its text (see <see cref="Sql.SqlitePlayerBytes"/>).</summary>
    // (Read whole: GetBytes would look the column up in its table, which an expression has not.)
    public static Guid SqlitePlayer(DbDataReader r, int column) =>
        !r.IsDBNull(column) && r.GetFieldValue<byte[]>(column) is { Length: 16 } bytes
            ? new Guid(bytes, bigEndian: true)
            : throw new InvalidDataException("a player that is not a GUID");

    /// <summary>A player read from PostgreSQL as its uuid.</summary>
    public static Guid PostgresPlayer(DbDataReader r, int column) => r.GetGuid(column);
}
