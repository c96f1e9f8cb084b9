/*
 * Flattens a canvas's object tree into a list of draw commands in screen pixels, appending to the
 * caller's list and never clearing it. AddCanvas takes the starting matrix and rect from
 * RectGeometry and hands them to Walk, which recurses depth first, carrying the matrix, alpha,
 * shade and clip down. Walk passes each enabled graphic to Add, which drops those that would not
 * show and fills in the rest. AddFocusRing bypasses the walk and appends four plain bars, so it
 * must run after the canvases for the ring to lie on top. No state is kept between calls.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Walks one canvas tree in draw order and turns its visible graphics into draw commands. A control
/// under the mouse is drawn a little larger and one held down a little smaller and darker, with all
/// that lies below it; hit testing keeps the control's own rect.
/// </summary>
internal static class UIDrawListBuilder
{
    /// <summary>Drawn size of a control under the mouse: large enough to see, small enough not to cover a neighbour 8 units away.</summary>
    public const float HoverScale = 1.06f;

    /// <summary>Drawn size of a control held down.</summary>
    public const float PressedScale = 0.96f;

    /// <summary>Brightness of a control held down (its colours times this).</summary>
    public const float PressedShade = 0.78f;

    // The focus ring: 3 screen pixels wide, 4 outside the control, in a warm yellow that stands out on
    // the game's dark and pastel screens alike.
    private const float RingWidth = 3f;
    private const float RingGap = 4f;
    private static readonly Color s_ringColor = new(1f, 0.83f, 0.29f, 1f);

    public static void AddCanvas(Canvas canvas, List<UIDrawCommand> commands)
    {
        (Matrix3x2 world, RectF rect) = RectGeometry.ParentOf(canvas.Transform);
        // The root starts at full alpha and brightness with no clip, so the clip rect passed here
        // is a placeholder until a mask sets hasClip.
        Walk(canvas.Transform, world, rect, 1f, 1f, false, default, commands);
    }

    /// <summary>Four solid bars around <paramref name="target"/>'s drawn rect.</summary>
    public static void AddFocusRing(Selectable target, List<UIDrawCommand> commands)
    {
        if (target.SceneObject.RectTransform is not { } rect)
        {
            return;
        }

        RectF r = rect.WorldRect;
        // The outer edge lies 7 pixels outside the rect (gap 4 plus width 3), and each bar grows
        // inward from it by 3, which leaves the gap free.
        float g = RingGap + RingWidth;
        float x0 = r.XMin - g, x1 = r.XMax + g, y0 = r.YMin - g, y1 = r.YMax + g;
        Bar(target, RectF.FromMinMax(new Vector2(x0, y0), new Vector2(x1, y0 + RingWidth)), commands);
        Bar(target, RectF.FromMinMax(new Vector2(x0, y1 - RingWidth), new Vector2(x1, y1)), commands);
        // The side bars stop short of the top and bottom bars, so no corner is covered twice.
        Bar(target, RectF.FromMinMax(new Vector2(x0, y0 + RingWidth), new Vector2(x0 + RingWidth, y1 - RingWidth)), commands);
        Bar(target, RectF.FromMinMax(new Vector2(x1 - RingWidth, y0 + RingWidth), new Vector2(x1, y1 - RingWidth)), commands);
    }

    private static void Bar(Selectable target, RectF r, List<UIDrawCommand> commands)
    {
        // The corners are already screen pixels, hence a PixelScale of 1. HasClip stays false, so
        // masks around the control do not cut the ring.
        commands.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Image,
            Graphic = target.TargetGraphic ?? target.SceneObject.GetComponent<Graphic>()!,
            Color = s_ringColor,
            BottomLeft = new Vector2(r.XMin, r.YMin),
            TopLeft = new Vector2(r.XMin, r.YMax),
            TopRight = new Vector2(r.XMax, r.YMax),
            BottomRight = new Vector2(r.XMax, r.YMin),
            Bounds = r,
            PixelScale = 1f,
            FillAmount = 1f,
        });
    }

    /// <summary>
    /// Alpha, shade and clip are passed by value: changes made here reach this object's graphics
    /// and its descendants, but not its siblings.
    /// </summary>
    private static void Walk(Transform t, in Matrix3x2 parentWorld, in RectF parentRect, float alpha, float shade, bool hasClip, RectF clip, List<UIDrawCommand> commands)
    {
        SceneObject obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // Row-vector order: the local transform applies first, then the parent's. The resulting
        // rect is in this object's own space and serves as the parent rect for its children.
        Matrix3x2 world = RectGeometry.Local(t, parentRect, out RectF rect) * parentWorld;
        (bool pressed, bool hovered) = obj.GetComponent<PressLook>() is { Enabled: true } look
            ? (look.ShowsPressed, look.IsHovered)
            : obj.GetComponent<Selectable>() is { } control && control.Look is not { IsActiveAndEnabled: true } && control.IsInteractable()
                ? (control.ShowsPressed, control.IsHovered)
                : (false, false);
        if (pressed || hovered)
        {
            float scale = pressed ? PressedScale : HoverScale;
            Vector2 c = rect.Center;
            // Scaling about the rect's centre in local space keeps the control in place: a
            // 100-unit-wide one held down draws 96 wide, 2 units in on each side. Children inherit
            // it through the matrix.
            world = Matrix3x2.CreateScale(scale, c) * world;
            if (pressed)
            {
                // Shade multiplies down the tree, so a pressed control inside another pressed one
                // gets 0.78 × 0.78, about 0.61.
                shade *= PressedShade;
            }
        }

        IReadOnlyList<Component> components = obj.Components;
        // Groups and masks are gathered before anything is drawn, so they affect this object's own
        // graphics wherever they sit in the component list.
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.Enabled && group.IsAlive:
                    // Under an inherited alpha of 0.5, a group of 0.8 gives 0.4, or 0.8 if it
                    // ignores its parents.
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case RectMask2D mask when mask.Enabled && mask.IsAlive && t is RectTransform:
                    // The clip is axis-aligned, so a rotated mask clips to its bounding box rather
                    // than to its tilted edges.
                    RectF r = RectGeometry.Bounds(rect, world);
                    clip = hasClip ? clip.Intersect(r) : r;
                    hasClip = true;
                    break;
            }
        }

        if (alpha <= 0f || (hasClip && (clip.Width <= 0f || clip.Height <= 0f)))
        {
            // Nothing below can show.
            return;
        }

        // An object without a RectTransform draws nothing itself, yet its children are still
        // walked.
        if (t is RectTransform)
        {
            // Own graphics are added before the children, which places the children on top.
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.IsActiveAndEnabled)
                {
                    Add(g, world, rect, alpha, shade, hasClip, clip, commands);
                }
            }
        }

        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], world, rect, alpha, shade, hasClip, clip, commands);
        }
    }

    private static void Add(Graphic g, in Matrix3x2 m, in RectF rect, float alpha, float shade, bool hasClip, RectF clip, List<UIDrawCommand> commands)
    {
        Color color = g.Color;
        // Shade darkens only the colour channels; opacity comes from the graphic's and the groups'
        // alpha.
        color = new Color(color.R * shade, color.G * shade, color.B * shade, color.A * alpha);
        if (color.A <= 0f)
        {
            return;
        }

        RectF local = rect;
        var cmd = new UIDrawCommand { Graphic = g, Color = color, HasClip = hasClip, ClipRect = clip };
        switch (g)
        {
            case Image image:
                cmd.Kind = UIDrawKind.Image;
                cmd.Sprite = image.Sprite;
                cmd.FillMethod = image.FillMethod;
                cmd.FillAmount = image.FillAmount;
                cmd.FillOrigin = image.FillOrigin;
                cmd.FillClockwise = image.FillClockwise;
                cmd.Sliced = image.Sliced && image.Sprite != null && image.Sprite.Border != Vector4.Zero;
                // The size check also keeps the ratio below from dividing by zero.
                if (image.PreserveAspect && image.Sprite is { Width: > 0, Height: > 0 } sprite)
                {
                    local = FitAspect(local, sprite.Width / sprite.Height);
                }

                if (cmd.FillMethod != FillMethod.None && cmd.FillAmount <= 0f)
                {
                    return;
                }

                break;
            case Text text:
                if (text.Content.Length == 0)
                {
                    return;
                }

                cmd.Kind = UIDrawKind.Text;
                cmd.Text = text.Content;
                cmd.Font = text.Font;
                cmd.FontSize = text.FontSize;
                cmd.Alignment = text.Alignment;
                cmd.Wrap = text.Wrap;
                cmd.LineSpacing = text.LineSpacing;
                break;
            // Other kinds of graphic become a solid rectangle, since Sprite stays null.
            default:
                cmd.Kind = UIDrawKind.Image;
                break;
        }

        cmd.BottomLeft = Vector2.Transform(new Vector2(local.XMin, local.YMin), m);
        cmd.TopLeft = Vector2.Transform(new Vector2(local.XMin, local.YMax), m);
        cmd.TopRight = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        cmd.BottomRight = Vector2.Transform(new Vector2(local.XMax, local.YMin), m);
        // Under rotation or mirroring any corner can be the extreme one, so all four are compared.
        Vector2 min = Vector2.Min(Vector2.Min(cmd.BottomLeft, cmd.TopLeft), Vector2.Min(cmd.TopRight, cmd.BottomRight));
        Vector2 max = Vector2.Max(Vector2.Max(cmd.BottomLeft, cmd.TopLeft), Vector2.Max(cmd.TopRight, cmd.BottomRight));
        cmd.Bounds = RectF.FromMinMax(min, max);
        if (hasClip && cmd.Bounds.Intersect(clip).Width <= 0f)
        {
            return;
        }

        // The length of the transformed x axis gives the scale whatever the rotation, and includes
        // hover or press scaling. At scale 2 a font of 20 becomes 40 pixels.
        cmd.PixelScale = new Vector2(m.M11, m.M12).Length();
        cmd.FontSize *= cmd.PixelScale;
        commands.Add(cmd);
    }

    /// <summary>The largest rect of the given width/height ratio centred in <paramref name="r"/>.</summary>
    internal static RectF FitAspect(RectF r, float aspect)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return r;
        }

        // The rect is too wide: 200 × 100 at ratio 1 becomes 100 × 100, moved 50 to the right.
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }

        // The rect is too tall or matches exactly: 100 × 200 at ratio 2 becomes 100 × 50, moved up
        // 75.
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }
}
