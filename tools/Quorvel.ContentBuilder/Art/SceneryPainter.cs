/*
 * Paints the large pictures procedurally into new bitmaps that the caller owns and disposes.
 * DrawScene makes the landscape: sky and stars first, then one branch per motif, painted from back
 * to front. Background wraps it for the stage, and Cover calls Background at a smaller size, crops
 * the result to a square and sets performers from CharacterPainter on it. Logo, PromoPicture and
 * PromoAppIcon read no mod data and use fixed colours. Scene details are drawn from one Rng in
 * sequence, so adding, removing or reordering its calls changes what is drawn after them.
 */
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Art;

/// <summary>Stage backgrounds, catalogue covers and promotion pictures, drawn from a mod's art style.</summary>
internal static class SceneryPainter
{
    // 1920 x 1080 pixels: the stage fills a 1280 x 720 canvas, so 1.5x pixels per unit.
    public const int BgWidth = 1920;
    public const int BgHeight = 1080;

    /// <summary>
    /// The Rng is keyed by the mod's id, not by the size, so the stage and the cover start from the
    /// same sequence.
    /// </summary>
    public static SKBitmap Background(ModDescriptor mod, int w = BgWidth, int h = BgHeight)
    {
        SKBitmap bmp = Paint.NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        DrawScene(c, mod, w, h, Rng.For(mod.ModId, "background"));
        return bmp;
    }

