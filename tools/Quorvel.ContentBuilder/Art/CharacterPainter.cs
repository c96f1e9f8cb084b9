/*
 * Paints the performers as bitmaps: the body with head, eyes and gear, the mouth as a sprite of
 * its own, and the tray icon that puts the two together. Draw works from back to front and leaves
 * the eyes and gear to DrawEyes and DrawGear, which share its canvas and so its shifted
 * coordinates. Costume, an immutable record, steers the drawing by names and flags. Icon calls
 * Draw and Mouth, scales both into a tile, and has UiPainter add the glyph that KindGlyph picks.
 * No method depends on an earlier call, and each bitmap returned is the caller's to dispose.
 */
using Quorvel.ContentBuilder.Mods;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Art;

/// <summary>What changes from one costume to the next: colour, head gear, eyes and the body's shape.</summary>
internal sealed record Costume(SKColor Body, string Gear, string Eyes, bool Horror, bool Default = false, string Shape = "bean");

/// <summary>
/// Draws a performer: a round head on a body of one of a few silhouettes (a soft bean, a wide ball,
/// a slim stick, a bell) with little arms and feet. The head sits in the same place on every body, so
/// the mouth, a separate sprite the dance opens and closes with the music, fits them all.
/// </summary>
internal static class CharacterPainter
{
    /// <summary>Room above the head for tall gear (top hats, witch hats, antennae) and the tilt of the dance.</summary>
    public const int TopRoom = 40;

    // Pixels of one costume sprite: 2x its 130 x 200 canvas units, sharp at 4K. The figure is drawn
    // in its own 260 x 360 frame, moved down by TopRoom; HeadX and HeadY are in that frame.
    public const int Width = 260;
    /// <summary>
    /// 360 + 40 = 400 rows. The extra rows lie above the figure, so a y in the figure's frame
    /// becomes y + 40 in the sprite: the head's centre is at 130 in the frame and at row 170 in the
    /// bitmap.
    /// </summary>
    public const int Height = 360 + TopRoom;
    /// <summary>
    /// The circle spans 38 to 222 in both x and y of the frame. Body, eye and gear coordinates are
    /// plain numbers chosen against this circle, so moving or resizing the head means reworking
    /// them as well.
    /// </summary>
    public const float HeadX = 130, HeadY = 130, HeadR = 92;
    /// <summary>The mouth's centre in the sprite (TopRoom included).</summary>
    public const float MouthX = 130, MouthY = 168 + TopRoom;
    /// <summary>
    /// Centred on MouthX and MouthY, the mouth covers x 98 to 162 and y 186 to 230 of the costume
    /// sprite. Mouth draws with fixed coordinates inside these 64 x 44 pixels and does not scale
    /// with them.
    /// </summary>
    public const int MouthW = 64, MouthH = 44;

    /// <summary>
    /// Each name here has a case of the same spelling in DrawGear. A name added without one raises
    /// no error: that switch has no default, so the head stays bare.
    /// </summary>
    public static readonly string[] Gears =
        ["cap", "crown", "headphones", "antenna", "beanie", "bow", "mohawk", "tophat", "halo", "visor", "flower", "horns", "hood", "witch", "band", "leaf",
         "propeller", "chef", "earmuffs", "bandana"];

    /// <summary>The silhouettes under the head, so a stage of eight is not eight of one shape.</summary>
    public static readonly string[] Shapes = ["bean", "ball", "slim", "bell"];

    /// <summary>
    /// "round" has no case of its own in DrawEyes. It takes the default branch together with
    /// "wide", as does a name the switch does not know, so a misspelt name gives round eyes and no
    /// exception.
    /// </summary>
    public static readonly string[] Eyes = ["round", "happy", "shades", "sleepy", "wide", "wink"];

    /// <summary>
    /// Nothing in DrawEyes ties these names to the Horror flag: the name alone picks the shape, and
    /// the flag changes only the ink colour.
    /// </summary>
    public static readonly string[] HorrorEyes = ["hollow", "stitched", "glow"];

