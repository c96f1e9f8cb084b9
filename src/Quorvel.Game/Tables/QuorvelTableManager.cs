using Quorvel.Game.Core;

namespace Quorvel.Game.Tables;

/// <summary>
/// Base of the table managers: reads its table once when created and indexes the records by key.
/// A key of 0 is never indexed; of two records with the same key the later one wins. A table that
/// cannot be read (missing text, or a cell that does not convert) leaves the manager empty, with a
/// log line naming the table, so a bad table never stops the game.
/// </summary>
public abstract class QuorvelTableManager<T, U> : QuorvelSingleton<U>, ITableManager
    where T : class, ITableItem, new()
    where U : QuorvelTableManager<T, U>, new()
{
    protected T[] mItemArray = [];
    protected Dictionary<int, int> mKeyItemMap = new();

    protected QuorvelTableManager()
    {
        // Runs after the concrete manager's field initialisers, so its TableName can use them.
        Load(TableName(), TableName());
    }

    public virtual object TableData => mItemArray;

    /// <summary>The plain table name handed to the parser.</summary>
    public abstract string TableName();

    /// <summary>The record of the key, or null for an unknown key and for 0.</summary>
    public T? GetItem(int key) => mKeyItemMap.TryGetValue(key, out int index) ? mItemArray[index] : null;

    public bool ContainsItem(int key) => mKeyItemMap.ContainsKey(key);

    public T[] GetAllItem() => mItemArray;

    public int GetAllCount() => mItemArray.Length;

    /// <summary>Reads the table named by <see cref="TableName"/> again and rebuilds the key index.</summary>
    public void Reload()
    {
        string name = TableName();
        Load(name, name);
    }

    /// <summary>Reads the given table instead of <see cref="TableName"/>.</summary>
    public void Reload(string tableName) => Load(tableName, "SongData_" + tableName);

    private void Load(string tableName, string nameInLog)
    {
        mKeyItemMap.Clear();
        T[]? records;
        try
        {
            records = QuorvelTableParser.Parse<T>(tableName);
        }
        catch (TableFormatException e)
        {
            GameLog.Error("Table \"{0}\" cannot be read and stays empty: {1}", tableName, e.Message);
            records = null;
        }

        if (records == null)
        {
            GameLog.Error("Table paser err: " + nameInLog + " is null.");
            records = [];
        }

        mItemArray = records;
        for (int i = 0; i < records.Length; i++)
        {
            int key = records[i].Key();
            if (key != 0)
            {
                mKeyItemMap[key] = i;
            }
        }
    }
}
