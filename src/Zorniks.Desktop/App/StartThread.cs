namespace Zorniks.Desktop.App;

/// <summary>
/// Work of the start done on a thread of its own that ends with it, rather than on the thread
/// pool: the pool keeps the threads it made for a while after their work, and every thread still
/// there when the game quits makes leaving slower.
/// </summary>
public static class StartThread
{
    /// <summary>Runs <paramref name="work"/> on a new background thread; its result, or what it threw, in the task.</summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = name }.Start();
        return done.Task;
    }
}
