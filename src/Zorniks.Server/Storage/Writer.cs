using System.Collections.Concurrent;
using Zorniks.Server.Records;

namespace Zorniks.Server.Storage;

/// <summary>
/// The one writer. Requests queue up while the previous batch is being committed and are then
/// handled together in one transaction with one sync to disk (group commit). Nobody gets an
/// answer before the transaction holding their write has committed; when a commit fails, every
/// request of that batch gets the failure and the rankings held in memory are dropped, to be read
/// again from the database.
/// </summary>
public sealed class Writer : IDisposable
{
    private const int MaxBatch = 4096;
    private const int MaxQueued = 65536;
    private readonly IStore _store;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    // Requests hand their writes over without taking a lock; the writer sleeps on _wake only
    // when it has found the queue empty (_idle set), and the first request after that wakes it.
    private readonly ConcurrentQueue<WriteOp> _queue = new();
    private readonly SemaphoreSlim _wake = new(0);
    private int _queued;
    private int _idle;
    private volatile bool _closing;
    private readonly Thread _thread;
    private readonly Rankings _rankings;
    private readonly int _ceiling;
    private readonly int _topCount;
    private readonly IReadOnlyCollection<string> _games;

    /// <param name="ceiling">The most a player can score: the rankings count scores up to it one counter each.</param>
    /// <param name="snapshotFile">Where the records' rankings are written now and then and read back at start (null: nowhere).</param>
    /// <param name="games">The games whose rankings are read at start (others are read when first needed).</param>
    public Writer(IStore store, TimeProvider clock, ILogger log, int ceiling, int topCount, string? snapshotFile = null, IReadOnlyCollection<string>? games = null)
    {
        _games = games ?? [];
        _snapshotFile = snapshotFile;
        _ceiling = ceiling;
        _topCount = topCount;
        _rankings = new Rankings(ceiling);
        Boards = new Leaderboards(ceiling, topCount);
        _store = store;
        _clock = clock;
        _log = log;
        _thread = new Thread(Run) { Name = "store writer", IsBackground = true };
        _thread.Start();
        _answerThreads = new Thread[Answerers];
        for (int i = 0; i < _answerThreads.Length; i++)
        {
            _answerThreads[i] = new Thread(AnswerLoop) { Name = $"store answers {i}", IsBackground = true };
            _answerThreads[i].Start();
        }
    }

    public long Batches { get; private set; }

    /// <summary>The requests handed over that no batch has taken yet.</summary>
    public int Queued => Volatile.Read(ref _queued);

    /// <summary>The leaderboards held in memory, kept up to date by this writer.</summary>
    public Leaderboards Boards { get; }

    /// <summary>The records' rankings held now: their bytes and players, for the memory figures (call between batches only).</summary>
    public (long Bytes, int Players) RankingsSize() => _rankings.Size();

    public Task<T> Submit<T>(WriteOp<T> op, CancellationToken ct)
    {
        if (Interlocked.Increment(ref _queued) > MaxQueued)
        {
            Interlocked.Decrement(ref _queued);
            return WaitForRoom(op, ct);
        }
        if (_closing)
        {
            Interlocked.Decrement(ref _queued);
            return Task.FromException<T>(new ObjectDisposedException(nameof(Writer)));
        }
        _queue.Enqueue(op);
        if (Volatile.Read(ref _idle) == 1 && Interlocked.Exchange(ref _idle, 0) == 1) _wake.Release();
        return op.Task;
    }

    // The queue is full (the store is far behind): the request waits its turn instead of piling up.
    private async Task<T> WaitForRoom<T>(WriteOp<T> op, CancellationToken ct)
    {
        while (Volatile.Read(ref _queued) >= MaxQueued) await Task.Delay(1, ct);
        return await Submit(op, ct);
    }