    private static void DrawScene(SKCanvas c, ModDescriptor mod, int w, int h, Rng rng)
    {
        ArtStyle art = mod.Art;
        SKColor sky = Paint.Hex(art.Sky), horizon = Paint.Hex(art.Horizon), ground = Paint.Hex(art.Ground), accent = Paint.Hex(art.Accent);
        // The horizon, at 68% of the height: y = 734 on a 1080 pixel picture. The motifs below
        // place their skyline, hills and ground relative to it.
        float gy = h * 0.68f;
        c.DrawRect(new SKRect(0, 0, w, gy), Paint.Vertical(sky, horizon, 0, gy));
        // Fixed sizes below are written for a 1920 pixel wide picture and multiplied by s. A 400
        // pixel cover asks for a scene 711 wide, so s is about 0.37 and a 150 pixel building
        // becomes about 56.
        float s = w / 1920f;

        // Stars or motes in every sky; fewer in daylight motifs.
        int stars = art.Motif is "candy" or "desert" ? 20 : 140;
        for (int i = 0; i < stars; i++)
        {
            // Stars keep to the upper 80% of the sky, clear of the horizon.
            float x = (float)rng.Range(0, w), y = (float)rng.Range(0, gy * 0.8);
            float r = (float)rng.Range(1, 3.2) * s;
            c.DrawCircle(x, y, r, Paint.Fill(Paint.Tint(accent, 0.6f).WithAlpha((byte)rng.Next(90, 230))));
        }

        // Each branch paints its own ground and returns, so nothing after the switch would run.
        // Within a branch later shapes cover earlier ones, which several motifs use to hide the
        // feet of trees, sticks and hills.
        switch (art.Motif)
        {
            case "harbor":
                // The blurred disc goes first and is wider than the solid one on top, so only a
                // soft rim shows. The forest, desert and lantern skies use the same pair.
                c.DrawCircle(w * 0.78f, h * 0.2f, 90 * s, Paint.Glow(accent.WithAlpha(160), 40 * s));
                c.DrawCircle(w * 0.78f, h * 0.2f, 70 * s, Paint.Fill(Paint.Tint(accent, 0.4f)));
                for (int i = 0; i < 9; i++)
                {
                    // At full size the buildings start about 226 pixels apart with up to 40 of
                    // jitter either way. They are 150 wide, so the gaps vary and the last one runs
                    // off the right edge.
                    float x = i * w / 8.5f + (float)rng.Range(-40, 40) * s;
                    float bh = (float)rng.Range(120, 330) * s;
                    c.DrawRect(new SKRect(x, gy - bh, x + 150 * s, gy), Paint.Fill(Paint.Shade(sky, 0.45f)));
                    for (int k = 0; k < 6; k++)
                    {
                        if (rng.Chance(0.6))
                        {
                            // The ranges keep a window inside its building: at most 130 + 14 of
                            // the 150 width, and from 12 below the roof to at least 10 above the
                            // ground. Dividing bh by s returns it to unscaled units, since the
                            // result is multiplied by s again.
                            float wx = x + (float)rng.Range(12, 130) * s, wy = gy - bh + (float)rng.Range(12, bh / s - 20) * s;
                            c.DrawRect(new SKRect(wx, wy, wx + 14 * s, wy + 10 * s), Paint.Fill(accent.WithAlpha(200)));
                        }
                    }
                }
                // Neon grid on the water.
                c.DrawRect(new SKRect(0, gy, w, h), Paint.Vertical(Paint.Shade(horizon, 0.4f), ground, gy, h));
                var neon = Paint.Stroke(accent.WithAlpha(110), 3 * s);
                for (int i = -12; i <= 12; i++)
                {
                    c.DrawLine(w / 2f + i * 40 * s, gy, w / 2f + i * 260 * s, h, neon);
                }
                for (int i = 1; i < 8; i++)
                {
                    // The exponent crowds the lines near the horizon. On a 1080 pixel picture the
                    // first lies about 12 pixels below it and the last about 279.
                    float y = gy + (h - gy) * (float)Math.Pow(i / 8.0, 1.6);
                    c.DrawLine(0, y, w, y, neon);
                }
                return;
            case "forest":
            case "hollow":
                // Both motifs share the sky, the layering and the lights; this flag swaps firs for
                // bare trunks and adds mist at the end.
                bool hollow = art.Motif == "hollow";
                c.DrawCircle(w * 0.2f, h * 0.22f, 80 * s, Paint.Glow(accent.WithAlpha(140), 50 * s));
                c.DrawCircle(w * 0.2f, h * 0.22f, 62 * s, Paint.Fill(Paint.Tint(accent, 0.3f)));
                for (int layer = 0; layer < 3; layer++)
                {
                    // Layers go from far to near: the colour moves 40%, 65%, then 90% of the way
                    // from horizon to ground, while the base drops by 30 and the trees get
                    // shorter.
                    SKColor tree = Paint.Mix(horizon, ground, 0.4f + layer * 0.25f);
                    float baseY = gy + layer * 30 * s;
                    for (int i = 0; i < 16; i++)
                    {
                        float x = (float)rng.Range(-50, w + 50);
                        float th = (float)rng.Range(180, 380) * s * (1 - layer * 0.15f);
                        float tw = th * 0.4f;
                        if (hollow)
                        {
                            // Bare, crooked trees.
                            var trunk = Paint.Stroke(tree, 14 * s);
                            c.DrawLine(x, baseY, x + (float)rng.Range(-20, 20) * s, baseY - th, trunk);
                            for (int b = 0; b < 3; b++)
                            {
                                // Branches leave the trunk at 40%, 60% and 80% of its height and
                                // point upwards to a random side.
                                float by = baseY - th * (0.4f + b * 0.2f);
                                c.DrawLine(x, by, x + (float)rng.Range(-90, 90) * s, by - (float)rng.Range(30, 80) * s, Paint.Stroke(tree, 6 * s));
                            }
                        }
                        else
                        {
                            using SKPath p = Paint.Polygon(new(x - tw, baseY), new(x, baseY - th), new(x + tw, baseY));
                            c.DrawPath(p, Paint.Fill(tree));
                        }
                    }
                }
                // Drawn after the trees because the nearer layers stand up to 60 pixels below the
                // horizon; the ground covers their feet.
                c.DrawRect(new SKRect(0, gy, w, h), Paint.Vertical(ground, Paint.Shade(ground, 0.4f), gy, h));
                for (int i = 0; i < 40; i++)
                {
                    // The lights start halfway down the sky and go on over the ground, so they
                    // must come after it.
                    float x = (float)rng.Range(0, w), y = (float)rng.Range(gy * 0.5, h);
                    c.DrawCircle(x, y, 5 * s, Paint.Glow(accent.WithAlpha(180), 6 * s));
                }
                if (hollow)
                {
                    // Mist that starts above the horizon and thickens downwards. Both ends have
                    // the same colour and differ only in alpha, so no edge shows at the top.
                    c.DrawRect(new SKRect(0, gy - 120 * s, w, h), Paint.Vertical(new SKColor(120, 110, 130, 0), new SKColor(120, 110, 130, 110), gy - 120 * s, h));
                }
                return;
            case "candy":
                for (int i = 0; i < 6; i++)
                {
                    float x = (float)rng.Range(0, w), y = (float)rng.Range(h * 0.08, h * 0.35);
                    for (int k = 0; k < 4; k++)
                    {
                        // Four circles of radius 48, set 45 apart, overlap into one cloud, and
                        // every second one sits 12 lower for an uneven outline.
                        c.DrawCircle(x + k * 45 * s, y + (k % 2) * 12 * s, 48 * s, Paint.Fill(new SKColor(255, 255, 255, 200)));
                    }
                }
                for (int i = 0; i < 4; i++)
                {
                    float x = w * (0.1f + i * 0.28f);
                    // Four hills centred at 10%, 38%, 66% and 94% of the width, each 20% nearer
                    // the accent than the one before. Their lower halves disappear under the
                    // ground.
                    c.DrawOval(new SKRect(x - 340 * s, gy - 160 * s, x + 340 * s, gy + 200 * s), Paint.Fill(Paint.Mix(horizon, accent, i * 0.2f)));
                }
                for (int i = 0; i < 7; i++)
                {
                    float x = (float)rng.Range(60, w - 60), top = gy - (float)rng.Range(120, 260) * s;
                    // The stick runs 40 pixels past the horizon, and the ground drawn below covers
                    // its end.
                    c.DrawLine(x, top, x, gy + 40 * s, Paint.Stroke(SKColors.White, 10 * s));
                    c.DrawCircle(x, top, 46 * s, Paint.Fill(Paint.Hsv((float)rng.Range(0, 360), 55, 100)));
                    c.DrawCircle(x, top, 28 * s, Paint.Stroke(SKColors.White.WithAlpha(200), 8 * s));
                }
                c.DrawRect(new SKRect(0, gy, w, h), Paint.Vertical(ground, Paint.Shade(ground, 0.2f), gy, h));
                return;
            case "desert":
                c.DrawCircle(w * 0.5f, gy - 40 * s, 200 * s, Paint.Glow(accent.WithAlpha(160), 60 * s));
                // The gradient's ends are the sun's top and bottom: the centre is 40 above the
                // horizon, less or plus the radius of 170.
                c.DrawCircle(w * 0.5f, gy - 40 * s, 170 * s, Paint.Vertical(Paint.Tint(accent, 0.3f), Paint.Shade(accent, 0.2f), gy - 210 * s, gy + 130 * s));
                for (int i = 0; i < 5; i++)
                {
                    float x = w * i / 4f;
                    // Neighbouring dunes alternate between 50% and 70% ground colour so that their
                    // overlapping outlines stay readable. The remainder is taken before the
                    // multiplication.
                    c.DrawOval(new SKRect(x - 500 * s, gy - 80 * s, x + 500 * s, gy + 160 * s), Paint.Fill(Paint.Mix(horizon, ground, 0.5f + i % 2 * 0.2f)));
                }
                // A radio mast with a blinking light.
                float mx = w * 0.82f;
                var mast = Paint.Stroke(Paint.Shade(ground, 0.5f), 7 * s);
                c.DrawLine(mx - 60 * s, gy, mx, gy - 420 * s, mast);
                c.DrawLine(mx + 60 * s, gy, mx, gy - 420 * s, mast);
                for (int k = 1; k < 6; k++)
                {
                    float y = gy - k * 70 * s;
                    // The legs close from 60 to 0 over 420 pixels and the rungs are 70 apart, so
                    // rung k meets them exactly at 60 * (1 - k / 6): at k = 3 the half width is
                    // 30.
                    float half = 60 * s * (1 - k / 6f);
                    c.DrawLine(mx - half, y, mx + half, y, mast);
                }
                c.DrawCircle(mx, gy - 425 * s, 12 * s, Paint.Glow(new SKColor(255, 60, 60), 8 * s));
                for (int i = 0; i < 5; i++)
                {
                    // Stopping at 70% of the width keeps the cacti clear of the mast, which stands
                    // at 82%.
                    float x = (float)rng.Range(80, w * 0.7), ch = (float)rng.Range(100, 200) * s;
                    var cactus = Paint.Stroke(new SKColor(60, 120, 80), 26 * s);
                    c.DrawLine(x, gy + 60 * s, x, gy + 60 * s - ch, cactus);
                    // The arm leaves the trunk at half its height, then the next line turns it
                    // upwards. The round caps of Stroke hide the joint.
                    c.DrawLine(x, gy + 60 * s - ch * 0.5f, x + 40 * s, gy + 60 * s - ch * 0.6f, cactus);
                    c.DrawLine(x + 40 * s, gy + 60 * s - ch * 0.6f, x + 40 * s, gy + 60 * s - ch * 0.85f, cactus);
                }
                // This ground starts 60 pixels lower than in the other motifs, so a band of dunes
                // shows and the cacti end where it begins.
                c.DrawRect(new SKRect(0, gy + 60 * s, w, h), Paint.Vertical(ground, Paint.Shade(ground, 0.3f), gy, h));
                return;
            case "lantern":
            case "lantern_dark":
                bool darkLanterns = art.Motif == "lantern_dark";
                c.DrawCircle(w * 0.15f, h * 0.18f, 70 * s, Paint.Glow(accent.WithAlpha(140), 40 * s));
                c.DrawCircle(w * 0.15f, h * 0.18f, 56 * s, Paint.Fill(darkLanterns ? new SKColor(200, 40, 40) : Paint.Tint(accent, 0.5f)));
                // Roof line.
                for (int i = 0; i < 8; i++)
                {
                    float x = i * w / 7f - 60 * s, rh = (float)rng.Range(160, 300) * s;
                    using SKPath roof = Paint.Polygon(new(x - 40 * s, gy - rh), new(x + 120 * s, gy - rh - 70 * s), new(x + 280 * s, gy - rh), new(x + 250 * s, gy), new(x - 10 * s, gy));
                    c.DrawPath(roof, Paint.Fill(Paint.Shade(sky, 0.5f)));
                }
                for (int row = 0; row < 2; row++)
                {
                    float y0 = h * (0.12f + row * 0.16f);
                    using (var b = new SKPathBuilder())
                    {
                        b.MoveTo(0, y0);
                        // The control point hangs 120 below the ends, but a quadratic curve
                        // reaches only half of that, so the rope sags 60 in the middle.
                        b.QuadTo(w / 2f, y0 + 120 * s, w, y0);
                        using SKPath rope = b.Detach();
                        c.DrawPath(rope, Paint.Stroke(Paint.Shade(sky, 0.6f), 3 * s));
                    }
                    for (int i = 1; i < 12; i++)
                    {
                        // The same curve as the rope, solved for t: 4t(1 - t) * 60 is its sag, 60
                        // at t = 0.5. The extra 30 is half a lantern's height, so the top of each
                        // lantern touches the rope.
                        float t = i / 12f, x = t * w, y = y0 + 4 * t * (1 - t) * 60 * s + 30 * s;
                        // Chance is asked only for the dark motif, and the bright one draws a hue
                        // instead, so the two use the Rng differently from here on.
                        if (darkLanterns && rng.Chance(0.35))
                        {
                            continue; // broken, unlit
                        }
                        SKColor lamp = darkLanterns ? new SKColor(170, 40, 40) : Paint.Hsv(10 + (float)rng.Range(0, 40), 80, 100);
                        c.DrawCircle(x, y, 40 * s, Paint.Glow(lamp.WithAlpha(120), 24 * s));
                        c.DrawOval(new SKRect(x - 24 * s, y - 30 * s, x + 24 * s, y + 30 * s), Paint.Fill(lamp));
                        c.DrawRect(new SKRect(x - 12 * s, y - 36 * s, x + 12 * s, y - 28 * s), Paint.Fill(new SKColor(40, 20, 20)));
                    }
                }
                c.DrawRect(new SKRect(0, gy, w, h), Paint.Vertical(ground, Paint.Shade(ground, 0.4f), gy, h));
                if (darkLanterns)
                {
                    c.DrawRect(new SKRect(0, gy - 100 * s, w, h), Paint.Vertical(new SKColor(90, 70, 90, 0), new SKColor(90, 70, 90, 120), gy - 100 * s, h));
                }
                return;
            default:
                // Any motif name without its own branch ends up here with three planets; an
                // unknown name raises no error.
                for (int i = 0; i < 3; i++)
                {
                    float x = (float)rng.Range(w * 0.1, w * 0.9), y = (float)rng.Range(h * 0.1, h * 0.45), r = (float)rng.Range(40, 110) * s;
                    SKColor planet = Paint.Hsv((float)rng.Range(0, 360), 50, 80);
                    // The light centre sits up and to the left by a third of the radius. The far
                    // rim is then about 1.47 r away, so a gradient of 1.5 r shades the whole disc.
                    c.DrawCircle(x, y, r, Paint.Radial(Paint.Tint(planet, 0.3f), Paint.Shade(planet, 0.4f), x - r / 3, y - r / 3, r * 1.5f));
                }
                c.DrawRect(new SKRect(0, gy, w, h), Paint.Vertical(ground, Paint.Shade(ground, 0.4f), gy, h));
                return;
        }
    }

