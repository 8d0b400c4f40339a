using System.Globalization;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Records;

/// <summary>
/// Today's and this year's ranking of each game, held by the writer so that a rank costs no
/// scan of the table. They are read from the database when first needed, follow the rows
/// other server processes write (by change sequence), and only the current day and year are kept.
/// </summary>
public sealed class Rankings
{
    private readonly Dictionary<(string Game, string Day), Board> _days = new();
    private readonly Dictionary<(string Game, int Year), Board> _years = new();
    private readonly Dictionary<string, int?> _ever = new();
    private long _seen = -1;   // the change counter these rankings reflect; -1: nothing held

    public void CatchUp(IWriteTx tx)
    {
        if (_seen < 0) { Forget(); _seen = tx.Counter; return; }
        if (tx.Counter == _seen) return;
        foreach (var row in tx.DayChangesSince(_seen))
            if (_days.TryGetValue((row.Game, row.Period), out var board)) board.Offer(row.Player, row.Best);
        foreach (var row in tx.YearChangesSince(_seen))
        {
            if (_years.TryGetValue((row.Game, int.Parse(row.Period, CultureInfo.InvariantCulture)), out var board))
                board.Offer(row.Player, row.Best);
            if (_ever.TryGetValue(row.Game, out var ever) && (ever is null || row.Best > ever)) _ever[row.Game] = row.Best;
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

    public Board Day(IWriteTx tx, string game, DateOnly day)
    {
        var key = (game, Schema.DayText(day));
        if (_days.TryGetValue(key, out var board)) return board;
        foreach (var old in _days.Keys.Where(k => k.Game == game).ToList()) _days.Remove(old);
        board = new Board();
        foreach (var (player, best) in tx.LoadDay(game, day)) board.Offer(player, best);
        return _days[key] = board;
    }

    public Board Year(IWriteTx tx, string game, int year)
    {
        if (_years.TryGetValue((game, year), out var board)) return board;
        foreach (var old in _years.Keys.Where(k => k.Game == game).ToList()) _years.Remove(old);
        board = new Board();
        foreach (var (player, best) in tx.LoadYear(game, year)) board.Offer(player, best);
        return _years[(game, year)] = board;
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

/// <summary>
/// One score sent to the records address. The answer is
/// "Records,rank today,best today,rank this year,best ever,beat the day,beat the year".
/// </summary>
public sealed class RecordSubmission(string game, Guid player, int score) : WriteOp<string>
{
    protected override string Run(BatchContext ctx)
    {
        var r = ctx.Rankings;
        var dayOf = ctx.Day;
        var day = r.Day(ctx.Tx, game, dayOf);
        var year = r.Year(ctx.Tx, game, dayOf.Year);
        _ = r.BestEver(ctx.Tx, game);

        // Beating a record means a strictly higher score; an empty ranking has no record to match.
        bool beatDay = day.Max is not int dayMax || score > dayMax;
        bool beatYear = year.Max is not int yearMax || score > yearMax;
        if (day.Offer(player, score)) ctx.PutDay(game, dayOf, player, score);
        if (year.Offer(player, score)) ctx.PutYear(game, dayOf.Year, player, score);
        r.Raise(game, score);

        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv,
            $"Records,{day.RankOf(player)},{day.Max},{year.RankOf(player)},{r.BestEver(ctx.Tx, game)},{(beatDay ? 1 : 0)},{(beatYear ? 1 : 0)}");
    }
}