    private void Run()
    {
        ReadSnapshot();
        // The leaderboards of the snapshot are taken up at start only: after a failed batch the
        // boards held are still the database's (they change only once a batch is kept).
        Boards.FromSnapshot(_rankings.Seen, _boardsRead ?? []);
        _boardsRead = null;
        var batch = new List<WriteOp>(MaxBatch);
        while (true)
        {
            while (batch.Count < MaxBatch && _queue.TryDequeue(out var op)) batch.Add(op);
            if (batch.Count == 0)
            {
                // Nothing more to work out: the batch still being committed is answered first.
                if (_inflight != null)
                {
                    SettleInFlight();
                    continue;
                }
                if (_closing)
                {
                    while (_queue.TryDequeue(out var late)) late.Fail(new ObjectDisposedException(nameof(Writer)));
                    return;
                }
                Interlocked.Exchange(ref _idle, 1);
                // A write queued before the flag was set is seen here; one queued after it wakes us.
                if (!_queue.IsEmpty && Interlocked.Exchange(ref _idle, 0) == 1) continue;
                _wake.Wait();
                continue;
            }
            Gather(batch);
            Interlocked.Add(ref _queued, -batch.Count);
            Process(batch);
            batch.Clear();
        }
    }

    // Many clients at once send again as soon as they have their answers: right after a commit
    // only the quickest of them are back. A batch much smaller than the recent ones waits a
    // moment (at most GatherUs) for the others, so that they share its sync to disk rather than
    // each few taking one of their own. A lone request (recent batches of one) never waits.
    private const int GatherUs = 250;
    private double _recent;     // the size of recent batches, decaying

