using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// The root of a user-interface tree. A root canvas (one without an enclosing canvas) covers the
/// screen: its rect sits at the screen centre, scaled by <see cref="ScaleFactor"/> and sized
/// screen ÷ scale, so its children lay out in canvas units while world space is screen pixels.
/// Canvases with a higher <see cref="SortOrder"/> are drawn over, and hit before, lower ones; with
/// equal orders the later root in the scene wins. A canvas inside another canvas is a plain part
/// of the outer tree.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    public Canvas() => Raycaster = new CanvasRaycaster(this);

    /// <summary>Drawing and hit-testing order among root canvases; higher is on top.</summary>
    [TemplateField("sortingOrder")]
    public int SortOrder
    {
        get => _sortOrder;
        set => _sortOrder = value;
    }

    /// <summary>Screen pixels per canvas unit, set from the <see cref="CanvasScaler"/> (1 without one).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The pointer hit tester of this canvas.</summary>
    public CanvasRaycaster Raycaster { get; }

    public RectTransform RectTransform => SceneObject.RectTransform
        ?? throw new InvalidOperationException($"The canvas on \"{SceneObject.Name}\" needs an object with a rect transform.");

    /// <summary>Whether no enabled canvas encloses this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            {
                Canvas? outer = t.SceneObject.GetComponent<Canvas>();
                if (outer != null && outer.Enabled)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The outermost canvas containing this one (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            {
                Canvas? outer = t.SceneObject.GetComponent<Canvas>();
                if (outer != null && outer.Enabled)
                {
                    root = outer;
                }
            }

            return root;
        }
    }

    /// <summary>Converts a point in screen pixels to this canvas's local units (origin at its centre).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => RectTransform.InverseTransformPoint(screenPoint);

    protected override void OnEnable()
    {
        if (SceneObject.RectTransform == null)
        {
            Diagnostics.Log.Error($"The canvas on \"{SceneObject.Name}\" has no rect transform; it is ignored.");
            return;
        }

        UISystem? ui = GameEngine.CurrentOrNull?.UI;
        if (ui != null)
        {
            ui.Register(this);
            FitToScreen(ui.Screen);
        }
    }

    protected override void OnDisable() => GameEngine.CurrentOrNull?.UI.Unregister(this);

    /// <summary>Sizes and scales a root canvas to the screen; nested canvases are left alone.</summary>
    internal void FitToScreen(Screen screen)
    {
        RectTransform? rt = SceneObject.RectTransform;
        if (rt == null || !IsRootCanvas)
        {
            return;
        }

        CanvasScaler? scaler = SceneObject.GetComponent<CanvasScaler>();
        float scale = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(screen.Width, screen.Height) : 1f;
        if (!(scale > 0f) || !float.IsFinite(scale))
        {
            scale = 1f;
        }

        ScaleFactor = scale;
        var half = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = half;
        rt.AnchorMax = half;
        rt.Pivot = half;
        rt.AnchoredPosition = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        rt.SizeDelta = new Vector2(screen.Width / scale, screen.Height / scale);
        var scale3 = new Vector3(scale, scale, 1f);
        if (rt.LocalScale != scale3)
        {
            rt.LocalScale = scale3;
        }

        if (rt.LocalRotationDegrees != 0f)
        {
            rt.LocalRotationDegrees = 0f;
        }
    }
}
