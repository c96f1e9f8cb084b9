using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quorvel.Desktop.Text;

/// <summary>A text drawn in white: straight RGBA, the glyph coverage in alpha, rows from the top.</summary>
internal sealed class TextBitmap
{
    public TextBitmap(int width, int height, byte[] rgba, float padding, int inkPixels)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Padding = padding;
        InkPixels = inkPixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Empty margin around the block, in pixels, kept for glyphs that reach past their line.</summary>
    public float Padding { get; }

    /// <summary>Pixels with any coverage: zero means nothing visible was drawn.</summary>
    public int InkPixels { get; }
}

/// <summary>
/// Draws a laid-out block with Skia into a coverage bitmap. The text is drawn white and the host
/// tints it when drawing, so one bitmap serves every colour and every canvas-group alpha.
/// </summary>
internal static class TextRasterizer
{
    /// <summary>Margin in ems: Thai marks stacked above tall letters and Vietnamese double marks reach past the ascent.</summary>
    public const float PaddingEms = 0.25f;

    public static TextBitmap Rasterize(TextBlock block)
    {
        float pad = MathF.Ceiling(block.Style.Size * PaddingEms);
        int width = Math.Max(1, (int)MathF.Ceiling(block.Width + 2 * pad));
        int height = Math.Max(1, (int)MathF.Ceiling(block.Height + 2 * pad));
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            using var builder = new SKTextBlobBuilder();
            bool any = false;
            foreach (TextLine line in block.Lines)
            {
                foreach (GlyphRun run in line.Runs)
                {
                    using var font = new SKFont(run.Face.Typeface, block.Style.Size)
                    {
                        Edging = SKFontEdging.Antialias,
                        Subpixel = true,
                        LinearMetrics = true,

                        // Vertical-only hinting keeps HarfBuzz's horizontal positions exact.
                        Hinting = SKFontHinting.Slight,
                    };
                    var points = new SKPoint[run.Positions.Length];
                    for (int i = 0; i < points.Length; i++)
                    {
                        points[i] = new SKPoint(run.Positions[i].X + pad, run.Positions[i].Y + pad);
                    }

                    builder.AddPositionedRun(run.Glyphs, font, points);
                    any = true;
                }
            }

            if (any)
            {
                using SKTextBlob? blob = builder.Build();
                if (blob != null)
                {
                    canvas.DrawText(blob, 0, 0, paint);
                }
            }
        }

        var rgba = new byte[width * height * 4];
        int ink = 0;
        ReadOnlySpan<byte> alpha = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        Span<uint> pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = alpha.Slice(y * rowBytes, width);
            int o = y * width;
            for (int x = 0; x < width; x++)
            {
                byte a = row[x];
                if (a != 0)
                {
                    // Little-endian RGBA: white with the coverage as alpha.
                    pixels[o + x] = 0x00FFFFFFu | ((uint)a << 24);
                    ink++;
                }
            }
        }

        return new TextBitmap(width, height, rgba, pad, ink);
    }
}