    private void Gather(List<WriteOp> batch)
    {
        _recent = Math.Max(batch.Count, _recent * 0.98);
        int want = Math.Min(MaxBatch, (int)(_recent * 0.75));
        if (batch.Count >= want || _closing) return;
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency * GatherUs / 1_000_000;
        var spin = new SpinWait();
        while (batch.Count < want && System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            if (_queue.TryDequeue(out var op)) batch.Add(op);
            else spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    // ---- one batch's commit under way while the next is worked out ----
    //
    // On PostgreSQL a batch the writer's own rankings cover commits as one statement that makes
    // its change only if the counter is still the one the batch found (see IWriteTx.Overlaps).
    // Such a commit goes to a thread of its own, and the next batch is gathered and worked out
    // meanwhile, as if the one under way were kept; its own statement is sent on the other
    // connection once the first has returned kept (sent earlier it could reach the database
    // first, or find the counter as committed still unmoved, and be taken for another process's
    // work). The answers go out in the order of the batches, each once its commit has returned.
    // A batch under way that is not kept takes the one worked out on it along: that one has sent
    // nothing and is worked out again under the lock.

    private sealed record InFlight(List<WriteOp> Batch, BatchContext Ctx, Task<long> Commit);

    private InFlight? _inflight;
    private readonly Committer[] _committers = [new("store commit 0"), new("store commit 1")];
    private int _nextCommitter;

    /// <summary>A previous batch was not kept; the one being worked out on it is worked out again.</summary>
    private sealed class PreviousNotKept() : Exception("the batch before was not kept");

    // Called before a transaction takes the lock (and before a commit that does not overlap).
    private void Drain()
    {
        if (_inflight == null) return;
        if (!SettleInFlight()) throw new PreviousNotKept();
    }

    private bool SettleInFlight()
    {
        var f = _inflight!;
        _inflight = null;
        return Settle(f, null);
    }

    // Waits for a batch's commit and answers it; when it was not kept, also the batch sent after
    // it (worked out on it): true when the first was kept.
    private bool Settle(InFlight f, InFlight? next)
    {
        Exception? failure = Outcome(f, out long counter);
        if (failure is null)
        {
            Kept(f.Batch, f.Ctx, counter);
            return true;
        }
        Exception? nextFailure = next is null ? null : Outcome(next, out _);
        _rankings.Forget();
        Boards.Unsent();
        ReadSnapshot();
        Again(f.Batch, failure);
        if (next != null)
            Again(next.Batch, nextFailure is null
                ? new InvalidOperationException("worked out on a batch before it that was not kept")
                : nextFailure);
        return false;
    }

    private static Exception? Outcome(InFlight f, out long counter)
    {
        counter = -1;
        try
        {
            counter = f.Commit.GetAwaiter().GetResult();
            return null;
        }
        catch (Exception e) { return e; }
    }

    // A batch that was not kept: worked out again under the lock when it was only stale (another
    // process wrote) or was worked out on a batch that was not kept (it then sent nothing), else
    // its requests get the failure.
    private void Again(List<WriteOp> batch, Exception failure)
    {
        if (failure is StaleBatchException or PreviousNotKept)
        {
            if (failure is StaleBatchException) _log.LogInformation("another server process writes to this database; batches take its lock first from now on");
            try
            {
                Write(batch, -1, overlap: false);
                return;
            }
            catch (Exception e) { failure = e; }
            _rankings.Forget();
            ReadSnapshot();
        }
        _log.LogError(failure, "a write batch of {Count} failed", batch.Count);
        Answer(batch, failure);
    }

    private void Kept(List<WriteOp> batch, BatchContext ctx, long counter)
    {
        _rankings.Committed(counter);
        Boards.Committed(counter, ctx.Scores, ctx.SignedIn);
        // The rows of a batch follow the counter it found, in order, and end at the one it left.
        foreach (var op in batch)
            if (op.WaitsAtRow >= 0) _waiting[counter - ctx.Rows.Count + 1 + op.WaitsAtRow] = (RecordSubmission)op;
        Batches++;
        Answer(batch.FindAll(op => op.WaitsAtRow < 0), null);
    }

    private void Process(List<WriteOp> batch)
    {
        var before = _inflight;
        InFlight? sent = null;
        try
        {
            try
            {
                // Rankings from a snapshot are checked against the database under its lock first.
                sent = Write(batch, _fromSnapshot ? -1 : _rankings.Seen, overlap: true);
                _fromSnapshot = false;
            }
            catch (Exception e) when (e is StaleBatchException or PreviousNotKept)
            {
                // Another server process writes to the same database (or the batch before, which
                // this one was worked out on, was not kept): the rankings are read again and the
                // batch worked out anew, this time holding the lock.
                if (_inflight != null) SettleInFlight();
                _rankings.Forget();
                if (e is StaleBatchException) _log.LogInformation("another server process writes to this database; batches take its lock first from now on");
                ReadSnapshot();
                Write(batch, -1, overlap: false);
            }
        }
        catch (Exception e)
        {
            if (_inflight != null) SettleInFlight();
            _rankings.Forget();
            Boards.Unsent();
            _log.LogError(e, "a write batch of {Count} failed", batch.Count);
            Answer(batch, e);
            ReadSnapshot();
            return;
        }
        if (_inflight == before && before != null)
        {
            // The batch before was still being committed while this one was worked out.
            _inflight = null;
            if (!Settle(before, sent)) sent = null;
        }
        _inflight = sent;
        if (_snapshotFile != null && Environment.TickCount64 - _snapshotAt >= SnapshotEveryMs)
        {
            if (_inflight != null) SettleInFlight();
            WriteSnapshot(wait: false);
        }
    }

    // Works the batch out and commits it; returns it while its commit is still under way.
    private InFlight? Write(List<WriteOp> batch, long known, bool overlap)
    {
        var ctx = new BatchContext(_clock.GetUtcNow(), _rankings, Boards);
        // The scores of the batch still being committed count as the players' bests.
        if (_inflight != null) foreach (var (k, v) in _inflight.Ctx.Kept) ctx.Kept[k] = v;
        var tx = _store.BeginWrite(known, Drain);
        bool handedOver = false;
        try
        {
            ctx.Tx = tx;
            var settled = new List<WriteOp>();
            try
            {
                _rankings.CatchUp(tx, _waiting.Count == 0 ? null : seq =>
                {
                    if (!_waiting.TryGetValue(seq, out var op)) return false;
                    op.Settle(_rankings, tx);
                    _waiting.Remove(seq);
                    settled.Add(op);
                    return true;
                }, _waiting.Count == 0 ? long.MaxValue : _waiting.Keys.Min());
            }
            finally
            {
                // Records written while the rankings were read, ranked now: their rows were committed before.
                if (settled.Count > 0) Answer(settled, null);
            }
            if (_rankings.TakeWanted(out long upTo)) LoadRankings(upTo, ctx.Day);
            Boards.CatchUp(tx);
            foreach (var op in batch) op.Apply(ctx);
            if (overlap && tx.Overlaps && !_closing && !_rankings.Loading && _waiting.Count == 0 && batch.TrueForAll(op => op.WaitsAtRow < 0))
            {
                long after = tx.After(ctx.Rows.Count);
                var rows = ctx.Rows;
                var committer = _committers[_nextCommitter];
                _nextCommitter ^= 1;
                handedOver = true;
                var previous = _inflight?.Commit;
                var commit = committer.Start(() =>
                {
                    using (tx)
                    {
                        // Sent once the batch it was worked out on is kept, never before.
                        if (previous != null)
                        {
                            try { previous.GetAwaiter().GetResult(); }
                            catch (Exception) { throw new PreviousNotKept(); }
                        }
                        return tx.Commit(rows);
                    }
                });
                _rankings.Committed(after);
                Boards.Sent(after);
                return new InFlight([.. batch], ctx, commit);   // the writer's list is used again for the next
            }
            // A commit that does not overlap follows the one under way.
            Drain();
            Kept(batch, ctx, tx.Commit(ctx.Rows));
            return null;
        }
        finally
        {
            if (!handedOver) tx.Dispose();
        }
    }

    /// <summary>A thread that runs one commit at a time while the writer goes on.</summary>
    private sealed class Committer
    {
        private readonly SemaphoreSlim _go = new(0);
        private (Func<long> Job, TaskCompletionSource<long> Done)? _next;

        public Committer(string name) => new Thread(Loop) { Name = name, IsBackground = true }.Start();

        /// <summary>Runs the commit; the task ends with its counter or its failure (each commit a task of its own).</summary>
        public Task<long> Start(Func<long> job)
        {
            var done = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            _next = (job, done);
            _go.Release();
            return done.Task;
        }

        private void Loop()
        {
            while (true)
            {
                _go.Wait();
                var (job, done) = _next!.Value;
                _next = null;
                try { done.SetResult(job()); }
                catch (Exception e) { done.SetException(e); }
            }
        }
    }

    // ---- the records' rankings read in the background ----

    private readonly Dictionary<long, RecordSubmission> _waiting = new();   // by the change of their row

    private void LoadRankings(long upTo, DateOnly today)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        _ = Task.Run(() =>
        {
            try
            {
                var loaded = Rankings.Read(_store, upTo, today, _ceiling, _games);
                _log.LogInformation("rankings read from the rows in {Ms} ms: {Players} players", started.ElapsedMilliseconds,
                    loaded.Years.Values.Select(b => b.Index).Distinct().Sum(i => i.Count));
                _rankings.Loaded(loaded);
            }
            catch (Exception e)
            {
                _log.LogError(e, "the rankings could not be read; records wait for them, read again");
                Thread.Sleep(1000);
                _rankings.LoadFailed(upTo);
            }
            // The next batch takes them up (or starts the reading again), also when nothing else comes.
            if (!_closing) _ = Submit(new Nudge(), CancellationToken.None);
        });
    }

    private sealed class Nudge : WriteOp<bool>
    {
        protected override bool Run(BatchContext ctx) => true;
    }

    // The answers go out from threads of their own in groups: each group's requests continue on
    // one of them, one after the other, while the writer goes on with the next batch. (Through the
    // thread pool they would wait behind the web server's own work.)
    private const int AnswersPerGroup = 16;
    private static readonly int Answerers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
    private readonly ConcurrentQueue<(WriteOp[] Ops, Exception? Failure)> _answers = new();
    private readonly SemaphoreSlim _answersWaiting = new(0);
    private readonly Thread[] _answerThreads;

    private void Answer(List<WriteOp> batch, Exception? failure)
    {
        int groups = 0;
        for (int start = 0; start < batch.Count; start += AnswersPerGroup)
        {
            var group = new WriteOp[Math.Min(AnswersPerGroup, batch.Count - start)];
            batch.CopyTo(start, group, 0, group.Length);
            _answers.Enqueue((group, failure));
            groups++;
        }
        if (groups > 0) _answersWaiting.Release(groups);
    }

    private void AnswerLoop()
    {
        while (true)
        {
            _answersWaiting.Wait();
            if (!_answers.TryDequeue(out var item)) return;   // released without an item: closing
            foreach (var op in item.Ops)
            {
                if (item.Failure is null) op.Complete(); else op.Fail(item.Failure);
            }
        }
    }

    // ---- the snapshot of the records' rankings ----

    private const long SnapshotEveryMs = 30_000;
    private readonly string? _snapshotFile;
    private long _snapshotAt = Environment.TickCount64;
    private long _snapshotCounter = -1;
    private long? _database;
    private Task _snapshotWrite = Task.CompletedTask;

    // At start, before the first batch: the rankings of the last snapshot of this database, to be
    // caught up by the first batch (which takes the database's lock to read what came since).
    private void ReadSnapshot()
    {
        // Records waiting for their ranks are ranked as their rows are taken up: not from a snapshot holding them.
        if (_snapshotFile == null || _waiting.Count > 0) return;
        try
        {
            if (!File.Exists(_snapshotFile)) return;
            _database ??= _store.DatabaseNumber();
            var started = System.Diagnostics.Stopwatch.StartNew();
            if (_rankings.Restore(File.ReadAllBytes(_snapshotFile), _database.Value, out var boards, _topCount))
            {
                _snapshotCounter = _rankings.Seen;
                _fromSnapshot = true;
                _boardsRead = boards;
                _log.LogInformation("rankings read from {File} in {Ms} ms: {Players} players; boards {Boards}", _snapshotFile, started.ElapsedMilliseconds,
                    _rankings.Size().Players, boards.Count == 0 ? "none" : string.Join(", ", boards.Select(b => $"{b.Name} ({b.Size().Players} players)")));
            }
            else _log.LogInformation("the rankings' snapshot {File} is of another database or version of the server; left unused", _snapshotFile);
        }
        catch (InvalidDataException e)
        {
            // Kept aside for a look, never written over; the rankings come from the database.
            string aside = _snapshotFile + ".broken";
            try { File.Move(_snapshotFile, aside, overwrite: true); } catch (IOException) { }
            _log.LogWarning("the rankings' snapshot {File} is damaged ({Reason}); moved to {Aside}, the rankings are read from the database", _snapshotFile, e.Message, aside);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "the rankings' snapshot {File} could not be read; the rankings are read from the database", _snapshotFile);
        }
    }

