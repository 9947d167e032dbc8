namespace PulseRoad;

/// <summary>
/// The one error a table parse lets out: a cell that does not convert (with its position), a raw
/// grid line wider than the grid, or a packaged table that does not decrypt. The whole table fails.
/// </summary>
public sealed class TableParseException : Exception
{
    public TableParseException(string message, Exception? inner = null) : base(message, inner) { }

    public TableParseException(int row, int column, string name, string want, string get, Exception inner)
        : base(FormatCell(row, column, name, want, get), inner)
    {
        Row = row;
        Column = column;
        FieldName = name;
        Want = want;
        Get = get;
    }

    /// <summary>1-based number of the line among non-blank lines (the first data row is 3); 0 when not a cell error.</summary>
    public int Row { get; }
    /// <summary>1-based column.</summary>
    public int Column { get; }
    public string? FieldName { get; }
    /// <summary>Name of the field's type, e.g. "Int32".</summary>
    public string? Want { get; }
    /// <summary>The cell text as written.</summary>
    public string? Get { get; }

    internal static string FormatCell(int row, int column, string name, string want, string get) =>
        $"ParseError: Row={row} Column={column} Name={name} Want={want} Get={get}";
}
