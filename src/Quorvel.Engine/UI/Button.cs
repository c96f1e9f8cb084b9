using Quorvel.Engine.Input;

namespace Quorvel.Engine.UI;

/// <summary>Calls <see cref="OnClick"/>'s listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click listeners.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks the button as the pointer would; does nothing when not interactable.</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Press();

    void ISubmitHandler.OnSubmit() => Press();
}