    private bool _fromSnapshot;
    private List<Leaderboard>? _boardsRead;   // the leaderboards of the snapshot read at start
    private int _snapshotBoards;              // the leaderboards in the last snapshot written

    // The bytes are made here, between batches; the file is written beside, then put in place whole.
    private void WriteSnapshot(bool wait)
    {
        if (!_snapshotWrite.IsCompleted && !wait) return;
        _snapshotWrite.Wait();
        _snapshotAt = Environment.TickCount64;
        int boards = Boards.Seen == _rankings.Seen ? Boards.All.Count() : 0;
        if (!_rankings.ChangedSince(_snapshotCounter) && boards == _snapshotBoards) return;
        try { _database ??= _store.DatabaseNumber(); }
        catch (Exception e)
        {
            _log.LogWarning("the rankings' snapshot waits: the database's number could not be read ({Reason})", e.Message);
            return;
        }
        byte[] bytes = _rankings.Snapshot(_database.Value, Boards);
        _snapshotCounter = _rankings.Seen;
        _snapshotBoards = boards;
        string file = _snapshotFile!;
        _snapshotWrite = Task.Run(() =>
        {
            string part = $"{file}.{Environment.ProcessId}.{Guid.NewGuid():N}.part";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
                File.WriteAllBytes(part, bytes);
                File.Move(part, file, overwrite: true);
            }
            catch (Exception e)
            {
                try { File.Delete(part); } catch (IOException) { }
                _log.LogWarning("the rankings' snapshot could not be written to {File}: {Reason}", file, e.Message);
            }
        });
        if (wait) _snapshotWrite.Wait();
    }

    public void Dispose()
    {
        _closing = true;
        _wake.Release();
        _thread.Join(TimeSpan.FromSeconds(10));
        if (_snapshotFile != null && !_thread.IsAlive) WriteSnapshot(wait: true);
        _answersWaiting.Release(_answerThreads.Length);
        foreach (var t in _answerThreads) t.Join(TimeSpan.FromSeconds(10));
    }
}

