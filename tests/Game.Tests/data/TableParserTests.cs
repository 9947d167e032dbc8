/*
 * Checks how tab-separated table text becomes typed rows, raw string grids or small arrays, and
 * which inputs throw and which give null plus a log message. TableParserTests hands text straight
 * to TableParser with Row as the target: the first non-blank line is a description, the second
 * names the fields, and data starts at the third. PackagedTableTests goes through the resource
 * path instead: Install encrypts a text under its hashed name, and Parse or ParseTable then has to
 * find, decrypt and read it. Tests that check messages open Log.Capture before the call that
 * should write them.
 */
using System.Globalization;
using System.Text;
using PulseEngine;

namespace PulseRoad.Tests.data;

public enum Shade { Red = 0, Green = 1, Blue = 2 }

/// <summary>
/// Powers of two, so that a cell such as "3" reads as Wheel and Wing together.
/// </summary>
[Flags]
public enum Parts { None = 0, Wheel = 1, Wing = 2, Tail = 4 }

/// <summary>
/// Columns are matched to these public fields by exact, case-sensitive name, so renaming a field
/// here silently unhooks the column headers written as strings in the tests. The varied field types
/// each lead to a different conversion.
/// </summary>
public class Row
{
    public int Id;
    /// <summary>
    /// The initial value is what a row keeps when its cell is empty or missing; the short-row test
    /// relies on it being "" and not null.
    /// </summary>
    public string Name = "";
    public float Speed;
    public double Ratio;
    public long Big;
    public byte Small;
    public Shade Shade;
    public Parts Parts;
    public bool Flag;
    /// <summary>
    /// Static, so every parsed row overwrites the same value and it outlives a single test; the
    /// last row of a table wins.
    /// </summary>
    public static int Shared;
}

public class TableParserTests
{
    /// <summary>
    /// Only the description line. Each test appends its own line of field names, which is why this
    /// text need not match the columns that follow; the first data line is then row 3 in error
    /// messages.
    /// </summary>
    const string Head = "id\tname\n";

    /// <summary>
    /// The null-forgiving mark holds only for text with at least one data line; shorter text gives
    /// null, so the test for that case calls ParseValue itself.
    /// </summary>
    static Row[] Rows(string text) => TableParser.ParseValue<Row>(text)!;

    /// <summary>
    /// The third case uses a lone carriage return as the line break, and the fourth has blank lines
    /// even before the description line.
    /// </summary>
    [Theory]
    [InlineData("d\tn\nId\tName\n1\tAlpha\n2\tBeta\n")]
    [InlineData("d\tn\r\nId\tName\r\n1\tAlpha\r\n2\tBeta\r\n")]
    [InlineData("d\tn\rId\tName\r1\tAlpha\r2\tBeta")]
    [InlineData("\n\nd\tn\n\nId\tName\n\r\n\r\n1\tAlpha\n\n\n2\tBeta\n\n")]
    public void Line_endings_and_blank_lines_give_the_same_rows(string text)
    {
        var rows = Rows(text);
        Assert.Equal(new[] { (1, "Alpha"), (2, "Beta") }, rows.Select(r => (r.Id, r.Name)));
    }

    /// <summary>
    /// Rows are numbered from 1 and include the two header lines: in the first case d, Id, 1 and 2
    /// are rows 1 to 4, so the bad x is row 5.
    /// </summary>
    [Theory]
    [InlineData("d\nId\n1\n2\nx\n", 5)]
    [InlineData("d\r\n\r\nId\r\n\r\n1\r\n\r\n2\r\n\r\nx\r\n", 5)]   // blank lines are not counted
    [InlineData("d\nId\nx\n", 3)]
    public void Row_numbers_count_non_blank_lines(string text, int row)
    {
        var ex = Assert.Throws<TableParseException>(() => Rows(text));
        Assert.Equal(row, ex.Row);
    }

