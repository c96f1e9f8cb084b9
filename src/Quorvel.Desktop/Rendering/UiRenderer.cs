using System.Numerics;
using Quorvel.Desktop.Text;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Raylib_cs;
using EngineColor = Quorvel.Engine.UI.Color;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Draws the engine's user interface with raylib: the draw list in order (later on top), images as
/// textured quads (atlas regions, tint, filled and sliced), rect masks as scissor rectangles,
/// texts from the text cache placed by their alignment. Screen coordinates from the engine have
/// their origin at the bottom-left; raylib's at the top-left.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly List<UIDrawCommand> _commands = new(512);
    private readonly List<Vertex> _vertices = new(64);
    private readonly GpuTextures _textures = new();
    private readonly TextTextureCache _texts;
    private Texture2D _white;
    private bool _hasWhite;
    private bool _scissorOn;
    private RectF _scissor;
    private int _screenHeight;

    public UiRenderer(FontLibrary fonts)
    {
        _texts = new TextTextureCache(fonts);
    }

    /// <summary>Language identifier used to pick CJK faces for shared characters; null guesses from each text.</summary>
    public string? Language { get; set; }

    public GpuTextures Textures => _textures;

    public TextTextureCache Texts => _texts;

    /// <summary>
    /// Whether geometry goes to raylib. Off, every step up to the GL calls still runs: the
    /// benchmark's way to weigh this side's CPU time apart from the GL driver's.
    /// </summary>
    internal bool SubmitToGpu { get; set; } = true;

    /// <summary>Commands drawn in the last frame.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Texts in the last frame that could not be drawn yet (fonts still loading).</summary>
    public int LastTextsPending { get; private set; }

    /// <summary>Builds the draw list of <paramref name="engine"/> and draws it (between BeginDrawing and EndDrawing).</summary>
    public void Draw(GameEngine engine, int screenHeight)
    {
        engine.UI.BuildDrawList(_commands);
        Draw(_commands, screenHeight);
    }

    /// <summary>Draws <paramref name="commands"/> in order.</summary>
    public void Draw(IReadOnlyList<UIDrawCommand> commands, int screenHeight)
    {
        _screenHeight = screenHeight;
        EnsureWhite();
        if (SubmitToGpu)
        {
            Rlgl.DisableBackfaceCulling();
        }

        int pending = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            UIDrawCommand c = commands[i];
            SetClip(c.HasClip, c.ClipRect);
            if (c.Kind == UIDrawKind.Text)
            {
                if (!DrawText(c))
                {
                    pending++;
                }
            }
            else
            {
                DrawImage(c);
            }
        }

        SetClip(false, default);
        if (SubmitToGpu)
        {
            Rlgl.EnableBackfaceCulling();
        }

        _texts.EndFrame();
        LastCommandCount = commands.Count;
        LastTextsPending = pending;
    }

    public void Dispose()
    {
        _texts.Dispose();
        _textures.Dispose();
        if (_hasWhite)
        {
            Raylib.UnloadTexture(_white);
            _hasWhite = false;
        }
    }

    /// <summary>The text style a command asks for, in screen pixels.</summary>
    internal static TextStyle StyleOf(in UIDrawCommand c, string? language)
    {
        // Half-pixel steps keep a slowly scaling canvas from making a new texture every frame.
        float size = MathF.Max(1f, MathF.Round(c.FontSize * 2f) / 2f);
        float wrap = c.Wrap ? MathF.Round(Vector2.Distance(c.BottomLeft, c.BottomRight)) : 0f;
        HorizontalAlign align = c.Alignment.Horizontal() switch
        {
            < 0.25f => HorizontalAlign.Left,
            > 0.75f => HorizontalAlign.Right,
            _ => HorizontalAlign.Center,
        };
        return new TextStyle(size, wrap, align, language, c.LineSpacing > 0 ? c.LineSpacing : 1f);
    }

    private void DrawImage(in UIDrawCommand c)
    {
        Texture2D texture;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        Vector4 uvBorder = Vector4.Zero;
        if (c.Sprite is { Texture.IsReleased: false } sprite)
        {
            texture = _textures.Get(sprite.Texture);
            float tw = sprite.Texture.Width;
            float th = sprite.Texture.Height;
            u0 = sprite.Region.X / tw;
            v0 = sprite.Region.Y / th;
            u1 = (sprite.Region.X + sprite.Region.Width) / tw;
            v1 = (sprite.Region.Y + sprite.Region.Height) / th;
            uvBorder = new Vector4(sprite.Border.X / tw, sprite.Border.Y / th, sprite.Border.Z / tw, sprite.Border.W / th);
        }
        else
        {
            texture = _white;
        }

        var quad = new QuadGeometry.Quad(c.BottomLeft, c.BottomRight, c.TopLeft, c.TopRight, u0, v0, u1, v1);
        _vertices.Clear();
        if (c.Sliced && c.Sprite != null)
        {
            QuadGeometry.Sliced(quad, c.Sprite.Border * c.PixelScale, uvBorder, _vertices);
        }
        else
        {
            QuadGeometry.Fill(quad, c.FillMethod, c.FillAmount, c.FillOrigin, c.FillClockwise, _vertices);
        }

        Emit(texture, c.Color);
    }

    private bool DrawText(in UIDrawCommand c)
    {
        TextTexture? t = _texts.Get(c.Text ?? string.Empty, StyleOf(c, Language));
        if (t == null)
        {
            return false;
        }

        // The rect's own frame: x along its top edge, y down its left edge, in screen pixels.
        float width = Vector2.Distance(c.TopLeft, c.TopRight);
        float height = Vector2.Distance(c.TopLeft, c.BottomLeft);
        Vector2 ax = width > 1e-4f ? (c.TopRight - c.TopLeft) / width : Vector2.UnitX;
        Vector2 ay = height > 1e-4f ? (c.BottomLeft - c.TopLeft) / height : -Vector2.UnitY;
        float x = (width - t.Block.Width) * c.Alignment.Horizontal() - t.Padding;
        float y = (height - t.Block.Height) * (1f - c.Alignment.Vertical()) - t.Padding;
        Vector2 origin = c.TopLeft + ax * x + ay * y;
        if (ax == Vector2.UnitX && ay == -Vector2.UnitY)
        {
            // Unrotated text lands on whole pixels, so the glyphs stay as sharp as they were drawn.
            origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        }

        Vector2 right = ax * t.Width;
        Vector2 down = ay * t.Height;
        var quad = new QuadGeometry.Quad(origin + down, origin + down + right, origin, origin + right, 0, 0, 1, 1);
        _vertices.Clear();
        QuadGeometry.Fill(quad, FillMethod.None, 1, 0, false, _vertices);
        Emit(t.Texture, c.Color);
        return true;
    }

    private void Emit(Texture2D texture, EngineColor color)
    {
        if (_vertices.Count == 0 || !SubmitToGpu)
        {
            return;
        }

        byte r = ToByte(color.R);
        byte g = ToByte(color.G);
        byte b = ToByte(color.B);
        byte a = ToByte(color.A);
        Rlgl.CheckRenderBatchLimit(_vertices.Count);

        // Quads, as raylib draws textures: a batch entry opened in another mode would take the
        // default texture instead of this one.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        float h = _screenHeight;
        for (int i = 0; i < _vertices.Count; i++)
        {
            Vertex v = _vertices[i];
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SetClip(bool on, RectF rect)
    {
        if (!SubmitToGpu || (on == _scissorOn && (!on || rect == _scissor)))
        {
            return;
        }

        if (_scissorOn)
        {
            Raylib.EndScissorMode();
        }

        _scissorOn = on;
        _scissor = rect;
        if (on)
        {
            int x0 = (int)MathF.Floor(rect.XMin);
            int x1 = (int)MathF.Ceiling(rect.XMax);
            int top = (int)MathF.Floor(_screenHeight - rect.YMax);
            int bottom = (int)MathF.Ceiling(_screenHeight - rect.YMin);
            Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        }
    }

    private unsafe void EnsureWhite()
    {
        if (_hasWhite)
        {
            return;
        }

        _white = GpuTextures.Upload(new byte[] { 255, 255, 255, 255 }, 1, 1);
        _hasWhite = true;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
