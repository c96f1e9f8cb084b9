/*
 * Checks how layout groups, size fitters and text boxes place and size rects under a panel that
 * starts at 400×200 on a headless canvas. xUnit builds a new instance for each test case, so the
 * constructor gives each one a fresh engine and panel. Tests add layout components, create
 * children and step the host, because layout is worked out during a frame or a forced rebuild;
 * they then read the result through Corners or from rect sizes. Coordinates run upward from the
 * panel's bottom-left, so the top row has the largest y.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

[Collection(OneEngineCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public LayoutTests()
    {
        Panel = UiFixture.Rect("panel", _ui.Root, Vector2.Zero, new Vector2(400, 200));
    }

    public void Dispose() => _ui.Dispose();

    private RectTransform Panel { get; }

    /// <summary>Bottom-left corners of the children in panel units, as "x,y" joined by spaces.</summary>
    private string Corners() => string.Join(" ", Panel.Children.Where(c => c.SceneObject.ActiveSelf).Select(c =>
    {
        // LocalPosition is the pivot's place, so adding the child's Rect.Min moves to its corner
        // and subtracting the panel's Rect.Min changes the origin to the panel's own corner.
        // Inactive children are left out, but ones that ignore layout are listed.
        var rt = (RectTransform)c;
        Vector2 min = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y) + rt.Rect.Min - Panel.Rect.Min;
        return $"{min.X:0.#},{min.Y:0.#}";
    }));

    private void Children(params float[] widths)
    {
        for (int i = 0; i < widths.Length; i++)
        {
            // The start at 999,999 lies outside the panel, so a child the layout failed to move
            // shows up in Corners. The centred pivot makes the group allow for pivots when it
            // places corners.
            RectTransform c = UiFixture.Rect($"c{i}", Panel, new Vector2(999, 999), new Vector2(widths[i], 40));
            c.Pivot = new Vector2(0.5f, 0.5f);
        }
    }

    /// <summary>
    /// The content is 60 + 80 + 40 plus two gaps of 10, so 200 wide, in an inner area of 380×180.
    /// Centred, it starts at 10 + (380 - 200) / 2 = 100 and sits at 10 + (180 - 40) / 2 = 80; at
    /// the lower right it starts at 400 - 10 - 200 = 190.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, "10,150 80,150 170,150")]
    [InlineData(Alignment.MiddleCenter, "100,80 170,80 260,80")]
    [InlineData(Alignment.LowerRight, "190,10 260,10 350,10")]
    public void HorizontalGroupPlacesChildrenInChildOrder(Alignment alignment, string expected)
    {
        var group = Panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 10, 10);
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        Children(60, 80, 40);
        _ui.Host.Step();
        Assert.Equal(expected, Corners());
    }

    [Fact]
    public void OrderInactiveChildrenAndIgnoredChildrenAreFollowedEveryFrame()
    {
        Panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        Children(60, 80, 40);
        _ui.Host.Step();
        Assert.Equal("0,160 60,160 140,160", Corners());

        Panel.GetChild(2).SetAsFirstSibling();                      // c2 c0 c1
        // Index 1 means c0 only because c2 has just moved to the front. With c0 hidden, c2 takes 0
        // to 40 and c1 follows at 40, leaving no gap.
        Panel.GetChild(1).SceneObject.SetActive(false);             // c0 hidden
        _ui.Host.Step();
        Assert.Equal("0,160 40,160", Corners());

        RectTransform free = UiFixture.Rect("free", Panel, new Vector2(300, 5), new Vector2(10, 10));
        free.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        _ui.Host.Step();
        Assert.Equal(new Vector2(300, 5), free.AnchoredPosition);
        Assert.Equal("0,160 40,160 300,5", Corners());
    }

    [Fact]
    public void VerticalGroupCanControlAndExpandChildWidths()
    {
        var group = Panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        Children(60, 80);
        _ui.Host.Step();
        // The first child's bottom is 200 - 40 = 160 and the second's is 160 - 5 - 40 = 115.
        // Heights stay at 40 because just the width is controlled.
        Assert.Equal("0,160 0,115", Corners());
        Assert.All(Panel.Children, c => Assert.Equal(400f, ((RectTransform)c).Size.X));
    }

    /// <summary>
    /// A flexible grid fits three columns, since 3 × 100 + 2 × 10 = 320 but a fourth would need
    /// 430. Rows step down by 50 + 10 from 200 - 50 = 150. The flexible case's count of 0 is raised
    /// to 1 before it is assigned.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, "0,150 110,150 220,150 0,90 110,90")]
    [InlineData(GridConstraint.FixedColumnCount, 2, "0,150 110,150 0,90 110,90 0,30")]
    public void GridFillsRowsFromTheTopLeft(GridConstraint constraint, int count, string expected)
    {
        var grid = Panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        grid.ConstraintCount = Math.Max(1, count);
        Children(1, 1, 1, 1, 1);
        _ui.Host.Step();
        Assert.Equal(expected, Corners());
        Assert.All(Panel.Children, c => Assert.Equal(new Vector2(100, 50), ((RectTransform)c).Size));
    }

    [Fact]
    public void ATextBoxGrowsForItsTextThenShrinksItsFontAndComesBackForAShortOne()
    {
        // A tip: a 400x60 box, its text stretched inside 10 units of margin, growing to 100 units.
        Panel.SizeDelta = new Vector2(400, 60);
        RectTransform label = UiFixture.Rect("label", Panel, Vector2.Zero, Vector2.Zero);
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        // With stretched anchors the size delta is relative to the panel: 380 wide and 10 less
        // than its height. Three lines of 24 therefore need a panel of 72 + 10 = 82.
        label.SizeDelta = new Vector2(-20, -10);
        var text = label.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        var fit = label.SceneObject.AddComponent<TextBoxFit>();
        fit.maxHeight = 100;
        fit.minFontSize = 8;

        // The estimating measurer: "abcd " is 55 units at 20, six to a 380-unit line, lines 1.2 em.
        string Shown(string content)
        {
            text.Content = content;
            _ui.Host.Step();
            return $"{Panel.Size.Y:0} {text.FontSize:0}";
        }

        Assert.Equal("60 20", Shown("abcd"));
        Assert.Equal("82 20", Shown(string.Concat(Enumerable.Repeat("abcd ", 18))));      // three lines: the box grows
        // At 10 a word takes 27.5 units, thirteen to a line, so 90 words make seven lines of 12
        // and the box is 84 + 10 = 94. At 11 twelve fit, giving eight lines of 13.2, which is
        // 105.6 and over the 90 left inside the margin.
        Assert.Equal("94 10", Shown(string.Concat(Enumerable.Repeat("abcd ", 90))));      // fifteen lines at 20: the font shrinks until seven fit
        Assert.Equal("60 20", Shown("abcd"));                                              // a short text again: box and font as the template made them
    }

    [Fact]
    public void SizeFitterFollowsNestedContentInTheSameFrame()
    {
        // A row that fits its children; one child is a label that fits its text.
        var row = Panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(5, 5, 0, 0);
        row.Spacing = 10;
        Panel.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        Children(50);
        RectTransform labelRect = UiFixture.Rect("label", Panel, Vector2.Zero, new Vector2(10, 40));
        var text = labelRect.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "abcd";
        labelRect.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        float textWidth = EstimatingTextMeasurer.Instance.Measure("abcd", "default", 20, float.PositiveInfinity, 1).X;

        // One step has to settle both fitters: the row's preferred width depends on the label's,
        // so a label sized after its parent would leave the panel too narrow.
        _ui.Host.Step();
        Assert.Equal(textWidth, labelRect.Size.X, 3);
        Assert.Equal(5 + 50 + 10 + textWidth + 5, Panel.Size.X, 3);

        text.Content = "abcdabcd";
        // The rebuild takes the place of a frame here, so the new width must be there without
        // another Step.
        LayoutRebuilder.ForceRebuild(Panel);
        Assert.Equal(5 + 50 + 10 + 2 * textWidth + 5, Panel.Size.X, 3);
    }

    [Fact]
    public void AGridThatFitsItsHeightGrowsDownFromTheTopAndScrolls()
    {
        // The menu's card list: a top-anchored content with a fixed five-column grid and a height fitter.
        Panel.SizeDelta = new Vector2(1200, 600);
        Panel.SceneObject.AddComponent<RectMask2D>();
        RectTransform content = UiFixture.Rect("content", Panel, Vector2.Zero, Vector2.Zero);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(220, 270);
        grid.Spacing = new Vector2(24, 24);
        grid.Padding = new RectOffset(12, 12, 12, 12);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 12; i++)
        {
            UiFixture.Rect($"card{i}", content, Vector2.Zero, Vector2.One);
        }

        var scroll = Panel.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        _ui.Host.Step();

        // Twelve cards in five columns make three rows, 882 units in total. The top anchor and top
        // pivot hold the upper edge at 600, so the extra 282 hang below the panel and become the
        // scroll range.
        Assert.Equal(12 + 3 * 270 + 2 * 24 + 12, content.Size.Y, 3);
        Assert.Equal(600f, content.WorldRect.YMax, 3);              // its top stays at the panel's top
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);      // which is the top end
        Assert.Equal(12f, content.GetChild(0).Position.X, 3);                // left padding

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, content.WorldRect.YMin, 3);
    }

    [Fact]
    public void AnUnchangedLayoutWritesNothing()
    {
        var group = Panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        Panel.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        Children(60, 80);
        var label = UiFixture.Rect("label", Panel, Vector2.Zero, new Vector2(10, 40)).SceneObject.AddComponent<Text>();
        label.Content = "stable";
        _ui.Host.Step();

        // Counting starts after the first step, which is allowed to move things. The panel is
        // watched along with its children because its own fitter writes its size.
        int changes = 0;
        foreach (Transform t in Panel.Children.Append(Panel))
        {
            t.GeometryChanged += _ => changes++;
        }

        _ui.Host.RunFrames(3);
        Assert.Equal(0, changes);
    }
}
