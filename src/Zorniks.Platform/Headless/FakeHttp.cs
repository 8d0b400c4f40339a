using Zorniks.Platform.Net;
namespace Zorniks.Platform.Headless;

/// <summary>Answers from a table, for tests; unknown addresses fail.</summary>
public sealed class FakeHttp : IHttp
{
    public Dictionary<string, string> Answers { get; } = new();
    /// <summary>Answers given as bytes (pictures), looked at before the texts.</summary>
    public Dictionary<string, byte[]> Bytes { get; } = new();
    public List<string> Requested { get; } = new();
    /// <summary>When false, requests stay pending until <see cref="CompleteAll"/>.</summary>
    public bool Immediate { get; set; } = true;
    private readonly List<HttpRequest> _pending = new();

    public HttpRequest Get(string url)
    {
        Requested.Add(url);
        var r = new HttpRequest(url);
        if (Immediate) Answer(r); else _pending.Add(r);
        return r;
    }

    public void CompleteAll() { foreach (var r in _pending) Answer(r); _pending.Clear(); }

    private void Answer(HttpRequest r)
    {
        foreach (var (prefix, bytes) in Bytes)
            if (r.Url.StartsWith(prefix, StringComparison.Ordinal)) { r.Complete(bytes); return; }
        foreach (var (prefix, text) in Answers)
            if (r.Url.StartsWith(prefix, StringComparison.Ordinal)) { r.Complete(System.Text.Encoding.UTF8.GetBytes(text)); return; }
        r.Fail("no answer");
    }
}
