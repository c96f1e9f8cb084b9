using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// The pointer hit tester of the canvas on the same object, as a component that templates and
/// fields can point at. Disabling it takes the canvas out of hit testing. A canvas without one is
/// still hit-tested (through <see cref="Canvas.Raycaster"/>).
/// </summary>
public sealed class GraphicRaycaster : Scenes.Component
{
    /// <summary>The canvas this tests, or null when the object has none.</summary>
    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>Appends the canvas's hits at <paramref name="screenPoint"/> (pixels, y up) to <paramref name="results"/>, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        if (IsActiveAndEnabled)
        {
            Canvas?.Raycaster.Raycast(screenPoint, results);
        }
    }

    protected override void OnEnable()
    {
        if (Canvas is Canvas c)
        {
            c.Raycaster.Enabled = true;
        }
    }

    protected override void OnDisable()
    {
        if (Canvas is Canvas c)
        {
            c.Raycaster.Enabled = false;
        }
    }
}
