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
    private readonly IReadOnlyCollection<string> _games;

    /// <param name="ceiling">The most a player can score: the rankings count scores up to it one counter each.</param>
    /// <param name="snapshotFile">Where the records' rankings are written now and then and read back at start (null: nowhere).</param>
    /// <param name="games">The games whose rankings are read at start (others are read when first needed).</param>
    public Writer(IStore store, TimeProvider clock, ILogger log, int ceiling, int topCount, string? snapshotFile = null, IReadOnlyCollection<string>? games = null)
    {
        _games = games ?? [];
        _snapshotFile = snapshotFile;
        _ceiling = ceiling;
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
        var batch = new List<WriteOp>(MaxBatch);
        while (true)
        {
            while (batch.Count < MaxBatch && _queue.TryDequeue(out var op)) batch.Add(op);
            if (batch.Count == 0)
            {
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

    private void Process(List<WriteOp> batch)
    {
        try
        {
            try
            {
                // Rankings from a snapshot are checked against the database under its lock first.
                Write(batch, _fromSnapshot ? -1 : _rankings.Seen);
                _fromSnapshot = false;
            }
            catch (StaleBatchException)
            {
                // Another server process writes to the same database: the rankings are read again
                // and the batch worked out anew, this time holding the lock.
                _rankings.Forget();
                _log.LogInformation("another server process writes to this database; batches take its lock first from now on");
                ReadSnapshot();
                Write(batch, -1);
            }
            Batches++;
            Answer(batch.FindAll(op => op.WaitsAtRow < 0), null);
            if (_snapshotFile != null && Environment.TickCount64 - _snapshotAt >= SnapshotEveryMs) WriteSnapshot(wait: false);
        }
        catch (Exception e)
        {
            _rankings.Forget();
            _log.LogError(e, "a write batch of {Count} failed", batch.Count);
            Answer(batch, e);
            ReadSnapshot();
        }
    }

    private void Write(List<WriteOp> batch, long known)
    {
        var ctx = new BatchContext(_clock.GetUtcNow(), _rankings, Boards);
        using var tx = _store.BeginWrite(known);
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
        long counter = tx.Commit(ctx.Rows);
        _rankings.Committed(counter);
        Boards.Committed(counter, ctx.Scores, ctx.SignedIn);
        // The rows of a batch follow the counter it found, in order, and end at the one it left.
        foreach (var op in batch)
            if (op.WaitsAtRow >= 0) _waiting[counter - ctx.Rows.Count + 1 + op.WaitsAtRow] = (RecordSubmission)op;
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
            if (_rankings.Restore(File.ReadAllBytes(_snapshotFile), _database.Value))
            {
                _snapshotCounter = _rankings.Seen;
                _fromSnapshot = true;
                _log.LogInformation("rankings read from {File} in {Ms} ms: {Players} players", _snapshotFile, started.ElapsedMilliseconds, _rankings.Size().Players);
            }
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

    // The bytes are made here, between batches; the file is written beside, then put in place whole.
    private void WriteSnapshot(bool wait)
    {
        if (!_snapshotWrite.IsCompleted && !wait) return;
        _snapshotWrite.Wait();
        _snapshotAt = Environment.TickCount64;
        if (!_rankings.ChangedSince(_snapshotCounter)) return;
        try { _database ??= _store.DatabaseNumber(); }
        catch (Exception e)
        {
            _log.LogWarning("the rankings' snapshot waits: the database's number could not be read ({Reason})", e.Message);
            return;
        }
        byte[] bytes = _rankings.Snapshot(_database.Value);
        _snapshotCounter = _rankings.Seen;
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
