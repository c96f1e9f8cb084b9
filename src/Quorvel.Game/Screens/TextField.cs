using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>
/// A one-line text field: a press puts it in typing mode (a caret shows), typed characters go in,
/// Backspace erases, Enter confirms (<see cref="Submitted"/>). One field types at a time.
/// </summary>
public sealed class TextField : Component, IPointerClickHandler
{
    // Caret blink: half a second on, half off.
    private const float BlinkSeconds = 0.5f;

    private static TextField? s_focused { get => GameSession.Current.Get<RunSlot<TextField>>().Value; set => GameSession.Current.Get<RunSlot<TextField>>().Value = value; }

    public Text? text;
    public int maxLength = 60;

    private string _value = string.Empty;
    private float _blink;

    /// <summary>The field's text.</summary>
    public string Value
    {
        get => _value;
        set
        {
            _value = value.Length > maxLength ? value[..maxLength] : value;
            Redraw();
        }
    }

    public bool IsFocused => ReferenceEquals(s_focused, this) && s_focused.IsAlive;

    /// <summary>Raised when Enter is pressed while typing.</summary>
    public event Action<string>? Submitted;

    /// <summary>Starts typing into this field (the caret goes to its end).</summary>
    public void Focus()
    {
        s_focused = this;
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

        string typed = Engine.Input.TypedText;
        bool changed = false;
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                if (_value.Length > 0)
                {
                    // One character back; a surrogate pair goes whole.
                    int cut = _value.Length >= 2 && char.IsLowSurrogate(_value[^1]) ? 2 : 1;
                    _value = _value[..^cut];
                    changed = true;
                }
            }
            else if (c == '\n' || c == '\r')
            {
                Submitted?.Invoke(_value);
            }
            else if (!char.IsControl(c) && _value.Length < maxLength)
            {
                _value += c;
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

    private void Redraw()
    {
        if (text != null)
        {
            bool caret = IsFocused && _blink < BlinkSeconds;
            text.Content = caret ? _value + "|" : _value;
        }
    }
}
