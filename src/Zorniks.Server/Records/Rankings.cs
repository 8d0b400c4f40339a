using System.Globalization;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Records;

/// <summary>
/// Today's and this year's ranking of each game, held by the writer so that a rank costs no
/// scan of the table. When nothing is held (at a start without a snapshot) they are read from
/// the rows in the background, up to the change counter of that moment, while the writer goes on;
/// then they follow the rows written since and those other server processes write (by change
/// sequence). Only the current day and year are kept.
/// </summary>
public sealed partial class Rankings(int ceiling)
{
    private readonly Dictionary<(string Game, string Day), Board> _days = new();
    private readonly Dictionary<(string Game, int Year), Board> _years = new();
    private readonly Dictionary<string, int?> _ever = new();
    private long _seen = -1;   // the change counter these rankings reflect; -1: nothing held
    private long _loadingTo = -1;          // being read in the background up to this change; -1: not
    private LoadedRankings? _loaded;       // what the background reading made, to be taken up
    private long _wanted = -1;             // a reading to start up to this change; -1: none
    private long _at = long.MaxValue;      // the change a ranking first needed now is read up to

    /// <summary>The change counter these rankings reflect; -1 when nothing is held.</summary>
    public long Seen => _seen;

    /// <summary>The rankings are being read in the background: records are written, and ranked once they are held.</summary>
    public bool Loading => _loadingTo >= 0;

    /// <summary>A background reading the writer is to start now (up to the change given), once.</summary>
    public bool TakeWanted(out long upTo)
    {
        upTo = _wanted;
        _wanted = -1;
        return upTo >= 0;
    }

    /// <summary>From the background: the rankings read (taken up by the next batch).</summary>
    public void Loaded(LoadedRankings loaded) => Volatile.Write(ref _loaded, loaded);

    /// <summary>From the background: the reading failed; the next batch starts another.</summary>
    public void LoadFailed(long upTo) => Interlocked.CompareExchange(ref _failed, upTo, -1);
    private long _failed = -1;

    /// <summary>
    /// Brings the rankings up to the transaction's counter. <paramref name="waiting"/> gives the
    /// record written at a change while the rankings were read, to be ranked as its row is taken
    /// up (in the order of the rows); <paramref name="firstWaiting"/> is the earliest of them.
    /// </summary>
    public void CatchUp(IWriteTx tx, Func<long, bool>? waiting = null, long firstWaiting = long.MaxValue)
    {
        if (_loadingTo >= 0)
        {
            if (Interlocked.Exchange(ref _failed, -1) == _loadingTo) Forget();
            else if (Volatile.Read(ref _loaded) is { } done && done.UpTo == _loadingTo)
            {
                Forget();
                foreach (var (k, v) in done.Days) _days[k] = v;
                foreach (var (k, v) in done.Years) _years[k] = v;
                foreach (var (k, v) in done.Ever) _ever[k] = v;
                _seen = done.UpTo;
            }
            else return;   // still being read
        }
        // Nothing held, or held from a later moment than the database's (a database put back
        // from a copy under a snapshot of the rankings): read afresh in the background, up to
        // now (and before any record still waiting for its ranks).
        if (_seen < 0 || tx.Counter < _seen)
        {
            Forget();
            _loadingTo = _wanted = Math.Min(tx.Counter, firstWaiting - 1);
            return;
        }
        if (tx.Counter == _seen) return;
        foreach (var row in tx.ChangesSince(_seen))
        {
            // A ranking first needed by a record ranked here is read up to the rows before it.
            _at = row.Seq - 1;
            try
            {
                if (waiting?.Invoke(row.Seq) == true) continue;   // ranked and taken up by its own record
            }
            finally { _at = long.MaxValue; }
            if (_days.TryGetValue((row.Game, row.Day), out var day)) day.Offer(row.Player, row.Best);
            if (_years.TryGetValue((row.Game, int.Parse(row.Day[..4], CultureInfo.InvariantCulture)), out var year)) year.Offer(row.Player, row.Best);
            Raise(row.Game, row.Best);
        }
        _seen = tx.Counter;
    }

    public void Committed(long counter)
    {
        // The batch after one still being committed may have moved it on already.
        if (_loadingTo < 0 && counter > _seen) _seen = counter;
    }

    public void Forget()
    {
        _days.Clear();
        _years.Clear();
        _ever.Clear();
        _seen = -1;
        _loadingTo = -1;
        _wanted = -1;
        _loaded = null;
    }

