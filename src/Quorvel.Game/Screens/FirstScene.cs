using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Screens;

/// <summary>
/// The scene the game starts in: the screen canvas "Canvas" and the pop-up canvas "Canvas_High",
/// each with a "SafeArea" child that screens are put under.
/// </summary>
public static class FirstScene
{
    /// <summary>The design resolution of every screen, in canvas units.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Sort order of the pop-up canvas, above the screens.</summary>
    public const int PopUpSortOrder = 10;

    /// <summary>Lets templates name the game's component types (screens, stage, widgets).</summary>
    public static void RegisterGameComponents() => Quorvel.Engine.Assets.ComponentTypes.Register(typeof(FirstScene).Assembly);

    /// <summary>Builds both canvases in the active scene and returns the screens' safe area.</summary>
    public static Transform BuildCanvases()
    {
        Transform safeArea = BuildCanvas("Canvas", 0);
        BuildCanvas("Canvas_High", PopUpSortOrder);
        return safeArea;
    }

    private static Transform BuildCanvas(string name, int sortOrder)
    {
        SceneObject root = SceneObject.CreateDetached(name, isRect: true);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        // Halfway between width and height keeps both 16:9 and other ratios readable.
        scaler.MatchWidthOrHeight = 0.5f;

        SceneObject safe = SceneObject.CreateDetached("SafeArea", isRect: true);
        safe.AddComponent<SafeAreaFitter>();
        safe.Transform.SetParent(root.Transform, keepWorldPosition: false);
        root.Transform.SetParent(null, keepWorldPosition: false);
        return safe.Transform;
    }
}
