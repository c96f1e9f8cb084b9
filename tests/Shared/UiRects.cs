using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Testing;

/// <summary>Rects placed by their bottom-left corner, as the user-interface tests and benchmarks lay out their screens.</summary>
internal static class UiRects
{
    /// <summary>A rect under <paramref name="parent"/> with its bottom-left corner at <paramref name="min"/> (canvas units from the parent's bottom-left) and the given size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 size)
    {
        var obj = new SceneObject(name, isRect: true);
        obj.Transform.SetParent(parent, false);
        RectTransform rt = obj.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = size;
        return rt;
    }
}