    /// <summary>
    /// The cases fit one order only: doubled quotes become one first, then an outer pair is removed
    /// if more than two characters remain. So "a""b" becomes "a"b" and then a"b, while """" becomes
    /// "" and stays. Stripping first would leave a single quote there. A quote on one side only is
    /// kept, and so are surrounding spaces.
    /// </summary>
    [Theory]
    [InlineData("\"a\"\"b\"", "a\"b")]
    [InlineData("\"\"", "\"")]
    [InlineData("\"x\"", "x")]
    [InlineData("\"\"x", "\"x")]
    [InlineData("\"\"\"\"", "\"\"")]         // two characters after unescaping: kept as they are
    [InlineData("a\"\"b", "a\"b")]
    [InlineData("\"abc", "\"abc")]
    [InlineData(" spaced ", " spaced ")]
    [InlineData("\"", "\"")]
    public void Text_cells_follow_the_quote_rules(string cell, string expected)
    {
        Assert.Equal(expected, Rows(Head + "Id\tName\n1\t" + cell + "\n")[0].Name);
    }

    [Fact]
    public void A_long_table_fills_every_row_alike_before_and_after_its_setters_are_compiled()
    {
        // Past a few hundred cells a field switches from reflection to a compiled setter.
        var text = new StringBuilder(Head + "Id\tName\tSpeed\tShared\n");
        // Derived from the parser's own threshold, so the table still crosses the switch if that
        // constant changes. One column gets one cell per row, hence rows well past the limit.
        int n = 3 * TableParser.SetterCompileAfter;
        for (int i = 0; i < n; i++) text.Append(CultureInfo.InvariantCulture, $"{i}\tn{i}\t{i * 0.5f}\t{i}\n");
        var rows = Rows(text.ToString());
        Assert.Equal(n, rows.Length);
        for (int i = 0; i < n; i++)
            Assert.Equal((i, "n" + i, i * 0.5f), (rows[i].Id, rows[i].Name, rows[i].Speed));
        // The static column has to survive the switch to the compiled setter as well; rows count
        // from 0, so the last one writes n - 1.
        Assert.Equal(n - 1, Row.Shared);
    }

    /// <summary>
    /// An integer cell may be written as a float if its value is whole, and blanks around it are
    /// accepted, unlike in text cells, which keep them.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("12.0", 12)]
    [InlineData("7.0", 7)]
    [InlineData("1e2", 100)]
    [InlineData(" 7 ", 7)]
    [InlineData("-3.0", -3)]
    [InlineData("+5", 5)]
    [InlineData("-2147483648", int.MinValue)]
    public void Integers_read_from_integer_or_whole_float_text(string cell, int expected)
    {
        Assert.Equal(expected, Rows(Head + "Id\n" + cell + "\n")[0].Id);
    }

    /// <summary>
    /// Fractions, a comma, hex, NaN and a whole number beyond the Int32 range (1e10) all fail; none
    /// is rounded, cut or turned into 0.
    /// </summary>
    [Theory]
    [InlineData("7.5")]
    [InlineData("12.5")]
    [InlineData("abc")]
    [InlineData("1,5")]
    [InlineData("1e10")]
    [InlineData("NaN")]
    [InlineData("0x10")]
    public void A_bad_integer_fails_the_whole_table(string cell)
    {
        // The good row comes first to show that one bad cell discards the rows before it too.
        // Description, names and the good row are 1 to 3, so the error reports row 4, column 1.
        string text = Head + "Id\tName\n1\tok\n" + cell + "\tbad\n";
        using var log = Log.Capture();
        var ex = Assert.Throws<TableParseException>(() => TableParser.ParseValue<Row>(text));
        string message = $"ParseError: Row=4 Column=1 Name=Id Want=Int32 Get={cell}";
        Assert.Equal(message, ex.Message);
        Assert.True(log.Contains(message));
        Assert.True(log.Contains("表格文件行数错误：" + text));
    }

