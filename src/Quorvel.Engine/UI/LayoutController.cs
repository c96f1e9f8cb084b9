namespace Quorvel.Engine.UI;

/// <summary>
/// A component that sizes or places rects at the end of every frame (layout groups, size fitters).
/// Layout writes a value only when it differs, so an unchanged tree costs reads only.
/// </summary>
public abstract class LayoutController : Scenes.Component
{
    /// <summary>Depth in the tree, kept by the layout pass to order controllers.</summary>
    internal int Depth = -1;

    /// <summary>Sets the sizes this controller decides (deepest controllers run first).</summary>
    internal virtual void ApplySizes()
    {
    }

    /// <summary>Places children (shallowest controllers run first).</summary>
    internal virtual void ApplyPlacement()
    {
    }

    protected override void OnEnable() => GameEngine.CurrentOrNull?.UI.Register(this);

    protected override void OnDisable() => GameEngine.CurrentOrNull?.UI.Unregister(this);
}
