using Quorvel.ContentBuilder.Art;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Validation;

/// <summary>The clipping figures of one atlas, as the build reports them.</summary>
internal sealed record AtlasFigures(string Address, int Sprites, int Clipped, int ClippedPixels);

/// <summary>
/// Checks on the packed atlases as the game draws them: no picture may be cut off by its cell. A
/// cell is read from the atlas itself; a picture that fills its cell (a background, a panel, a
/// cover: every edge at least half opaque) is meant to bleed, and any other picture with a visible
/// pixel on its cell's edge lost whatever lay beyond it.
/// </summary>
internal static class PictureChecks
{
    /// <summary>Alpha from which a pixel shows: fainter ones are soft shadows and anti-aliasing.</summary>
    public const byte VisibleAlpha = 48;

    public static List<AtlasFigures> CheckClipping(IReadOnlyDictionary<string, PackedAtlas> atlases, Problems p)
    {
        var list = atlases.OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
        var figures = new AtlasFigures[list.Count];
        var problems = new List<string>[list.Count];
        Parallel.For(0, list.Count, i =>
        {
            var (address, atlas) = list[i];
            problems[i] = [];
            using SKBitmap bitmap = SKBitmap.Decode(atlas.Png) ?? throw new InvalidDataException($"{address}: the atlas picture does not decode");
            int clipped = 0, pixels = 0;
            foreach (var (name, rect) in atlas.Rects.OrderBy(r => r.Key, StringComparer.Ordinal))
            {
                int edge = ClippedEdgePixels(bitmap, rect, out string sides);
                if (edge > 0)
                {
                    clipped++;
                    pixels += edge;
                    problems[i].Add($"atlas {address}: sprite \"{name}\" is cut off at its cell's {sides} edge ({edge} visible pixels on the edge)");
                }
            }
            figures[i] = new AtlasFigures(address, atlas.Rects.Count, clipped, pixels);
        });
        foreach (string problem in problems.SelectMany(x => x))
        {
            p.AddRaw(problem);
        }
        return figures.ToList();
    }

    /// <summary>Visible pixels on the cell's edges, 0 when there are none or the picture fills its cell.</summary>
    internal static int ClippedEdgePixels(SKBitmap bitmap, SKRectI cell, out string sides)
    {
        var edges = new (string Name, int Visible, int Length)[]
        {
            ("top", Count(bitmap, cell.Left, cell.Top, 1, 0, cell.Width), cell.Width),
            ("bottom", Count(bitmap, cell.Left, cell.Bottom - 1, 1, 0, cell.Width), cell.Width),
            ("left", Count(bitmap, cell.Left, cell.Top, 0, 1, cell.Height), cell.Height),
            ("right", Count(bitmap, cell.Right - 1, cell.Top, 0, 1, cell.Height), cell.Height),
        };
        sides = "";
        if (edges.All(e => e.Visible * 2 >= e.Length))
        {
            return 0;
        }
        sides = string.Join(" and ", edges.Where(e => e.Visible > 0).Select(e => e.Name));
        return edges.Sum(e => e.Visible);
    }

    private static int Count(SKBitmap bitmap, int x, int y, int dx, int dy, int length)
    {
        int visible = 0;
        for (int i = 0; i < length; i++)
        {
            if (bitmap.GetPixel(x + i * dx, y + i * dy).Alpha >= VisibleAlpha)
            {
                visible++;
            }
        }
        return visible;
    }
}
