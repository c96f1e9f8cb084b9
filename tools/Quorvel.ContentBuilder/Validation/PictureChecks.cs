using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Mods;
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

    /// <summary>
    /// Per mod, how well its tray icons read: the mean RMS contrast (standard deviation of relative
    /// luminance over the tile) of its sounds' icons. A horror variant's icons must read at least as
    /// well as its twin's: dark is a mood, not a reason to squint.
    /// </summary>
    public static Dictionary<int, double> CheckIconContrast(ModCatalog catalog, IReadOnlyDictionary<string, PackedAtlas> atlases, Problems p)
    {
        var contrast = new Dictionary<int, double>();
        foreach (ModEntry mod in catalog.Mods)
        {
            if (!atlases.TryGetValue(mod.IconAtlasAddress, out PackedAtlas? atlas))
            {
                continue;
            }
            using SKBitmap bitmap = SKBitmap.Decode(atlas.Png) ?? throw new InvalidDataException($"{mod.IconAtlasAddress}: the atlas picture does not decode");
            var values = mod.Sounds.Select(s => atlas.Rects.TryGetValue($"{s.ModName}_icon1_0", out SKRectI r) ? RmsContrast(bitmap, r) : double.NaN)
                .Where(v => !double.IsNaN(v)).ToList();
            if (values.Count > 0)
            {
                contrast[mod.ModId] = values.Average();
            }
        }
        foreach (ModEntry mod in catalog.Mods.Where(m => m.Descriptor.Horror && m.Mod2Id != 0))
        {
            ModEntry? twin = catalog.Find(mod.Mod2Id);
            if (twin != null && !twin.Descriptor.Horror && contrast.TryGetValue(mod.ModId, out double dark) && contrast.TryGetValue(twin.ModId, out double light) && dark < light)
            {
                p.Add(mod.Descriptor.SourcePath, 0, $"mod {mod.ModId}'s icons read worse than its twin mod {twin.ModId}'s: contrast {dark:F3} against {light:F3}");
            }
        }
        return contrast;
    }

    /// <summary>Standard deviation of relative luminance (sRGB, linearised) over the cell's visible pixels.</summary>
    internal static double RmsContrast(SKBitmap bitmap, SKRectI cell)
    {
        double sum = 0, squares = 0;
        int count = 0;
        for (int y = cell.Top; y < cell.Bottom; y++)
        {
            for (int x = cell.Left; x < cell.Right; x++)
            {
                SKColor c = bitmap.GetPixel(x, y);
                if (c.Alpha < 128)
                {
                    continue;
                }
                double l = 0.2126 * Linear(c.Red) + 0.7152 * Linear(c.Green) + 0.0722 * Linear(c.Blue);
                sum += l;
                squares += l * l;
                count++;
            }
        }
        if (count == 0)
        {
            return 0;
        }
        double mean = sum / count;
        return Math.Sqrt(Math.Max(0, squares / count - mean * mean));
    }

    private static double Linear(byte channel)
    {
        double v = channel / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    /// <summary>Two covers of different mods may be this alike in composition at most (1 = the same layout of light and dark).</summary>
    public const double MaxCoverSimilarity = 0.8;

    /// <summary>Cells across and down of the grid a cover's composition is read on.</summary>
    public const int CompositionGrid = 24;

    /// <summary>
    /// Each mod's cover must be its own picture, not another's in new colours: per cover, the mean
    /// relative luminance of each cell of a 24 × 24 grid, centred and scaled (so brightness and
    /// contrast do not count), is correlated with every other cover's. A pair above
    /// <see cref="MaxCoverSimilarity"/> is a problem; each mod's closest is returned for the report.
    /// </summary>
    public static Dictionary<int, (double Similarity, int Other)> CheckCoverDistinctness(ModCatalog catalog, IReadOnlyDictionary<string, PackedAtlas> atlases, string coverAtlas, Problems p)
    {
        var closest = new Dictionary<int, (double, int)>();
        if (!atlases.TryGetValue(coverAtlas, out PackedAtlas? atlas))
        {
            return closest;
        }
        using SKBitmap bitmap = SKBitmap.Decode(atlas.Png) ?? throw new InvalidDataException($"{coverAtlas}: the atlas picture does not decode");
        var covers = catalog.Mods.Where(m => atlas.Rects.ContainsKey(m.Cover)).Select(m => (Mod: m, Print: Composition(bitmap, atlas.Rects[m.Cover]))).ToList();
        for (int a = 0; a < covers.Count; a++)
        {
            for (int b = a + 1; b < covers.Count; b++)
            {
                double similarity = covers[a].Print.Zip(covers[b].Print, (x, y) => x * y).Sum();
                foreach (var (mod, other) in new[] { (covers[a].Mod, covers[b].Mod), (covers[b].Mod, covers[a].Mod) })
                {
                    if (!closest.TryGetValue(mod.ModId, out var c) || similarity > c.Item1)
                    {
                        closest[mod.ModId] = (similarity, other.ModId);
                    }
                }
                if (similarity > MaxCoverSimilarity)
                {
                    ModEntry y = covers[b].Mod;
                    p.Add(y.Descriptor.SourcePath, 0, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"mod {y.ModId}'s cover \"{y.Cover}\" is composed like mod {covers[a].Mod.ModId}'s (similarity {similarity:F3}, at most {MaxCoverSimilarity}): give it its own layout"));
                }
            }
        }
        return closest;
    }

    /// <summary>The cover's grid of cell luminances, centred on 0 and scaled to length 1 (all zero for a flat picture).</summary>
    internal static double[] Composition(SKBitmap bitmap, SKRectI cell)
    {
        const int n = CompositionGrid;
        var sums = new double[n * n];
        var counts = new int[n * n];
        for (int y = cell.Top; y < cell.Bottom; y++)
        {
            int gy = (y - cell.Top) * n / cell.Height;
            for (int x = cell.Left; x < cell.Right; x++)
            {
                SKColor c = bitmap.GetPixel(x, y);
                int g = gy * n + (x - cell.Left) * n / cell.Width;
                sums[g] += c.Alpha / 255.0 * (0.2126 * Linear(c.Red) + 0.7152 * Linear(c.Green) + 0.0722 * Linear(c.Blue));
                counts[g]++;
            }
        }
        var grid = sums.Select((v, i) => counts[i] > 0 ? v / counts[i] : 0).ToArray();
        double mean = grid.Average();
        double norm = Math.Sqrt(grid.Sum(v => (v - mean) * (v - mean)));
        return grid.Select(v => norm > 1e-9 ? (v - mean) / norm : 0).ToArray();
    }
}
