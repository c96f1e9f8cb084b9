namespace Quorvel.Game.Tables;

/// <summary>A table record with an integer key.</summary>
public interface ITableItem
{
    int Key();
}

/// <summary>What every table manager tells about itself.</summary>
public interface ITableManager
{
    string TableName();

    /// <summary>The manager's record array, untyped.</summary>
    object TableData { get; }
}
