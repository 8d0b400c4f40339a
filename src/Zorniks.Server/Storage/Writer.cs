using System.Threading.Channels;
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
    private readonly IStore _store;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly Channel<WriteOp> _queue = Channel.CreateBounded<WriteOp>(
        new BoundedChannelOptions(65536) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Thread _thread;
    private readonly Rankings _rankings = new();

    public Writer(IStore store, TimeProvider clock, ILogger log)
    {
        _store = store;
        _clock = clock;
        _log = log;
        _thread = new Thread(Run) { Name = "store writer", IsBackground = true };
        _thread.Start();
    }

    public long Batches { get; private set; }

    public async Task<T> Submit<T>(WriteOp<T> op, CancellationToken ct)
    {
        await _queue.Writer.WriteAsync(op, ct);
        return await op.Task;
    }

    private void Run()
    {
        var batch = new List<WriteOp>(MaxBatch);
        var reader = _queue.Reader;
        while (true)
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var op)) batch.Add(op);
            if (batch.Count == 0)
            {
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) return;
                continue;
            }
            Process(batch);
            batch.Clear();
        }
    }

    private void Process(List<WriteOp> batch)
    {
        var ctx = new BatchContext(_clock.GetUtcNow(), _rankings);
        try
        {
            using (var tx = _store.BeginWrite())
            {
                ctx.Tx = tx;
                _rankings.CatchUp(tx);
                foreach (var op in batch) op.Apply(ctx);
                long counter = tx.Commit(ctx.Rows);
                _rankings.Committed(counter);
            }
            Batches++;
            foreach (var op in batch) op.Complete();
        }
        catch (Exception e)
        {
            _rankings.Forget();
            _log.LogError(e, "a write batch of {Count} failed", batch.Count);
            foreach (var op in batch) op.Fail(e);
        }
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

/// <summary>What the operations of one batch share: the time, the transaction, the record rows to write.</summary>
public sealed class BatchContext(DateTimeOffset now, Rankings rankings)
{
    private readonly List<BestRow> _rows = new();

    public DateTimeOffset Now { get; } = now;
    public long NowMs => Now.ToUnixTimeMilliseconds();
    public DateOnly Day { get; } = DateOnly.FromDateTime(now.UtcDateTime);
    public string DayText { get; } = Schema.DayText(DateOnly.FromDateTime(now.UtcDateTime));
    public IWriteTx Tx { get; set; } = null!;
    public Rankings Rankings { get; } = rankings;

    public void PutRecord(string game, Guid player, int best) => _rows.Add(new BestRow(game, DayText, player, best));

    public IReadOnlyList<BestRow> Rows => _rows;
}

public abstract class WriteOp
{
    public abstract void Apply(BatchContext ctx);
    public abstract void Complete();
    public abstract void Fail(Exception e);
}

public abstract class WriteOp<T> : WriteOp
{
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T _result = default!;

    public Task<T> Task => _done.Task;

    public sealed override void Apply(BatchContext ctx) => _result = Run(ctx);
    protected abstract T Run(BatchContext ctx);
    public sealed override void Complete() => _done.TrySetResult(_result);
    public sealed override void Fail(Exception e) => _done.TrySetException(new StoreUnavailableException(e));
}

public sealed class StoreUnavailableException(Exception inner) : Exception("the store could not write", inner);
