using System.Globalization;
using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// The bar both loading screens show: a filled part over its background and the line
/// "Loading..N.NN%", over the screen's own template objects.
/// </summary>
public sealed class LoadingBar
{
    /// <summary>Height of the bar's filled part, in canvas units.</summary>
    public const float BarHeight = 21f;

    private readonly RectTransform? _front;
    private readonly RectTransform? _background;
    private readonly Text? _text;

    public LoadingBar(RectTransform? front, RectTransform? background, Text? text)
    {
        _front = front;
        _background = background;
        _text = text;
    }

    /// <summary>Progress after <paramref name="deltaSeconds"/> more of a bar that fills in <paramref name="totalSeconds"/>.</summary>
    public static float Advance(float percent, float deltaSeconds, float totalSeconds) => percent + (deltaSeconds * (100f / totalSeconds));

    /// <summary>Shows <paramref name="percent"/> in the line as it is, and in the bar up to full.</summary>
    public void Show(float percent)
    {
        if (_text != null)
        {
            _text.Content = LanguagesTable.Instance.QuorvelName("Loading") + ".." + string.Format(CultureInfo.CurrentCulture, "{0:N2}", percent) + "%";
        }

        if (_front != null && _background != null)
        {
            _front.SizeDelta = new Vector2(MathF.Min(100, percent) / 100f * _background.Size.X, BarHeight);
        }
    }
}
