using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Keeps a picture's shape whatever the window's: the rect is centred on its parent and sized to
/// cover it with the picture's aspect ratio (the sprite of the <see cref="Image"/> on the same
/// object), so a wide or tall window crops the picture's edges instead of stretching it.
/// </summary>
public sealed class AspectCover : LayoutController
{
    internal override void ApplySizes()
    {
        RectTransform? rt = SceneObject.RectTransform;
        if (rt?.Parent is not RectTransform parent || SceneObject.GetComponent<Image>()?.Sprite is not { Width: > 0, Height: > 0 } sprite)
        {
            return;
        }

        Vector2 p = parent.Rect.Size;
        if (p.X <= 0 || p.Y <= 0)
        {
            return;
        }

        float aspect = sprite.Width / sprite.Height;
        Vector2 size = p.X / p.Y > aspect ? new Vector2(p.X, p.X / aspect) : new Vector2(p.Y * aspect, p.Y);
        var centre = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != centre || rt.AnchorMax != centre)
        {
            rt.AnchorMin = rt.AnchorMax = centre;
        }

        if (rt.Pivot != centre)
        {
            rt.Pivot = centre;
        }

        if (rt.AnchoredPosition != Vector2.Zero)
        {
            rt.AnchoredPosition = Vector2.Zero;
        }

        if (Vector2.DistanceSquared(rt.SizeDelta, size) > 1e-4f)
        {
            rt.SizeDelta = size;
        }
    }
}
