/*
 * Arranges children in equal cells, taking the column count from the constraint and the row count
 * from the children that take part in layout. The preferred sizes report the room wanted, while
 * ApplyPlacement writes child rects into the size the group actually has. Preferred height and
 * placement share Columns, so they wrap alike at the same width; preferred width cannot depend on
 * that width and picks its own count.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>How a grid decides its number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Lays children out in cells of <see cref="CellSize"/>, row by row from the top-left in child
/// order; every child is sized to the cell.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Gaps between columns (x) and rows (y), in canvas units.</summary>
    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns or rows for a fixed constraint; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    public override float PreferredWidth
    {
        get
        {
            int n = CountChildren();
            // Flexible has no width to fit here, so it aims for a roughly square block: 5 children
            // give ceil(2.24) = 3 columns.
            int columns = Constraint switch
            {
                GridConstraint.FixedColumnCount => _constraintCount,
                GridConstraint.FixedRowCount => (n + _constraintCount - 1) / _constraintCount,
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            // Capped at the child count, so 3 children under 5 fixed columns ask for 3; an empty
            // grid still asks for one cell.
            return Extent(Math.Min(Math.Max(columns, 1), Math.Max(n, 1)), 0);
        }
    }

    public override float PreferredHeight
    {
        get
        {
            int n = CountChildren();
            // Under Flexible this depends on the current width, so the width must be settled
            // before the height is read.
            int columns = Columns(n, RectTransform.Rect.Width);
            return Extent((n + columns - 1) / columns, 1);
        }
    }

    internal override void ApplyPlacement()
    {
        RectTransform rt = RectTransform;
        int n = CountChildren();
        if (n == 0)
        {
            return;
        }

        Vector2 size = rt.Rect.Size;
        int columns = Columns(n, size.X);
        int rows = (n + columns - 1) / columns;
        // Fewer children than columns align as the smaller block they fill.
        int usedColumns = Math.Min(columns, n);
        float blockW = usedColumns * CellSize.X + (usedColumns - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = StartOffset(Padding.Left, size.X - Padding.Horizontal, blockW, ChildAlignment.Horizontal());
        // Flipped because y0 is measured down from the top.
        float y0 = StartOffset(Padding.Top, size.Y - Padding.Vertical, blockH, 1f - ChildAlignment.Vertical());

        int index = 0;
        IReadOnlyList<Transform> children = rt.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!LayoutUtility.TakesPartInLayout(children[i]))
            {
                continue;
            }

            // Skipped children do not advance index, so they leave no hole: index 4 in 3 columns
            // is column 1, row 1.
            int col = index % columns, row = index / columns;
            float x = x0 + col * (CellSize.X + Spacing.X);
            if (RightToLeft)
            {
                // Rows from the right: the whole placement mirrored across the group's width.
                x = size.X - x - CellSize.X;
            }

            Place((RectTransform)children[i], x, y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y, true, true);
            index++;
        }
    }

    private int Columns(int n, float width)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return _constraintCount;
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (n + _constraintCount - 1) / _constraintCount);
            default:
                float inner = width - Padding.Horizontal;
                // A row of k cells has k - 1 gaps, so one gap is added before dividing: inner 320,
                // cell 100, gap 10 gives 330 / 110 = 3. The 0.001 keeps rounding from losing a
                // column that fits exactly.
                return Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        }
    }

    private float Extent(int cells, int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        return cells <= 0 ? padding : padding + cells * CellSize[axis] + (cells - 1) * Spacing[axis];
    }

    /// <summary>
    /// Must apply the same test as the placement loop, or rows and alignment would not match the
    /// cells filled.
    /// </summary>
    private int CountChildren()
    {
        int n = 0;
        IReadOnlyList<Transform> children = RectTransform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (LayoutUtility.TakesPartInLayout(children[i]))
            {
                n++;
            }
        }

        return n;
    }
}
