using System.Globalization;
using System.Text;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Text;

namespace Gravemint.Platform.UI;

/// <summary>
/// A one-line text input: a press focuses it, typed characters are appended (up to <see cref="MaxLength"/>
/// text elements), Backspace removes the last one, Enter submits, Escape or a press elsewhere ends editing.
/// A <see cref="TextRenderer"/> on the node shows the text (or the placeholder) with a blinking caret.
/// </summary>
public sealed class TextField : UiControl
{
    private readonly StringBuilder _text = new();
    private string _cached = "";

    public string Text
    {
        get => _cached;
        set
        {
            _text.Clear();
            _text.Append(Limit(value ?? ""));
            Changed(notify: false);
        }
    }

    public int MaxLength { get; set; } = 64;
    public string Placeholder { get; set; } = "";

    /// <summary>Shows a dot for every character instead of the text (a password or a token).</summary>
    public bool Masked { get; set; }

    /// <summary>The text element that shows the field; null uses one on the field's own node.</summary>
    public TextRenderer? Label { get; set; }

    public event Action<string>? TextChanged;
    public event Action<string>? Submitted;

    public override bool TakesFocus => true;

    /// <summary>Enter on the field starts editing it; Enter again (or Escape) ends that.</summary>
    public override void KeyboardActivate()
    {
        if (Interactable && !IsFocused)
        {
            Engine.Ui.Focus(this);
            _startedThisFrame = Engine.Time.FrameCount;
        }
    }

    private long _startedThisFrame = -1;

    private string Limit(string s)
    {
        if (MaxLength <= 0)
        {
            return s;
        }
        var e = StringInfo.GetTextElementEnumerator(s);
        int n = 0, end = 0;
        while (e.MoveNext())
        {
            if (++n > MaxLength)
            {
                break;
            }
            end = e.ElementIndex + ((string)e.Current).Length;
        }
        return s[..end];
    }

    private void Changed(bool notify)
    {
        string old = _cached;
        _cached = _text.ToString();
        if (notify && old != _cached)
        {
            TextChanged?.Invoke(_cached);
        }
    }

    protected override void OnUpdate()
    {
        if (!IsFocused || !Interactable)
        {
            return;
        }
        var input = Engine.Input;
        if (input.TypedText.Length > 0)
        {
            _text.Append(input.TypedText);
            string limited = Limit(_text.ToString());
            _text.Clear().Append(limited);
            Changed(notify: true);
        }
        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            var s = _text.ToString();
            var starts = StringInfo.ParseCombiningCharacters(s);
            _text.Length = starts[^1];
            Changed(notify: true);
        }
        if (input.GetKeyDown(Key.Enter) && _startedThisFrame != Engine.Time.FrameCount)
        {
            Submitted?.Invoke(_cached);
            Engine.Ui.Focus(null);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            Engine.Ui.Focus(null);
        }
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        var label = Label ?? Node.GetBehaviour<TextRenderer>();
        if (label == null)
        {
            return;
        }
        bool caret = IsFocused && ((int)(Engine.Time.UnscaledTime * 2) & 1) == 0;
        string shown = Masked ? new string('\u2022', new StringInfo(_cached).LengthInTextElements) : _cached;
        label.RichText = false;
        label.Text = _cached.Length == 0 && !IsFocused ? Placeholder : caret ? shown + "|" : shown;
    }
}