    /// <summary>
    /// The whole-float allowance of Int32 does not extend to Int64: "1.0" fails for Big. Bytes
    /// outside 0 to 255 fail rather than wrap, and enum names are case-sensitive, so "red" is not
    /// Red.
    /// </summary>
    [Theory]
    [InlineData("Speed", "Speed", "1.5.5", "Single")]
    [InlineData("Ratio", "Ratio", "x", "Double")]
    [InlineData("Big", "Big", "1.0", "Int64")]
    [InlineData("Small", "Small", "256", "Byte")]
    [InlineData("Small", "Small", "-1", "Byte")]
    [InlineData("Shade", "Shade", "red", "Shade")]
    [InlineData("Shade", "Shade", "Purple", "Shade")]
    [InlineData("Flag", "Flag", "true", "Boolean")]
    public void Conversion_errors_name_the_wanted_type(string column, string field, string cell, string want)
    {
        var ex = Assert.Throws<TableParseException>(() => Rows(Head + "Id\t" + column + "\n1\t" + cell + "\n"));
        Assert.Equal($"ParseError: Row=3 Column=2 Name={field} Want={want} Get={cell}", ex.Message);
        Assert.Equal(want, ex.Want);
    }

    [Theory]
    [InlineData("Blue", Shade.Blue)]
    [InlineData("1", Shade.Green)]
    [InlineData("7", (Shade)7)]        // a number need not be a defined member
    public void Enums_read_by_name_or_number(string cell, Shade expected)
    {
        Assert.Equal(expected, Rows(Head + "Shade\n" + cell + "\n")[0].Shade);
    }

