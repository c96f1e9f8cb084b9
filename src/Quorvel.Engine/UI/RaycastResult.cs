using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>One graphic under a point: which one, on which canvas, and its place in draw order.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Depth, Vector2 ScreenPosition)
{
    /// <summary>The object of the graphic that was hit.</summary>
    public SceneObject SceneObject => Graphic.SceneObject;
}
