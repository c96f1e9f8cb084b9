namespace Quorvel.Engine.Tweening;

/// <summary>Shapes of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad,

    /// <summary>Fast start, gentle stop: the default.</summary>
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutSine,

    /// <summary>Overshoots slightly before settling.</summary>
    OutBack,
}

/// <summary>Evaluates an <see cref="Ease"/>.</summary>
public static class Easing
{
    /// <summary>The eased progress for linear progress <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                float u = 1f - t;
                return 1f - u * u * u;
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.OutBack:
                // 1.70158 is the customary overshoot constant (about 10% past the target).
                const float s = 1.70158f;
                float v = t - 1f;
                return 1f + v * v * ((s + 1f) * v + s);
            default:
                return t;
        }
    }
}
