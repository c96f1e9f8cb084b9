using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Stage;

/// <summary>
/// The mark of a sound that cannot be played. On a performer, its pause marker's badge is tinted red
/// and struck through, so it is not taken for a muted or waiting performer that a press would bring
/// back; in the tray, the sound's icon is struck through the same way.
/// </summary>
public static class SilentMark
{
    /// <summary>Name of the strike's object under the marker.</summary>
    public const string Name = "silent";

    /// <summary>The badge's tint while its performer is silent.</summary>
    public static readonly Color BadgeTint = new(1f, 0.42f, 0.42f, 1f);

    private static readonly Color StrikeColor = new(0.93f, 0.16f, 0.16f, 1f);
    private static readonly Color EdgeColor = new(0.12f, 0.02f, 0.04f, 0.9f);

    /// <summary>Shows or hides the mark on <paramref name="marker"/> (the costume's "pause" object).</summary>
    public static void Show(SceneObject marker, bool silent)
    {
        Image? badge = marker.GetComponent<Image>();
        Strike(marker, silent, new Vector2(11f, 66f));
        if (badge != null && (silent || badge.Color == BadgeTint))
        {
            badge.Color = silent ? BadgeTint : Color.White;
        }
    }

    /// <summary>
    /// Strikes a tray icon through while its sound cannot be played: greyed alone it looks like a
    /// sound already placed, which shows the same grey (with a check mark).
    /// </summary>
    public static void ShowOnIcon(SceneObject icon, bool silent)
    {
        Vector2 size = icon.RectTransform?.Size ?? Vector2.Zero;
        float side = MathF.Min(size.X, size.Y);
        Strike(icon, silent, side > 0f ? new Vector2(side / 7f, side * 1.1f) : new Vector2(11f, 66f));
    }

    private static void Strike(SceneObject target, bool silent, Vector2 size)
    {
        SceneObject? strike = target.Find(Name);
        if (silent && strike == null)
        {
            strike = Bar(target.Transform, Name, size, EdgeColor);
            Bar(strike.Transform, "bar", new Vector2(-5f, -5f), StrikeColor, stretch: true);
        }

        strike?.SetActive(silent);
    }

    private static SceneObject Bar(Transform parent, string name, Vector2 size, Color color, bool stretch = false)
    {
        var bar = new SceneObject(name, isRect: true);
        bar.Transform.SetParent(parent, keepWorldPosition: false);
        RectTransform rt = bar.RectTransform!;
        rt.AnchorMin = stretch ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        rt.AnchorMax = stretch ? Vector2.One : new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        if (!stretch)
        {
            // From the badge's top left to its bottom right, like a struck-through sign.
            rt.LocalRotationDegrees = 45f;
        }

        Image image = bar.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return bar;
    }
}
