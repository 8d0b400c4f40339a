using System.Text;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.SceneTree;

/// <summary>One run of text in one colour; <see cref="Color"/> null means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color32? Color);

/// <summary>
/// The colour markup of labels: "&lt;color=red&gt;…&lt;/color&gt;", nestable. Anything that
/// is not a well-formed colour tag stays as plain text.
/// </summary>
public static class RichText
{
    /// <summary>The runs of a text; <paramref name="ink"/>, the label's own colour, picks the shade of a named colour that reads on what lies under it.</summary>
    public static List<TextRun> Parse(string text, Color32? ink = null)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color32>();
        var sb = new StringBuilder();
        Color32? Current() => stack.Count > 0 ? stack.Peek() : null;
        void FlushRun()
        {
            if (sb.Length > 0) { runs.Add(new TextRun(sb.ToString(), Current())); sb.Clear(); }
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                        && Color32.TryParseName(tag[6..].Trim('"', '\''), out var c, ink))
                    {
                        FlushRun(); stack.Push(c); i = close + 1; continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        FlushRun(); stack.Pop(); i = close + 1; continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        FlushRun();
        return runs;
    }

    /// <summary>The text as a reader sees it, without the markup.</summary>
    public static string Plain(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }
}
