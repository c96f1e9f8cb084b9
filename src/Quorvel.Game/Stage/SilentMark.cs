using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Stage;

/// <summary>
/// Turns a performer's pause marker into the mark of a sound that cannot be played: the badge
/// tinted red and struck through, so it is not taken for a muted or waiting performer that a press
/// would bring back.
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
        SceneObject? strike = marker.Find(Name);
        if (silent && strike == null)
        {
            strike = Bar(marker.Transform, Name, new Vector2(11f, 66f), EdgeColor);
            Bar(strike.Transform, "bar", new Vector2(-5f, -5f), StrikeColor, stretch: true);
        }

        strike?.SetActive(silent);
        if (badge != null && (silent || badge.Color == BadgeTint))
        {
            badge.Color = silent ? BadgeTint : Color.White;
        }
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
