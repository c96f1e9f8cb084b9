using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Marks an open panel or dialog that holds the keyboard and the pointer while it is active: the
/// focus stays among the controls below it, the back key (Escape) cancels the top-most scope before
/// anything else, and a press outside the top-most scope cancels it and reaches nothing beneath.
/// The owner decides what cancelling does (close the panel, pick the dialog's "later" answer).
/// </summary>
public sealed class FocusScope : Component
{
    private bool _cancelled;

    /// <summary>What cancelling does; without listeners the scope only keeps the focus.</summary>
    public UIEvent OnCancel { get; } = new();

    /// <summary>Whether a press outside the scope cancels it (and is swallowed).</summary>
    public bool CancelOnOutsidePress { get; set; } = true;

    /// <summary>
    /// Further places that count as inside though they lie elsewhere in the tree (a panel that hangs
    /// over a stage may leave its performers pressable); null when only the scope's own objects do.
    /// </summary>
    public Func<Transform, bool>? AlsoInside { get; set; }

    /// <summary>Whether the transform is the scope's or below it, or counts as inside through <see cref="AlsoInside"/>.</summary>
    public bool Contains(Transform? t) => t != null && (t.IsChildOf(Transform) || AlsoInside?.Invoke(t) == true);

    /// <summary>Runs <see cref="OnCancel"/> once per opening: a second back key or press in the same frame, before a closed dialog is gone, does nothing.</summary>
    public void Cancel()
    {
        if (_cancelled)
        {
            return;
        }

        _cancelled = true;
        OnCancel.Invoke();
    }

    /// <summary>Whether the scope was cancelled since it was last opened.</summary>
    public bool IsCancelled => _cancelled;

    protected override void OnEnable() => _cancelled = false;
}
