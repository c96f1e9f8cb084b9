using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Clips everything below it to its rect while enabled: nothing outside is drawn or hit. Nested
/// masks clip to the overlap of their rects.
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>The clipping rectangle in screen pixels (the rect's bounds when rotated).</summary>
    public RectF ClipRect => SceneObject.RectTransform?.WorldRect ?? default;
}
