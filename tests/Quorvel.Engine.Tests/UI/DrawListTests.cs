/*
 * Checks the commands that the UI builds from a tree of rects, images and texts: their order,
 * colour, clipping and geometry in screen pixels. Each test builds a tree through UiFixture, calls
 * BuildDrawList on an empty list and compares the commands with numbers worked out by hand or with
 * the rect transforms' own answers. No frame is stepped in between, so the commands reflect the
 * components as they stand at the call. The collection holds the one engine these tests use, and
 * the fixture is disposed after each test.
 */
using System.Numerics;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

[Collection(OneEngineCollection.Name)]
public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// Lengths set in canvas units come out doubled in the commands: a rect at x 100 with width 200
    /// is drawn from pixel 200 to 600.
    /// </summary>
    private readonly UiFixture _ui = new(2560, 1440); // scale factor 2

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void CommandsComeInDrawOrderWithGroupAlphaClipAndScreenGeometry()
    {
        // Made first but given order 5, so "top" must still come last in the list; creation order
        // alone would put it first.
        Canvas high = UiFixture.MakeCanvas("Canvas_High", 5);
        UiFixture.ImageRect("top", high.Transform, new Vector2(0, 0), new Vector2(10, 10));

        RectTransform panel = UiFixture.Rect("panel", _ui.Root, new Vector2(100, 100), new Vector2(200, 100));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<RectMask2D>();
        // Runs from 150 to 250 inside a panel 200 wide, so it crosses the mask's right edge and
        // must still get a command. "clippedAway" starts at 300, wholly outside the mask, and must
        // get none.
        Image inner = UiFixture.ImageRect("inner", panel, new Vector2(150, 0), new Vector2(100, 50));
        inner.Color = new Color(1, 0, 0, 0.5f);
        Text label = UiFixture.Rect("label", panel, Vector2.Zero, new Vector2(100, 50)).SceneObject.AddComponent<Text>();
        label.Content = "Play";
        label.FontSize = 20;
        // A Text without content must produce no command, just like the image below whose colour
        // is fully clear.
        UiFixture.Rect("empty", panel, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Text>();
        UiFixture.ImageRect("clippedAway", panel, new Vector2(300, 0), new Vector2(10, 10));
        UiFixture.ImageRect("invisible", _ui.Root, Vector2.Zero, new Vector2(10, 10)).Color = Color.Clear;

        var commands = new List<UIDrawCommand>();
        _ui.Engine.UI.BuildDrawList(commands);

        Assert.Equal(new[] { "inner", "label", "top" }, commands.Select(c => c.Graphic.Name));
        UIDrawCommand img = commands[0];
        // The image's own alpha times the group's: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, img.Color.A, 5);
        Assert.True(img.HasClip);
        Assert.Equal(new RectF(200, 200, 400, 200), img.ClipRect);
        // Bounds are not cut by the mask: x is (100 + 150) * 2 = 500 and the width 200, so they
        // reach 700 although the clip ends at 600.
        Assert.Equal(new RectF(500, 200, 200, 100), img.Bounds);
        // Y grows upwards, so the top edge is the bottom plus the height: 200 + 100 = 300.
        Assert.Equal(new Vector2(500, 300), img.TopLeft);
        Assert.Equal(2f, img.PixelScale, 5);

        UIDrawCommand text = commands[1];
        Assert.Equal(UIDrawKind.Text, text.Kind);
        Assert.Equal("Play", text.Text);
        Assert.Equal(40f, text.FontSize, 3);
    }

    /// <summary>
    /// The draw list and hit testing carry each parent's matrix and rect down the tree instead of
    /// asking every rect for its world matrix; both must agree with the rect transforms themselves.
    /// </summary>
    [Fact]
    public void TreeWalksAgreeWithTheRectTransformsOwnMaths()
    {
        RectTransform stretched = UiFixture.Rect("stretched", _ui.Root, Vector2.Zero, Vector2.Zero);
        stretched.AnchorMin = new Vector2(0.1f, 0.2f);
        stretched.AnchorMax = new Vector2(0.9f, 0.7f);
        stretched.SizeDelta = new Vector2(-30, 12);
        stretched.Pivot = new Vector2(0.3f, 0.6f);
        stretched.AnchoredPosition = new Vector2(15, -8);
        stretched.LocalRotationDegrees = 20;
        stretched.LocalScale = new Vector3(1.5f, 0.8f, 1);
        // A bare scene object between two rects, so the walk must also carry position and rotation
        // through a parent that was not set up as a rect.
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(stretched, false);
        plain.Transform.LocalPosition = new Vector3(40, 10, 0);
        plain.Transform.LocalRotationDegrees = -35;
        // Filled parent before child, which is the order of drawing; the hit comparison below
        // reverses it and depends on that.
        var images = new List<Image> { stretched.SceneObject.AddComponent<Image>() };
        RectTransform inner = UiFixture.Rect("inner", plain.Transform, new Vector2(5, 5), new Vector2(80, 30));
        inner.Pivot = new Vector2(0.5f, 0.5f);
        images.Add(inner.SceneObject.AddComponent<Image>());
        RectTransform corner = UiFixture.Rect("corner", inner, Vector2.Zero, new Vector2(20, 10));
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 0.5f);
        // The negative x scale mirrors the rect, so its corners run round the other way; corner
        // order and hit testing must both cope with that.
        corner.LocalScale = new Vector3(-1, 2, 1);
        images.Add(corner.SceneObject.AddComponent<Image>());

        var commands = new List<UIDrawCommand>();
        _ui.Engine.UI.BuildDrawList(commands);
        Span<Vector2> expected = stackalloc Vector2[4];
        foreach (Image image in images)
        {
            UIDrawCommand c = commands.Single(x => x.Graphic == image);
            image.RectTransform.GetWorldCorners(expected);
            // Same order as GetWorldCorners fills its span, so the two can be compared index by
            // index.
            Vector2[] actual = { c.BottomLeft, c.TopLeft, c.TopRight, c.BottomRight };
            for (int i = 0; i < 4; i++)
            {
                Assert.True(Vector2.Distance(expected[i], actual[i]) < 0.01f, $"{image.Name} corner {i}: {actual[i]} instead of {expected[i]}");
            }
        }

        var hits = new List<RaycastResult>();
        // Steps of 37 pixels give 70 columns and 39 rows, 2730 points spread over the whole
        // screen.
        for (int x = 0; x < 2560; x += 37)
        {
            for (int y = 0; y < 1440; y += 37)
            {
                var p = new Vector2(x, y);
                // The one list serves all points, so this also relies on RaycastAll replacing the
                // earlier hits; leftovers would show up as a mismatch at the next point.
                _ui.Engine.UI.RaycastAll(p, hits);
                string walked = string.Join(",", hits.Select(h => h.Graphic.Name));
                // Hits come topmost first while the images are listed bottom first, hence the
                // Reverse.
                string direct = string.Join(",", images.Where(i => i.ContainsScreenPoint(p)).Reverse().Select(i => i.Name));
                Assert.True(walked == direct, $"at {p}: {walked} instead of {direct}");
            }
        }
    }

    [Fact]
    public void PreserveAspectCentresTheSpriteInsideTheRect()
    {
        // Four bytes for each of the 4 * 2 pixels; only the 2 to 1 shape matters to this test.
        var texture = new Texture("t", 4, 2, new byte[4 * 2 * 4]);
        Image image = UiFixture.ImageRect("pic", _ui.Root, Vector2.Zero, new Vector2(100, 100));
        image.Sprite = new Sprite("s", texture, new RectF(0, 0, 4, 2));
        image.PreserveAspect = true;

        var commands = new List<UIDrawCommand>();
        _ui.Engine.UI.BuildDrawList(commands);
        // The rect is 200 by 200 pixels. A 2 to 1 sprite fills the width at height 100, and the
        // spare 100 is split evenly, which puts its bottom at 50.
        Assert.Equal(new RectF(0, 50, 200, 100), commands.Single().Bounds);
    }

    /// <summary>
    /// A card whose button is a clear layer over it: hovering or holding the button grows or
    /// shrinks the whole card about its centre (darkened when held), the button's own children are
    /// not scaled a second time, and a small button of its own on the card keeps its own look.
    /// </summary>
    [Fact]
    public void ACardWithAPressLookGrowsAndDarkensAsOnePiece()
    {
        RectTransform card = UiFixture.Rect("card", _ui.Root, new Vector2(100, 100), new Vector2(200, 300));
        card.SceneObject.AddComponent<Image>();
        RectTransform layer = UiFixture.Rect("layer", card, Vector2.Zero, new Vector2(200, 300));
        // The layer has no Image of its own, so the look of this button can only be seen on the
        // card and on the icon.
        Button play = layer.SceneObject.AddComponent<Button>();
        UiFixture.ImageRect("icon", layer, new Vector2(150, 0), new Vector2(50, 50));
        RectTransform small = UiFixture.Rect("small", card, new Vector2(0, 250), new Vector2(50, 50));
        Button remove = small.SceneObject.AddComponent<Button>();
        UiFixture.ImageRect("removeIcon", small, Vector2.Zero, new Vector2(50, 50));
        // Only "play" drives the card's look. "remove" is left out, which is why hovering it must
        // not move the card.
        card.SceneObject.AddComponent<PressLook>().Controls = [play];

        // Builds a fresh list on each call, so it sees the current hover and press state. Single
        // fails if the name is drawn twice or not at all.
        RectF Drawn(string name)
        {
            var commands = new List<UIDrawCommand>();
            _ui.Engine.UI.BuildDrawList(commands);
            return commands.Single(c => c.Graphic.SceneObject.Name == name).Bounds;
        }

        float Shade(string name)
        {
            var commands = new List<UIDrawCommand>();
            _ui.Engine.UI.BuildDrawList(commands);
            return commands.Single(c => c.Graphic.SceneObject.Name == name).Color.R;
        }

        // Sizes at rest, taken before any handler runs; the later checks are measured against
        // them. The handlers are then called directly, with null event data, so no pointer
        // position or frame is involved.
        RectF restFrame = Drawn("card"), restIcon = Drawn("icon"), restRemove = Drawn("removeIcon");
        Vector2 centre = restFrame.Center;

        ((Quorvel.Engine.Input.IPointerEnterHandler)play).OnPointerEnter(null!);
        Assert.Equal(restFrame.Width * UIDrawListBuilder.HoverScale, Drawn("card").Width, 2);
        Assert.Equal(centre, Drawn("card").Center);
        // The icon grows with the card, once: its distance from the centre and its size both times 1.06.
        Assert.Equal(restIcon.Width * UIDrawListBuilder.HoverScale, Drawn("icon").Width, 2);
        // In pixels the card's centre is at x 400 and the icon's at 550, so with 1.06 the icon
        // moves to 400 + 150 * 1.06 = 559. Scaling twice would carry it further.
        Assert.Equal(centre.X + (restIcon.Center.X - centre.X) * UIDrawListBuilder.HoverScale, Drawn("icon").Center.X, 2);

        ((Quorvel.Engine.Input.IPointerDownHandler)play).OnPointerDown(null!);
        Assert.Equal(restFrame.Width * UIDrawListBuilder.PressedScale, Drawn("card").Width, 2);
        // The card's image keeps its default colour, so its red channel shows the shade directly.
        Assert.Equal(UIDrawListBuilder.PressedShade, Shade("card"), 3);
        ((Quorvel.Engine.Input.IPointerUpHandler)play).OnPointerUp(null!);
        ((Quorvel.Engine.Input.IPointerExitHandler)play).OnPointerExit(null!);
        Assert.Equal(restFrame, Drawn("card"));

        // The card's own small button: it alone grows, the card stays as it is.
        ((Quorvel.Engine.Input.IPointerEnterHandler)remove).OnPointerEnter(null!);
        Assert.Equal(restFrame, Drawn("card"));
        Assert.Equal(restRemove.Width * UIDrawListBuilder.HoverScale, Drawn("removeIcon").Width, 2);

        // A switched-off card shows nothing under the mouse.
        ((Quorvel.Engine.Input.IPointerExitHandler)remove).OnPointerExit(null!);
        ((Quorvel.Engine.Input.IPointerEnterHandler)play).OnPointerEnter(null!);
        // Switched off while still hovered: the look must go at once, without waiting for the
        // pointer to leave.
        play.Interactable = false;
        Assert.Equal(restFrame, Drawn("card"));
    }
}
