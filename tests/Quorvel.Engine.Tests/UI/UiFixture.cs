using System.Numerics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

/// <summary>A headless engine with one screen-sized canvas (reference 1280×720) and helpers to build rects.</summary>
public class UiFixture : IDisposable
{
    public UiFixture(int screenWidth = 1280, int screenHeight = 720)
    {
        Host = new HeadlessHost();
        Engine.Screen.SetSize(screenWidth, screenHeight);
        Canvas = MakeCanvas("Canvas", 0);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public Canvas Canvas { get; }

    public RectTransform Root => Canvas.RectTransform;

    public static Canvas MakeCanvas(string name, int sortOrder, float match = 0f)
    {
        var obj = new SceneObject(name, isRect: true);
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rect under <paramref name="parent"/> with its bottom-left corner at <paramref name="min"/> (canvas units from the parent's bottom-left) and the given size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 size) => UiRects.Rect(name, parent, min, size);

    /// <summary>A rect with an image that catches rays.</summary>
    public static Image ImageRect(string name, Transform parent, Vector2 min, Vector2 size)
        => Rect(name, parent, min, size).SceneObject.AddComponent<Image>();

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
