namespace PulseRoad;

/// <summary>A holder of one packaged table.</summary>
public interface ITableManager
{
    string TableName();
    object TableData { get; }
}
