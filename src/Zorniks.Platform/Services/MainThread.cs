using System.Collections.Concurrent;

namespace Zorniks.Platform.Services;

/// <summary>
/// Work handed to the main thread from elsewhere (the answers of network services): posted
/// from any thread, run by the frame loop at the start of the next frame, in order.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before this call; what those post in turn waits for the next frame.</summary>
    public void RunPending()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var a); n--) a();
    }
}
