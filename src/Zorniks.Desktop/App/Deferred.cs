using Zorniks.Platform.Net;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;
using Zorniks.Platform.Timing;

namespace Zorniks.Desktop.App;

/// <summary>
/// The saved game, read from disk on a worker while the rest of the start goes on; the first
/// use waits for it. Only one thread ever uses it after that.
/// </summary>
public sealed class DeferredStore(Task<FileStore> loading) : IKeyValueStore, ISaveStatus, IStoreReport
{
    private FileStore Store => loading.GetAwaiter().GetResult();

    public bool HasKey(string key) => Store.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public void Flush() => Store.Flush();

    public SaveProblem SaveProblem =>
        loading.IsCompletedSuccessfully ? SaveProblems.Of(loading.Result.WriteError) : SaveProblem.None;

    /// <summary>Keeps what could not be written for the next start (see <see cref="FileStore.KeepUnsaved"/>).</summary>
    public string? KeepUnsaved() => Store.KeepUnsaved();

    /// <summary>Whether changes are in memory only: the last write failed, or none has been tried yet.</summary>
    public bool Unsaved => loading.IsCompletedSuccessfully && loading.Result.Dirty;

    public StoreStart Start => loading.IsCompletedSuccessfully ? loading.Result.Start : StoreStart.Read;

    /// <summary>Waits for the reading to end (before leaving without using the store).</summary>
    public void Wait() => loading.Wait();
}

/// <summary>HTTP whose client is made on the first request, not at start.</summary>
public sealed class LazyHttp(TimeSpan timeout) : IHttp, IDisposable
{
    private HttpClientHttp? _http;

    public HttpRequest Get(string url) => (_http ??= new HttpClientHttp(timeout)).Get(url);

    public void Dispose() => _http?.Dispose();
}
