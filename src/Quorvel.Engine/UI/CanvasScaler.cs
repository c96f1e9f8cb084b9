using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the scale factor.</summary>
public enum ScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>, whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>Scales so that the reference resolution fills the screen (see <see cref="CanvasScaler.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets the scale factor of the canvas on the same object. With <see cref="ScaleMode.ScaleWithScreenSize"/>
/// the factor follows the screen's width (match 0), height (match 1) or a blend of the two on a
/// logarithmic scale, so that a screen twice as wide and half as high as the reference, matched
/// halfway, keeps scale 1.
/// </summary>
public sealed class CanvasScaler : Scenes.Component
{
    private Vector2 _referenceResolution = new(Screen.DefaultWidth, Screen.DefaultHeight);
    private float _match;
    private float _scaleFactor = 1f;

    public ScaleMode ScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The design resolution in canvas units (1280×720 unless the template says otherwise).</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value.X > 0f && value.Y > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution must be positive in both axes.");
    }

    /// <summary>0 follows the width, 1 the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The factor used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor must be positive.");
    }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == ScaleMode.ConstantPixelSize)
        {
            return _scaleFactor;
        }

        float logWidth = MathF.Log2(screenWidth / _referenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / _referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
    }

    protected override void OnEnable() => Refit();

    protected override void OnDisable() => Refit();

    private void Refit()
    {
        Screen? screen = GameEngine.CurrentOrNull?.UI.Screen;
        Canvas? canvas = SceneObject.GetComponent<Canvas>();
        if (screen != null && canvas != null)
        {
            canvas.FitToScreen(screen);
        }
    }
}
