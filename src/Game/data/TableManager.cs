using System.Diagnostics.CodeAnalysis;

namespace PulseRoad;

/// <summary>
/// Holder of one packaged table: every row in file order and a map from each non-zero key to its
/// position (a repeated key: the later row wins). Parsed once, when the holder is made. A table
/// that does not parse leaves the holder empty, so every lookup finds nothing.
/// </summary>
public abstract class TableManager<[DynamicallyAccessedMembers(TableParser.RecordMembers)] T, U> : Singleton<U>, ITableManager
    where T : class, ITableItem, new()
    where U : TableManager<T, U>, new()
{
    protected T[] mItemArray = Array.Empty<T>();
    protected Dictionary<int, int> mKeyItemMap = new();

    protected TableManager()
    {
        mItemArray = Load();
        for (int i = 0; i < mItemArray.Length; i++)
        {
            int k = mItemArray[i].Key();
            if (k == 0) continue;
            mKeyItemMap[k] = i;
            OperateData(mItemArray[i]);
        }
    }

    public abstract string TableName();

    public virtual object TableData => mItemArray;

    /// <summary>Called once for each keyed row while the holder is made.</summary>
    protected virtual void OperateData(T data) { }

    public T? GetItem(int key) => key != 0 && mKeyItemMap.TryGetValue(key, out int i) ? mItemArray[i] : null;

    public bool ContainsItem(int key) => mKeyItemMap.ContainsKey(key);

    /// <summary>Every row, in file order. The array is the holder's own: do not change it.</summary>
    public T[] GetAllItem() => mItemArray;

    /// <summary>The row at 0-based position <paramref name="idx"/> of the file order, or null outside the table.</summary>
    public T? GetItemIndex(int idx) => idx >= 0 && idx < mItemArray.Length ? mItemArray[idx] : null;

    public int GetAllCount() => mItemArray.Length;

    /// <summary>
    /// Parses the table again and enters the new rows' keys (without <see cref="OperateData"/>).
    /// The old keys are dropped first: they would point at rows that are gone.
    /// </summary>
    public void Reload()
    {
        mItemArray = Load();
        mKeyItemMap.Clear();
        for (int i = 0; i < mItemArray.Length; i++)
        {
            int k = mItemArray[i].Key();
            if (k != 0) mKeyItemMap[k] = i;
        }
    }

    T[] Load()
    {
        string name = TableName();
        T[]? rows = null;
        try
        {
            rows = TableParser.Parse<T>(name);
        }
        catch (TableParseException ex)
        {
            GameDebug.LogError(ex.Message);
        }
        if (rows == null)
        {
            GameDebug.LogError("Table paser err: " + name + " is null.");
            return Array.Empty<T>();
        }
        return rows;
    }
}
