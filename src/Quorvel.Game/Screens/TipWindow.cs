using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>A short floating message that drifts up for two seconds and goes away.</summary>
public sealed class TipWindow : QuorvelSingleton<TipWindow>
{
    public const string TemplateName = "LocalUI/Prefabs/Layers/TipWindow";

    /// <summary>Seconds a tip lives while it drifts to its end position.</summary>
    public const float LifeSeconds = 2f;

    /// <summary>Where the tip drifts to, in canvas units from the centre.</summary>
    public static readonly Vector3 EndPosition = new(0, 200, 0);

    public Transform? s_canvas;

    /// <summary>Tips on screen now (for tools and tests).</summary>
    public int LiveTips { get; private set; }

    /// <summary>Shows a tip: <paramref name="text"/> is a language key (or a text shown as it is) drifting up for <see cref="LifeSeconds"/>.</summary>
    public void QuorvelShow(string text) => QuorvelShow(text, LifeSeconds, translate: true);

    /// <summary>Shows a tip for <paramref name="lifeSeconds"/>; with <paramref name="translate"/> off the text is shown as given.</summary>
    public void QuorvelShow(string text, float lifeSeconds, bool translate)
    {
        try
        {
            if (s_canvas is not { SceneObject.IsAlive: true })
            {
                s_canvas = GameEngine.Current.Scenes.Find("Canvas_High")?.Transform
                    ?? throw new InvalidOperationException("The scene has no \"Canvas_High\" object.");
            }

            Transform parent = s_canvas;
            AddressableUtil.Instance.LoadPrefab(TemplateName, (template, ok) =>
            {
                if (ok && template != null)
                {
                    Show(template, parent, text, lifeSeconds, translate);
                }
            });
        }
        catch (Exception e)
        {
            GameLog.Error("Showing a tip failed: " + e.Message);
        }
    }

    private void Show(ObjectTemplate template, Transform parent, string text, float lifeSeconds, bool translate)
    {
        try
        {
            SceneObject tip = template.Instantiate(parent);
            Text? label = tip.Find("Text")?.GetComponent<Text>();
            if (label != null)
            {
                label.Content = translate && LanguagesTable.HasInstance ? LanguagesTable.Instance.QuorvelName(text) : text;
            }

            LiveTips++;
            tip.Transform.TweenLocalPosition(EndPosition, lifeSeconds).OnComplete(() =>
            {
                LiveTips--;
                SceneObject.Destroy(tip);
            });
        }
        catch (Exception e)
        {
            GameLog.Error("Showing a tip failed: " + e.Message);
        }
    }
}