    [Theory]
    [InlineData("Wheel,Tail", Parts.Wheel | Parts.Tail)]
    [InlineData("Wing, Tail", Parts.Wing | Parts.Tail)]
    [InlineData("3", Parts.Wheel | Parts.Wing)]
    public void Flag_enums_combine_names(string cell, Parts expected)
    {
        Assert.Equal(expected, Rows(Head + "Parts\n" + cell + "\n")[0].Parts);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Numbers_read_the_same_in_every_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // A comma-decimal culture such as de-DE could misread "1.25". The large value needs
            // Int64, and "3.0" takes the float route into an integer field.
            var row = Rows(Head + "Speed\tRatio\tBig\tId\n1.25\t-0.5\t9000000000\t3.0\n")[0];
            Assert.Equal((1.25f, -0.5, 9000000000L, 3), (row.Speed, row.Ratio, row.Big, row.Id));
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread do not
            // inherit the culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Unknown_columns_extra_cells_and_short_rows_are_harmless()
    {
        // The last column, "id", differs from Id only in case, so its 9 must not overwrite the 1.
        // Empty cells are skipped rather than converted; otherwise the row of tabs would fail on
        // an empty integer.
        var rows = Rows(Head + "Id\tNope\tName\tid\n" +
                        "1\t123\tA\t9\textra\tmore\n" +
                        "2\n" +
                        "\t\t\t\n");
        Assert.Equal((1, "A"), (rows[0].Id, rows[0].Name));
        Assert.Equal((2, ""), (rows[1].Id, rows[1].Name));
        Assert.Equal((0, ""), (rows[2].Id, rows[2].Name));   // a row of tabs: all defaults
    }

    [Fact]
    public void A_repeated_column_takes_the_later_non_empty_cell()
    {
        // In the second row the later Name cell is empty, so it does not wipe the value set by the
        // earlier one.
        var rows = Rows(Head + "Name\tId\tName\n" + "first\t1\tsecond\n" + "first\t2\t\n");
        Assert.Equal("second", rows[0].Name);
        Assert.Equal("first", rows[1].Name);
    }

    [Fact]
    public void Static_public_fields_are_filled_too()
    {
        // Cleared first so that the 42 can only come from this parse and not from a value left by
        // another test.
        Row.Shared = 0;
        Rows(Head + "Shared\n42\n");
        Assert.Equal(42, Row.Shared);
    }

    /// <summary>
    /// Null and empty text share one message. Text without a data line gets another, which quotes
    /// the whole input, including text made only of line breaks.
    /// </summary>
    [Theory]
    [InlineData(null, "数据为空")]
    [InlineData("", "数据为空")]
    [InlineData("d\nId\n", "表格文件行数错误，【1】属性名称【2】变量名称【3-...】值：d\nId\n")]
    [InlineData("\n\n\r\n", "表格文件行数错误，【1】属性名称【2】变量名称【3-...】值：\n\n\r\n")]
    public void Too_little_text_gives_nothing_and_says_why(string? text, string message)
    {
        using var log = Log.Capture();
        Assert.Null(TableParser.ParseValue<Row>(text));
        Assert.True(log.Contains("Error:" + message));
    }

    [Fact]
    public void Column_map_counts_only_non_empty_names_and_matches_exactly()
    {
        var map = TableParser.GetPropertyInfos<Row>("Id\t\tname\tName\tSpeed\tLine");
        Assert.Equal(new[] { 0, 2, 3 }, map.Keys.Order());
        Assert.Equal(new[] { "Id", "Name", "Speed" }, map.OrderBy(p => p.Key).Select(p => p.Value.Name));
    }

    [Fact]
    public void ParseObject_fills_one_line_through_the_map()
    {
        string[] lines = { "d", "Name\tId", "x\t5", "y\t6" };
        // The index is zero-based into the given lines, headers included, so 3 picks "y\t6". The
        // map comes from the names line, which here puts Name before Id.
        var row = TableParser.ParseObject<Row>(lines, 3, TableParser.GetPropertyInfos<Row>(lines[1]));
        Assert.Equal((6, "y"), (row.Id, row.Name));
    }

    [Theory]
    [InlineData("Id", "8.0", 8)]
    [InlineData("Small", "255", 255)]
    public void ParsePropertyValue_converts_by_field_type(string field, string text, int expected)
    {
        var row = new Row();
        TableParser.ParsePropertyValue(row, typeof(Row).GetField(field)!, text);
        // Converted to int because a boxed byte 255 does not equal a boxed int 255.
        Assert.Equal(expected, Convert.ToInt32(typeof(Row).GetField(field)!.GetValue(row)));
    }

    /// <summary>
    /// Dropping empty cells shifts later ones left, so positions here do not line up with columns
    /// as they do when typed rows are filled.
    /// </summary>
    [Theory]
    [InlineData("a\tb\t\tc", new[] { "a", "b", "c" })]
    [InlineData("\t\t", new string[0])]
    [InlineData("one", new[] { "one" })]
    public void ParseLine_drops_empty_cells(string line, string[] cells)
    {
        Assert.Equal(cells, TableParser.ParseLine(line));
    }

    /// <summary>
    /// Unlike an integer cell in a table, an unreadable item gives 0 instead of an error, and "1.5"
    /// counts as unreadable. Null and empty text give one zero, not an empty array, so the result
    /// has at least one element.
    /// </summary>
    [Theory]
    [InlineData("3||x|7", new[] { 3, 0, 0, 7 })]
    [InlineData("", new[] { 0 })]
    [InlineData(null, new[] { 0 })]
    [InlineData("300", new[] { 300 })]
    [InlineData(" 4 |-2|1.5", new[] { 4, -2, 0 })]
    public void IntArray_keeps_empty_items_as_zero(string? text, int[] expected)
    {
        Assert.Equal(expected, TableUtil.IntArray(text));
    }

    [Theory]
    [InlineData("a||b", new[] { "a", "", "b" })]
    [InlineData("", new[] { "" })]
    public void StringArray_keeps_empty_items(string text, string[] expected)
    {
        Assert.Equal(expected, TableUtil.StringArray(text));
    }
}

public class PackagedTableTests
{
    /// <summary>
    /// The path and encryption must mirror what the parser looks up: table folder plus hashed name,
    /// UTF-8 text, and the game's key unless a test passes a different one.
    /// </summary>
    static void Install(string name, string text, string? key = null) =>
        BuiltinResources.Override(Const.ResTables + "/" + Global.GetBase64Name(name),
            Encryption.Encrypt(Encoding.UTF8.GetBytes(text), key ?? Const.EncryptionKey));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts from a freshly created world
    /// before it installs its table.
    /// </summary>
    public PackagedTableTests() => World.Create();

    [Fact]
    public void Parse_reads_the_encrypted_resource_of_the_hashed_name()
    {
        Install("Things", "d\tn\nId\tName\n1\tA\n");
        using var log = Log.Capture();
        var rows = TableParser.Parse<Row>("Things")!;
        Assert.Equal((1, "A"), (rows[0].Id, rows[0].Name));
        Assert.True(log.Contains("LOG:Things Text Asset "));
    }

