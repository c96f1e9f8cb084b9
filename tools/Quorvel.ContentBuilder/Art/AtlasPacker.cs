using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Art;

/// <summary>One picture bound for an atlas. Border is left, bottom, right, top in pixels (unstretched edges).</summary>
internal sealed record AtlasSprite(string Name, SKBitmap Bitmap, float PivotX = 0.5f, float PivotY = 0.5f, int[]? Border = null);

/// <summary>The packed atlas: the PNG and its ".spriteatlas" description.</summary>
internal sealed record PackedAtlas(string TextureName, byte[] Png, byte[] Json, IReadOnlyDictionary<string, SKRectI> Rects);

/// <summary>
/// Skyline packing into the smallest sheet found: every width from the widest sprite up to a square is
/// tried and the one with the least area kept. The sheet is as large as its sprites need, not a power
/// of two: a software or desktop GL driver holds every texel, and a menu atlas rounded up to 2048x1024
/// held twice the pixels its pictures have. Sprites go in by height, then width, then name, so the
/// layout (and the bytes) depend only on the pictures.
/// </summary>
internal static class AtlasPacker
{
    // Two pixels between sprites, each sprite's own edge copied into the one beside it: linear filtering
    // at a sprite's border then blends with that edge instead of a neighbour or transparency, which
    // showed as a dark seam on pictures stretched far past their size (a 32-pixel gradient over a
    // whole window fades out over its last 30 screen pixels). At the sheet's own edge the texture's
    // clamping does the same.
    private const int Padding = 2;
    private const int MaxSize = 4096;

    // Widths tried step by this many pixels: finer steps found no smaller sheet for the shipped atlases.
    private const int WidthStep = 4;

    public static PackedAtlas Pack(string textureName, IReadOnlyList<AtlasSprite> sprites)
    {
        var dup = sprites.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null)
        {
            throw new InvalidDataException($"atlas {textureName}: sprite \"{dup.Key}\" is drawn twice");
        }
        if (sprites.Count == 1)
        {
            // A lone picture (a stage background) keeps its own size.
            AtlasSprite only = sprites[0];
            var rect = new Dictionary<string, SKRectI>(StringComparer.Ordinal) { [only.Name] = new SKRectI(0, 0, only.Bitmap.Width, only.Bitmap.Height) };
            return Render(textureName, sprites, rect, only.Bitmap.Width, only.Bitmap.Height);
        }
        var order = sprites.OrderByDescending(s => s.Bitmap.Height).ThenByDescending(s => s.Bitmap.Width).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        int widest = order.Max(s => s.Bitmap.Width);
        long area = order.Sum(s => (long)(s.Bitmap.Width + Padding) * (s.Bitmap.Height + Padding));
        if (widest > MaxSize || order.Max(s => s.Bitmap.Height) > MaxSize || area > (long)(MaxSize + Padding) * (MaxSize + Padding))
        {
            throw new InvalidDataException($"atlas {textureName}: {sprites.Count} sprites do not fit in {MaxSize}x{MaxSize}");
        }

