namespace Quorvel.Game.Tables;

/// <summary>
/// Which field each column of a table fills, from its field-name line: column k is the k-th
/// non-empty name. Columns whose name matches no field are absent. Walked in ascending column order.
/// </summary>
public sealed class TableColumnBinding<T> where T : class, new()
{
    internal TableColumnBinding(IReadOnlyList<(int Column, TableField<T> Field)> columns)
    {
        Columns = columns;
    }

    public IReadOnlyList<(int Column, TableField<T> Field)> Columns { get; }

    /// <summary>The field bound to a column, or null.</summary>
    public TableField<T>? this[int column]
    {
        get
        {
            foreach (var (c, field) in Columns)
            {
                if (c == column)
                {
                    return field;
                }
            }

            return null;
        }
    }
}
