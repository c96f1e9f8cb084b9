using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// The engine's user interface: the screen, the root canvases, the text measurer, layout, hit
/// testing over every canvas and the draw list that hosts render. Reach it as <c>engine.UI</c>.
/// </summary>
public sealed class UISystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<LayoutController> _layout = new();
    private readonly List<ILateUIUpdate> _late = new();
    private readonly Comparison<Canvas> _compareCanvases;
    private bool _layoutOrderDirty;

    internal UISystem(GameEngine engine)
    {
        _engine = engine;
        _compareCanvases = CompareCanvases;
        Screen = new Screen();
        Screen.Changed += OnScreenChanged;
    }

    /// <summary>Screen size and safe area in pixels.</summary>
    public Screen Screen { get; }

    /// <summary>Measures texts for layout; hosts with real fonts replace the estimate.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatingTextMeasurer.Instance;

    /// <summary>The enabled root canvases, lowest (drawn first) to topmost.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _sorted;
        }
    }

    /// <summary>
    /// Every graphic under <paramref name="screenPoint"/> (pixels, y up) over all canvases, topmost
    /// first: higher canvas sort order first, then later in draw order. <paramref name="results"/>
    /// is cleared first.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        SortCanvases();
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            _sorted[i].Raycaster.Raycast(screenPoint, results);
        }
    }

    /// <summary>
    /// Fills <paramref name="commands"/> (cleared first) with every visible graphic in draw order.
    /// Invisible ones (inactive, disabled, fully transparent, clipped away) are left out. Reusing
    /// the list keeps this allocation-free.
    /// </summary>
    public void BuildDrawList(List<UIDrawCommand> commands)
    {
        commands.Clear();
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
        {
            UIDrawListBuilder.AddCanvas(_sorted[i], commands);
        }

        if (_engine.Focus is { RingVisible: true, Current: { } focused })
        {
            UIDrawListBuilder.AddFocusRing(focused, commands);
        }
    }

    /// <summary>Runs layout now for the layout groups and size fitters at or below <paramref name="rect"/>.</summary>
    public void RebuildLayout(RectTransform? rect = null) => RunLayout(rect);

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(LayoutController controller)
    {
        if (!_layout.Contains(controller))
        {
            _layout.Add(controller);
            _layoutOrderDirty = true;
        }
    }

    internal void Unregister(LayoutController controller) => _layout.Remove(controller);

    internal void Register(ILateUIUpdate late)
    {
        if (!_late.Contains(late))
        {
            _late.Add(late);
        }
    }

    internal void Unregister(ILateUIUpdate late) => _late.Remove(late);

    /// <summary>Before input: canvases follow a screen the host may have resized between frames.</summary>
    internal void BeginFrame() => FitCanvases();

    /// <summary>End of frame: canvases, layout, then scroll views and other late followers.</summary>
    internal void EndFrame()
    {
        FitCanvases();
        RunLayout(null);
        for (int i = 0; i < _late.Count; i++)
        {
            ILateUIUpdate late = _late[i];
            try
            {
                late.LateUIUpdate();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error($"Late user-interface update of {late} failed: {e}");
            }
        }
    }

    private void OnScreenChanged(Screen screen) => FitCanvases();

    private void FitCanvases()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].FitToScreen(Screen);
        }
    }

    private void RunLayout(RectTransform? scope)
    {
        if (_layout.Count == 0)
        {
            return;
        }

        // Depth changes only when objects move in the tree; re-sorting a sorted list is one pass.
        for (int i = 0; i < _layout.Count; i++)
        {
            int d = Depth(_layout[i].Transform);
            if (d != _layout[i].Depth)
            {
                _layout[i].Depth = d;
                _layoutOrderDirty = true;
            }
        }

        if (_layoutOrderDirty)
        {
            InsertionSort(_layout, static (a, b) => a.Depth.CompareTo(b.Depth));
            _layoutOrderDirty = false;
        }

        // Sizes bottom-up (a fitter reads the preferred size that deeper layout produced), then
        // placement top-down (a group places children whose own groups then place theirs).
        for (int i = _layout.Count - 1; i >= 0; i--)
        {
            LayoutController c = _layout[i];
            if (c.IsActiveAndEnabled && InScope(c, scope))
            {
                Guard(c, sizes: true);
            }
        }

        for (int i = 0; i < _layout.Count; i++)
        {
            LayoutController c = _layout[i];
            if (c.IsActiveAndEnabled && InScope(c, scope))
            {
                Guard(c, sizes: false);
            }
        }
    }

    private static bool InScope(LayoutController c, RectTransform? scope) => scope == null || c.Transform.IsChildOf(scope);

    private static void Guard(LayoutController c, bool sizes)
    {
        try
        {
            if (sizes)
            {
                c.ApplySizes();
            }
            else
            {
                c.ApplyPlacement();
            }
        }
        catch (Exception e)
        {
            Diagnostics.Log.Error($"Layout of {c} failed: {e}");
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p != null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                _sorted.Add(c);
            }
        }

        InsertionSort(_sorted, _compareCanvases);
    }

    private int CompareCanvases(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : RootRank(a).CompareTo(RootRank(b));
    }

    private long RootRank(Canvas c)
    {
        SceneObject root = c.Transform.Root.SceneObject;
        IReadOnlyList<Scene> scenes = _engine.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            if (ReferenceEquals(scenes[s], root.Scene))
            {
                return ((long)s << 32) + root.Transform.SiblingIndex;
            }
        }

        return long.MaxValue;
    }

    // Stable and allocation-free; the lists are short and nearly always already in order.
    private static void InsertionSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            T item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }
}

/// <summary>A component that follows the frame's layout (scroll views syncing their bars).</summary>
internal interface ILateUIUpdate
{
    void LateUIUpdate();
}
