using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Art;

/// <summary>One picture bound for an atlas. Border is left, bottom, right, top in pixels (unstretched edges).</summary>
internal sealed record AtlasSprite(string Name, SKBitmap Bitmap, float PivotX = 0.5f, float PivotY = 0.5f, int[]? Border = null);

/// <summary>The packed atlas: the PNG and its ".spriteatlas" description.</summary>
internal sealed record PackedAtlas(string TextureName, byte[] Png, byte[] Json, IReadOnlyDictionary<string, SKRectI> Rects);

/// <summary>
/// Shelf packing into the smallest power-of-two square-ish texture. Sprites go in by height then
/// name, so the layout (and the bytes) depend only on the pictures.
/// </summary>
internal static class AtlasPacker
{
    // Two pixels between sprites, each sprite's own edge copied into the one beside it: linear filtering
    // at a sprite's border then blends with that edge instead of a neighbour or transparency, which
    // showed as a dark seam on pictures stretched far past their size (a 32-pixel gradient over a
    // whole window fades out over its last 30 screen pixels).
    private const int Padding = 2;
    private const int MaxSize = 4096;

    public static PackedAtlas Pack(string textureName, IReadOnlyList<AtlasSprite> sprites)
    {
        var dup = sprites.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null)
        {
            throw new InvalidDataException($"atlas {textureName}: sprite \"{dup.Key}\" is drawn twice");
        }
        if (sprites.Count == 1)
        {
            // A lone picture (a stage background) keeps its own size: a power-of-two sheet would
            // double its texture memory for nothing.
            AtlasSprite only = sprites[0];
            var rect = new Dictionary<string, SKRectI>(StringComparer.Ordinal) { [only.Name] = new SKRectI(0, 0, only.Bitmap.Width, only.Bitmap.Height) };
            return Render(textureName, sprites, rect, only.Bitmap.Width, only.Bitmap.Height);
        }
        var order = sprites.OrderByDescending(s => s.Bitmap.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        int widest = order.Max(s => s.Bitmap.Width) + Padding;
        long area = order.Sum(s => (long)(s.Bitmap.Width + Padding) * (s.Bitmap.Height + Padding));
        int w = 64;
        while (w < widest || (long)w * w < area)
        {
            w *= 2;
        }
        while (true)
        {
            Dictionary<string, SKRectI>? rects = TryPlace(order, w, out int usedHeight);
            if (rects != null)
            {
                int h = 64;
                while (h < usedHeight)
                {
                    h *= 2;
                }
                return Render(textureName, sprites, rects, w, h);
            }
            w *= 2;
            if (w > MaxSize)
            {
                throw new InvalidDataException($"atlas {textureName}: {sprites.Count} sprites do not fit in {MaxSize}x{MaxSize}");
            }
        }
    }

    private static Dictionary<string, SKRectI>? TryPlace(List<AtlasSprite> order, int w, out int usedHeight)
    {
        var rects = new Dictionary<string, SKRectI>(StringComparer.Ordinal);
        int x = 0, y = 0, shelf = 0;
        foreach (AtlasSprite s in order)
        {
            int sw = s.Bitmap.Width, sh = s.Bitmap.Height;
            if (x + sw > w)
            {
                x = 0;
                y += shelf + Padding;
                shelf = 0;
            }
            rects[s.Name] = new SKRectI(x, y, x + sw, y + sh);
            x += sw + Padding;
            shelf = Math.Max(shelf, sh);
        }
        usedHeight = y + shelf;
        return usedHeight <= Math.Max(w, MaxSize) && usedHeight <= MaxSize ? rects : null;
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
