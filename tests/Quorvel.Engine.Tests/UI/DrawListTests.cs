using System.Numerics;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private readonly UiFixture _ui = new(2560, 1440); // scale factor 2

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void CommandsComeInDrawOrderWithGroupAlphaClipAndScreenGeometry()
    {
        Canvas high = UiFixture.MakeCanvas("Canvas_High", 5);
        UiFixture.ImageRect("top", high.Transform, new Vector2(0, 0), new Vector2(10, 10));

        RectTransform panel = UiFixture.Rect("panel", _ui.Root, new Vector2(100, 100), new Vector2(200, 100));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<RectMask2D>();
        Image inner = UiFixture.ImageRect("inner", panel, new Vector2(150, 0), new Vector2(100, 50));
        inner.Color = new Color(1, 0, 0, 0.5f);
        Text label = UiFixture.Rect("label", panel, Vector2.Zero, new Vector2(100, 50)).SceneObject.AddComponent<Text>();
        label.Content = "Play";
        label.FontSize = 20;
        UiFixture.Rect("empty", panel, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Text>();
        UiFixture.ImageRect("clippedAway", panel, new Vector2(300, 0), new Vector2(10, 10));
        UiFixture.ImageRect("invisible", _ui.Root, Vector2.Zero, new Vector2(10, 10)).Color = Color.Clear;

        var commands = new List<UIDrawCommand>();
        _ui.Engine.UI.BuildDrawList(commands);

        Assert.Equal(new[] { "inner", "label", "top" }, commands.Select(c => c.Graphic.Name));
        UIDrawCommand img = commands[0];
        Assert.Equal(0.25f, img.Color.A, 5);
        Assert.True(img.HasClip);
        Assert.Equal(new RectF(200, 200, 400, 200), img.ClipRect);
        Assert.Equal(new RectF(500, 200, 200, 100), img.Bounds);
        Assert.Equal(new Vector2(500, 300), img.TopLeft);
        Assert.Equal(2f, img.PixelScale, 5);

        UIDrawCommand text = commands[1];
        Assert.Equal(UIDrawKind.Text, text.Kind);
        Assert.Equal("Play", text.Text);
        Assert.Equal(40f, text.FontSize, 3);
    }

    [Fact]
    public void PreserveAspectCentresTheSpriteInsideTheRect()
    {
        var texture = new Texture("t", 4, 2, new byte[4 * 2 * 4]);
        Image image = UiFixture.ImageRect("pic", _ui.Root, Vector2.Zero, new Vector2(100, 100));
        image.Sprite = new Sprite("s", texture, new RectF(0, 0, 4, 2));
        image.PreserveAspect = true;

        var commands = new List<UIDrawCommand>();
        _ui.Engine.UI.BuildDrawList(commands);
        Assert.Equal(new RectF(0, 50, 200, 100), commands.Single().Bounds);
    }
}
