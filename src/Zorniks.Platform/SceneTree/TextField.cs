using System.Globalization;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.SceneTree;

/// <summary>
/// A one-line text field: while its object is shown and the field has the focus, the
/// characters the player types go into <see cref="Value"/> (any script, Cyrillic too) up to
/// <see cref="MaxLength"/> code units, Backspace takes back the last character, Enter submits.
/// The value is shown in the label exactly as typed; a caret follows it, and a hint shows while
/// it is empty.
/// </summary>
public sealed class TextField : Component
{
    public const float BlinkPeriod = 1.0f;

    private readonly InputState _input;
    private readonly Label _value;
    private readonly Label? _caret;
    private readonly SceneObject? _hint;
    private float _blink;

    /// <param name="value">The label that shows the text (and holds it for whoever reads it).</param>
    /// <param name="caret">A label laid out like <paramref name="value"/> that draws the caret after the text.</param>
    /// <param name="hint">Shown while the field is empty.</param>
    public TextField(InputState input, Label value, int maxLength, Label? caret = null, SceneObject? hint = null)
    {
        _input = input;
        _value = value;
        _caret = caret;
        _hint = hint;
        MaxLength = maxLength;
    }

    public int MaxLength { get; }
    public bool Focused { get; set; } = true;
    /// <summary>The player pressed Enter in the field.</summary>
    public event Action? Submitted;

    public string Value
    {
        get => _value.Text;
        set { _value.Text = Fit(value, MaxLength); Refresh(); }
    }

    public override void Update(float dt)
    {
        if (!Owner.ActiveInHierarchy || !Focused) { Refresh(); return; }
        _blink = (_blink + dt) % BlinkPeriod;
        var text = _value.Text;
        foreach (var ch in _input.Typed)
        {
            if (char.IsControl(ch)) continue;
            if (text.Length + 1 > MaxLength) break;
            text += ch;
        }
        // A pair of UTF-16 halves that did not both fit leaves no half behind.
        if (text.Length > 0 && char.IsHighSurrogate(text[^1])) text = text[..^1];
        if (_input.BackspacePressed && text.Length > 0) text = WithoutLast(text);
        if (text != _value.Text) { _value.Text = text; _blink = 0; }
        Refresh();
        if (_input.EnterPressed) Submitted?.Invoke();
    }

    private void Refresh()
    {
        bool empty = _value.Text.Length == 0;
        _hint?.SetActive(empty);
        if (_caret == null) return;
        bool on = Owner.ActiveInHierarchy && Focused && _blink < BlinkPeriod / 2;
        // The caret label carries the text in transparent ink, so the bar lands right after it.
        _caret.Text = on ? "<color=#00000000>" + _value.Text + "</color>|" : "";
    }

    /// <summary>The text without its last character as a reader sees one (a letter with its accents, an emoji).</summary>
    public static string WithoutLast(string text)
    {
        if (text.Length == 0) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        return text[..starts[^1]];
    }

    /// <summary>The text cut to at most <paramref name="max"/> code units, never inside a character.</summary>
    public static string Fit(string text, int max)
    {
        if (text.Length <= max) return text;
        var cut = text[..max];
        if (char.IsHighSurrogate(cut[^1])) cut = cut[..^1];
        return cut;
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map)
        => throw new InvalidOperationException("a text field is not cloned");
}
