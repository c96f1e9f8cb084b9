namespace Quorvel.Engine.UI;

/// <summary>Where content sits in a box: text in its rect, children in a layout group.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Fractions of a box that an <see cref="Alignment"/> stands for.</summary>
public static class AlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this Alignment a) => (int)a % 3 * 0.5f;

    /// <summary>0 bottom, 0.5 middle, 1 top (y points up).</summary>
    public static float Vertical(this Alignment a) => 1f - (int)a / 3 * 0.5f;
}
