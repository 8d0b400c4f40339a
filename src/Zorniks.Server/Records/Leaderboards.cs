using System.Collections.Concurrent;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Records;

/// <summary>A row of a board's top as kept in memory: the names are looked up when it is shown.</summary>
public readonly record struct TopRow(long Rank, Guid Player, int Score);

/// <summary>
/// One leaderboard held in memory: each player's best with its counts for the ranks, and the
/// top rows, made again only by a write that changes them. The writer changes it (after the
/// commit) and requests read it, from any thread, under its lock.
/// </summary>
public sealed class Leaderboard
{
    private readonly object _gate = new();
    private readonly Board _board;
    private readonly List<(Guid Player, int Score, long AtMs, string Text)> _top = new();   // in the order shown
    private readonly int _topCount;
    private TopRow[] _shown = [];
    private long _version;     // counts the changes of the top rows

    public Leaderboard(string name, int ceiling, int topCount, IReadOnlyList<ScoreRow> scores)
    {
        Name = name;
        _topCount = topCount;
        _board = new Board(new PlayerIndex(scores.Count), ceiling);
        foreach (var s in scores) _board.Offer(s.Player, s.Score);
        foreach (var s in scores.Select(s => (s.Player, s.Score, s.AtMs, Schema.PlayerText(s.Player))).Order(Order.Instance).Take(topCount))
            _top.Add(s);
        _shown = Shown();
    }

    // A board as a snapshot kept it: its scores and its top rows, checked to agree.
    private Leaderboard(string name, int topCount, Board board, IReadOnlyList<(Guid Player, int Score, long AtMs)> top)
    {
        Name = name;
        _topCount = topCount;
        _board = board;
        foreach (var (player, score, atMs) in top)
        {
            var row = (player, score, atMs, Schema.PlayerText(player));
            if (board.BestOf(player) != score) throw new InvalidDataException($"the board {name}'s top names a score the board does not hold");
            if (_top.Count > 0 && Order.Instance.Compare(_top[^1], row) >= 0) throw new InvalidDataException($"the board {name}'s top is out of order");
            _top.Add(row);
        }
        if (_top.Count != Math.Min(topCount, board.Players)) throw new InvalidDataException($"the board {name}'s top does not hold its best {topCount}");
        // Every score above the last of the top is in it.
        if (_top.Count > 0 && board.RankOfScore(_top[^1].Score) > _top.Count) throw new InvalidDataException($"the board {name}'s top misses higher scores");
        _shown = Shown();
    }

    /// <summary>A board made again from what <see cref="Export"/> gave; throws <see cref="InvalidDataException"/> when the parts do not agree.</summary>
    public static Leaderboard Restore(string name, int topCount, Board board, IReadOnlyList<(Guid Player, int Score, long AtMs)> top) =>
        new(name, topCount, board, top);

    /// <summary>Copies of the board's players, scores and top rows, for a snapshot (writer only, between batches).</summary>
    public (PlayerIndex Index, ulong[] Has, int[] Best, (Guid Player, int Score, long AtMs)[] Top) Export()
    {
        lock (_gate)
        {
            var (has, best) = _board.Export(_board.Index.Count);
            return (_board.Index, has, best, _top.Select(t => (t.Player, t.Score, t.AtMs)).ToArray());
        }
    }

    public string Name { get; }

    /// <summary>The bytes held and the players, for the memory figures.</summary>
    public (long Bytes, int Players) Size() { lock (_gate) return (_board.Index.Bytes + _board.Bytes, _board.Players); }

    /// <summary>The player's best here (null: none yet).</summary>
    public int? BestOf(Guid player) { lock (_gate) return _board.BestOf(player); }

    /// <summary>Keeps a score that beats the player's best here.</summary>
    public void Offer(Guid player, int score, long atMs)
    {
        lock (_gate)
        {
            if (!_board.Offer(player, score)) return;
            // Scores only ever rise, so the top changes only by a score that comes into it.
            int was = _top.FindIndex(e => e.Player == player);
            if (was >= 0) _top.RemoveAt(was);
            var row = (player, score, atMs, Schema.PlayerText(player));
            int at = 0;
            while (at < _top.Count && Order.Instance.Compare(_top[at], row) < 0) at++;
            if (at >= _topCount) return;
            _top.Insert(at, row);
            if (_top.Count > _topCount) _top.RemoveAt(_topCount);
            _shown = Shown();
            _version++;
        }
    }

