using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

/// <summary>
/// One scene, many probes. Layout (screen pixels = canvas units, origin bottom-left):
///   bg        0..1280 × 0..720                 (catches rays)
///   masked    100..300 × 100..300 with a RectMask2D; its child "spill" 200..500 × 100..300
///   ghost     600..700 × 100..200 in a group with alpha 0 (still catches)
///   glass     600..700 × 300..400 in a group that does not block rays
///   label     800..900 × 100..200, image with catches-rays off
///   hidden    800..900 × 300..400, inactive
///   popup     1000..1200 × 500..700 on "Canvas_High" (sort order 1), created before "late"
///   late      1000..1200 × 500..700 on "Canvas" after everything else (drawn last there)
/// </summary>
[Collection(OneEngineCollection.Name)]
public sealed class HitTestTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public HitTestTests()
    {
        Transform root = _ui.Root;
        UiFixture.ImageRect("bg", root, Vector2.Zero, new Vector2(1280, 720));

        Image masked = UiFixture.ImageRect("masked", root, new Vector2(100, 100), new Vector2(200, 200));
        masked.SceneObject.AddComponent<RectMask2D>();
        UiFixture.ImageRect("spill", masked.Transform, new Vector2(100, 0), new Vector2(300, 200));

        RectTransform ghostGroup = UiFixture.Rect("ghostGroup", root, Vector2.Zero, new Vector2(1280, 720));
        ghostGroup.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        UiFixture.ImageRect("ghost", ghostGroup, new Vector2(600, 100), new Vector2(100, 100));

        RectTransform glassGroup = UiFixture.Rect("glassGroup", root, Vector2.Zero, new Vector2(1280, 720));
        glassGroup.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiFixture.ImageRect("glass", glassGroup, new Vector2(600, 300), new Vector2(100, 100));

        UiFixture.ImageRect("label", root, new Vector2(800, 100), new Vector2(100, 100)).RaycastTarget = false;
        UiFixture.ImageRect("hidden", root, new Vector2(800, 300), new Vector2(100, 100)).SceneObject.SetActive(false);

        Canvas high = UiFixture.MakeCanvas("Canvas_High", 1);
        UiFixture.ImageRect("popup", high.Transform, new Vector2(1000, 500), new Vector2(200, 200));
        UiFixture.ImageRect("late", root, new Vector2(1000, 500), new Vector2(200, 200));
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(150, 150, "masked,bg")]
    [InlineData(250, 150, "spill,masked,bg")]      // the child inside the mask
    [InlineData(400, 150, "bg")]                   // the child's part outside the mask is clipped
    [InlineData(650, 150, "ghost,bg")]             // a transparent group still catches
    [InlineData(650, 350, "bg")]                   // a group that does not block rays hides its graphics
    [InlineData(850, 150, "bg")]                   // catches-rays off
    [InlineData(850, 350, "bg")]                   // inactive
    [InlineData(1100, 600, "popup,late,bg")]       // the higher canvas first, then reverse draw order
    [InlineData(1300, 600, "")]                    // off screen
    public void RaycastAllListsHitsTopmostFirst(float x, float y, string expected)
    {
        var hits = new List<RaycastResult>();
        _ui.Engine.EventSystem.RaycastAll(new Vector2(x, y), hits);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.SceneObject.Name)));
    }

    [Fact]
    public void MasksGroupsAndFlagsTakeEffectAsSoonAsTheyChange()
    {
        var hits = new List<RaycastResult>();
        SceneObject masked = _ui.Engine.Scenes.Find("Canvas/masked")!;
        masked.GetComponent<RectMask2D>()!.Enabled = false;
        _ui.Engine.UI.RaycastAll(new Vector2(400, 150), hits);
        Assert.Equal("spill", hits[0].SceneObject.Name);

        _ui.Engine.Scenes.Find("Canvas/glassGroup")!.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        _ui.Engine.UI.RaycastAll(new Vector2(650, 350), hits);
        Assert.Equal("glass", hits[0].SceneObject.Name);

        // A sibling moved to the front is hit first.
        _ui.Engine.Scenes.Find("Canvas/late")!.Transform.SetAsFirstSibling();
        _ui.Engine.Scenes.Find("Canvas_High")!.GetComponent<Canvas>()!.SortOrder = -1;
        _ui.Engine.UI.RaycastAll(new Vector2(1100, 600), hits);
        Assert.Equal("bg,late,popup", string.Join(",", hits.Select(h => h.SceneObject.Name)));
    }

    [Fact]
    public void RotatedAndScaledRectsAreHitByTheirOwnShape()
    {
        Image diamond = UiFixture.ImageRect("diamond", _ui.Root, Vector2.Zero, new Vector2(100, 100));
        RectTransform rt = diamond.RectTransform;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(640, 360);
        rt.LocalRotationDegrees = 45f;
        rt.LocalScale = new Vector3(2, 2, 1);
        var hits = new List<RaycastResult>();

        // The tip of the diamond reaches 141 px right of the centre; the square's corner would be at 100,100.
        _ui.Engine.UI.RaycastAll(new Vector2(640 + 135, 360), hits);
        Assert.Equal("diamond", hits[0].SceneObject.Name);
        _ui.Engine.UI.RaycastAll(new Vector2(640 + 95, 360 + 95), hits);
        Assert.Equal("bg", hits[0].SceneObject.Name);
    }
}
