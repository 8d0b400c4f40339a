using System.Globalization;
using System.Text;

namespace Zorniks.Desktop;

public enum ScriptOp { Tap, Key, Back, Wait, Screenshot, WindowShot, ShownShot, Scroll, Pictures, Hover }

/// <summary>One line of a script: what to do and where it came from, for messages.</summary>
/// <param name="Notches">For a scroll: wheel notches, positive further down the list.</param>
public sealed record ScriptCommand(int Line, ScriptOp Op, string Argument = "", float Seconds = 0, float Notches = 0)
{
    public override string ToString() => $"line {Line}: {Op.ToString().ToLowerInvariant()} {Argument}".TrimEnd();
}

/// <summary>
/// Scripted play for end-to-end tests and benchmarks: taps by object name, keys, the back key,
/// waits in game time, the mouse wheel over a list and screenshots.
/// </summary>
public static class Script
{
    /// <summary>Keys that have a name; anything else after "key" must be one character.</summary>
    public static readonly string[] NamedKeys =
        { "Backspace", "Enter", "Escape", "Left", "Right", "Up", "Down", "PageUp", "PageDown", "Home", "End" };

    /// <summary>The largest script file read; a longer one (or one that never ends, such as a pipe) is refused.</summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>The longest line, in characters.</summary>
    public const int MaxLine = 1000;

    /// <summary>
    /// Reads and parses a script file, reading at most <see cref="MaxBytes"/> of it. Throws
    /// <see cref="ScriptException"/> for a script that is too long or wrong, IOException and
    /// UnauthorizedAccessException when it cannot be read.
    /// </summary>
    public static List<ScriptCommand> Load(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096);
        var buffer = new byte[MaxBytes + 1];
        int n = 0;
        for (int got; n < buffer.Length && (got = fs.Read(buffer, n, buffer.Length - n)) > 0;) n += got;
        if (n > MaxBytes) throw new ScriptException($"script {Short(path)}: longer than {MaxBytes >> 20} MB; a script is a few lines");
        return Parse(new UTF8Encoding(false).GetString(buffer, 0, n));
    }

    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int no = i + 1;
            if (lines[i].Length > MaxLine) throw Error(no, $"longer than {MaxLine} characters");
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int sp = line.IndexOfAny(new[] { ' ', '\t' });
            var verb = sp < 0 ? line : line[..sp];
            var arg = sp < 0 ? "" : line[(sp + 1)..].Trim();
            switch (verb)
            {
                case "tap":
                    if (arg.Length == 0) throw Error(no, "tap needs an object name");
                    list.Add(new ScriptCommand(no, ScriptOp.Tap, arg));
                    break;
                case "hover":
                    if (arg.Length == 0) throw Error(no, "hover needs an object name, or off");
                    list.Add(new ScriptCommand(no, ScriptOp.Hover, arg));
                    break;
                case "key":
                    list.Add(new ScriptCommand(no, ScriptOp.Key, KeyArgument(no, lines[i])));
                    break;
                case "back":
                    if (arg.Length != 0) throw Error(no, "back takes nothing after it");
                    list.Add(new ScriptCommand(no, ScriptOp.Back));
                    break;
                case "wait":
                    if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !float.IsFinite(s))
                        throw Error(no, $"wait needs a number of seconds, not '{Short(arg)}'");
                    list.Add(new ScriptCommand(no, ScriptOp.Wait, arg, s));
                    break;
                case "scroll":
                    if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !float.IsFinite(notches))
                        throw Error(no, $"scroll needs a number of wheel notches, not '{arg}'");
                    list.Add(new ScriptCommand(no, ScriptOp.Scroll, arg, Notches: notches));
                    break;
                case "screenshot":
                    if (arg.Length == 0) throw Error(no, "screenshot needs a file name");
                    list.Add(new ScriptCommand(no, ScriptOp.Screenshot, arg));
                    break;
                case "windowshot":
                    if (arg.Length == 0) throw Error(no, "windowshot needs a file name");
                    list.Add(new ScriptCommand(no, ScriptOp.WindowShot, arg));
                    break;
                case "shownshot":
                    if (arg.Length == 0) throw Error(no, "shownshot needs a file name");
                    list.Add(new ScriptCommand(no, ScriptOp.ShownShot, arg));
                    break;
                case "pictures":
                    if (arg is not ("hold" or "come")) throw Error(no, $"pictures takes hold or come, not '{Short(arg)}'");
                    list.Add(new ScriptCommand(no, ScriptOp.Pictures, arg));
                    break;
                default:
                    throw Error(no, $"unknown command '{Short(verb)}'");
            }
        }
        return list;
    }

    /// <summary>
    /// The key of a "key" line. A single space is a key too ("key " followed by one space), so
    /// the argument is taken from the raw line rather than the trimmed one.
    /// </summary>
    private static string KeyArgument(int no, string raw)
    {
        var rest = raw.TrimStart();
        rest = rest.Length > 3 ? rest[4..] : "";
        var trimmed = rest.Trim();
        foreach (var k in NamedKeys)
            if (trimmed == k) return k;
        var candidate = trimmed.Length > 0 ? trimmed : rest.TrimEnd('\r');
        if (candidate.EnumerateRunes().Count() == 1) return candidate;
        throw Error(no, $"key needs one character or one of {string.Join(", ", NamedKeys)}, not '{Short(trimmed)}'");
    }

    /// <summary>A value for a message: at most a short piece of it.</summary>
    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static ScriptException Error(int line, string message) => new($"script line {line}: {message}");
}

public sealed class ScriptException(string message) : Exception(message);
