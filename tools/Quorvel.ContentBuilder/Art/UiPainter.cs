/*
 * Paints the parts of the interface; apart from Glyph, each method makes a new bitmap. The panel
 * and the wide button come back as an AtlasSprite, whose border marks the edges that nine-slicing
 * must not stretch; the others return the bare bitmap. Glyph draws a named symbol onto a canvas it
 * is given, around a centre and within a radius: RoundButton and GlyphOnly use it here, and
 * CharacterPainter.Icon for its corner mark. Shapes go down from back to front, so the order of
 * the draw calls decides what stays visible.
 */
using SkiaSharp;

namespace Quorvel.ContentBuilder.Art;

/// <summary>Buttons, panels, bars, stars and the glyphs on them; all pixel sizes are 2x canvas units.</summary>
internal static class UiPainter
{
    public static readonly SKColor Ink = new(0x2A, 0x23, 0x3F);
    /// <summary>
    /// The colour of button glyphs and of the pause marker. CharacterPainter.Icon spells out the
    /// same three bytes for its disc, so a change here does not reach it.
    /// </summary>
    public static readonly SKColor Cream = new(0xFF, 0xF6, 0xE6);

    /// <summary>A round button: a raised disc with a glyph.</summary>
    public static SKBitmap RoundButton(string glyph, SKColor face, int size = 112)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        float r = size / 2f - size * 0.06f;
        float cx = size / 2f, cy = size / 2f;
        // The darker disc goes first and sits slightly lower, so only a crescent of it shows under
        // the face as the raised edge. Its bottom is at 0.5 + 0.035 + 0.44 = 0.975 of the size,
        // still inside the bitmap.
        c.DrawCircle(cx, cy + size * 0.035f, r, Paint.Fill(Paint.Shade(face, 0.35f)));
        c.DrawCircle(cx, cy, r, Paint.Vertical(Paint.Tint(face, 0.3f), face, cy - r, cy + r));
        c.DrawCircle(cx, cy, r, Paint.Stroke(Paint.Tint(face, 0.55f), size * 0.025f));
        Glyph(c, glyph, cx, cy, r * 0.62f, Cream);
        return bmp;
    }

    /// <summary>A nine-sliced rounded panel; the border keeps its corners crisp at any size.</summary>
    public static AtlasSprite Panel(string name, SKColor fill, SKColor edge, int size = 96, int radius = 28, byte alpha = 255)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        var rect = new SKRect(3, 3, size - 3, size - 3);
        // WithAlpha replaces whatever alpha the colours came with, so the alpha argument alone
        // decides how see-through fill and edge are.
        c.DrawRoundRect(rect, radius, radius, Paint.Fill(fill.WithAlpha(alpha)));
        c.DrawRoundRect(rect, radius, radius, Paint.Stroke(edge.WithAlpha(alpha), 4));
        // The border must hold the whole corner. With radius 28 the curve ends 3 + 28 = 31 pixels
        // in, and the border is 34. Of 96 pixels, 96 - 2 * 34 = 28 are left to stretch; a size of
        // 68 or less would leave none at this radius.
        int b = radius + 6;
        return new AtlasSprite(name, bmp, Border: [b, b, b, b]);
    }

    /// <summary>A pill-shaped wide button, nine-sliced horizontally.</summary>
    public static AtlasSprite WideButton(string name, SKColor face, int w = 160, int h = 88)
    {
        SKBitmap bmp = Paint.NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // Slightly more than half the height of either shape, so Skia trims it to fit and the ends
        // become half circles: at h 88 this is 39, while the face is 76 high and takes 38.
        float r = (h - 10) / 2f;
        c.DrawRoundRect(new SKRect(4, 9, w - 4, h - 2), r, r, Paint.Fill(Paint.Shade(face, 0.35f)));
        c.DrawRoundRect(new SKRect(4, 4, w - 4, h - 8), r, r, Paint.Vertical(Paint.Tint(face, 0.3f), face, 4, h - 8));
        // At h 88 this is 39 + 6 = 45, past the 4 + 38 = 42 pixels that the rounded end takes up.
        // In a width of 160 that leaves 70 to stretch.
        int b = (int)r + 6;
        return new AtlasSprite(name, bmp, Border: [b, b, b, b]);
    }

    public static SKBitmap Star(bool on, int size = 96)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        // An upright five-pointed star reaches a full radius up but only about 0.81 of it down.
        // The shift of 0.04 evens the margins out to about 0.08 above and 0.09 below.
        float cx = size / 2f, cy = size / 2f + size * 0.04f;
        using SKPath star = Paint.Star(cx, cy, size * 0.46f, size * 0.2f, 5);
        if (on)
        {
            c.DrawPath(star, Paint.Glow(new SKColor(255, 200, 40, 160), size * 0.05f));
            c.DrawPath(star, Paint.Vertical(new SKColor(255, 236, 120), new SKColor(255, 170, 20), 0, size));
        }
        else
        {
            c.DrawPath(star, Paint.Fill(new SKColor(90, 88, 110)));
        }
        // The outline is drawn last in both states, over the fill and, for a lit star, over the
        // glow.
        c.DrawPath(star, Paint.Stroke(on ? new SKColor(200, 120, 0) : new SKColor(60, 58, 80), size * 0.03f));
        return bmp;
    }

    /// <summary>The loop progress ring; the stage fills it radially with the loop position.</summary>
    public static SKBitmap Ring(SKColor color, int size = 120, float width = 14)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        // The stroke is centred on this radius. At size 120 and width 14 that is 46, so the ring
        // covers 39 to 53 and leaves 7 pixels clear at the edge.
        c.DrawCircle(size / 2f, size / 2f, size / 2f - width, Paint.Stroke(color, width));
        return bmp;
    }

    public static SKBitmap Bar(SKColor top, SKColor bottom, int w = 64, int h = 28)
    {
        SKBitmap bmp = Paint.NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // The corner radius is half the inset height (13 of 26 at h 28), which makes both ends
        // half circles.
        c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), h / 2f - 1, h / 2f - 1, Paint.Vertical(top, bottom, 0, h));
        return bmp;
    }

    /// <summary>
    /// The colour changes only from top to bottom and the columns are alike, so the strip can be
    /// narrow and be stretched sideways without visible change.
    /// </summary>
    public static SKBitmap Gradient(SKColor top, SKColor bottom, int w = 32, int h = 512)
    {
        SKBitmap bmp = Paint.NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        c.DrawRect(new SKRect(0, 0, w, h), Paint.Vertical(top, bottom, 0, h));
        return bmp;
    }

    public static SKBitmap Solid(SKColor color, int size = 8)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        // Erase sets each pixel to the colour, alpha included, and needs no canvas.
        bmp.Erase(color);
        return bmp;
    }

    /// <summary>
    /// Draws the symbol with nothing behind it. At size 96 the radius is 34.56, so a reach of 1.35
    /// radii is about 46.7 pixels out of the 48 above the centre.
    /// </summary>
    public static SKBitmap GlyphOnly(string glyph, SKColor color, int size = 96)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        // 0.36: the tallest glyph (the hand's tap ring) reaches 1.35 radii above the centre and must stay inside.
        Glyph(c, glyph, size / 2f, size / 2f, size * 0.36f, color);
        return bmp;
    }

    /// <summary>The selection highlight: a soft glowing ring on the floor and around the performer.</summary>
    public static SKBitmap Highlight(SKColor color, int w = 300, int h = 400)
    {
        SKBitmap bmp = Paint.NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // The inset of 18 leaves room for the glow to spread outside the outline before the bitmap
        // ends.
        var rect = new SKRect(18, 18, w - 18, h - 18);
        c.DrawRoundRect(rect, 90, 90, Paint.Glow(color.WithAlpha(150), 12));
        c.DrawRoundRect(rect, 90, 90, Paint.Stroke(Paint.Tint(color, 0.4f), 8));
        c.DrawOval(new SKRect(40, h - 80, w - 40, h - 24), Paint.Fill(color.WithAlpha(90)));
        return bmp;
    }

    /// <summary>The muted marker: a pause badge that sits on a silent performer's belly.</summary>
    public static SKBitmap PauseMarker(bool horror, int size = 96)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        // The badge is square, so cx serves as the centre in both directions.
        float cx = size / 2f, r = size * 0.44f;
        c.DrawCircle(cx, cx, r, Paint.Fill(horror ? new SKColor(40, 20, 30, 220) : new SKColor(30, 30, 50, 200)));
        c.DrawCircle(cx, cx, r, Paint.Stroke(Cream, size * 0.04f));
        // The two bars mirror each other about the centre, each 0.33 r wide with a gap of 0.24 r.
        // At size 96 r is about 42, which gives bars of 14 pixels and a gap of 10.
        c.DrawRoundRect(new SKRect(cx - r * 0.45f, cx - r * 0.5f, cx - r * 0.12f, cx + r * 0.5f), 4, 4, Paint.Fill(Cream));
        c.DrawRoundRect(new SKRect(cx + r * 0.12f, cx - r * 0.5f, cx + r * 0.45f, cx + r * 0.5f), 4, 4, Paint.Fill(Cream));
        return bmp;
    }

    /// <summary>
    /// Draws around (cx, cy) with offsets that are multiples of r, so a symbol keeps its
    /// proportions at any size. The radius is a guide and not a limit: the hand and the clear arrow
    /// go beyond it. y grows downwards, so cy - r is the top.
    /// </summary>
    public static void Glyph(SKCanvas c, string glyph, float cx, float cy, float r, SKColor color)
    {
        var fill = Paint.Fill(color);
        var line = Paint.Stroke(color, r * 0.22f);
        switch (glyph)
        {
            case "home":
                // The roof's lower edge at -0.05 r overlaps the wall, which starts at -0.1 r, so
                // no seam shows between them.
                using (SKPath roof = Paint.Polygon(new(cx - r, cy - r * 0.05f), new(cx, cy - r * 0.95f), new(cx + r, cy - r * 0.05f)))
                {
                    c.DrawPath(roof, fill);
                }
                c.DrawRect(new SKRect(cx - r * 0.65f, cy - r * 0.1f, cx + r * 0.65f, cy + r * 0.85f), fill);
                // The door uses Ink and not the given colour, or it would not stand out from the
                // wall.
                c.DrawRect(new SKRect(cx - r * 0.18f, cy + r * 0.3f, cx + r * 0.18f, cy + r * 0.85f), Paint.Fill(Ink.WithAlpha(160)));
                break;
            case "clear":
                // Starts at -60 degrees, upper right, and runs clockwise for 300, which leaves a
                // gap of 60 centred on the top. The arrowhead sits at the starting end.
                c.DrawArc(new SKRect(cx - r * 0.8f, cy - r * 0.8f, cx + r * 0.8f, cy + r * 0.8f), -60, 300, false, line);
                using (SKPath head = Paint.Polygon(new(cx + r * 0.2f, cy - r * 1.05f), new(cx + r * 0.75f, cy - r * 0.75f), new(cx + r * 0.2f, cy - r * 0.35f)))
                {
                    c.DrawPath(head, fill);
                }
                break;
            case "sun":
                c.DrawCircle(cx, cy, r * 0.45f, fill);
                for (int i = 0; i < 8; i++)
                {
                    double a = i * Math.PI / 4;
                    // Eight rays, 45 degrees apart, from 0.65 r to 0.95 r. The disc ends at 0.45
                    // r, so a gap of 0.2 r keeps the rays apart from it.
                    c.DrawLine(cx + r * 0.65f * (float)Math.Cos(a), cy + r * 0.65f * (float)Math.Sin(a), cx + r * 0.95f * (float)Math.Cos(a), cy + r * 0.95f * (float)Math.Sin(a), Paint.Stroke(color, r * 0.15f));
                }
                break;
            case "moon":
                c.DrawCircle(cx, cy, r * 0.8f, fill);
                // The Clear blend mode paints no colour but makes the covered pixels transparent.
                // This smaller circle, moved right and up, bites the crescent out of the disc
                // before it.
                c.DrawCircle(cx + r * 0.4f, cy - r * 0.3f, r * 0.65f, new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear });
                break;
            case "listen":
                c.DrawArc(new SKRect(cx - r * 0.8f, cy - r * 0.8f, cx + r * 0.8f, cy + r * 0.8f), 180, 180, false, line);
                // The cups start just above cy, where the headband's arc ends at 0.8 r on both
                // sides, and so cover its ends.
                c.DrawRoundRect(new SKRect(cx - r * 0.95f, cy - r * 0.05f, cx - r * 0.45f, cy + r * 0.75f), r * 0.15f, r * 0.15f, fill);
                c.DrawRoundRect(new SKRect(cx + r * 0.45f, cy - r * 0.05f, cx + r * 0.95f, cy + r * 0.75f), r * 0.15f, r * 0.15f, fill);
                break;
            case "mute":
                using (SKPath spk = Paint.Polygon(new(cx - r * 0.9f, cy - r * 0.3f), new(cx - r * 0.45f, cy - r * 0.3f), new(cx + r * 0.1f, cy - r * 0.8f), new(cx + r * 0.1f, cy + r * 0.8f), new(cx - r * 0.45f, cy + r * 0.3f), new(cx - r * 0.9f, cy + r * 0.3f)))
                {
                    c.DrawPath(spk, fill);
                }
                c.DrawLine(cx + r * 0.35f, cy - r * 0.35f, cx + r * 0.95f, cy + r * 0.35f, Paint.Stroke(color, r * 0.16f));
                c.DrawLine(cx + r * 0.35f, cy + r * 0.35f, cx + r * 0.95f, cy - r * 0.35f, Paint.Stroke(color, r * 0.16f));
                break;
            case "out":
            case "close":
                c.DrawLine(cx - r * 0.6f, cy - r * 0.6f, cx + r * 0.6f, cy + r * 0.6f, line);
                c.DrawLine(cx - r * 0.6f, cy + r * 0.6f, cx + r * 0.6f, cy - r * 0.6f, line);
                break;
            case "play":
                using (SKPath tri = Paint.Polygon(new(cx - r * 0.45f, cy - r * 0.7f), new(cx + r * 0.75f, cy), new(cx - r * 0.45f, cy + r * 0.7f)))
                {
                    c.DrawPath(tri, fill);
                }
                break;
            case "gear":
                c.DrawCircle(cx, cy, r * 0.62f, fill);
                for (int i = 0; i < 8; i++)
                {
                    c.Save();
                    c.RotateDegrees(i * 45, cx, cy);
                    // The tooth is drawn upright and the canvas turned by i * 45 degrees for it;
                    // Save and Restore keep the turns from adding up. It starts at 0.5 r, inside
                    // the disc of 0.62 r, so no gap appears. The corner radius of 3 is in pixels
                    // and does not scale with r.
                    c.DrawRoundRect(new SKRect(cx - r * 0.16f, cy - r * 0.95f, cx + r * 0.16f, cy - r * 0.5f), 3, 3, fill);
                    c.Restore();
                }
                // Cuts the hub out as a transparent hole, so it must come after the disc and the
                // teeth.
                c.DrawCircle(cx, cy, r * 0.25f, new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear });
                break;
            case "left":
            case "right":
                // Mirrors the chevron: with d = 1 the tip is at cx + 0.35 r, with d = -1 at cx -
                // 0.35 r.
                float d = glyph == "left" ? -1 : 1;
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(cx - d * r * 0.35f, cy - r * 0.7f);
                    b.LineTo(cx + d * r * 0.35f, cy);
                    b.LineTo(cx - d * r * 0.35f, cy + r * 0.7f);
                    using SKPath p = b.Detach();
                    c.DrawPath(p, Paint.Stroke(color, r * 0.28f));
                }
                break;
            case "arrow":
                // A shaft and an open head pointing right; rotated for the other three arrow keys.
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(cx - r * 0.8f, cy);
                    b.LineTo(cx + r * 0.75f, cy);
                    // This second MoveTo starts a separate line, so the head is not joined to the
                    // end of the shaft by an extra stroke.
                    b.MoveTo(cx + r * 0.2f, cy - r * 0.55f);
                    b.LineTo(cx + r * 0.78f, cy);
                    b.LineTo(cx + r * 0.2f, cy + r * 0.55f);
                    using SKPath p = b.Detach();
                    c.DrawPath(p, Paint.Stroke(color, r * 0.24f));
                }
                break;
            case "flame":
                using (var b = new SKPathBuilder())
                {
                    // One closed outline: from the tip down the right side to the base, up the
                    // left side to a notch at (-0.2 r, -0.3 r), then back to the tip. The last
                    // curve has to end where the first began.
                    b.MoveTo(cx, cy - r);
                    b.CubicTo(cx + r * 0.9f, cy - r * 0.1f, cx + r * 0.8f, cy + r, cx, cy + r);
                    b.CubicTo(cx - r * 0.8f, cy + r, cx - r * 0.9f, cy + r * 0.1f, cx - r * 0.2f, cy - r * 0.3f);
                    b.CubicTo(cx - r * 0.1f, cy + r * 0.1f, cx + r * 0.1f, cy - r * 0.5f, cx, cy - r);
                    b.Close();
                    using SKPath p = b.Detach();
                    c.DrawPath(p, fill);
                }
                break;
            case "hand":
                c.DrawRoundRect(new SKRect(cx - r * 0.18f, cy - r, cx + r * 0.18f, cy + r * 0.1f), r * 0.18f, r * 0.18f, fill);
                c.DrawRoundRect(new SKRect(cx - r * 0.6f, cy - r * 0.15f, cx + r * 0.6f, cy + r), r * 0.35f, r * 0.35f, fill);
                // The ring around the fingertip is the highest part: 0.95 + 0.35 + 0.04 for half
                // the stroke is 1.34 r above the centre. GlyphOnly's factor depends on it.
                c.DrawCircle(cx, cy - r * 0.95f, r * 0.35f, Paint.Stroke(color.WithAlpha(120), r * 0.08f));
                break;
            case "download":
                // The shaft ends at 0.2 r, inside the arrowhead that spans -0.05 r to 0.5 r, so
                // the two join.
                c.DrawLine(cx, cy - r * 0.8f, cx, cy + r * 0.2f, line);
                using (SKPath head = Paint.Polygon(new(cx - r * 0.5f, cy - r * 0.05f), new(cx, cy + r * 0.5f), new(cx + r * 0.5f, cy - r * 0.05f)))
                {
                    c.DrawPath(head, fill);
                }
                c.DrawLine(cx - r * 0.8f, cy + r * 0.8f, cx + r * 0.8f, cy + r * 0.8f, line);
                break;
            case "note":
                c.DrawOval(new SKRect(cx - r * 0.75f, cy + r * 0.2f, cx - r * 0.05f, cy + r * 0.75f), fill);
                c.DrawOval(new SKRect(cx + r * 0.05f, cy + r * 0.05f, cx + r * 0.75f, cy + r * 0.6f), fill);
                // The right note head sits 0.15 r higher than the left and the beam climbs by the
                // same amount, so both stems are 1.15 r long.
                c.DrawLine(cx - r * 0.1f, cy + r * 0.45f, cx - r * 0.1f, cy - r * 0.7f, Paint.Stroke(color, r * 0.14f));
                c.DrawLine(cx + r * 0.7f, cy + r * 0.3f, cx + r * 0.7f, cy - r * 0.85f, Paint.Stroke(color, r * 0.14f));
                c.DrawLine(cx - r * 0.1f, cy - r * 0.7f, cx + r * 0.7f, cy - r * 0.85f, Paint.Stroke(color, r * 0.22f));
                break;
            case "drum":
                // A snare from the side: shell, head and two crossed sticks.
                c.DrawRoundRect(new SKRect(cx - r * 0.8f, cy - r * 0.15f, cx + r * 0.8f, cy + r * 0.65f), r * 0.12f, r * 0.12f, fill);
                // The oval's centre is at -0.15 r, exactly the top of the shell, so its lower half
                // overlaps the shell and only the upper half stands out.
                c.DrawOval(new SKRect(cx - r * 0.8f, cy - r * 0.4f, cx + r * 0.8f, cy + r * 0.1f), Paint.Stroke(color, r * 0.14f));
                c.DrawLine(cx - r * 0.7f, cy - r * 0.95f, cx + r * 0.1f, cy - r * 0.3f, Paint.Stroke(color, r * 0.14f));
                c.DrawLine(cx + r * 0.7f, cy - r * 0.95f, cx - r * 0.1f, cy - r * 0.3f, Paint.Stroke(color, r * 0.14f));
                break;
            case "wave":
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(cx - r * 0.9f, cy);
                    // One full swing, up and then down. The control points lie 1.1 r away, but a
                    // curve like this reaches only three quarters of that, about 0.83 r, and stays
                    // within the radius.
                    b.CubicTo(cx - r * 0.6f, cy - r * 1.1f, cx - r * 0.3f, cy - r * 1.1f, cx, cy);
                    b.CubicTo(cx + r * 0.3f, cy + r * 1.1f, cx + r * 0.6f, cy + r * 1.1f, cx + r * 0.9f, cy);
                    using SKPath p = b.Detach();
                    c.DrawPath(p, Paint.Stroke(color, r * 0.24f));
                }
                break;
            case "mic":
                c.DrawRoundRect(new SKRect(cx - r * 0.32f, cy - r * 0.95f, cx + r * 0.32f, cy + r * 0.2f), r * 0.32f, r * 0.32f, fill);
                // From 0 through 180 degrees is the lower half of the circle, a cradle under the
                // capsule. Its lowest point is at 0.45 r, where the stand begins.
                c.DrawArc(new SKRect(cx - r * 0.6f, cy - r * 0.55f, cx + r * 0.6f, cy + r * 0.45f), 0, 180, false, Paint.Stroke(color, r * 0.14f));
                c.DrawLine(cx, cy + r * 0.45f, cx, cy + r * 0.8f, Paint.Stroke(color, r * 0.14f));
                c.DrawLine(cx - r * 0.35f, cy + r * 0.85f, cx + r * 0.35f, cy + r * 0.85f, Paint.Stroke(color, r * 0.16f));
                break;
            case "megaphone":
                using (SKPath horn = Paint.Polygon(new(cx - r * 0.8f, cy - r * 0.25f), new(cx + r * 0.7f, cy - r * 0.8f), new(cx + r * 0.7f, cy + r * 0.8f), new(cx - r * 0.8f, cy + r * 0.25f)))
                {
                    c.DrawPath(horn, fill);
                }
                break;
            case "record":
                c.DrawCircle(cx, cy, r * 0.55f, fill);
                break;
            case "stop":
                c.DrawRoundRect(new SKRect(cx - r * 0.5f, cy - r * 0.5f, cx + r * 0.5f, cy + r * 0.5f), r * 0.1f, r * 0.1f, fill);
                break;
            case "pencil":
                c.Save();
                // Shaft and tip are laid out upright with the point down; the clockwise turn of 45
                // degrees swings it to the lower left. Restore below undoes the turn for later
                // drawing on the caller's canvas.
                c.RotateDegrees(45, cx, cy);
                c.DrawRect(new SKRect(cx - r * 0.2f, cy - r * 0.85f, cx + r * 0.2f, cy + r * 0.45f), fill);
                // Starts 0.1 r below the shaft's end, so a thin gap separates the point from the
                // wood.
                using (SKPath tip = Paint.Polygon(new(cx - r * 0.2f, cy + r * 0.55f), new(cx + r * 0.2f, cy + r * 0.55f), new(cx, cy + r * 0.95f)))
                {
                    c.DrawPath(tip, fill);
                }
                c.Restore();
                break;
            default:
                // An unknown name stops the call instead of leaving a blank symbol, so a new name
                // in KindGlyph needs a case here first.
                throw new ArgumentException($"unknown glyph \"{glyph}\"");
        }
    }
}
