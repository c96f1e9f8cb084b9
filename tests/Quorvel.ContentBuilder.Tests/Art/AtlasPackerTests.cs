/*
 * Packs plain coloured bitmaps with AtlasPacker and checks the result from outside, through the
 * decoded PNG sheet and the rectangles the atlas reports. The first class reads the pixels just
 * around each sprite; the second checks the geometry: bounds, gaps and total area. Rectangles are
 * half-open, as SkiaSharp has them: Right and Bottom are the first column and row past the sprite,
 * and the loops and gap arithmetic rely on that.
 */
using Quorvel.ContentBuilder.Art;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Tests.Art;

/// <summary>What linear filtering reads just outside a packed sprite.</summary>
public sealed class AtlasPackerTests
{
    /// <summary>
    /// One flat colour makes each edge pixel equal to that colour, so the border can be checked
    /// without working out which edge pixel it repeats.
    /// </summary>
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
            // Runs from Left - 1 to Right inclusive, so these two rows take in the four corners
            // and the side columns below leave them out. The 10×12 sprite gets 2 × 12 pixels here
            // and 2 × 12 there, 48 in all.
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

            // A sprite may touch the sheet's edge, where no pixel exists beside it to read.
            foreach ((int x, int y) in around.Where(p => p.X >= 0 && p.Y >= 0 && p.X < sheet.Width && p.Y < sheet.Height))
            {
                Assert.True(sheet.GetPixel(x, y) == color, $"{name}: pixel ({x},{y}) beside it is {sheet.GetPixel(x, y)}, not its edge {color}");
            }
        }
    }
}

/// <summary>Where the packer puts sprites and how large a sheet it makes for them.</summary>
public sealed class AtlasLayoutTests
{
    /// <summary>
    /// Each set lists width, height and count per shape, then how many times the least possible
    /// area the sheet may take. The odd sizes get 1.3 because they leave more waste between them.
    /// </summary>
    public static TheoryData<string, (int W, int H, int Count)[], double> Sets => new()
    {
        // The menu's shape: a tall gradient strip, six covers and a row of buttons (a power-of-two
        // sheet held 1.9 times their pixels).
        { "menu", [(32, 512, 1), (400, 400, 6), (160, 160, 1), (96, 96, 4), (160, 88, 1), (72, 72, 2), (64, 64, 4)], 1.15 },
        { "equal squares", [(64, 64, 50)], 1.15 },
        { "one long of each way", [(1000, 20, 1), (20, 1000, 1), (300, 300, 1), (31, 17, 9)], 1.15 },
        { "odd sizes", [(37, 91, 7), (129, 3, 5), (5, 250, 3), (77, 77, 4)], 1.3 },
    };

    /// <summary>
    /// Builds the bitmaps, packs them, then checks that none is lost, none leaves the sheet, no two
    /// come too close and the sheet isn't wasteful.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sets))]
    public void SpritesLieInsideTheSheetTwoPixelsApartInASheetLittleLargerThanThey(string name, (int W, int H, int Count)[] shapes, double mostArea)
    {
        var sprites = new List<AtlasSprite>();
        foreach ((int w, int h, int count) in shapes)
        {
            for (int i = 0; i < count; i++)
            {
                var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                // The byte cast wraps round: sprite 7 gets 7 × 37 = 259, stored as 3.
                bmp.Erase(new SKColor((byte)(sprites.Count * 37), 0x80, 0x40));
                // The running number keeps names unique across shapes; Rects is looked up by name,
                // so the count check below depends on it.
                sprites.Add(new AtlasSprite($"s{sprites.Count:D3}", bmp));
            }
        }

        PackedAtlas atlas = AtlasPacker.Pack("test.png", sprites);
        using SKBitmap sheet = SKBitmap.Decode(atlas.Png);
        var rects = atlas.Rects.Values.ToList();
        Assert.Equal(sprites.Count, rects.Count);
        for (int i = 0; i < rects.Count; i++)
        {
            SKRectI r = rects[i];
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= sheet.Width && r.Bottom <= sheet.Height, $"{name}: {r} leaves the {sheet.Width}x{sheet.Height} sheet");
            for (int j = i + 1; j < rects.Count; j++)
            {
                SKRectI o = rects[j];
                // A gap along one axis is enough. With Right = 10 and the other's Left = 12,
                // columns 10 and 11 lie free between them.
                bool apart = r.Right + 2 <= o.Left || o.Right + 2 <= r.Left || r.Bottom + 2 <= o.Top || o.Bottom + 2 <= r.Top;
                Assert.True(apart, $"{name}: {r} and {o} lie closer than two pixels");
            }
        }

        // No sheet is smaller than its sprites with their gaps, nor than the widest by the tallest.
        long least = Math.Max(sprites.Sum(s => (long)(s.Bitmap.Width + 2) * (s.Bitmap.Height + 2)),
            (long)sprites.Max(s => s.Bitmap.Width) * sprites.Max(s => s.Bitmap.Height));
        // For the equal squares the least is 50 × 66 × 66 = 217,800 pixels, so the sheet may have
        // up to 250,470. For the two long strips the 1000×1000 box outweighs the summed areas and
        // sets the least instead.
        Assert.True(sheet.Width * (long)sheet.Height <= mostArea * least,
            $"{name}: a {sheet.Width}x{sheet.Height} sheet where {least} pixels could do ({sheet.Width * (double)sheet.Height / least:F2}x)");
        // Released only now, because the least area above still reads the bitmaps' sizes.
        foreach (AtlasSprite s in sprites)
        {
            s.Bitmap.Dispose();
        }
    }
}
