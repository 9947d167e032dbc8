using System.Diagnostics.CodeAnalysis;

namespace PulseRoad;

/// <summary>
/// Reads the tab-separated table format: line 1 display names (never read), line 2 field names,
/// then one row per line. Columns are matched to the record's public fields by exact name; the
/// column map is built once per parse and rows are filled through it.
/// This file holds the text rules (lines, cells, the raw grid); TableParser.Fields.cs binds columns
/// to record fields and converts cells; the game loads packaged tables (data/PackagedTables.cs).
/// </summary>
public static partial class TableParser
{
    internal const DynamicallyAccessedMemberTypes RecordMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    internal const string LineCountError = "表格文件行数错误，【1】属性名称【2】变量名称【3-...】值：";
    internal const string RowError = "表格文件行数错误：";
    internal const string EmptyData = "数据为空";

    static readonly char[] LineBreaks = { '\r', '\n' };

    /// <summary>Rows of <paramref name="value"/>; null for null or empty text or fewer than three lines.</summary>
    /// <exception cref="TableParseException">a cell does not convert; no rows are returned.</exception>
    public static T[]? ParseValue<[DynamicallyAccessedMembers(RecordMembers)] T>(string? value) where T : class, new()
    {
        if (string.IsNullOrEmpty(value))
        {
            GameDebug.LogError(EmptyData);
            return null;
        }
        return ParseRows<T>(value, value);
    }

    /// <summary>The line's cells: split at tabs, empty cells dropped.</summary>
    public static string[] ParseLine(string line) =>
        (line ?? "").Split('\t', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Non-blank lines: cut at every CR and LF, empty pieces dropped. A line of tabs is kept.</summary>
    internal static string[] SplitLines(string text) =>
        text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Steps shared by packaged and in-hand tables; <paramref name="label"/> ends the messages.</summary>
    internal static T[]? ParseRows<[DynamicallyAccessedMembers(RecordMembers)] T>(string text, string label) where T : class, new()
    {
        string[] lines = SplitLines(text);
        if (lines.Length < 3)
        {
            GameDebug.LogError(LineCountError + label);
            return null;
        }
        FieldBinding?[] columns = BuildColumns<T>(lines[1]);
        var rows = new T[lines.Length - 2];
        try
        {
            for (int i = 0; i < rows.Length; i++)
                rows[i] = ParseRow<T>(lines[i + 2], i + 2, columns);
        }
        catch (TableParseException)
        {
            GameDebug.LogError(RowError + label);
            throw;
        }
        return rows;
    }

    /// <summary>
    /// The raw grid [column, row]: columns = names of line 2 + 1, rows = non-blank lines; grid row r
    /// holds line r + 2 (line 1 is left out), the last row and column stay empty (""). Each line is
    /// split with <see cref="ParseLine"/> and every "" in a cell becomes one quote.
    /// </summary>
    internal static string[,]? ParseGrid(string text, string label)
    {
        string[] lines = SplitLines(text);
        if (lines.Length < 3)
        {
            GameDebug.LogError(LineCountError + label);
            return null;
        }
        int columnCount = ParseLine(lines[1]).Length + 1;
        int rowCount = lines.Length;
        var grid = new string[columnCount, rowCount];
        for (int c = 0; c < columnCount; c++)
            for (int r = 0; r < rowCount; r++)
                grid[c, r] = "";
        for (int r = 0; r + 1 < lines.Length; r++)
        {
            string[] cells = ParseLine(lines[r + 1]);
            if (cells.Length > columnCount)
            {
                GameDebug.LogError(RowError + label);
                throw new TableParseException(
                    $"Line {r + 2} has {cells.Length} cells but the table has {columnCount - 1} columns: {label}");
            }
            for (int c = 0; c < cells.Length; c++)
                grid[c, r] = cells[c].Replace("\"\"", "\"", StringComparison.Ordinal);
        }
        return grid;
    }

}
