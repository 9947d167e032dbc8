namespace PulseRoad;

/// <summary>A row of a keyed game table.</summary>
public interface ITableItem
{
    /// <summary>The row's key; 0 means the row is not reachable by key.</summary>
    int Key();
}
