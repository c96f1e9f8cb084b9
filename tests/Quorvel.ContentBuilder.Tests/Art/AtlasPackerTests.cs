/*
 * Packs three solid-colour sprites into one atlas, decodes the resulting PNG and checks the ring
 * of pixels one step outside each sprite's rectangle. Because each sprite has a single colour, its
 * edge colour is known, so a neighbour's colour or a transparent pixel in the ring fails the
 * comparison.
 */
using Quorvel.ContentBuilder.Art;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Tests.Art;

/// <summary>What linear filtering reads just outside a packed sprite.</summary>
public sealed class AtlasPackerTests
{
    private static SKBitmap Solid(int w, int h, SKColor color)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(color);
        return bmp;
    }

    [Fact]
    public void EverySpriteIsBorderedByItsOwnEdgePixelsNotByANeighbourOrTransparency()
    {
        SKColor red = new(0xFF, 0x20, 0x20), blue = new(0x20, 0x20, 0xFF), green = new(0x20, 0xFF, 0x20);
        // A gradient-like strip beside two others: the picture whose seam showed when stretched over a window.
        PackedAtlas atlas = AtlasPacker.Pack("test.png",
        [
            new AtlasSprite("strip", Solid(32, 96, red)),
            new AtlasSprite("block", Solid(40, 40, blue)),
            new AtlasSprite("small", Solid(10, 12, green)),
        ]);
        using SKBitmap sheet = SKBitmap.Decode(atlas.Png);
        foreach ((string name, SKColor color) in new[] { ("strip", red), ("block", blue), ("small", green) })
        {
            SKRectI r = atlas.Rects[name];
            var around = new List<(int X, int Y)>();
            // Right and Bottom of an SKRectI are exclusive, so r.Right and r.Bottom are already
            // the first pixels outside. Running from Left - 1 through Right takes in the four
            // corners: a 32-pixel-wide strip gives 34 positions per row.
            for (int x = r.Left - 1; x <= r.Right; x++)
            {
                around.Add((x, r.Top - 1));
                around.Add((x, r.Bottom));
            }

            for (int y = r.Top; y < r.Bottom; y++)
            {
                around.Add((r.Left - 1, y));
                around.Add((r.Right, y));
            }

            // A sprite that touches the sheet's border has no pixel on that side, so those
            // positions are dropped.
            foreach ((int x, int y) in around.Where(p => p.X >= 0 && p.Y >= 0 && p.X < sheet.Width && p.Y < sheet.Height))
            {
                Assert.True(sheet.GetPixel(x, y) == color, $"{name}: pixel ({x},{y}) beside it is {sheet.GetPixel(x, y)}, not its edge {color}");
            }
        }
    }
}