    /// <summary>
    /// Paints in the order things overlap: floor shadow, feet and arms, body, head, then eyes and
    /// gear. The head reaches down to y 222 while the bodies start at 168 to 172, so it hides their
    /// upper edge. The mouth is not drawn here; Icon shows how to lay it on top.
    /// </summary>
    public static SKBitmap Draw(Costume c)
    {
        // Has no using, unlike the canvas, because the bitmap is the result and must outlive this
        // method. Icon, for one, disposes it after use.
        SKBitmap bmp = Paint.NewBitmap(Width, Height);
        using var canvas = new SKCanvas(bmp);
        // From here on y 0 is the bitmap's row 40. Gear may go up to y -40 and still land in the
        // bitmap; without the shift, a hat with its tip at -10 would be cut off.
        canvas.Translate(0, TopRoom);
        SKColor body = c.Body;
        SKColor dark = Paint.Shade(body, 0.35f);
        SKColor light = Paint.Tint(body, 0.35f);
        // One stroke serves body and head, so their edges match in colour and weight. DrawGear
        // makes its own, 4 wide.
        var outline = Paint.Stroke(Paint.Shade(body, 0.6f), 5);

        // Floor shadow.
        canvas.DrawOval(new SKRect(60, 330, 200, 354), Paint.Shadow(6, 70));
        // Feet, arms behind the body, body and belly: the silhouette's own measures.
        var (bodyRect, radius, armsOut, feetApart) = c.Shape switch
        {
            "ball" => (new SKRect(38, 168, 222, 330), 92f, 16f, 8f),
            "slim" => (new SKRect(80, 168, 180, 330), 50f, -26f, -12f),
            _ => (new SKRect(52, 170, 208, 328), 70f, 0f, 0f),
        };
        using (var feet = Paint.Fill(dark))
        {
            // feetApart moves the feet in opposite directions. For "ball" (8) they lie at x 64 to
            // 116 and 144 to 196; for "slim" (-12) at 84 to 136 and 124 to 176, so they overlap by
            // 12 in the middle.
            canvas.DrawOval(new SKRect(72 - feetApart, 310, 124 - feetApart, 340), feet);
            canvas.DrawOval(new SKRect(136 + feetApart, 310, 188 + feetApart, 340), feet);
        }
        // A positive armsOut pushes the arms away from the body, a negative one pulls them in. For
        // "slim" (-26) the left arm covers x 52 to 100 and the body, painted later, starts at 80,
        // so about 28 units stick out. For "ball" (16) the right arm ends at 250, just inside the
        // 260 wide sprite.
        canvas.DrawOval(new SKRect(26 - armsOut, 215, 74 - armsOut, 290), Paint.Fill(dark));
        canvas.DrawOval(new SKRect(186 + armsOut, 215, 234 + armsOut, 290), Paint.Fill(dark));
        // "bell" has no entry in the switch above, so it takes the default arms and feet, and this
        // path stands in for bodyRect. A shape name that is not known at all is drawn as the bean.
        if (c.Shape == "bell")
        {
            // Narrow under the head, flaring to a wide hem: a dress or a robe.
            using var b = new SKPathBuilder();
            // Runs clockwise from the left of the neck and is mirrored about x 130: the x values
            // of each pair of points add up to 260, such as 222 and 38 at the hem. Change both
            // sides together or the bell turns lopsided.
            b.MoveTo(100, 172);
            b.LineTo(160, 172);
            b.QuadTo(196, 176, 204, 232);
            b.LineTo(222, 306);
            b.QuadTo(226, 328, 200, 328);
            b.LineTo(60, 328);
            b.QuadTo(34, 328, 38, 306);
            b.LineTo(56, 232);
            b.QuadTo(64, 176, 100, 172);
            b.Close();
            using SKPath bell = b.Detach();
            canvas.DrawPath(bell, Paint.Vertical(light, body, 170, 328));
            canvas.DrawPath(bell, outline);
            canvas.DrawOval(new SKRect(92, 236, 168, 312), Paint.Fill(Paint.Tint(body, c.Default ? 0.25f : 0.55f)));
        }
        else
        {
            // The radius is half the width for "ball" (92 of 184) and "slim" (50 of 100). The ball
            // is only 162 high, so Skia scales its radius down to 81 to fit. The bean's 70 is less
            // than half its width of 156, which leaves short straight edges.
            canvas.DrawRoundRect(bodyRect, radius, radius, Paint.Vertical(light, body, 170, 328));
            canvas.DrawRoundRect(bodyRect, radius, radius, outline);
            // Keeps at least 14 units of body colour on either side of the belly. Bean and ball
            // are wide enough for the full 42; for "slim" the result is 100 / 2 - 14 = 36, so the
            // oval runs from x 94 to 166.
            float belly = Math.Min(42, bodyRect.Width / 2 - 14);
            canvas.DrawOval(new SKRect(130 - belly, 220, 130 + belly, 310), Paint.Fill(Paint.Tint(body, c.Default ? 0.25f : 0.55f)));
        }
        // A default costume keeps its plain belly in horror too, hence the second test.
        if (c.Horror && !c.Default)
        {
            // Stitches across the belly.
            var stitch = Paint.Stroke(Paint.Shade(body, 0.7f), 3);
            canvas.DrawLine(96, 262, 164, 262, stitch);
            // Gives six short strokes, at x 102, 114, 126, 138, 150 and 162, each leaning 4 to the
            // right on its way down across the seam at y 262.
            for (float x = 102; x < 164; x += 12)
            {
                canvas.DrawLine(x, 254, x + 4, 270, stitch);
            }
        }
        // Head.
        canvas.DrawCircle(HeadX, HeadY, HeadR, Paint.Radial(light, body, HeadX - 30, HeadY - 40, HeadR * 1.6f));
        // Has to follow the fill, which would otherwise cover the inner half of the line: a stroke
        // 5 wide is centred on the circle's edge and reaches 2.5 to each side.
        canvas.DrawCircle(HeadX, HeadY, HeadR, outline);
        // Cheeks.
        if (!c.Horror)
        {
            // The pink is partly transparent and mixes with the head below it. At alpha 40 instead
            // of 90, the default costume shows only a hint of it.
            using var cheek = Paint.Fill(new SKColor(255, 120, 140, c.Default ? (byte)40 : (byte)90));
            canvas.DrawOval(new SKRect(62, 150, 92, 170), cheek);
            canvas.DrawOval(new SKRect(168, 150, 198, 170), cheek);
        }
        // Both helpers get the same canvas and so draw in the shifted frame. Gear goes last: where
        // it overlaps the eyes, the gear is what shows.
        DrawEyes(canvas, c);
        DrawGear(canvas, c);
        return bmp;
    }