        Dictionary<string, SKRectI>? best = null;
        int bestW = 0, bestH = 0;
        // Past a square of the sprites' area a wider sheet only grows.
        int widestTried = (int)Math.Min(MaxSize, Math.Max(widest, 2 * Math.Sqrt(area)));
        for (int w = widest; w <= widestTried; w += WidthStep)
        {
            Dictionary<string, SKRectI> rects = Place(order, w, out int usedW, out int usedH);
            if (usedH > MaxSize)
            {
                continue;
            }
            long sheet = (long)usedW * usedH;
            if (best == null || sheet < (long)bestW * bestH || (sheet == (long)bestW * bestH && Math.Max(usedW, usedH) < Math.Max(bestW, bestH)))
            {
                (best, bestW, bestH) = (rects, usedW, usedH);
            }
        }
        return best != null
            ? Render(textureName, sprites, best, bestW, bestH)
            : throw new InvalidDataException($"atlas {textureName}: {sprites.Count} sprites do not fit in {MaxSize}x{MaxSize}");
    }

    /// <summary>
    /// Bottom-left skyline placement within <paramref name="width"/> pixels: each sprite goes where
    /// its top lies lowest (then leftmost) on the outline of those already placed. Padding trails each
    /// sprite, so the last column and row need none.
    /// </summary>
    private static Dictionary<string, SKRectI> Place(List<AtlasSprite> order, int width, out int usedWidth, out int usedHeight)
    {
        var rects = new Dictionary<string, SKRectI>(StringComparer.Ordinal);
        // The outline: segments (x, top, width) covering [0, width + Padding) from left to right.
        var skyline = new List<(int X, int Y, int W)> { (0, 0, width + Padding) };
        usedWidth = 0;
        usedHeight = 0;
        foreach (AtlasSprite s in order)
        {
            int sw = s.Bitmap.Width + Padding, sh = s.Bitmap.Height + Padding;
            int bestIndex = -1, bestX = 0, bestY = int.MaxValue;
            for (int i = 0; i < skyline.Count; i++)
            {
                int x = skyline[i].X;
                if (x + sw > width + Padding)
                {
                    break;
                }
                int y = 0;
                for (int j = i, covered = x; covered < x + sw; j++)
                {
                    y = Math.Max(y, skyline[j].Y);
                    covered = skyline[j].X + skyline[j].W;
                }
                if (y < bestY)
                {
                    (bestIndex, bestX, bestY) = (i, x, y);
                }
            }

            rects[s.Name] = new SKRectI(bestX, bestY, bestX + s.Bitmap.Width, bestY + s.Bitmap.Height);
            usedWidth = Math.Max(usedWidth, bestX + s.Bitmap.Width);
            usedHeight = Math.Max(usedHeight, bestY + s.Bitmap.Height);
            Raise(skyline, bestIndex, bestX, sw, bestY + sh);
        }
        return rects;
    }

    /// <summary>Sets the outline to <paramref name="top"/> over [x, x + w), starting at segment <paramref name="index"/>.</summary>
    private static void Raise(List<(int X, int Y, int W)> skyline, int index, int x, int w, int top)
    {
        int end = x + w;
        int last = index;
        while (skyline[last].X + skyline[last].W < end)
        {
            last++;
        }
        (int X, int Y, int W) tail = skyline[last];
        int tailEnd = tail.X + tail.W;
        skyline.RemoveRange(index, last - index + 1);
        skyline.Insert(index, (x, top, w));
        if (tailEnd > end)
        {
            skyline.Insert(index + 1, (end, tail.Y, tailEnd - end));
        }
        // Neighbours at the same height become one, so later sprites see the whole ledge.
        for (int i = skyline.Count - 1; i > 0; i--)
        {
            if (skyline[i].Y == skyline[i - 1].Y)
            {
                skyline[i - 1] = (skyline[i - 1].X, skyline[i - 1].Y, skyline[i - 1].W + skyline[i].W);
                skyline.RemoveAt(i);
            }
        }
    }

    private static PackedAtlas Render(string textureName, IReadOnlyList<AtlasSprite> sprites, Dictionary<string, SKRectI> rects, int w, int h)
    {
        using SKBitmap sheet = Paint.NewBitmap(w, h);
        using (var canvas = new SKCanvas(sheet))
        {
            foreach (AtlasSprite s in sprites)
            {
                SKRectI r = rects[s.Name];
                canvas.DrawBitmap(s.Bitmap, r.Left, r.Top, new SKSamplingOptions(SKFilterMode.Nearest), null);
            }
        }
        foreach (AtlasSprite s in sprites)
        {
            Extrude(sheet, s.Bitmap, rects[s.Name]);
        }
        byte[] png = EncodePng(sheet);

        using var ms = new MemoryStream();
        using (var json = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("texture", textureName);
            json.WriteStartObject("sprites");
            foreach (AtlasSprite s in sprites.OrderBy(s => s.Name, StringComparer.Ordinal))
            {
                SKRectI r = rects[s.Name];
                json.WriteStartObject(s.Name);
                json.WriteNumber("x", r.Left);
                json.WriteNumber("y", r.Top);
                json.WriteNumber("w", r.Width);
                json.WriteNumber("h", r.Height);
                json.WriteStartArray("pivot");
                json.WriteNumberValue(s.PivotX);
                json.WriteNumberValue(s.PivotY);
                json.WriteEndArray();
                json.WriteStartArray("border");
                foreach (int b in s.Border ?? [0, 0, 0, 0])
                {
                    json.WriteNumberValue(b);
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return new PackedAtlas(textureName, png, ms.ToArray(), rects);
    }

    /// <summary>Copies the sprite's outermost pixels one pixel outwards, into the padding, where the sheet has room.</summary>
    private static void Extrude(SKBitmap sheet, SKBitmap sprite, SKRectI r)
    {
        int w = sprite.Width, h = sprite.Height;
        for (int dy = -1; dy <= h; dy++)
        {
            for (int dx = -1; dx <= w; dx++)
            {
                if (dx >= 0 && dx < w && dy >= 0 && dy < h)
                {
                    dx = w - 1; // inside: jump to the right edge
                    continue;
                }

                int x = r.Left + dx, y = r.Top + dy;
                if (x < 0 || y < 0 || x >= sheet.Width || y >= sheet.Height)
                {
                    continue;
                }

                sheet.SetPixel(x, y, sprite.GetPixel(Math.Clamp(dx, 0, w - 1), Math.Clamp(dy, 0, h - 1)));
            }
        }
    }

    /// <summary>PNG with fixed filter and zlib settings: the same pixels always give the same bytes.</summary>
    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using SKPixmap pixmap = bitmap.PeekPixels();
        using SKData data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    public static string Describe(PackedAtlas atlas) => Encoding.UTF8.GetString(atlas.Json);
}
