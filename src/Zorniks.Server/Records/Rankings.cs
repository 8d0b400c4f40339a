using System.Globalization;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Records;

/// <summary>
/// Today's and this year's ranking of each game, held by the writer so that a rank costs no
/// scan of the table. They are read from the database when first needed, follow the rows
/// other server processes write (by change sequence), and only the current day and year are kept.
/// </summary>
public sealed partial class Rankings(int ceiling)
{
    private readonly Dictionary<(string Game, string Day), Board> _days = new();
    private readonly Dictionary<(string Game, int Year), Board> _years = new();
    private readonly Dictionary<string, int?> _ever = new();
    private long _seen = -1;   // the change counter these rankings reflect; -1: nothing held

    /// <summary>The change counter these rankings reflect; -1 when nothing is held.</summary>
    public long Seen => _seen;

    public void CatchUp(IWriteTx tx)
    {
        // Nothing held, or held from a later moment than the database's (a database put back
        // from a copy under a snapshot of the rankings): read afresh.
        if (_seen < 0 || tx.Counter < _seen) { Forget(); _seen = tx.Counter; return; }
        if (tx.Counter == _seen) return;
        foreach (var row in tx.ChangesSince(_seen))
        {
            if (_days.TryGetValue((row.Game, row.Day), out var day)) day.Offer(row.Player, row.Best);
            if (_years.TryGetValue((row.Game, int.Parse(row.Day[..4], CultureInfo.InvariantCulture)), out var year)) year.Offer(row.Player, row.Best);
            Raise(row.Game, row.Best);
        }
        _seen = tx.Counter;
    }

    public void Committed(long counter) => _seen = counter;

    public void Forget()
    {
        _days.Clear();
        _years.Clear();
        _ever.Clear();
        _seen = -1;
    }

    public Board Day(IWriteTx tx, string game, DateOnly day, string dayText)
    {
        var key = (game, dayText);
        if (_days.TryGetValue(key, out var board)) return board;
        foreach (var old in _days.Keys.Where(k => k.Game == game).ToList()) _days.Remove(old);
        // The day's players are numbered as the year's, so that each is kept once for both.
        board = new Board(_years.TryGetValue((game, day.Year), out var year) ? year.Index : new PlayerIndex(), ceiling);
        foreach (var (player, best) in tx.LoadDay(game, day)) board.Offer(player, best);
        return _days[key] = board;
    }

    public Board Year(IWriteTx tx, string game, int year)
    {
        if (_years.TryGetValue((game, year), out var board)) return board;
        foreach (var old in _years.Keys.Where(k => k.Game == game).ToList()) _years.Remove(old);
        var today = _days.FirstOrDefault(d => d.Key.Game == game && d.Key.Day.StartsWith(year.ToString("D4", CultureInfo.InvariantCulture), StringComparison.Ordinal));
        board = new Board(today.Value?.Index ?? new PlayerIndex(), ceiling);
        foreach (var (player, best) in tx.LoadYear(game, year)) board.Offer(player, best);
        return _years[(game, year)] = board;
    }

    /// <summary>The bytes the held rankings take (their arrays), and the players in them, for the memory figures.</summary>
    public (long Bytes, int Players) Size()
    {
        var indexes = _days.Values.Concat(_years.Values).Select(b => b.Index).Distinct();
        long bytes = indexes.Sum(i => i.Bytes) + _days.Values.Concat(_years.Values).Sum(b => b.Bytes);
        return (bytes, indexes.Sum(i => i.Count));
    }

    public int? BestEver(IWriteTx tx, string game)
    {
        if (!_ever.TryGetValue(game, out var ever)) _ever[game] = ever = tx.BestEver(game);
        return ever;
    }

    public void Raise(string game, int score)
    {
        if (_ever.TryGetValue(game, out var ever) && (ever is null || score > ever)) _ever[game] = score;
    }
}

/// <summary>What the records address answers about one score.</summary>
public readonly record struct RecordAnswer(int RankToday, int BestToday, int RankThisYear, int BestEver, bool BeatDay, bool BeatYear)
{
    /// <summary>"Records,rank today,best today,rank this year,best ever,beat the day,beat the year" (1 or 0).</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Records,{RankToday},{BestToday},{RankThisYear},{BestEver},{(BeatDay ? 1 : 0)},{(BeatYear ? 1 : 0)}");

    /// <summary>The longest line: four numbers of 11 characters, two flags, the word and six commas.</summary>
    public const int MaxUtf8Length = 7 + 4 * 11 + 2 + 6;

    /// <summary>The same line as UTF-8 bytes into <paramref name="to"/> (at least <see cref="MaxUtf8Length"/> long); the bytes written.</summary>
    public int FormatUtf8(Span<byte> to)
    {
        bool ok = System.Text.Unicode.Utf8.TryWrite(to, CultureInfo.InvariantCulture,
            $"Records,{RankToday},{BestToday},{RankThisYear},{BestEver},{(BeatDay ? 1 : 0)},{(BeatYear ? 1 : 0)}", out int n);
        if (!ok) throw new ArgumentException("the span is too short for a records line", nameof(to));
        return n;
    }
}

/// <summary>One score sent to the records address.</summary>
public sealed class RecordSubmission(string game, Guid player, int score) : WriteOp<RecordAnswer>
{
    protected override RecordAnswer Run(BatchContext ctx)
    {
        var r = ctx.Rankings;
        var day = r.Day(ctx.Tx, game, ctx.Day, ctx.DayText);
        var year = r.Year(ctx.Tx, game, ctx.Day.Year);
        int ever = Math.Max(r.BestEver(ctx.Tx, game) ?? int.MinValue, score);

        // Beating a record means a strictly higher score; an empty ranking has no record to match.
        bool beatDay = day.Max is not int dayMax || score > dayMax;
        bool beatYear = year.Max is not int yearMax || score > yearMax;
        // A new best of the year is always a new best of the day: the day's row is all there is to write.
        if (day.Offer(player, score, out int dayBest)) ctx.PutRecord(game, player, score);
        year.Offer(player, score, out int yearBest);
        r.Raise(game, score);
        return new RecordAnswer(day.RankOfScore(dayBest), day.Max!.Value, year.RankOfScore(yearBest), ever, beatDay, beatYear);
    }
}
