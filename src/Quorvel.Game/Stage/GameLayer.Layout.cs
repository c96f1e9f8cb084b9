using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Screens;

namespace Quorvel.Game.Stage;

// The stage in every window shape: the tray takes as many columns as the width holds and as many rows
// as the mod's sounds need (its icons shrink when that would take too much of the height), the
// performers stand on the tray and shrink to fit eight across, and the background covers the stage
// without being stretched.
public sealed partial class GameLayer
{
    // The tray's icon cell and gaps (canvas units), as the template lays them out at 16:9.
    private const float IconCell = 96f;
    private const float IconGapX = 10f;
    private const float IconGapY = 8f;
    private const float SmallestIconCell = 56f;

    // Tray margins: 20 units each side of the stage, 10 inside; 6 above and below the rows, 6 under the tray.
    private const float TraySideMargin = 40f;
    private const float GridSidePadding = 20f;
    private const float GridEndPadding = 12f;
    private const float TrayLift = 6f;

    // Feet 5 units above the tray; room kept under the top bar (90) for the performers' heads.
    private const float FeetAboveTray = 5f;
    private const float TopBarRoom = 100f;

    // The tray never takes more than this share of the stage's height.
    private const float TrayHeightShare = 0.38f;

    private const float SlotWidth = 136f;
    private const float SlotHeight = 230f;
    private const float HintWidth = 700f;

    private Vector2 _laidOutFor;
    private int _laidOutIcons = -1;

    /// <summary>Columns of the tray as last laid out.</summary>
    public int TrayColumns { get; private set; }

    /// <summary>Lays the stage out for its current size; does nothing when neither the size nor the icons changed.</summary>
    public void LayoutStage()
    {
        RectTransform? stage = SceneObject.RectTransform;
        if (stage == null || gameItemRoot?.SceneObject.RectTransform is not { } grid || grid.Parent is not RectTransform tray)
        {
            return;
        }

        Vector2 size = stage.Rect.Size;
        if (size.X <= 0 || size.Y <= 0 || (size == _laidOutFor && _gameItems.Count == _laidOutIcons))
        {
            return;
        }

        _laidOutFor = size;
        _laidOutIcons = _gameItems.Count;
        float gridWidth = size.X - TraySideMargin - GridSidePadding;
        int icons = Math.Max(1, _gameItems.Count);
        float cell = IconCell;
        (int cols, int rows) = Fit(gridWidth, icons, cell);
        while (TrayHeight(rows, cell) > size.Y * TrayHeightShare && cell > SmallestIconCell)
        {
            cell -= 4f;
            (cols, rows) = Fit(gridWidth, icons, cell);
        }

        TrayColumns = cols;
        if (grid.SceneObject.GetComponent<GridLayoutGroup>() is { } layout)
        {
            layout.CellSize = new Vector2(cell, cell);
            layout.ConstraintCount = cols;
        }

        float trayHeight = TrayHeight(rows, cell);
        tray.SizeDelta = new Vector2(tray.SizeDelta.X, trayHeight);

        float feet = TrayLift + trayHeight + FeetAboveTray;
        float scale = Math.Min(1f, (size.X / ModPlayerItem.MaxSlots - 4f) / SlotWidth);
        scale = Math.Clamp(Math.Min(scale, (size.Y - feet - TopBarRoom) / SlotHeight), 0.3f, 1f);
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            if (slot.itemRT is { } rt)
            {
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, feet);
                rt.LocalScale = new Vector3(scale, scale, 1f);
            }
        }

        if (clickBtnMask?.RectTransform is { } hint)
        {
            float k = Math.Min(1f, (size.X - 20f) / HintWidth);
            hint.LocalScale = new Vector3(k, k, 1f);
        }

        Engine.UI.RebuildLayout(stage);
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            slot.SetSize();
        }
    }

    private static (int Cols, int Rows) Fit(float width, int icons, float cell)
    {
        int cols = Math.Clamp((int)((width + IconGapX) / (cell + IconGapX)), 1, icons);
        return (cols, (icons + cols - 1) / cols);
    }

    private static float TrayHeight(int rows, float cell) => rows * (cell + IconGapY) - IconGapY + GridEndPadding;

    // Arabic mirrors the stage: the tray's rows, the hint (the hand on the right), the performers (the
    // first one, key 1, on the right) and the top bar (home and clear on the right, the switch and the
    // recording controls on the left). The drop areas are measured from the mirrored rects.
    private static readonly string[] s_mirroredPaths =
    [
        "ClickMask/Hand", "ClickMask/Text", "Top/HomeBtn", "Top/ClearBtn", "Top/TimerTxt", "Top/SwitchBtn",
        "MixBar/RecordBtn", "MixBar/RecMark",
    ];

    private void MirrorForRightToLeft()
    {
        RightToLeftLayout rtl = SceneObject.GetComponent<RightToLeftLayout>() ?? SceneObject.AddComponent<RightToLeftLayout>();
        if (rtl.mirrored.Count == 0)
        {
            foreach (string path in s_mirroredPaths)
            {
                if (SceneObject.Find(path)?.RectTransform is { } rt)
                {
                    rtl.mirrored.Add(rt);
                }
            }

            foreach (ModPlayerItem slot in _gamePlayerItems.Values)
            {
                if (slot.itemRT is { } rt)
                {
                    rtl.mirrored.Add(rt);
                }
            }
        }

        rtl.Apply();
    }

    // The background keeps its picture's shape and covers the stage.
    private void CoverWithBackground()
    {
        if (_bgObj != null && _bgObj.GetComponent<AspectCover>() == null && _bgObj.GetComponent<Image>() != null)
        {
            _bgObj.AddComponent<AspectCover>();
        }
    }
}
