namespace Quorvel.Game.Tables;

/// <summary>A rectangular grid of table cells addressed by [column, row]; a position a row did not fill is null.</summary>
public sealed class TableGrid
{
    private readonly string?[,] _cells;

    public TableGrid(int width, int height)
    {
        _cells = new string?[width, height];
    }

    public int Width => _cells.GetLength(0);

    public int Height => _cells.GetLength(1);

    public string? this[int column, int row]
    {
        get => _cells[column, row];
        set => _cells[column, row] = value;
    }
}
