using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Keyboard focus over the user interface. The order is the interface's own tree in draw order (the
/// canvases by sort order, then hierarchy order), so a control joins it by existing, with no list to
/// keep. Only interactable, visible controls count, and while a <see cref="FocusScope"/> is open only
/// those below the top-most one. Tab and Shift+Tab go forward and back round that order; the arrows
/// go to the nearest control in their direction, walking a laid-out row (a tray, a tag bar, a card
/// grid) in its own order first; Enter and Space press the focused control. Reach it as
/// <c>engine.Focus</c>.
/// </summary>
public sealed class FocusNavigator
{
    private readonly UISystem _ui;
    private readonly InputState _input;
    private readonly List<Selectable> _candidates = new();
    private readonly List<Selectable> _siblings = new();
    private readonly List<FocusScope> _scopes = new();

    internal FocusNavigator(UISystem ui, InputState input)
    {
        _ui = ui;
        _input = input;
    }

    /// <summary>The focused control, or null.</summary>
    public Selectable? Current { get; private set; }

    /// <summary>
    /// Whether the focus ring is to be drawn: the keyboard was used since the last press and the
    /// focused control is within reach (not behind an open dialog). A control that stopped taking
    /// presses while it had the focus (a tray icon whose sound was just placed) keeps the ring
    /// where it is shown, so the player still sees where the arrows go on from.
    /// </summary>
    public bool RingVisible => _input.KeyboardActive && Current is { IsAlive: true } c && c.IsActiveAndEnabled
        && (Candidates.Contains(c) || (!c.IsInteractable() && ShownInTopScope(c)));

    /// <summary>Raised when the focus moves (to null too).</summary>
    public event Action<Selectable?>? Changed;

    /// <summary>The top-most open scope (last in draw order), or null.</summary>
    public FocusScope? TopScope
    {
        get
        {
            Collect();
            return _scopes.Count > 0 ? _scopes[^1] : null;
        }
    }

    /// <summary>The controls the keyboard can reach now, in order.</summary>
    public IReadOnlyList<Selectable> Candidates
    {
        get
        {
            Collect();
            return _candidates;
        }
    }

    /// <summary>Puts the focus on <paramref name="target"/> (null clears it) and scrolls it into view.</summary>
    public void Focus(Selectable? target)
    {
        if (ReferenceEquals(Current, target))
        {
            return;
        }

        Current = target;
        if (target?.SceneObject.RectTransform is { } rect)
        {
            for (Transform? p = rect.Parent; p != null; p = p.Parent)
            {
                p.SceneObject.GetComponent<ScrollRect>()?.ScrollIntoView(rect);
            }
        }

        Changed?.Invoke(target);
    }

    /// <summary>Handles one key; true when the focus used it (Tab, arrows, Enter, Space).</summary>
    internal bool HandleKey(KeyPress key)
    {
        switch (key.Key)
        {
            case Key.Tab:
                Step(key.Shift ? -1 : 1);
                return true;
            case Key.Left:
                return Move(new Vector2(-1, 0));
            case Key.Right:
                return Move(new Vector2(1, 0));
            case Key.Up:
                return Move(new Vector2(0, 1));
            case Key.Down:
                return Move(new Vector2(0, -1));
            case Key.Enter:
            case Key.Space:
                return Submit();
            default:
                return false;
        }
    }

    /// <summary>Presses the focused control; false when nothing reachable has the focus.</summary>
    public bool Submit()
    {
        Collect();
        if (Current == null || !_candidates.Contains(Current))
        {
            return false;
        }

        IReadOnlyList<Component> components = Current.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ISubmitHandler h && components[i].IsActiveAndEnabled)
            {
                h.OnSubmit();
            }
        }

        return true;
    }

    /// <summary>Forward (+1) or back (−1) round the order.</summary>
    public void Step(int direction)
    {
        Collect();
        if (_candidates.Count == 0)
        {
            Focus(null);
            return;
        }

        int i = Current == null ? -1 : _candidates.IndexOf(Current);
        int next = i < 0 ? (direction > 0 ? 0 : _candidates.Count - 1) : (i + direction + _candidates.Count) % _candidates.Count;
        Focus(_candidates[next]);
    }

    /// <summary>To the nearest reachable control in <paramref name="direction"/> (y up); true when the key was used.</summary>
    public bool Move(Vector2 direction)
    {
        Collect();
        if (_candidates.Count == 0)
        {
            return false;
        }

        // A focused control that went out of reach (a tray icon just used) still marks where the
        // keyboard is: the walk goes on from it.
        if (Current is not { IsAlive: true } || !Current.SceneObject.ActiveInHierarchy)
        {
            Focus(_candidates[0]);
            return true;
        }

        Transform? parent = Current.Transform.Parent;
        _siblings.Clear();
        foreach (Selectable c in _candidates)
        {
            if (ReferenceEquals(c.Transform.Parent, parent))
            {
                _siblings.Add(c);
            }
        }

        // Left and right walk a laid-out row or grid in reading order, from one row's end to the next one's start.
        if (direction.Y == 0 && parent?.SceneObject.GetComponent<LayoutGroup>() is { } group && _siblings.Count > 0)
        {
            bool forward = (direction.X > 0) != group.RightToLeft;
            int at = Current.Transform.SiblingIndex;
            Selectable? next = null;
            foreach (Selectable c in _siblings)
            {
                int i = c.Transform.SiblingIndex;
                if (forward ? i > at && (next == null || i < next.Transform.SiblingIndex) : i < at && (next == null || i > next.Transform.SiblingIndex))
                {
                    next = c;
                }
            }

            if (next != null)
            {
                Focus(next);
            }

            return true;
        }

        Selectable? best = Nearest(_siblings, direction) ?? Nearest(_candidates, direction);
        if (best != null)
        {
            Focus(best);
        }

        return true;
    }

    private Selectable? Nearest(List<Selectable> among, Vector2 direction)
    {
        Vector2 from = Centre(Current!);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (Selectable c in among)
        {
            if (ReferenceEquals(c, Current))
            {
                continue;
            }

            Vector2 d = Centre(c) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            // Off-axis distance counts double, so the control straight ahead wins over a nearer one aside.
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    private static Vector2 Centre(Selectable s) => s.SceneObject.RectTransform?.WorldRect.Center ?? Vector2.Zero;

    // The scopes and the controls within the top-most, in draw order.
    private bool ShownInTopScope(Selectable control)
    {
        FocusScope? top = TopScope;
        bool inScope = top == null;
        for (Transform? t = control.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: <= 0f })
            {
                return false;
            }

            inScope |= top != null && ReferenceEquals(t, top.Transform);
        }

        return inScope;
    }

    private void Collect()
    {
        _candidates.Clear();
        _scopes.Clear();
        IReadOnlyList<Canvas> canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            CollectScopes(canvases[i].Transform);
        }

        if (_scopes.Count > 0)
        {
            Walk(_scopes[^1].Transform);
            return;
        }

        for (int i = 0; i < canvases.Count; i++)
        {
            Walk(canvases[i].Transform);
        }
    }

    private void CollectScopes(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        FocusScope? scope = t.SceneObject.GetComponent<FocusScope>();
        if (scope is { Enabled: true, IsCancelled: false })
        {
            _scopes.Add(scope);
        }

        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectScopes(children[i]);
        }
    }

    private void Walk(Transform t)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: <= 0f })
        {
            return;
        }

        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable { Navigable: true } s && s.IsInteractable() && o.RectTransform != null)
            {
                _candidates.Add(s);
                break;
            }
        }

        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i]);
        }
    }
}