    [Fact]
    public void Messages_of_a_packaged_table_show_the_hashed_name()
    {
        Install("Short", "d\tn\nId\tName\n");
        using var log = Log.Capture();
        Assert.Null(TableParser.Parse<Row>("Short"));
        // For a packaged table the message ends with the hashed name, where ParseValue on plain
        // text quotes the text itself.
        Assert.True(log.Contains("表格文件行数错误，【1】属性名称【2】变量名称【3-...】值：" + Global.GetBase64Name("Short")));
    }

    [Fact]
    public void A_table_under_another_key_fails_with_the_parse_error_type()
    {
        // Text under the wrong key must surface as TableParseException from both entry points, so
        // a caller can catch one type for unreadable and malformed tables alike.
        Install("Locked", "d\tn\nId\tName\n1\tA\n", key: "another key");
        Assert.Throws<TableParseException>(() => TableParser.Parse<Row>("Locked"));
        Assert.Throws<TableParseException>(() => TableParser.ParseTable("Locked"));
    }

    [Fact]
    public void Missing_tables_give_nothing_and_say_so()
    {
        // A missing table is not an exception: both calls return null and log the hashed name, in
        // contrast to a table that exists but cannot be read.
        using var log = Log.Capture();
        Assert.Null(TableParser.ParseTable("NoSuchTable"));
        Assert.Null(TableParser.Parse<Row>("NoSuchTable"));
        Assert.True(log.Contains("Error:无法加载表格文件：" + Global.GetBase64Name("NoSuchTable")));
    }

    [Fact]
    public void ParseTable_builds_the_raw_grid_by_column_and_row()
    {
        Install("Grid", "display\tnames\tx\n" +
                        "Key\tEnglish\tFrench\n" +
                        "hello\tHello\tBonjour\n" +
                        "\n" +
                        "gap\t\tSaid \"\"hi\"\"\n");
        // The grid is indexed column first. The description line is not stored, so names sit in
        // row 0 and data follows, yet the row count includes that line; the last row therefore
        // stays empty strings.
        var grid = TableParser.ParseTable("Grid")!;
        Assert.Equal(4, grid.GetLength(0));   // three names + 1
        Assert.Equal(4, grid.GetLength(1));   // four non-blank lines
        Assert.Equal(new[] { "Key", "English", "French", "" }, Column(grid, 0, 1, 2, 3, row: 0));
        Assert.Equal(new[] { "hello", "Hello", "Bonjour", "" }, Column(grid, 0, 1, 2, 3, row: 1));
        // The empty cell is dropped and the later one moves left; "" becomes one quote.
        Assert.Equal(new[] { "gap", "Said \"hi\"", "", "" }, Column(grid, 0, 1, 2, 3, row: 2));
        Assert.Equal(new[] { "", "", "", "" }, Column(grid, 0, 1, 2, 3, row: 3));
    }

    static string[] Column(string[,] grid, int a, int b, int c, int d, int row) =>
        new[] { grid[a, row], grid[b, row], grid[c, row], grid[d, row] };

    /// <summary>
    /// Two names give three columns, so a line of three cells fills the spare one and its "3" lands
    /// at column 2, row 1. A fourth cell has no place and fails the table.
    /// </summary>
    [Theory]
    [InlineData("d\nKey\tA\n1\t2\t3\n", false)]      // names + 1 cells still fit
    [InlineData("d\nKey\tA\n1\t2\t3\t4\n", true)]
    public void ParseTable_rejects_a_line_wider_than_the_grid(string text, bool fails)
    {
        Install("Wide", text);
        using var log = Log.Capture();
        if (fails)
        {
            Assert.Throws<TableParseException>(() => TableParser.ParseTable("Wide"));
            Assert.True(log.Contains("表格文件行数错误：" + Global.GetBase64Name("Wide")));
        }
        else
        {
            Assert.Equal("3", TableParser.ParseTable("Wide")![2, 1]);
        }
    }
}
