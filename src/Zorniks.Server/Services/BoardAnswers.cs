using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using Zorniks.Server.Records;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Services;

/// <summary>
/// The answers of the board address from the boards held in memory: the top rows are made into
/// JSON once (with their names, looked up once) and kept until the top or a name changes; each
/// answer is those bytes with the caller's row marked and the caller's own rank.
/// </summary>
public sealed class BoardAnswers(Writer writer, IStore store)
{
    private readonly ChangeWatch _watch = new(store);
    private readonly ConcurrentDictionary<string, Top> _tops = new();

    private sealed record Top(Leaderboard Board, long Version, long Names, TopRow[] Rows, byte[] Head, byte[][] Marked, byte[][] Unmarked);

    /// <summary>The answer for a board held in memory; null while it is not (it is then answered from the database).</summary>
    public async Task<IResult?> Answer(string board, Guid player, CancellationToken ct)
    {
        if (writer.Boards.Ready(board) is not { } kept) return null;
        // Another process may have written since: the boards are brought up to the database first,
        // unless it is this server's own batch whose commit is under way that moved the counter
        // (its scores are in the boards once it is settled).
        long counter = await _watch.Next().WaitAsync(ct);
        while (counter > writer.Boards.Seen && writer.Boards.Reaching(counter) is { IsCompleted: false } settling) await settling.WaitAsync(ct);
        if (counter > writer.Boards.Seen) await writer.Submit(new SyncBoards(), ct);
        var (rows, own, version) = kept.ReadVersioned(player);
        long names = writer.Boards.NamesVersion;   // taken before the names are looked up
        if (!_tops.TryGetValue(board, out var top) || top.Board != kept || top.Version != version || top.Names != names)
            _tops[board] = top = await Make(board, kept, rows, version, names, ct);
        int you = Array.FindIndex(top.Rows, r => r.Player == player);
        return new Written(top, you, own);
    }

    private async Task<Top> Make(string board, Leaderboard kept, TopRow[] rows, long version, long names, CancellationToken ct)
    {
        var known = await store.NamesAsync(rows.Select(r => r.Player).ToArray(), ct);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("board", board);
            json.WriteStartArray("top");
            json.Flush();
        }
        byte[] head = buffer.WrittenSpan.ToArray();
        byte[] Row(TopRow r, bool you)
        {
            buffer.Clear();
            using var json = new Utf8JsonWriter(buffer);
            json.WriteStartObject();
            json.WriteNumber("rank", r.Rank);
            json.WriteString("name", known.GetValueOrDefault(r.Player, ""));
            json.WriteNumber("score", r.Score);
            json.WriteBoolean("you", you);
            json.WriteEndObject();
            json.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        return new Top(kept, version, names, rows, head, rows.Select(r => Row(r, true)).ToArray(), rows.Select(r => Row(r, false)).ToArray());
    }

    private sealed class Written(Top top, int you, (int Score, long Rank)? own) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            var response = http.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "application/json; charset=utf-8";
            var body = response.BodyWriter;
            body.Write(top.Head);
            for (int i = 0; i < top.Rows.Length; i++)
            {
                if (i > 0) body.Write(","u8);
                body.Write(i == you ? top.Marked[i] : top.Unmarked[i]);
            }
            body.Write("],\"own\":"u8);
            if (own is { } o)
            {
                Span<byte> line = stackalloc byte[64];
                System.Text.Unicode.Utf8.TryWrite(line, System.Globalization.CultureInfo.InvariantCulture, $"{{\"rank\":{o.Rank},\"score\":{o.Score}}}", out int n);
                body.Write(line[..n]);
            }
            else body.Write("null"u8);
            body.Write("}"u8);
            return Task.CompletedTask;
        }
    }
}

/// <summary>
/// The database's change counter, read for many requests at once: a request waits for a reading
/// that begins after it came (so it sees every write answered before it), and the requests that
/// come while one reading is under way share the next.
/// </summary>
public sealed class ChangeWatch(IStore store)
{
    private readonly object _gate = new();
    private TaskCompletionSource<long>? _current;   // the reading under way
    private TaskCompletionSource<long>? _next;      // the one that begins when it ends

    public Task<long> Next()
    {
        TaskCompletionSource<long> reading;
        lock (_gate)
        {
            if (_current is not null) return (_next ??= new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            _current = reading = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        _ = Run(reading);
        return reading.Task;
    }

    private async Task Run(TaskCompletionSource<long> reading)
    {
        // Off the caller's thread: a store that reads without waiting (SQLite) would otherwise
        // run the readings one after the other inside the call of the request that started them,
        // which would get its own only once the crowd stops coming.
        await Task.Yield();
        while (true)
        {
            try { reading.SetResult(await store.CounterAsync(CancellationToken.None)); }
            catch (Exception e) { reading.SetException(e); }
            lock (_gate)
            {
                _current = _next;
                _next = null;
                if (_current is null) return;
                reading = _current;
            }
        }
    }
}
