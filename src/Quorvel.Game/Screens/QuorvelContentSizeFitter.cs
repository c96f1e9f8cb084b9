/*
 * Copies the target's width or height onto this rect for each fit flag, then multiplies this
 * rect's size by the target-to-reference ratio for each scale flag.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Game.Screens;

/// <summary>Sizes its rect after a target rect (and the canvas's reference size) once, when created.</summary>
public sealed class QuorvelContentSizeFitter : Component
{
    public RectTransform? target;
    public bool hFit;
    public bool vFit;
    public bool hScale;
    public bool vScale;

    private RectTransform? _rt;

    protected override void OnCreate()
    {
        _rt = SceneObject.RectTransform;
        if (_rt == null || target == null)
        {
            return;
        }

        Vector2 reference = LayerManager.canvasScaler?.ReferenceResolution ?? new Vector2(1280, 720);
        // Read once before any resizing, so every step below uses the same target size.
        Vector2 targetSize = target.Size;
        if (hFit)
        {
            _rt.SetSizeWithCurrentAnchors(0, targetSize.X);
        }

        if (vFit)
        {
            _rt.SetSizeWithCurrentAnchors(1, targetSize.Y);
        }

        // Follows the fit, so it scales the width left by that step: 200 wide with a 640 target
        // and 1280 reference becomes 100.
        if (hScale)
        {
            _rt.SetSizeWithCurrentAnchors(0, _rt.Size.X * (targetSize.X / reference.X));
        }

        if (vScale)
        {
            _rt.SetSizeWithCurrentAnchors(1, _rt.Size.Y * (targetSize.Y / reference.Y));
        }
    }
}
