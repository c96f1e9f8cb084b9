/*
 * Builds the bitmaps, paints, colours and paths that the painters in this namespace share. It
 * keeps no state: each call returns a new object or a colour value, and the caller owns what it
 * gets. The colour helpers build on each other, with Shade and Tint going through Mix, and Star
 * goes through Polygon.
 */
using SkiaSharp;

namespace Quorvel.ContentBuilder.Art;

/// <summary>Small drawing helpers over SkiaSharp; every shape is anti-aliased.</summary>
internal static class Paint
{
    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Color = c,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The gradient lies in canvas coordinates, not in the shape's own. Pass the shape's top and
    /// bottom as y0 and y1; beyond them the end colours continue.
    /// </summary>
    public static SKPaint Vertical(SKColor top, SKColor bottom, float y0, float y1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKColor inner, SKColor outer, float cx, float cy, float r) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Bad text from a mod's style stops the build with the text in the message.
    /// </summary>
    public static SKColor Hex(string hex)
    {
        return SKColor.TryParse(hex, out SKColor c) ? c : throw new InvalidDataException($"bad colour \"{hex}\"");
    }

    /// <summary>
    /// Hue wraps in both directions, so callers may step past the ends: -7 becomes 353 and 370
    /// becomes 10. Saturation and value are clamped to 0..100 instead.
    /// </summary>
    public static SKColor Hsv(float h, float s, float v, byte a = 255)
    {
        return SKColor.FromHsv(((h % 360) + 360) % 360, Math.Clamp(s, 0, 100), Math.Clamp(v, 0, 100), a);
    }

    /// <summary>
    /// t runs from 0 (a) to 1 (b) and is not clamped. Fractions are cut off, so halfway from 0 to
    /// 255 is 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Black is opaque, so alpha moves towards 255 along with the colour. Set a wanted alpha with
    /// WithAlpha afterwards, not before.
    /// </summary>
    public static SKColor Shade(SKColor c, float k) => Mix(c, SKColors.Black, k);

    public static SKColor Tint(SKColor c, float k) => Mix(c, SKColors.White, k);

    public static SKColor Grey(SKColor c)
    {
        byte l = (byte)(0.3 * c.Red + 0.59 * c.Green + 0.11 * c.Blue);
        return new SKColor(l, l, l, c.Alpha);
    }

    /// <summary>
    /// Needs at least one point, and closes the outline back to the first.
    /// </summary>
    public static SKPath Polygon(params SKPoint[] points)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++)
        {
            b.LineTo(points[i]);
        }
        b.Close();
        return b.Detach();
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Starts straight up, as y points down, and alternates outer and inner corners: 5
            // points give 10 corners, 36 degrees apart.
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A soft drop shadow under a shape: the same shape blurred, offset down.</summary>
    public static SKPaint Shadow(float blur, byte alpha = 90) => new()
    {
        IsAntialias = true,
        Color = new SKColor(0, 0, 0, alpha),
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
    };

    public static SKPaint Glow(SKColor c, float blur) => new()
    {
        IsAntialias = true,
        Color = c,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
    };
}