    // One composition per mod (by id): a line-up, a duo, a soloist with a backing pair, a quartet on a
    // slope, a staircase, a close-up. Performers are drawn in order, so later (larger) ones stand in
    // front. The card's play button covers the lower right corner, so no face is placed there.
    private static readonly (float X, float Feet, float Scale)[][] s_coverLayouts =
    [
        [(0.66f, 0.86f, 0.34f), (0.2f, 0.96f, 0.5f), (0.46f, 1.0f, 0.62f)],
        [(0.68f, 0.72f, 0.42f), (0.32f, 1.02f, 0.74f)],
        [(0.18f, 0.8f, 0.36f), (0.64f, 0.76f, 0.36f), (0.4f, 1.02f, 0.7f)],
        [(0.84f, 0.62f, 0.3f), (0.62f, 0.8f, 0.38f), (0.15f, 0.9f, 0.42f), (0.38f, 0.98f, 0.5f)],
        [(0.76f, 0.66f, 0.34f), (0.5f, 0.84f, 0.46f), (0.22f, 1.0f, 0.6f)],
        [(0.8f, 0.46f, 0.28f), (0.4f, 1.16f, 0.92f)],
    ];

    /// <summary>The catalogue card picture: the mod's scene with some of its performers in the mod's own composition.</summary>
    public static SKBitmap Cover(ModDescriptor mod, IReadOnlyList<Costume> performers, int size = 400)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        var rect = new SKRect(0, 0, size, size);
        // The clip must be set before anything is drawn; it rounds the corners of the scene, the
        // performers and the shading alike.
        c.ClipRoundRect(new SKRoundRect(rect, size * 0.08f, size * 0.08f), SKClipOperation.Intersect, true);
        using (SKBitmap scene = Background(mod, size * 16 / 9, size))
        {
            // The scene is 16:9 and the cover square, so the sides are cut equally: at size 400
            // the scene is 711 wide and starts at x = -155.5.
            c.DrawBitmap(scene, -(scene.Width - size) / 2f, 0, new SKSamplingOptions(SKFilterMode.Linear), null);
        }
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        // Ids pick the layouts in turn, so 8 gives index 2 of the six. The id must not be
        // negative, or the remainder would be no valid index.
        var layout = s_coverLayouts[mod.ModId % s_coverLayouts.Length];
        float biggest = layout.Max(l => l.Scale);
        // The shorter list decides: surplus performers are left out, and surplus places stay
        // empty.
        for (int i = 0; i < performers.Count && i < layout.Length; i++)
        {
            // Centre, feet (shares of the cover, from the top) and scale; smaller ones stand behind.
            var (cx, feet, scale) = layout[i];
            // The layout scales are meant for a 400 pixel cover. Only this local copy is adjusted;
            // the mouth test below compares the untouched layout value with biggest, so the exact
            // float comparison holds.
            scale *= size / 400f;
            float w = CharacterPainter.Width * scale, h = CharacterPainter.Height * scale;
            // Feet is where the bottom of the figure goes, and a value over 1 pushes it out of the
            // picture: 1.02 at size 400 is y = 408, cropped by the bitmap's edge.
            float x = size * cx - w / 2, y = size * feet - h;
            using SKBitmap ch = CharacterPainter.Draw(performers[i]);
            using SKBitmap mouth = CharacterPainter.Mouth(layout[i].Scale == biggest ? "open" : "closed", mod.Horror);
            c.DrawBitmap(ch, new SKRect(x, y, x + w, y + h), sampling, null);
            // The mouth is a separate picture, given by its centre in unscaled character pixels.
            // It needs the body's offset and scale, and has to be drawn after the body.
            float mx = x + (CharacterPainter.MouthX - CharacterPainter.MouthW / 2f) * scale, my = y + (CharacterPainter.MouthY - CharacterPainter.MouthH / 2f) * scale;
            c.DrawBitmap(mouth, new SKRect(mx, my, mx + CharacterPainter.MouthW * scale, my + CharacterPainter.MouthH * scale), sampling, null);
        }
        // Darkens the lower 40% over scene and performers alike, so it has to come last.
        c.DrawRect(rect, Paint.Vertical(new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 90), size * 0.6f, size));
        return bmp;
    }

    /// <summary>The game's emblem: a note over sound waves, no lettering (texts come from the language table).</summary>
    public static SKBitmap Logo(int size = 256)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        float cx = size / 2f;
        c.DrawCircle(cx, cx, size * 0.46f, Paint.Radial(new SKColor(255, 140, 90), new SKColor(170, 60, 200), cx * 0.7f, cx * 0.6f, size * 0.7f));
        for (int i = 1; i <= 3; i++)
        {
            // Angles start at three o'clock, so -40 with a sweep of 80 opens to the right. The
            // radii are 13%, 26% and 39% of the size, inside the disc's 46%, and alpha falls from
            // 205 to 155 to 105.
            c.DrawArc(new SKRect(cx - i * size * 0.13f, cx - i * size * 0.13f, cx + i * size * 0.13f, cx + i * size * 0.13f), -40, 80, false, Paint.Stroke(UiPainter.Cream.WithAlpha((byte)(255 - i * 50)), size * 0.03f));
        }
        UiPainter.Glyph(c, "note", cx - size * 0.06f, cx, size * 0.22f, UiPainter.Cream);
        return bmp;
    }

    /// <summary>Promotion art: a wide banner for the promoted app, in this game's own style.</summary>
    public static SKBitmap PromoPicture(bool remote, int w = 560, int h = 300)
    {
        SKBitmap bmp = Paint.NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        var rect = new SKRect(0, 0, w, h);
        c.ClipRoundRect(new SKRoundRect(rect, 24, 24), SKClipOperation.Intersect, true);
        c.DrawRect(rect, Paint.Vertical(remote ? new SKColor(40, 170, 200) : new SKColor(250, 120, 90), remote ? new SKColor(30, 60, 140) : new SKColor(140, 50, 170), 0, h));
        // The flag is part of the key, so the two banners get their own dots.
        var rng = Rng.For("promo", remote);
        for (int i = 0; i < 30; i++)
        {
            float x = (float)rng.Range(0, w), y = (float)rng.Range(0, h);
            c.DrawCircle(x, y, (float)rng.Range(4, 16), Paint.Fill(new SKColor(255, 255, 255, (byte)rng.Next(30, 90))));
        }
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        string[] gears = ["headphones", "crown", "antenna"];
        for (int i = 0; i < 3; i++)
        {
            // Hues lie 110 degrees apart, 0, 110 and 220, or 40 more for the remote banner, which
            // keeps the three performers distinct.
            var costume = new Costume(Paint.Hsv(i * 110 + (remote ? 40 : 0), 65, 92), gears[i], "happy", false);
            using SKBitmap ch = CharacterPainter.Draw(costume);
            float s = 0.6f, cw = CharacterPainter.Width * s, chh = CharacterPainter.Height * s;
            // Centres at 22%, 50% and 78% of the width. The extra 10 pushes the feet below the
            // lower edge, so the figures look cropped rather than floating.
            float x = w * (0.22f + i * 0.28f) - cw / 2, y = h - chh + 10;
            c.DrawBitmap(ch, new SKRect(x, y, x + cw, y + chh), sampling, null);
        }
        return bmp;
    }

    public static SKBitmap PromoAppIcon(bool remote, int size = 192)
    {
        SKBitmap bmp = Paint.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        // Leaves a transparent border of 6 pixels, whatever the size.
        var rect = new SKRect(6, 6, size - 6, size - 6);
        c.DrawRoundRect(rect, size * 0.22f, size * 0.22f, Paint.Vertical(remote ? new SKColor(60, 200, 220) : new SKColor(255, 150, 80), remote ? new SKColor(40, 80, 170) : new SKColor(200, 60, 150), 0, size));
        UiPainter.Glyph(c, "note", size / 2f, size / 2f, size * 0.3f, UiPainter.Cream);
        return bmp;
    }
}
