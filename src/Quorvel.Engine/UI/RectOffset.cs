namespace Quorvel.Engine.UI;

/// <summary>Padding inside a rect, in canvas units (a template writes it as [left, right, top, bottom]).</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
