using System.Numerics;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>What a draw command draws.</summary>
public enum UIDrawKind
{
    /// <summary>A sprite, or a solid rectangle when <see cref="UIDrawCommand.Sprite"/> is null.</summary>
    Image,

    /// <summary>A text block laid out in the quad.</summary>
    Text,
}

/// <summary>
/// One visible graphic, ready to draw. All positions are screen pixels from the bottom-left corner
/// with y up (a host with a top-left origin draws at y' = screen height − y). Commands come in draw
/// order: later ones go on top.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;

    /// <summary>The graphic this command came from (an <see cref="UI.Image"/> or a <see cref="UI.Text"/>).</summary>
    public Graphic Graphic;

    /// <summary>Corners of the drawn quad: bottom-left, top-left, top-right, bottom-right (rotation and scale applied).</summary>
    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;

    /// <summary>The axis-aligned bounds of the quad.</summary>
    public RectF Bounds;

    /// <summary>The graphic's colour with its alpha multiplied by every enclosing canvas group's alpha.</summary>
    public Color Color;

    /// <summary>Whether <see cref="ClipRect"/> applies (a <see cref="RectMask2D"/> encloses the graphic).</summary>
    public bool HasClip;

    /// <summary>Draw only inside this rectangle (the overlap of the enclosing masks), when <see cref="HasClip"/>.</summary>
    public RectF ClipRect;

    /// <summary>Screen pixels per canvas unit at this graphic (its world scale): multiply sprite borders and font sizes by it.</summary>
    public float PixelScale;

    // Images.

    /// <summary>The sprite, or null for a solid rectangle. Its region is in texture pixels from the top-left.</summary>
    public Sprite? Sprite;
    public FillMethod FillMethod;
    public float FillAmount;
    public int FillOrigin;
    public bool FillClockwise;

    /// <summary>Draw nine-sliced with the sprite's border (left, bottom, right, top in sprite pixels, times <see cref="PixelScale"/> on screen).</summary>
    public bool Sliced;

    // Texts.

    public string? Text;
    public string? Font;

    /// <summary>Font size in screen pixels (the text's size times <see cref="PixelScale"/>).</summary>
    public float FontSize;
    public Alignment Alignment;
    public bool Wrap;
    public float LineSpacing;
}
