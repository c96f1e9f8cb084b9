using Quorvel.Engine.Input;

namespace Quorvel.Engine.UI;

/// <summary>
/// An on/off control. A click flips it; in a <see cref="ToggleGroup"/> turning one on turns the
/// one that was on off (its value-changed event runs first), and unless the group allows it, the
/// last one on cannot be turned off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>Raised with the new value whenever it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark: enabled exactly while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled)
            {
                value.Register(this);
            }
        }
    }

    /// <summary>The value; setting a new one notifies the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without notifying (the group still turns the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Flip();

    void ISubmitHandler.OnSubmit() => Flip();

    private void Flip()
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    protected override void OnEnable()
    {
        _group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        if (!value && _group is { AllowSwitchOff: false } g && g.IsRegistered(this) && !g.AnyOtherOn(this))
        {
            // The group needs one toggle on.
            return;
        }

        _isOn = value;
        if (value && _group != null && _group.IsRegistered(this))
        {
            _group.NotifyToggleOn(this, notify);
        }

        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (_graphic != null)
        {
            _graphic.Enabled = _isOn;
        }
    }
}