    /// <summary>
    /// Picks the pair of eyes by name and sets it around x 100 and 160, which lie 30 to either side
    /// of the head's centre. The visor and the bridge of the shades have fixed positions and do not
    /// follow xs. Shades, visor, hollow and glowing eyes bring their own colours and ignore ink.
    /// </summary>
    private static void DrawEyes(SKCanvas canvas, Costume c)
    {
        SKColor ink = c.Horror ? new SKColor(20, 10, 20) : new SKColor(30, 30, 45);
        float y = 122;
        float[] xs = [100, 160];
        switch (c.Eyes)
        {
            case "happy":
                foreach (float x in xs)
                {
                    using var b = new SKPathBuilder();
                    // A quadratic curve passes halfway between its control point and the middle of
                    // its ends. The ends lie at y 126 and the control point at 108, so the arch
                    // peaks at 117.
                    b.MoveTo(x - 14, y + 4);
                    b.QuadTo(x, y - 14, x + 14, y + 4);
                    using SKPath p = b.Detach();
                    canvas.DrawPath(p, Paint.Stroke(ink, 6));
                }
                break;
            case "shades":
                // Two lenses and a bridge: sunglasses, never one bar across the face.
                canvas.DrawLine(120, 118, 140, 118, Paint.Stroke(new SKColor(25, 25, 35), 5));
                foreach (float x in xs)
                {
                    // The lenses cover x 76 to 122 and 136 to 182. The bridge, painted first, runs
                    // from 120 to 140 and so tucks under both of them.
                    canvas.DrawRoundRect(new SKRect(x - 24, 106, x + 22, 140), 14, 14, Paint.Fill(new SKColor(25, 25, 35)));
                    canvas.DrawLine(x - 16, 115, x - 4, 115, Paint.Stroke(new SKColor(255, 255, 255, 150), 4));
                }
                break;
            case "visor":
                canvas.DrawRoundRect(new SKRect(70, 104, 190, 138), 17, 17, Paint.Fill(new SKColor(60, 230, 255, 220)));
                canvas.DrawLine(82, 114, 120, 114, Paint.Stroke(new SKColor(255, 255, 255, 170), 4));
                break;
            case "sleepy":
                foreach (float x in xs)
                {
                    canvas.DrawLine(x - 14, y + 2, x + 14, y + 2, Paint.Stroke(ink, 6));
                }
                break;
            case "wink":
                canvas.DrawCircle(xs[0], y, 12, Paint.Fill(ink));
                canvas.DrawCircle(xs[0] + 4, y - 4, 4, Paint.Fill(SKColors.White));
                // The closed eye: a stroke that rises by 4 towards the outside of the face.
                canvas.DrawLine(xs[1] - 14, y, xs[1] + 14, y - 4, Paint.Stroke(ink, 6));
                break;
            case "hollow":
                foreach (float x in xs)
                {
                    canvas.DrawOval(new SKRect(x - 18, y - 22, x + 18, y + 18), Paint.Fill(new SKColor(10, 5, 12)));
                    // The red point must follow the socket, which would otherwise hide it.
                    canvas.DrawCircle(x, y, 5, Paint.Glow(new SKColor(255, 60, 40), 3));
                }
                break;
            case "stitched":
                foreach (float x in xs)
                {
                    canvas.DrawLine(x - 12, y - 12, x + 12, y + 12, Paint.Stroke(ink, 5));
                    canvas.DrawLine(x - 12, y + 12, x + 12, y - 12, Paint.Stroke(ink, 5));
                }
                break;
            case "glow":
                foreach (float x in xs)
                {
                    // The halo comes first because it is twice as wide as the bright core and
                    // would tint it if painted over it.
                    canvas.DrawCircle(x, y, 16, Paint.Glow(new SKColor(140, 255, 120, 200), 6));
                    canvas.DrawCircle(x, y, 8, Paint.Fill(new SKColor(220, 255, 200)));
                }
                break;
            default:
                // The white is 5 larger than r and the pupil 2 smaller, so round eyes have a white
                // of radius 18 and a pupil of 11, wide ones 22 and 15. The pupil sits 2 to the
                // right and down, and the small highlight goes on top of it.
                float r = c.Eyes == "wide" ? 17 : 13;
                foreach (float x in xs)
                {
                    canvas.DrawCircle(x, y, r + 5, Paint.Fill(SKColors.White));
                    canvas.DrawCircle(x + 2, y + 2, r - 2, Paint.Fill(ink));
                    canvas.DrawCircle(x + 6, y - 3, 4, Paint.Fill(SKColors.White));
                }
                break;
        }
    }

