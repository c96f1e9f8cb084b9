using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Desktop.Rendering;

/// <summary>A corner of a triangle: screen position and texture coordinate.</summary>
internal readonly record struct Vertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// Cuts a drawn quad into pieces of four vertices each (raylib batches quads; a triangle repeats
/// its last corner): whole, filled horizontally or vertically, filled as a pie
/// (radial 360), or nine-sliced. Works in the quad's own parameter space (s across from the left
/// edge, t up from the bottom edge), so rotated and scaled quads fill the same way.
/// </summary>
internal static class QuadGeometry
{
    /// <summary>The quad: its corners and the texture rectangle (u from the left, v from the top) it shows.</summary>
    public readonly record struct Quad(Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopLeft, Vector2 TopRight, float U0, float V0, float U1, float V1)
    {
        public Vertex At(float s, float t)
        {
            // Bilinear, so a quad distorted by a non-affine parent still meets its own corners.
            Vector2 bottom = Vector2.Lerp(BottomLeft, BottomRight, s);
            Vector2 top = Vector2.Lerp(TopLeft, TopRight, s);
            Vector2 uv = new(U0 + (U1 - U0) * s, V1 + (V0 - V1) * t);
            return new Vertex(Vector2.Lerp(bottom, top, t), uv);
        }

        public float Width => Vector2.Distance(BottomLeft, BottomRight);

        public float Height => Vector2.Distance(BottomLeft, TopLeft);
    }

    /// <summary>Adds the triangles of a plain or filled quad.</summary>
    public static void Fill(in Quad q, FillMethod method, float amount, int origin, bool clockwise, List<Vertex> into)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        switch (method)
        {
            case FillMethod.Horizontal:
                if (origin == 1)
                {
                    AddRect(q, 1f - amount, 0f, 1f, 1f, into);
                }
                else
                {
                    AddRect(q, 0f, 0f, amount, 1f, into);
                }

                break;
            case FillMethod.Vertical:
                if (origin == 1)
                {
                    AddRect(q, 0f, 1f - amount, 1f, 1f, into);
                }
                else
                {
                    AddRect(q, 0f, 0f, 1f, amount, into);
                }

                break;
            case FillMethod.Radial360:
                AddPie(q, amount, origin, clockwise, into);
                break;
            default:
                AddRect(q, 0f, 0f, 1f, 1f, into);
                break;
        }
    }

    /// <summary>
    /// Adds nine quads: corners keep their size, edges stretch one way, the middle both.
    /// <paramref name="border"/> is left, bottom, right, top in screen pixels and
    /// <paramref name="uvBorder"/> the same edges as fractions of the texture.
    /// </summary>
    public static void Sliced(in Quad q, Vector4 border, Vector4 uvBorder, List<Vertex> into)
    {
        float w = q.Width;
        float h = q.Height;

        // Borders wider than the quad shrink together, as a too-small button still shows both ends.
        float sx = border.X + border.Z > w && w > 0 ? w / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > h && h > 0 ? h / (border.Y + border.W) : 1f;
        Span<float> s = stackalloc float[] { 0f, w > 0 ? border.X * sx / w : 0f, w > 0 ? 1f - border.Z * sx / w : 1f, 1f };
        Span<float> t = stackalloc float[] { 0f, h > 0 ? border.Y * sy / h : 0f, h > 0 ? 1f - border.W * sy / h : 1f, 1f };
        Span<float> u = stackalloc float[] { q.U0, q.U0 + uvBorder.X, q.U1 - uvBorder.Z, q.U1 };
        Span<float> v = stackalloc float[] { q.V1, q.V1 - uvBorder.Y, q.V0 + uvBorder.W, q.V0 };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (s[i + 1] <= s[i] || t[j + 1] <= t[j])
                {
                    continue;
                }

                Vertex bl = new(Position(q, s[i], t[j]), new Vector2(u[i], v[j]));
                Vertex br = new(Position(q, s[i + 1], t[j]), new Vector2(u[i + 1], v[j]));
                Vertex tl = new(Position(q, s[i], t[j + 1]), new Vector2(u[i], v[j + 1]));
                Vertex tr = new(Position(q, s[i + 1], t[j + 1]), new Vector2(u[i + 1], v[j + 1]));
                AddQuad(bl, br, tl, tr, into);
            }
        }
    }

    private static Vector2 Position(in Quad q, float s, float t) => q.At(s, t).Position;

    private static void AddRect(in Quad q, float s0, float t0, float s1, float t1, List<Vertex> into)
    {
        if (s1 <= s0 || t1 <= t0)
        {
            return;
        }

        AddQuad(q.At(s0, t0), q.At(s1, t0), q.At(s0, t1), q.At(s1, t1), into);
    }

    private static void AddQuad(Vertex bl, Vertex br, Vertex tl, Vertex tr, List<Vertex> into)
    {
        // raylib's own corner order for quads.
        into.Add(tl);
        into.Add(bl);
        into.Add(br);
        into.Add(tr);
    }

    private static void AddPie(in Quad q, float amount, int origin, bool clockwise, List<Vertex> into)
    {
        if (amount <= 0f)
        {
            return;
        }

        // Start direction in degrees (y up): bottom, right, top, left.
        float start = (origin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = amount * 360f * (clockwise ? -1f : 1f);
        float end = start + sweep;
        Vertex centre = q.At(0.5f, 0.5f);

        // Edges of the square between its corners are straight, so splitting the sweep at the
        // corners (45°, 135°, …) gives triangles that cover exactly the filled part.
        float a = start;
        while (clockwise ? a > end : a < end)
        {
            float next = NextCorner(a, clockwise);
            float b = clockwise ? Math.Max(next, end) : Math.Min(next, end);
            Vertex pa = OnSquare(q, a);
            Vertex pb = OnSquare(q, b);
            // One triangle as a quad whose last corner repeats.
            into.Add(centre);
            into.Add(clockwise ? pb : pa);
            into.Add(clockwise ? pa : pb);
            into.Add(clockwise ? pa : pb);

            a = b;
        }
    }

    private static float NextCorner(float angle, bool clockwise)
    {
        // Corners sit at 45 + 90k degrees; step to the next one strictly past the angle.
        float k = (angle - 45f) / 90f;
        return clockwise ? 45f + 90f * (MathF.Ceiling(k) - 1f) : 45f + 90f * (MathF.Floor(k) + 1f);
    }

    private static Vertex OnSquare(in Quad q, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r);
        float s = MathF.Sin(r);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return q.At(0.5f + 0.5f * c / m, 0.5f + 0.5f * s / m);
    }
}
