using System.Globalization;

namespace PulseRoad;

/// <summary>Lists kept in one table cell, items separated by '|'.</summary>
public static class TableUtil
{
    /// <summary>Every item as an integer; an item that does not read is 0 ("3||x|7" gives 3, 0, 0, 7; "" gives one 0).</summary>
    public static int[] IntArray(string? val)
    {
        string[] items = StringArray(val);
        var result = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
            result[i] = int.TryParse(items[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        return result;
    }

    /// <summary>The items, empty ones kept.</summary>
    public static string[] StringArray(string? val) => (val ?? "").Split('|');
}
