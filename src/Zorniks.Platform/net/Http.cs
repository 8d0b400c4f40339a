namespace Zorniks.Platform;

/// <summary>A download in progress; the frame loop polls <see cref="Done"/>.</summary>
public sealed class HttpRequest
{
    private volatile bool _done;
    public string Url { get; }
    public HttpRequest(string url) { Url = url; }

    public bool Done => _done;
    public string? Error { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public void Complete(byte[] bytes) { Bytes = bytes; _done = true; }
    public void Fail(string error) { Error = error; _done = true; }
}

/// <summary>HTTP GET. Never blocks the caller: the answer arrives in the handle.</summary>
public interface IHttp
{
    HttpRequest Get(string url);
}

/// <summary>Real downloads on a worker, with a time-out; only the handle is touched there.</summary>
public sealed class HttpClientHttp : IHttp, IDisposable
{
    private readonly HttpClient _client;

    public HttpClientHttp(TimeSpan timeout) { _client = new HttpClient { Timeout = timeout }; }

    public HttpRequest Get(string url)
    {
        var req = new HttpRequest(url);
        _ = Task.Run(async () =>
        {
            try
            {
                using var resp = await _client.GetAsync(url).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) { req.Fail($"HTTP {(int)resp.StatusCode}"); return; }
                req.Complete(await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
            }
            catch (Exception e) { req.Fail(e.Message); }
        });
        return req;
    }

    public void Dispose() => _client.Dispose();
}

public static class UrlText
{
    /// <summary>Escapes a value for a URL query.</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value);
}