    /// <summary>The top rows and the player's own score and rank (null: none yet).</summary>
    public (TopRow[] Top, (int Score, long Rank)? Own) Read(Guid player)
    {
        var (top, own, _) = ReadVersioned(player);
        return (top, own);
    }

    /// <summary>As <see cref="Read"/>, with a number that changes whenever the top rows do.</summary>
    public (TopRow[] Top, (int Score, long Rank)? Own, long Version) ReadVersioned(Guid player)
    {
        lock (_gate)
        {
            foreach (var row in _shown)
                if (row.Player == player) return (_shown, (row.Score, row.Rank), _version);
            return (_shown, _board.BestOf(player) is int best ? (best, _board.RankOfScore(best)) : null, _version);
        }
    }

    // Every higher score is above in the top, so a row's rank is where the first of its score stands.
    private TopRow[] Shown()
    {
        var rows = new TopRow[_top.Count];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = new TopRow(i > 0 && _top[i].Score == _top[i - 1].Score ? rows[i - 1].Rank : i + 1, _top[i].Player, _top[i].Score);
        return rows;
    }

    // Higher scores first; equal ones by who reached them first, then by the player's text (as the database orders them).
    private sealed class Order : IComparer<(Guid Player, int Score, long AtMs, string Text)>
    {
        public static readonly Order Instance = new();
        public int Compare((Guid Player, int Score, long AtMs, string Text) a, (Guid Player, int Score, long AtMs, string Text) b) =>
            a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.AtMs != b.AtMs ? a.AtMs.CompareTo(b.AtMs) : string.CompareOrdinal(a.Text, b.Text);
    }
}

/// <summary>
/// The leaderboards held in memory. Each is read from the database in the background (a board
/// not yet read is answered from the database meanwhile), handed to the writer, which brings it
/// up to date with the scores kept since its reading and from then on with every batch: its own
/// scores after the commit, other server processes' by the change sequence.
/// </summary>
public sealed class Leaderboards(int ceiling, int topCount)
{
    private readonly ConcurrentDictionary<string, Leaderboard> _ready = new();
    private readonly ConcurrentQueue<(Leaderboard Board, long Counter)> _loaded = new();
    private long _seen = -1;     // the change counter the ready boards reflect
    private long _names;         // counts the moments a player's name may have changed

    /// <summary>A number that changes whenever a player's name may have: after this process's sign-ins and whenever another process wrote.</summary>
    public long NamesVersion => Interlocked.Read(ref _names);

    /// <summary>The change counter the ready boards reflect (-1: none is ready).</summary>
    public long Seen => Volatile.Read(ref _seen);

    public Leaderboard? Ready(string board) => _ready.TryGetValue(board, out var b) ? b : null;

    public IEnumerable<Leaderboard> All => _ready.Values;

    // Where the boards are read from, for a board read again (one a snapshot held from a later
    // change than the database's).
    private Func<string, Task>? _read;
    private readonly TaskCompletionSource<(long Counter, IReadOnlyList<Leaderboard> Boards)> _fromSnapshot = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// From the writer, once, after it looked at the snapshot: the boards it held and the change
    /// counter they reflect (none: every board is read from the database).
    /// </summary>
    public void FromSnapshot(long counter, IReadOnlyList<Leaderboard> boards) => _fromSnapshot.TrySetResult((counter, boards));

