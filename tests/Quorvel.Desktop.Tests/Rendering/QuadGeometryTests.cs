/*
 * Checks partly filled and nine-piece UI quads by measuring the vertices that come out, not by
 * comparing them with a stored list. Fill and Sliced write into a list where four vertices in a
 * row form one quad, walked around its rim. Area sums those quads and Covers tests a point against
 * them, both splitting a quad along the diagonal from its first to its third corner.
 */
using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.Desktop.Tests.Rendering;

public sealed class QuadGeometryTests
{
    // A 100×100 quad at the origin showing the texture's right half.
    private static readonly QuadGeometry.Quad s_quad = new(new Vector2(0, 0), new Vector2(100, 0), new Vector2(0, 100), new Vector2(100, 100), 0.5f, 0f, 1f, 1f);

    /// <summary>
    /// The radial cases pin down the origin numbers: a quarter from origin 2 shows the top right
    /// when clockwise and the top left when not, so it starts at the top. Half from origin 0,
    /// clockwise, shows the left side, so that one starts at the bottom.
    /// </summary>
    [Theory]
    // method, amount, origin, clockwise, a point that shows, a point that does not (quad pixels, y up)
    [InlineData(FillMethod.None, 1f, 0, false, 99f, 99f, -1f, -1f)]
    [InlineData(FillMethod.Horizontal, 0.3f, 0, false, 29f, 50f, 31f, 50f)]
    [InlineData(FillMethod.Horizontal, 0.3f, 1, false, 71f, 50f, 69f, 50f)]
    [InlineData(FillMethod.Vertical, 0.25f, 0, false, 50f, 24f, 50f, 26f)]
    [InlineData(FillMethod.Radial360, 0.25f, 2, true, 90f, 90f, 10f, 90f)]
    [InlineData(FillMethod.Radial360, 0.25f, 2, false, 10f, 90f, 90f, 90f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0, true, 10f, 50f, 90f, 50f)]
    [InlineData(FillMethod.Radial360, 0.75f, 1, false, 90f, 60f, 90f, 40f)]
    public void FilledQuadsCoverTheirShareAndOnlyThatPart(FillMethod method, float amount, int origin, bool clockwise, float inX, float inY, float outX, float outY)
    {
        var vertices = new List<Vertex>();
        QuadGeometry.Fill(s_quad, method, amount, origin, clockwise, vertices);

        Assert.Equal(0, vertices.Count % 4);
        // The right area could still sit in the wrong place, so the probe points follow. An amount
        // of 0.3 must give 3000, with probes at 29 and 31 around the cut at 30.
        Assert.Equal(amount * 100 * 100, Area(vertices), 1);
        Assert.True(Covers(vertices, new Vector2(inX, inY)), $"({inX},{inY}) should show");
        Assert.False(Covers(vertices, new Vector2(outX, outY)), $"({outX},{outY}) should not show");

        // Texture coordinates follow the position across the quad's region of the texture.
        Assert.All(vertices, v => Assert.True(Vector2.Distance(new Vector2(0.5f + 0.5f * v.Position.X / 100, 1 - v.Position.Y / 100), v.Uv) < 1e-5f));
    }

    [Fact]
    public void SlicedCornersKeepTheirSizeAndTheMiddleStretches()
    {
        var vertices = new List<Vertex>();
        var wide = new QuadGeometry.Quad(new Vector2(0, 0), new Vector2(300, 0), new Vector2(0, 60), new Vector2(300, 60), 0, 0, 1, 1);
        QuadGeometry.Sliced(wide, new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), vertices);

        Assert.Equal(9 * 4, vertices.Count);
        Assert.Equal(300 * 60, Area(vertices), 1);

        // The bottom-left corner piece: 10×10 on screen showing the texture's 0.25×0.25 corner.
        Vertex[] corner = vertices.Take(4).ToArray();
        Assert.Equal(10, corner.Max(v => v.Position.X), 3);
        Assert.Equal(10, corner.Max(v => v.Position.Y), 3);
        // Texture v runs down while y runs up, so a 0.25 border from the bottom ends at v = 1 -
        // 0.25 = 0.75.
        Assert.Contains(corner, v => Vector2.Distance(v.Position, new Vector2(10, 10)) < 1e-3f && Vector2.Distance(v.Uv, new Vector2(0.25f, 0.75f)) < 1e-6f);

        // Borders larger than the quad shrink to meet in the middle instead of overlapping.
        vertices.Clear();
        var small = new QuadGeometry.Quad(new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 10), new Vector2(10, 10), 0, 0, 1, 1);
        QuadGeometry.Sliced(small, new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), vertices);
        // Area counts overlaps twice: four corners left at 10×10 would already add up to 400.
        Assert.Equal(100, Area(vertices), 1);
    }

    /// <summary>
    /// Needs a vertex count divisible by four, or the indexing runs past the end of the list.
    /// </summary>
    private static float Area(List<Vertex> v)
    {
        float area = 0;
        for (int i = 0; i < v.Count; i += 4)
        {
            area += Triangle(v[i].Position, v[i + 1].Position, v[i + 2].Position) + Triangle(v[i].Position, v[i + 2].Position, v[i + 3].Position);
        }

        return area;
    }

    private static float Triangle(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;

    private static bool Covers(List<Vertex> v, Vector2 p)
    {
        for (int i = 0; i < v.Count; i += 4)
        {
            if (Inside(p, v[i].Position, v[i + 1].Position, v[i + 2].Position) || Inside(p, v[i].Position, v[i + 2].Position, v[i + 3].Position))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float total = Triangle(a, b, c);
        // A point inside cuts the triangle into three parts that add up to it; one lying a pixel
        // beyond a 100-pixel edge adds 100 more. The 0.01 absorbs float rounding, and flat
        // triangles are ruled out because points on their line would match.
        return total > 0 && MathF.Abs(Triangle(p, a, b) + Triangle(p, b, c) + Triangle(p, c, a) - total) < 0.01f;
    }
}