    /// <summary>
    /// Draws the one piece that c.Gear names over the finished head. The head's top is at y 38, so
    /// smaller values stand above it and negative ones use the rows that TopRoom adds. The chef's
    /// hat, halo and leaf have fixed colours and look the same on each costume.
    /// </summary>
    private static void DrawGear(SKCanvas canvas, Costume c)
    {
        // Gear is the body colour mixed towards white, or towards a dark tone for horror. Both
        // choices test Default first, so a default costume stays in shades of its own body and
        // gets no gold or red accent.
        SKColor gear = c.Default ? Paint.Shade(c.Body, 0.2f) : Paint.Mix(c.Body, c.Horror ? new SKColor(40, 30, 40) : SKColors.White, 0.45f);
        SKColor accent = c.Default ? Paint.Shade(c.Body, 0.35f) : c.Horror ? new SKColor(150, 30, 40) : new SKColor(255, 210, 70);
        var outline = Paint.Stroke(Paint.Shade(c.Body, 0.6f), 4);
        // Arc angles run clockwise in degrees from three o'clock, so 180 with a sweep of 180 is
        // the upper half of the oval, closed by a flat edge when the fourth argument is true. The
        // open arcs are centred on the top, at 270: for the headphones 195 + 150 / 2 = 270.
        switch (c.Gear)
        {
            case "cap":
                // The crown sits high on the head and the brim points out to the side, above the eyes.
                canvas.DrawArc(new SKRect(52, 26, 208, 138), 180, 180, true, Paint.Fill(gear));
                canvas.DrawRoundRect(new SKRect(150, 70, 238, 86), 8, 8, Paint.Fill(Paint.Shade(gear, 0.25f)));
                canvas.DrawCircle(130, 28, 8, Paint.Fill(accent));
                break;
            case "crown":
                // The base at y 66 lies within the head: at x 76 the head's edge is at about y
                // 55.5, so no gap shows under the crown's corners.
                using (SKPath p = Paint.Polygon(new(76, 66), new(76, 20), new(103, 46), new(130, 12), new(157, 46), new(184, 20), new(184, 66)))
                {
                    canvas.DrawPath(p, Paint.Fill(accent));
                    canvas.DrawPath(p, outline);
                }
                canvas.DrawCircle(130, 50, 7, Paint.Fill(new SKColor(230, 50, 90)));
                break;
            case "headphones":
                canvas.DrawArc(new SKRect(36, 30, 224, 200), 195, 150, false, Paint.Stroke(Paint.Shade(gear, 0.3f), 14));
                canvas.DrawRoundRect(new SKRect(22, 104, 58, 168), 14, 14, Paint.Fill(accent));
                canvas.DrawRoundRect(new SKRect(202, 104, 238, 168), 14, 14, Paint.Fill(accent));
                break;
            case "antenna":
                canvas.DrawLine(130, 40, 130, 6, Paint.Stroke(Paint.Shade(gear, 0.4f), 6));
                canvas.DrawCircle(130, 10, 12, Paint.Glow(accent, 4));
                canvas.DrawCircle(130, 10, 9, Paint.Fill(accent));
                break;
            case "beanie":
                // The turned-up band sits on the brow, well above the eyes.
                canvas.DrawArc(new SKRect(48, 20, 212, 148), 180, 180, true, Paint.Fill(gear));
                // The dome's flat edge is at y 84, the middle of its box from 20 to 148. The band
                // from 70 to 88 is painted over that edge and hides it.
                canvas.DrawRoundRect(new SKRect(46, 70, 214, 88), 9, 9, Paint.Fill(Paint.Shade(gear, 0.2f)));
                canvas.DrawCircle(130, 16, 15, Paint.Fill(accent));
                break;
            case "bow":
                using (SKPath l = Paint.Polygon(new(130, 40), new(88, 16), new(88, 64)))
                using (SKPath r = Paint.Polygon(new(130, 40), new(172, 16), new(172, 64)))
                {
                    canvas.DrawPath(l, Paint.Fill(accent));
                    canvas.DrawPath(r, Paint.Fill(accent));
                }
                // Covers the point where the two triangles meet.
                canvas.DrawCircle(130, 40, 11, Paint.Fill(Paint.Shade(accent, 0.2f)));
                break;
            case "mohawk":
                for (int i = 0; i < 5; i++)
                {
                    // The spikes stand at x 96, 113, 130, 147 and 164 with tips at y 24, 14, 4, 14
                    // and 24, highest in the middle. Each is 22 wide at a step of 17, so
                    // neighbours overlap by 5 and leave no gap at the foot.
                    float x = 96 + i * 17;
                    using SKPath spike = Paint.Polygon(new(x - 11, 52), new(x, 4 + Math.Abs(i - 2) * 10), new(x + 11, 52));
                    canvas.DrawPath(spike, Paint.Fill(accent));
                }
                break;
            case "propeller":
                canvas.DrawArc(new SKRect(70, 40, 190, 110), 180, 180, true, Paint.Fill(gear));
                canvas.DrawLine(130, 42, 130, 22, Paint.Stroke(Paint.Shade(gear, 0.4f), 6));
                canvas.DrawOval(new SKRect(82, 12, 130, 28), Paint.Fill(accent));
                canvas.DrawOval(new SKRect(130, 16, 178, 32), Paint.Fill(Paint.Shade(accent, 0.25f)));
                // The hub goes on last to cover the seam at x 130, where the two blades meet.
                canvas.DrawCircle(130, 22, 6, Paint.Fill(Paint.Shade(gear, 0.5f)));
                break;
            case "chef":
                canvas.DrawRect(new SKRect(78, 30, 182, 62), Paint.Fill(new SKColor(250, 250, 245)));
                canvas.DrawCircle(96, 10, 24, Paint.Fill(new SKColor(250, 250, 245)));
                // The middle puff tops out at -2 - 28 = -30, which is row 10 of the sprite. Check
                // this before lowering TopRoom.
                canvas.DrawCircle(130, -2, 28, Paint.Fill(new SKColor(250, 250, 245)));
                canvas.DrawCircle(164, 10, 24, Paint.Fill(new SKColor(250, 250, 245)));
                // Stroked after the puffs, because the outer two reach down to y 34 and would
                // cover the band's upper line at 30.
                canvas.DrawRect(new SKRect(78, 30, 182, 62), Paint.Stroke(new SKColor(200, 200, 195), 3));
                break;
            case "earmuffs":
                canvas.DrawArc(new SKRect(40, 24, 220, 190), 200, 140, false, Paint.Stroke(accent, 10));
                canvas.DrawCircle(40, 130, 24, Paint.Fill(gear));
                canvas.DrawCircle(220, 130, 24, Paint.Fill(gear));
                canvas.DrawCircle(40, 130, 24, outline);
                canvas.DrawCircle(220, 130, 24, outline);
                break;
            case "bandana":
                canvas.DrawArc(new SKRect(44, 36, 216, 170), 180, 180, true, Paint.Fill(accent));
                for (int i = 0; i < 5; i++)
                {
                    // The dots sit at x 78, 104, 130, 156 and 182; the middle one is lowest, at y
                    // 64, and the outermost are at 52.
                    canvas.DrawCircle(78 + i * 26, 64 - Math.Abs(i - 2) * 6, 5, Paint.Fill(SKColors.White.WithAlpha(200)));
                }
                using (SKPath knot = Paint.Polygon(new(208, 86), new(238, 70), new(232, 104)))
                {
                    canvas.DrawPath(knot, Paint.Fill(accent));
                }
                break;
            case "tophat":
                canvas.DrawRoundRect(new SKRect(58, 54, 202, 72), 8, 8, Paint.Fill(new SKColor(35, 30, 40)));
                canvas.DrawRect(new SKRect(86, 0, 174, 58), Paint.Fill(new SKColor(35, 30, 40)));
                // The ribbon has to follow the crown or it would vanish beneath it.
                canvas.DrawRect(new SKRect(86, 40, 174, 52), Paint.Fill(accent));
                break;
            case "halo":
                canvas.DrawOval(new SKRect(76, 8, 184, 36), Paint.Glow(new SKColor(255, 240, 150, 200), 5));
                canvas.DrawOval(new SKRect(76, 8, 184, 36), Paint.Stroke(new SKColor(255, 225, 90), 7));
                break;
            case "visor":
                canvas.DrawArc(new SKRect(40, 40, 220, 200), 200, 140, false, Paint.Stroke(gear, 12));
                break;
            case "flower":
                for (int i = 0; i < 5; i++)
                {
                    double a = i * Math.PI * 2 / 5;
                    // Five petals, 72 degrees apart, on a circle of radius 16. With a radius of 12
                    // each stops 4 short of the middle, and the pale disc painted afterwards
                    // covers the hole they leave.
                    canvas.DrawCircle(180 + 16 * (float)Math.Cos(a), 52 + 16 * (float)Math.Sin(a), 12, Paint.Fill(accent));
                }
                canvas.DrawCircle(180, 52, 9, Paint.Fill(new SKColor(255, 250, 230)));
                break;
            case "horns":
                using (SKPath l = Paint.Polygon(new(70, 70), new(50, 8), new(100, 52)))
                using (SKPath r = Paint.Polygon(new(190, 70), new(210, 8), new(160, 52)))
                {
                    canvas.DrawPath(l, Paint.Fill(Paint.Tint(accent, 0.2f)));
                    canvas.DrawPath(r, Paint.Fill(Paint.Tint(accent, 0.2f)));
                }
                break;
            case "hood":
                canvas.DrawArc(new SKRect(28, 28, 232, 236), 160, 220, false, Paint.Stroke(Paint.Shade(gear, 0.45f), 22));
                break;
            case "witch":
                using (SKPath hat = Paint.Polygon(new(70, 66), new(150, -10), new(190, 66)))
                {
                    canvas.DrawPath(hat, Paint.Fill(new SKColor(45, 30, 60)));
                }
                canvas.DrawRoundRect(new SKRect(46, 58, 214, 76), 9, 9, Paint.Fill(new SKColor(45, 30, 60)));
                // Comes after the brim, since the ribbon's lower edge at y 60 overlaps the brim,
                // which starts at 58.
                canvas.DrawRect(new SKRect(96, 50, 176, 60), Paint.Fill(accent));
                break;
            case "band":
                canvas.DrawRoundRect(new SKRect(44, 70, 216, 90), 10, 10, Paint.Fill(accent));
                canvas.DrawCircle(130, 80, 8, Paint.Fill(SKColors.White));
                break;
            case "leaf":
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(130, 42);
                    b.QuadTo(100, 0, 150, 4);
                    b.QuadTo(150, 30, 130, 42);
                    b.Close();
                    using SKPath leaf = b.Detach();
                    canvas.DrawPath(leaf, Paint.Fill(new SKColor(90, 190, 90)));
                }
                canvas.DrawLine(130, 42, 130, 30, Paint.Stroke(new SKColor(60, 120, 50), 4));
                break;
        }
    }

    /// <summary>The three mouth shapes the dance switches between: closed, open and "oo".</summary>
    public static SKBitmap Mouth(string shape, bool horror)
    {
        SKBitmap bmp = Paint.NewBitmap(MouthW, MouthH);
        using var canvas = new SKCanvas(bmp);
        SKColor ink = horror ? new SKColor(25, 5, 15) : new SKColor(70, 20, 40);
        // "closed" is the default branch, so a name the switch does not know gives a closed mouth
        // as well.
        switch (shape)
        {
            case "open":
                canvas.DrawOval(new SKRect(10, 6, 54, 40), Paint.Fill(ink));
                canvas.DrawOval(new SKRect(20, 24, 44, 38), Paint.Fill(horror ? new SKColor(120, 20, 30) : new SKColor(240, 110, 130)));
                if (horror)
                {
                    // Jagged teeth.
                    using SKPath teeth = Paint.Polygon(new(14, 12), new(20, 20), new(26, 10), new(32, 20), new(38, 10), new(44, 20), new(50, 12));
                    // Three points hang down to y 20 and stop short of the tongue, which starts at
                    // 24.
                    canvas.DrawPath(teeth, Paint.Fill(new SKColor(230, 225, 200)));
                }
                break;
            case "oo":
                canvas.DrawOval(new SKRect(22, 10, 42, 36), Paint.Fill(ink));
                break;
            default:
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(14, 16);
                    // The control point sets how far the line sags. Halfway between 16 and 34 is
                    // 25, a smile 9 deep; horror's 20 gives 18, an almost flat line.
                    b.QuadTo(32, horror ? 20 : 34, 50, 16);
                    using SKPath p = b.Detach();
                    canvas.DrawPath(p, Paint.Stroke(ink, 5));
                }
                break;
        }
        return bmp;
    }

    /// <summary>Head-and-shoulders portrait for tray icons, in a rounded tile of the kind's colour.</summary>
    /// <summary>The mark in an icon's corner that says what its sound is.</summary>
    public static string KindGlyph(SoundKind kind) => kind switch
    {
        SoundKind.Beat => "drum",
        SoundKind.Effect => "wave",
        SoundKind.Melody => "note",
        _ => "mic",
    };

    /// <summary>
    /// Builds the tile from back to front: rounded background, performer, the disc with the kind's
    /// glyph and, when used is true, a dark veil with a check mark. Measures are fractions of size,
    /// so the layout holds at other sizes.
    /// </summary>
    public static SKBitmap Icon(Costume c, SKColor tile, bool used, SoundKind kind, int size = 128)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var canvas = new SKCanvas(bmp);
        float pad = size * 0.04f;
        var rect = new SKRect(pad, pad, size - pad, size - pad);
        // The tile's gradient, its edge, the disc's ring and the glyph's ink all derive from t, so
        // greying it here greys them together.
        SKColor t = used ? Paint.Grey(Paint.Shade(tile, 0.3f)) : tile;
        canvas.DrawRoundRect(rect, size * 0.2f, size * 0.2f, Paint.Vertical(Paint.Tint(t, 0.25f), Paint.Shade(t, 0.15f), pad, size - pad));
        canvas.DrawRoundRect(rect, size * 0.2f, size * 0.2f, Paint.Stroke(Paint.Tint(t, 0.6f), size * 0.03f));
        // The with expression copies the record, so the caller's costume keeps its colour. Both
        // sprites serve only this composition and are disposed after it.
        using (SKBitmap ch = Draw(used ? c with { Body = Paint.Grey(c.Body) } : c))
        using (SKBitmap mouth = Mouth("closed", c.Horror))
        {
            // The head fills most of the tile; the body is cut by the tile's lower edge.
            canvas.Save();
            canvas.ClipRoundRect(new SKRoundRect(rect, size * 0.2f, size * 0.2f), SKClipOperation.Intersect, true);
            float scale = size / 230f;
            // The offsets are in tile pixels, so Translate must come before Scale. They centre the
            // head across the tile and put the frame's y 0 at a tenth of the height, which places
            // the head's centre at 0.1 + 130 / 230, about 0.67 of the height. At size 128 the
            // scale is about 0.557.
            canvas.Translate(size / 2f - HeadX * scale, size * 0.1f - TopRoom * scale);
            canvas.Scale(scale);
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            canvas.DrawBitmap(ch, 0, 0, sampling, null);
            // MouthX and MouthY are the centre, so half the size is taken off to get the corner.
            // The mouth uses the body's sprite coordinates and so lands on the face at any scale.
            canvas.DrawBitmap(mouth, MouthX - MouthW / 2f, MouthY - MouthH / 2f, sampling, null);
            // Ends both the clip and the scaling; what follows is placed in plain tile pixels.
            canvas.Restore();
        }
        // The kind's mark, top left: a light disc ringed in the tile's colour, the glyph in a dark ink,
        // so it reads on light and dark tiles alike at tray size (92 pixels).
        float mx = size * 0.22f, my = size * 0.22f, mr = size * 0.15f;
        canvas.DrawCircle(mx, my, mr, Paint.Fill(new SKColor(0xFF, 0xF6, 0xE6)));
        canvas.DrawCircle(mx, my, mr, Paint.Stroke(Paint.Shade(t, 0.35f), size * 0.02f));
        // KindGlyph has to return a name that Glyph knows, because Glyph throws on others.
        UiPainter.Glyph(canvas, KindGlyph(kind), mx, my, mr * 0.62f, Paint.Shade(t, 0.55f));
        if (used)
        {
            // The veil dims all that is painted so far, the glyph included. The green badge
            // follows it and so keeps its full colour.
            canvas.DrawRoundRect(rect, size * 0.2f, size * 0.2f, Paint.Fill(new SKColor(20, 20, 30, 110)));
            float cx = size * 0.72f, cy = size * 0.72f, r = size * 0.16f;
            canvas.DrawCircle(cx, cy, r, Paint.Fill(new SKColor(80, 200, 120)));
            using var b = new SKPathBuilder();
            b.MoveTo(cx - r * 0.5f, cy);
            b.LineTo(cx - r * 0.1f, cy + r * 0.4f);
            b.LineTo(cx + r * 0.55f, cy - r * 0.4f);
            using SKPath check = b.Detach();
            canvas.DrawPath(check, Paint.Stroke(SKColors.White, size * 0.045f));
        }
        return bmp;
    }
}
