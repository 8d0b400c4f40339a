using System.Text;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.Net;

/// <summary>A download in progress; the frame loop polls <see cref="Done"/>.</summary>
public sealed class HttpRequest
{
    private volatile bool _done;
    public string Url { get; }
    public HttpRequest(string url) { Url = url; }

    public bool Done => _done;
    public string? Error { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => Encoding.UTF8.GetString(Bytes);

    public void Complete(byte[] bytes) { Bytes = bytes; _done = true; }
    public void Fail(string error) { Error = error; _done = true; }
}

/// <summary>HTTP GET. Never blocks the caller: the answer arrives in the handle.</summary>
public interface IHttp
{
    HttpRequest Get(string url);
}

/// <summary>
/// Real downloads on a worker. Each one has a time-out for the whole exchange (connecting,
/// the headers and the body) and a limit on the body; a server that is absent, stalls or
/// sends too much ends the download with an error. Only the handle is touched on the worker.
/// </summary>
public sealed class HttpClientHttp : IHttp, IDisposable
{
    /// <summary>The largest body a download keeps, unless told otherwise.</summary>
    public const int DefaultMaxBytes = 2 * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;
    private readonly int _maxBytes;

    public HttpClientHttp(TimeSpan timeout, int maxBytes = DefaultMaxBytes)
    {
        _timeout = timeout;
        _maxBytes = maxBytes;
        // The time-out is kept per request below, so that it covers reading the body too.
        _client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpRequest Get(string url)
    {
        var req = new HttpRequest(url);
        _ = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(_timeout);
            try
            {
                using var resp = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) { req.Fail($"HTTP {(int)resp.StatusCode}"); return; }
                req.Complete(await BoundedBody.ReadAsync(resp.Content, _maxBytes, cts.Token).ConfigureAwait(false));
            }
            catch (OperationCanceledException) { req.Fail($"no answer within {_timeout.TotalSeconds:0.#} s"); }
            catch (Exception e) { req.Fail(e.Message); }
        });
        return req;
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>Reads a body up to a limit; a longer one is refused without reading the rest.</summary>
public static class BoundedBody
{
    public static async Task<byte[]> ReadAsync(HttpContent content, int maxBytes, CancellationToken ct)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes) throw new BodyTooLargeException(maxBytes);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > maxBytes) throw new BodyTooLargeException(maxBytes);
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }
}

public sealed class BodyTooLargeException(int limit) : Exception($"answer longer than {limit} bytes");

public static class UrlText
{
    /// <summary>Escapes a value for a URL query.</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value);

    /// <summary>The bytes that the form escaping writes as "%" and two hexadecimal digits, besides those outside 0x21..0x7E.</summary>
    private const string FormReserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// Escapes a text the way web forms do: UTF-8, a blank as "+", every byte outside 0x21..0x7E
    /// and every byte of the reserved signs as "%" with two lowercase hexadecimal digits.
    /// </summary>
    public static string FormEscape(string value)
    {
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            if (b == 0x20) sb.Append('+');
            else if (b < 0x21 || b > 0x7E || FormReserved.IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("x2"));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }
}
