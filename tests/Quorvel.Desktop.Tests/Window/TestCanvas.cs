/*
 * Builds, in its constructor, the scene that the window tests photograph and click. Each shape
 * sits at a fixed place in a row along the top, with one text line per language below it.
 * WindowTests repeats these positions and colours as numbers, so a shape moved or recoloured here
 * has to be changed there too. Only the atlas image gets a sprite, which keeps the expected count
 * of image texture uploads at one.
 */
using System.Numerics;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Color = Quorvel.Engine.UI.Color;

namespace Quorvel.Desktop.Tests.Window;

/// <summary>
/// A small canvas that shows each kind of drawing once: plain and atlas images, a canvas group, a
/// mask, two filled images, a button and a line of text in every language. Positions are canvas
/// units from the bottom-left of a 1280×720 reference canvas.
/// </summary>
internal sealed class TestCanvas
{
    /// <summary>
    /// Written as fractions of 255 so that a screenshot reads back 40, 40, 48.
    /// </summary>
    public static readonly Color Background = new(40 / 255f, 40 / 255f, 48 / 255f);

    public TestCanvas()
    {
        var root = new SceneObject("TestCanvas", isRect: true);
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        root.AddComponent<Canvas>();
        Root = root.RectTransform!;

        // Added before its siblings so that they are drawn over it.
        Image bg = Add("Background", Root, new Vector2(0, 0), new Vector2(1280, 720), Background);
        bg.RaycastTarget = false;
        Add("Red", Root, new Vector2(20, 600), new Vector2(100, 100), new Color(1, 0, 0));

        RectTransform group = Rect("Group", Root, new Vector2(140, 600), new Vector2(100, 100));
        // Half of green over half of the background gives (20, 148, 24), for example 255 × 0.5 +
        // 40 × 0.5 = 147.5 for the green channel.
        group.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Add("GreenHalf", group, Vector2.Zero, new Vector2(100, 100), new Color(0, 1, 0));

        // A 64×64 atlas in four colours; the sprite is its bottom-right (yellow) quarter.
        var atlas = new Texture("test-atlas", 64, 64, Quadrants());
        Image fromAtlas = Add("Atlas", Root, new Vector2(260, 600), new Vector2(100, 100), Color.White);
        // The rectangle counts from the top-left of the atlas, as the pixel rows do. Reading it
        // upside down would show green, and mirroring it would show blue.
        fromAtlas.Sprite = new Sprite("yellow", atlas, new RectF(32, 32, 32, 32));
        AtlasTexture = atlas;

        RectTransform mask = Rect("Mask", Root, new Vector2(380, 600), new Vector2(100, 100));
        mask.SceneObject.AddComponent<RectMask2D>();
        // The child reaches 50 units past the mask on each side, so blue at x = 360, left of the
        // mask's edge at 380, would mean that nothing was clipped.
        Add("Masked", mask, new Vector2(-50, -50), new Vector2(200, 200), new Color(0, 0, 1));

        Image horizontal = Add("FillH", Root, new Vector2(500, 600), new Vector2(200, 100), Color.White);
        horizontal.FillMethod = FillMethod.Horizontal;
        // White covers x from 500 to 600; from there to 700 the background stays visible.
        horizontal.FillAmount = 0.5f;

        Image radial = Add("FillR", Root, new Vector2(720, 600), new Vector2(100, 100), new Color(1, 0, 1));
        radial.FillMethod = FillMethod.Radial360;
        // Origin 2 is the top, so a clockwise quarter fills the upper right part only.
        radial.FillOrigin = 2;
        radial.FillClockwise = true;
        radial.FillAmount = 0.25f;

        Image buttonImage = Add("Button", Root, new Vector2(860, 600), new Vector2(160, 100), new Color(1, 0.5f, 0));
        Button = buttonImage.SceneObject.AddComponent<Button>();

        for (int i = 0; i < LanguageSamples.All.Length; i++)
        {
            (string language, string line) = LanguageSamples.All[i];
            // Lines are 36 units apart but 34 high, so counting the lit pixels of one box does not
            // take in its neighbour's.
            RectTransform r = Rect(language, Root, LineMin(i), new Vector2(1240, 34));
            var text = r.SceneObject.AddComponent<Quorvel.Engine.UI.Text>();
            text.Content = line;
            text.FontSize = 26;
            text.Alignment = Alignment.MiddleLeft;
            text.Color = Color.White;
            text.RaycastTarget = false;
        }
    }

    public RectTransform Root { get; }

    public Button Button { get; }

    public Texture AtlasTexture { get; }

    /// <summary>Bottom-left corner of language line <paramref name="i"/>.</summary>
    public static Vector2 LineMin(int i) => new(20, 556 - i * 36);

    private static Image Add(string name, Transform parent, Vector2 min, Vector2 size, Color color)
    {
        Image image = Rect(name, parent, min, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static byte[] Quadrants()
    {
        var rgba = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Rows from the top: red | green over blue | yellow.
                (byte r, byte g, byte b) = (x < 32, y < 32) switch
                {
                    (true, true) => ((byte)255, (byte)0, (byte)0),
                    (false, true) => ((byte)0, (byte)255, (byte)0),
                    (true, false) => ((byte)0, (byte)0, (byte)255),
                    _ => ((byte)255, (byte)255, (byte)0),
                };
                // Four bytes per pixel, rows from the top: the first yellow pixel, x = 32 and y =
                // 32, starts at (32 × 64 + 32) × 4 = 8320.
                int o = (y * 64 + x) * 4;
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = 255;
            }
        }

        return rgba;
    }
}