    /// <summary>
    /// Reads the rankings of the day and its year from the rows up to change <paramref name="upTo"/>
    /// (off the writer: a million rows take a while), each game's players numbered once for both.
    /// </summary>
    public static LoadedRankings Read(IStore store, long upTo, DateOnly today, int ceiling, IReadOnlyCollection<string> games)
    {
        int y = today.Year;
        string todayText = Schema.DayText(today);
        var (rows, ever) = store.RankingRows(upTo, Schema.DayText(new DateOnly(y, 1, 1)), Schema.DayText(new DateOnly(y, 12, 31)), todayText);
        var boards = new Dictionary<string, (Board Day, Board Year)>();
        foreach (var game in games)
        {
            var index = new PlayerIndex(boards.Count == 0 ? rows.Count : 0);
            boards[game] = (new Board(index, ceiling), new Board(index, ceiling));
        }
        foreach (var row in rows)
        {
            if (!boards.TryGetValue(row.Game, out var b))
            {
                var index = new PlayerIndex(boards.Count == 0 ? rows.Count : 0);
                boards[row.Game] = b = (new Board(index, ceiling), new Board(index, ceiling));
            }
            b.Year.Offer(row.Player, row.Score);
            if (row.Today) b.Day.Offer(row.Player, row.Score);
        }
        return new LoadedRankings(upTo,
            boards.ToDictionary(b => (b.Key, todayText), b => b.Value.Day),
            boards.ToDictionary(b => (b.Key, y), b => b.Value.Year),
            boards.Keys.ToDictionary(g => g, g => ever.TryGetValue(g, out int e) ? e : (int?)null));
    }

    public Board Day(IWriteTx tx, string game, DateOnly day, string dayText)
    {
        var key = (game, dayText);
        if (_days.TryGetValue(key, out var board)) return board;
        foreach (var old in _days.Keys.Where(k => k.Game == game).ToList()) _days.Remove(old);
        // The day's players are numbered as the year's, so that each is kept once for both.
        board = new Board(_years.TryGetValue((game, day.Year), out var year) ? year.Index : new PlayerIndex(), ceiling);
        foreach (var (player, best) in tx.LoadDay(game, day, _at)) board.Offer(player, best);
        return _days[key] = board;
    }

    public Board Year(IWriteTx tx, string game, int year)
    {
        if (_years.TryGetValue((game, year), out var board)) return board;
        foreach (var old in _years.Keys.Where(k => k.Game == game).ToList()) _years.Remove(old);
        var today = _days.FirstOrDefault(d => d.Key.Game == game && d.Key.Day.StartsWith(year.ToString("D4", CultureInfo.InvariantCulture), StringComparison.Ordinal));
        board = new Board(today.Value?.Index ?? new PlayerIndex(), ceiling);
        foreach (var (player, best) in tx.LoadYear(game, year, _at)) board.Offer(player, best);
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
        if (!_ever.TryGetValue(game, out var ever)) _ever[game] = ever = tx.BestEver(game, _at);
        return ever;
    }

    public void Raise(string game, int score)
    {
        if (_ever.TryGetValue(game, out var ever) && (ever is null || score > ever)) _ever[game] = score;
    }
}

/// <summary>The rankings read in the background up to a change.</summary>
public sealed record LoadedRankings(long UpTo, Dictionary<(string Game, string Day), Board> Days, Dictionary<(string Game, int Year), Board> Years, Dictionary<string, int?> Ever);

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
    private DateOnly _day;
    private string _dayText = "";

    protected override RecordAnswer Run(BatchContext ctx)
    {
        if (ctx.Rankings.Loading)
        {
            // The rankings are being read: the score is written as it is (the rankings take each
            // player's best of the rows) and ranked once they are held, as its row is taken up.
            (_day, _dayText) = (ctx.Day, ctx.DayText);
            WaitsAtRow = ctx.PutRecord(game, player, score);
            return default;
        }
        WaitsAtRow = -1;
        return Rank(ctx.Rankings, ctx.Tx, ctx.Day, ctx.DayText, ctx);
    }

    /// <summary>Ranks a score written while the rankings were read, as its row is taken up.</summary>
    public void Settle(Rankings r, IWriteTx tx) => SetResult(Rank(r, tx, _day, _dayText, null));

    private RecordAnswer Rank(Rankings r, IWriteTx tx, DateOnly today, string todayText, BatchContext? ctx)
    {
        var day = r.Day(tx, game, today, todayText);
        var year = r.Year(tx, game, today.Year);
        int ever = Math.Max(r.BestEver(tx, game) ?? int.MinValue, score);

        // Beating a record means a strictly higher score; an empty ranking has no record to match.
        bool beatDay = day.Max is not int dayMax || score > dayMax;
        bool beatYear = year.Max is not int yearMax || score > yearMax;
        // A new best of the year is always a new best of the day: the day's row is all there is to write.
        if (day.Offer(player, score, out int dayBest)) ctx?.PutRecord(game, player, score);
        year.Offer(player, score, out int yearBest);
        r.Raise(game, score);
        return new RecordAnswer(day.RankOfScore(dayBest), day.Max!.Value, year.RankOfScore(yearBest), ever, beatDay, beatYear);
    }
}
