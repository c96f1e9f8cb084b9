using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>
/// A one-line text field: a press puts it in typing mode (a caret shows), typed characters go in at
/// the caret, Backspace and Delete erase either side of it, Left, Right, Home and End move it, Enter
/// confirms (<see cref="Submitted"/>). One field types at a time. A text wider than the field
/// shows the part around the caret, each cut marked with "…".
/// </summary>
public sealed class TextField : Component, IPointerClickHandler
{
    // Caret blink: half a second on, half off.
    private const float BlinkSeconds = 0.5f;

    private static TextField? s_focused { get => GameSession.Current.Get<RunSlot<TextField>>().Value; set => GameSession.Current.Get<RunSlot<TextField>>().Value = value; }

    public Text? text;
    public int maxLength = 60;

    private string _value = string.Empty;
    private int _caret;
    private float _blink;

    /// <summary>The field's text.</summary>
    public string Value
    {
        get => _value;
        set
        {
            _value = value.Length > maxLength ? value[..maxLength] : value;
            _caret = _value.Length;
            Redraw();
        }
    }

    public bool IsFocused => ReferenceEquals(s_focused, this) && s_focused.IsAlive;

    /// <summary>Raised when Enter is pressed while typing.</summary>
    public event Action<string>? Submitted;

    /// <summary>Where the caret stands, in UTF-16 units from the start of <see cref="Value"/>.</summary>
    public int Caret => _caret;

    /// <summary>Starts typing into this field (the caret goes to its end).</summary>
    public void Focus()
    {
        s_focused = this;
        _caret = _value.Length;
        // While typing, letters, digits, Tab and Enter are text, not shortcuts or focus moves.
        Engine.Input.TextEntryActive = true;
        _blink = 0;
        Redraw();
    }

    public void Blur()
    {
        if (IsFocused)
        {
            s_focused = null;
            Engine.Input.TextEntryActive = false;
        }

        Redraw();
    }

    public void OnPointerClick(PointerEventData eventData) => Focus();

    protected override void OnDisable() => Blur();

    protected override void OnUpdate()
    {
        if (!IsFocused)
        {
            return;
        }

        bool changed = MoveCaret(Engine.Input);
        foreach (char c in Engine.Input.TypedText)
        {
            if (c == '\b')
            {
                if (_caret > 0)
                {
                    int cut = StepBack(_caret);
                    _value = _value.Remove(_caret - cut, cut);
                    _caret -= cut;
                    changed = true;
                }
            }
            else if (c == '\n' || c == '\r')
            {
                Submitted?.Invoke(_value);
            }
            else if (!char.IsControl(c) && _value.Length < maxLength)
            {
                _value = _value.Insert(_caret, c.ToString());
                _caret++;
                changed = true;
            }
        }

        _blink += Engine.Time.UnscaledDeltaTime;
        if (changed || _blink >= BlinkSeconds)
        {
            _blink %= BlinkSeconds * 2;
            Redraw();
        }
    }

    private bool MoveCaret(InputState input)
    {
        int before = _caret;
        string valueBefore = _value;
        foreach (KeyPress press in input.KeysPressed)
        {
            switch (press.Key)
            {
                case Key.Left when _caret > 0:
                    _caret -= StepBack(_caret);
                    break;
                case Key.Right when _caret < _value.Length:
                    _caret += StepForward(_caret);
                    break;
                case Key.Home:
                    _caret = 0;
                    break;
                case Key.End:
                    _caret = _value.Length;
                    break;
                case Key.Delete when _caret < _value.Length:
                    _value = _value.Remove(_caret, StepForward(_caret));
                    break;
            }
        }

        if (_caret == before && ReferenceEquals(_value, valueBefore))
        {
            return false;
        }

        // A moved caret shows at once rather than in the middle of a blink.
        _blink = 0;
        return true;
    }

    // A surrogate pair is one character to the player: the caret never stands inside one.
    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(_value[at - 1]) && char.IsHighSurrogate(_value[at - 2]) ? 2 : 1;

    private int StepForward(int at) => at + 1 < _value.Length && char.IsHighSurrogate(_value[at]) && char.IsLowSurrogate(_value[at + 1]) ? 2 : 1;

    private void Redraw()
    {
        if (text == null)
        {
            return;
        }

        if (!IsFocused)
        {
            text.Content = LineFit.End(text, _value);
            return;
        }

        // At the end the caret blinks; inside the text it stays, so the letters after it do not jump
        // sideways on every blink. A text wider than the field shows the part around the caret, cut
        // with the caret drawn, so the blink does not move it either.
        bool atEnd = _caret >= _value.Length;
        bool caret = !atEnd || _blink < BlinkSeconds;
        int at = Math.Min(_caret, _value.Length);
        string shown = _value.Insert(at, "|");
        (int start, int end) = LineFit.Range(text, shown, at, at + 1);
        string part = shown[start..end];
        text.Content = LineFit.Join(shown, start, end, caret ? part : part.Remove(at - start, 1));
    }
}
