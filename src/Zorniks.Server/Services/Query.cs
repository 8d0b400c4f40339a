using System.Text;

namespace Zorniks.Server.Services;

/// <summary>
/// A strict reading of a query string: each key at most once, "+" for a blank, "%" with two
/// hexadecimal digits for a byte, and the bytes must be valid UTF-8. Anything else is refused
/// with a short reason rather than guessed at.
/// </summary>
public static class Query
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool TryParse(string raw, out Dictionary<string, string> values, out string error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        error = "";
        if (raw.StartsWith('?')) raw = raw[1..];
        if (raw.Length == 0) return true;
        foreach (var pair in raw.Split('&'))
        {
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=');
            string rawKey = eq < 0 ? pair : pair[..eq], rawValue = eq < 0 ? "" : pair[(eq + 1)..];
            if (!TryDecode(rawKey, out var key) || !TryDecode(rawValue, out var value))
            {
                error = "the query is not correctly escaped UTF-8";
                return false;
            }
            if (!values.TryAdd(key, value))
            {
                error = $"{Shown(key)} is given twice";
                return false;
            }
        }
        return true;
    }

    /// <summary>A key as it may appear in an error message: short and printable.</summary>
    public static string Shown(string key)
    {
        var sb = new StringBuilder();
        foreach (char c in key.Length > 24 ? key[..24] : key) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    private static bool TryDecode(string s, out string text)
    {
        text = "";
        var bytes = new byte[s.Length];
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '+') bytes[n++] = (byte)' ';
            else if (c == '%')
            {
                if (i + 2 >= s.Length || !IsHex(s[i + 1]) || !IsHex(s[i + 2])) return false;
                bytes[n++] = (byte)Convert.ToInt32(s.Substring(i + 1, 2), 16);
                i += 2;
            }
            else if (c > 0x7E || c < 0x21) return false;   // raw bytes outside printable ASCII must come escaped
            else bytes[n++] = (byte)c;
        }
        try { text = StrictUtf8.GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return false; }
        return true;
    }

    private static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';
}
