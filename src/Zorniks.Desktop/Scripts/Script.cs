using System.Globalization;
using System.Text;
using Zorniks.Desktop.Render;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Desktop.Scripts;

public enum ScriptOp { Tap, Key, Back, Wait, Until, Screenshot, WindowShot, ShownShot, Scroll, Pictures, Hover }

/// <summary>One line of a script: what to do and where it came from, for messages.</summary>
/// <param name="Notches">For a scroll: wheel notches, positive further down the list.</param>
public sealed record ScriptCommand(int Line, ScriptOp Op, string Argument = "", float Seconds = 0, float Notches = 0)
{
    public override string ToString() => $"line {Line}: {Op.ToString().ToLowerInvariant()} {Argument}".TrimEnd();
}

/// <summary>
/// Scripted play for end-to-end tests and benchmarks: taps by object name, keys, the back key,
/// waits in game time or for something to show, the mouse wheel over a list and screenshots.
/// </summary>
public static class Script
{
    /// <summary>Keys that have a name; anything else after "key" must be one character.</summary>
    public static readonly string[] NamedKeys =
        { "Backspace", "Enter", "Escape", "Tab", "Shift+Tab", "Space", "Left", "Right", "Up", "Down", "PageUp", "PageDown", "Home", "End", "F11" };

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
        byte[] bytes;
        try { bytes = Zorniks.Platform.Services.BoundedFile.Read(path, MaxBytes); }
        catch (Zorniks.Platform.Services.FileRefusedException e) when (e.Message.StartsWith("larger", StringComparison.Ordinal))
        {
            throw new ScriptException($"script {Short(path)}: longer than {MaxBytes >> 20} MB; a script is a few lines");
        }
        return Parse(Text(path, bytes));
    }

    /// <summary>The script as text; one that is not UTF-8 (UTF-16, say, as some editors save) is refused by name.</summary>
    private static string Text(string path, byte[] bytes)
    {
        bool utf16 = bytes.Length >= 2 && ((bytes[0] == 0xFF && bytes[1] == 0xFE) || (bytes[0] == 0xFE && bytes[1] == 0xFF));
        int nul = Array.IndexOf(bytes, (byte)0);
        if (utf16 || (nul >= 0 && bytes.Length >= 2 && (bytes[1] == 0 || bytes[0] == 0)))
            throw new ScriptException($"script {Short(path)}: UTF-16 text; a script must be saved as UTF-8");
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, skip, bytes.Length - skip);
            if (nul >= 0) throw new ScriptException($"script {Short(path)}: line {LineOf(bytes, nul)} holds a NUL byte; a script is text");
            return text;
        }
        catch (DecoderFallbackException e)
        {
            int at = e.Index >= 0 ? skip + e.Index : 0;
            throw new ScriptException($"script {Short(path)}: line {LineOf(bytes, at)} is not UTF-8 text; a script must be saved as UTF-8");
        }
    }

    private static int LineOf(byte[] bytes, int at)
    {
        int line = 1;
        for (int i = 0; i < at && i < bytes.Length; i++) if (bytes[i] == '\n') line++;
        return line;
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
                case "until":
                    if (arg.Length == 0) throw Error(no, "until needs an object name");
                    list.Add(new ScriptCommand(no, ScriptOp.Until, arg));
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