/// <summary>What the operations of one batch share: the time, the transaction, the record rows to write.</summary>
public sealed class BatchContext(DateTimeOffset now, Rankings rankings, Leaderboards boards)
{
    private readonly List<BestRow> _rows = new();

    public DateTimeOffset Now { get; } = now;
    public long NowMs => Now.ToUnixTimeMilliseconds();
    public DateOnly Day { get; } = DateOnly.FromDateTime(now.UtcDateTime);
    public string DayText { get; } = Schema.DayText(DateOnly.FromDateTime(now.UtcDateTime));
    public IWriteTx Tx { get; set; } = null!;
    public Rankings Rankings { get; } = rankings;
    /// <summary>The leaderboards held in memory, as of the batch's start (this batch's scores are in <see cref="Kept"/> until it commits).</summary>
    public Leaderboards Boards { get; } = boards;
    /// <summary>The scores this batch keeps, by board and player.</summary>
    public Dictionary<(string Board, Guid Player), int> Kept { get; } = new();
    /// <summary>A player signed in in this batch (a name may have changed).</summary>
    public bool SignedIn { get; set; }
    /// <summary>Expired sign-in tokens were removed in this batch already.</summary>
    public bool TokensSwept { get; set; }

    /// <summary>Adds a record row; its place among the batch's rows.</summary>
    public int PutRecord(string game, Guid player, int best)
    {
        _rows.Add(new BestRow(game, DayText, player, best));
        return _rows.Count - 1;
    }

    /// <summary>The scores of the boards this batch keeps, for the boards held in memory once it has committed.</summary>
    public List<ScoreRow> Scores { get; } = new();

    public IReadOnlyList<BestRow> Rows => _rows;
}

public abstract class WriteOp
{
    /// <summary>The place of the record row this operation wrote while the rankings were read, to be answered once they are held; -1: answered with its batch.</summary>
    public int WaitsAtRow { get; protected set; } = -1;

    public abstract void Apply(BatchContext ctx);
    public abstract void Complete();
    public abstract void Fail(Exception e);
}

public abstract class WriteOp<T> : WriteOp
{
    // Completed from a pool thread that answers a group of requests: their continuations run there.
    private readonly TaskCompletionSource<T> _done = new();
    private T _result = default!;

    public Task<T> Task => _done.Task;

    public sealed override void Apply(BatchContext ctx) => _result = Run(ctx);
    protected abstract T Run(BatchContext ctx);
    protected void SetResult(T result) => _result = result;
    public sealed override void Complete() => _done.TrySetResult(_result);
    public sealed override void Fail(Exception e) => _done.TrySetException(new StoreUnavailableException(e));
}

public sealed class StoreUnavailableException(Exception inner) : Exception("the store could not write", inner);