    /// <summary>
    /// Takes each board from the snapshot, or reads it from the database in the background;
    /// <paramref name="handOver"/> gets the writer to take it up.
    /// </summary>
    public void Load(IStore store, IEnumerable<string> boards, Func<Task> handOver, ILogger log, CancellationToken stop)
    {
        var names = boards.ToList();
        _read = name => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var started = System.Diagnostics.Stopwatch.StartNew();
                    var (counter, scores) = await store.BoardAsync(name, stop);
                    _loaded.Enqueue((new Leaderboard(name, ceiling, topCount, scores), counter));
                    log.LogInformation("the board {Board} read from the database in {Ms} ms: {Players} players", name, started.ElapsedMilliseconds, scores.Count);
                    await handOver();
                    return;
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    log.LogError(e, "the board {Board} could not be read; it is answered from the database and read again", name);
                    try { await Task.Delay(TimeSpan.FromSeconds(5), stop); } catch (OperationCanceledException) { }
                }
                catch (OperationCanceledException) { return; }
            }
        }, stop);
        _ = Task.Run(async () =>
        {
            var (counter, held) = await _fromSnapshot.Task.WaitAsync(stop);
            // A board of the snapshot is brought up to the database by the writer as one read
            // from it is: by the scores kept after the counter it reflects.
            var taken = held.Where(b => names.Contains(b.Name)).ToList();
            foreach (var board in taken) _loaded.Enqueue((board, counter));
            foreach (var name in names.Where(n => !taken.Exists(b => b.Name == n))) _ = _read(name);
            if (taken.Count > 0) await handOver();
        }, stop);
    }

    /// <summary>At the start of a batch (writer only): takes up the boards read, and catches up with other processes' scores.</summary>
    public void CatchUp(IWriteTx tx)
    {
        // The batch still being committed counts as seen: its scores are offered once it is kept.
        long seen = _sent >= 0 ? _sent : _seen;
        // Another process wrote since (a sign-in among it, maybe): names are looked up afresh.
        if (tx.Counter != seen) Interlocked.Increment(ref _names);
        if (_loaded.IsEmpty && (_ready.IsEmpty || tx.Counter == seen)) return;
        if (!_ready.IsEmpty && tx.Counter != seen)
            foreach (var row in tx.ScoreChangesSince(seen)) Ready(row.Board)?.Offer(row.Player, row.Score, row.AtMs);
        // A board read leaves the queue only once it is taken up: a batch that fails on the way
        // (or is worked out again under the lock) leaves it for the next.
        while (_loaded.TryPeek(out var loaded))
        {
            if (loaded.Counter > tx.Counter)
            {
                // Of a later change than the database has (put back from an older copy, say):
                // not trusted, read again from the rows.
                _loaded.TryDequeue(out _);
                _ = _read?.Invoke(loaded.Board.Name);
                continue;
            }
            if (loaded.Counter != tx.Counter)
                foreach (var row in tx.ScoreChangesSince(loaded.Counter))
                    if (row.Board == loaded.Board.Name) loaded.Board.Offer(row.Player, row.Score, row.AtMs);
            _ready[loaded.Board.Name] = loaded.Board;
            _loaded.TryDequeue(out _);
        }
        Volatile.Write(ref _seen, tx.Counter);
    }

    private long _sent = -1;    // the counter the batch whose commit is under way will leave

    /// <summary>A batch's commit is under way (writer only): the next batch is worked out as if it were kept.</summary>
    public void Sent(long counter) => Volatile.Write(ref _sent, counter);

    /// <summary>The batch under way was not kept (writer only).</summary>
    public void Unsent()
    {
        Volatile.Write(ref _sent, -1);
        Settled();
    }

    // Completed (and replaced) whenever a batch under way is settled, kept or not.
    private TaskCompletionSource _settled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Settled() => Interlocked.Exchange(ref _settled, new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>
    /// For a board read that found the database's change counter at <paramref name="counter"/>,
    /// ahead of the boards held: a task that ends when the batch whose commit is under way is
    /// settled, if that batch, once kept, brings the boards there (its commit may already be in the
    /// database, its answers not yet given); null when only reading the database can.
    /// </summary>
    public Task? Reaching(long counter)
    {
        var settled = Volatile.Read(ref _settled);
        if (Seen >= counter) return Task.CompletedTask;
        return Volatile.Read(ref _sent) >= counter ? settled.Task : null;
    }

    /// <summary>After a batch committed (writer only): its own scores.</summary>
    public void Committed(long counter, IReadOnlyList<ScoreRow> kept, bool signedIn)
    {
        if (_sent <= counter) Volatile.Write(ref _sent, -1);
        if (signedIn) Interlocked.Increment(ref _names);
        if (!_ready.IsEmpty)
        {
            foreach (var row in kept) Ready(row.Board)?.Offer(row.Player, row.Score, row.AtMs);
            if (counter > _seen) Volatile.Write(ref _seen, counter);
        }
        Settled();
    }
}
