/*
 * Slides a graphic sideways inside its container whenever its content is at least as wide. OnStart
 * records the resting position and subscribes to geometry changes, so each change measures again
 * through JudgeNeedMove, which sets the needMove and maxDelta that OnUpdate uses to move the
 * graphic and turn it at either end.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Screens;

/// <summary>Scrolls a text that is wider than its container back and forth.</summary>
public sealed class ComMarquee : Component
{
    public Graphic? graphic;
    public float padding;

    /// <summary>Canvas units per frame.</summary>
    public float speed = 1f;

    public bool needMove;
    public float maxDelta;
    public Vector2 dir;

    /// <summary>Trips left before the text stops at its right end; −1 never stops.</summary>
    public int Index = -1;

    public Vector2 oriPos;

    protected override void OnStart()
    {
        dir = new Vector2(-1, 0);
        if (graphic == null)
        {
            return;
        }

        // Must be read before JudgeNeedMove, which puts a fitting text back here.
        oriPos = graphic.RectTransform.AnchoredPosition;
        graphic.GeometryChanged += OnGeometryChanged;
        JudgeNeedMove();
    }

    protected override void OnDestroy()
    {
        if (graphic != null)
        {
            graphic.GeometryChanged -= OnGeometryChanged;
        }
    }

    public void JudgeNeedMove()
    {
        if (graphic == null)
        {
            return;
        }

        float textWidth = TextWidth(graphic);
        float ownWidth = ((RectTransform)Transform).Size.X;
        if (textWidth < ownWidth)
        {
            needMove = false;
            graphic.RectTransform.AnchoredPosition = oriPos;
        }
        else
        {
            needMove = true;
        }

        // Negative when the text fits, but OnUpdate then returns before using it.
        maxDelta = textWidth - ownWidth;
    }

    protected override void OnUpdate()
    {
        if (!needMove || graphic == null)
        {
            return;
        }

        RectTransform rt = graphic.RectTransform;
        rt.AnchoredPosition += dir * speed;
        float x = rt.AnchoredPosition.X;
        float p = rt.Pivot.X;
        // The pivot splits the overflow between both ends: with maxDelta 100, padding 10 and pivot
        // 0.5 the turns come at 60 and -60; with pivot 0, at 10 and -110.
        if (x >= padding + maxDelta * p)
        {
            dir = new Vector2(-1, 0);
            if (Index == 0)
            {
                needMove = false;
            }
        }
        else if (x <= -(padding + maxDelta * (1 - p)))
        {
            // Trips are counted at this left end, so a start value of 1 becomes 0 here and the
            // next right end stops the motion.
            Index--;
            dir = new Vector2(1, 0);
        }
    }

    /// <summary>A text counts by the width its content needs, other graphics by their rect.</summary>
    private static float TextWidth(Graphic g) => g is Text t ? MathF.Max(t.PreferredWidth, 0) : g.RectTransform.Size.X;

    private void OnGeometryChanged(Graphic _) => JudgeNeedMove();
}
