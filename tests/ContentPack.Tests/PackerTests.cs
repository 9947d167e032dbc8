/*
 * Drives the content packer over small tables and charts written for a test, and over the
 * committed ones. xUnit makes a new instance for each test case, so the constructor sets up a temp
 * folder of its own and Dispose removes it. Write puts a source text into Tables or Songs;
 * Validate then checks them, while Pack also writes to Out when they pass. Messages are told apart
 * by code: here PACK001 to PACK004 are errors that fail the content, PACK100 and PACK101 warnings
 * that let it through.
 */
using System.Text;

namespace PulseRoad.ContentPack.Tests;

public sealed class PackerTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "pack-tests-" + Guid.NewGuid().ToString("N"));
    string Tables => Path.Combine(root, "tables");
    string Songs => Path.Combine(root, "songs");
    /// <summary>
    /// The constructor does not create this folder, so its absence after a failed pack proves that
    /// nothing was written.
    /// </summary>
    string Out => Path.Combine(root, "out");

    public PackerTests()
    {
        Directory.CreateDirectory(Tables);
        Directory.CreateDirectory(Songs);
    }

    public void Dispose()
    {
        // A file still held open should not fail a test that has passed; the folder is then left
        // behind.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    static string RepoRoot()
    {
        // Climbs from the test binaries to the first folder holding both markers, so the working
        // directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The ending of the name picks the folder. WriteAllText adds no byte order mark, so a test
    /// that wants one puts it into the text.
    /// </summary>
    void Write(string file, string text) => File.WriteAllText(Path.Combine(file.EndsWith(".chart.tsv") ? Songs : Tables, file), text);

    const string ActorHead = "i\tn\tm\tu\tc\tic\nId\tName\tModel\tUnlockType\tUnlockNum\tIcon\n";
    const string SongHead = "a\tb\tc\td\te\nSongId\tSortId\tMP3\tNote\tUnlockType\n";

    [Fact]
    public void Every_committed_table_and_chart_passes()
    {
        string repo = RepoRoot();
        var result = Packer.Validate(Path.Combine(repo, "assets", "tables"), Path.Combine(repo, "assets", "songs"));
        Assert.True(result.Ok, string.Join("\n", result.Messages.Where(m => m.IsError)));
        // A folder with no tables raises no errors either, so the count shows that the committed
        // ones were really read.
        Assert.True(result.Tables >= 16);
    }

    [Theory]
    [InlineData("Actor.tsv", ActorHead + "1000\tA\tBall\t0\t0\ta\n1001\tB\tCube\t1.5\t300\tb\n", 4,
        "ParseError: Row=4 Column=4 Name=UnlockType Want=Int32 Get=1.5")]
    [InlineData("Actor.tsv", ActorHead + "\n\n1000\tA\tBall\tx\t0\ta\n", 5,
        "ParseError: Row=3 Column=4 Name=UnlockType Want=Int32 Get=x")]   // the build points at the file line
    [InlineData("x.chart.tsv", "a\nLine\tStartTime\teRoadType\n256\t1000\tRoadNormal\n256\t1500\tSpiral\n", 4,
        "ParseError: Row=4 Column=3 Name=eRoadType Want=ERoadType Get=Spiral")]
    public void A_cell_that_does_not_convert_fails_the_pack(string file, string text, int line, string message)
    {
        Write(file, text);
        var result = Packer.Pack(Tables, Songs, Out, "k");
        Assert.False(result.Ok);
        var error = Assert.Single(result.Messages, m => m.IsError);
        Assert.Equal("PACK001", error.Code);
        Assert.Equal(line, error.Line);
        Assert.Equal(message, error.Text);
        Assert.EndsWith($"({line}): error PACK001: {message}", error.ToString());
        Assert.False(Directory.Exists(Out));   // nothing written
    }

    /// <summary>
    /// The cells here convert, so the complaint is about content and carries PACK002 instead of
    /// PACK001: tip ids 1 and 3 are valid numbers, but two rows must be numbered 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("Actor.tsv", ActorHead + "1000\tA\tBall\t0\t0\ta\n1000\tB\tCube\t0\t0\tb\n", "Id 1000 repeats")]
    [InlineData("Actor.tsv", ActorHead + "1000\tA\tBall\t0\t0\ta\n1001\tB\tBall\t0\t0\tb\n", "Model Ball repeats")]
    [InlineData("Actor.tsv", ActorHead + "2000\tA\tBall\t0\t0\ta\n", "outside 1..1999")]
    [InlineData("Road.tsv", ActorHead + "2000\tA\tRoadA\t3\t0\ta\n", "not a lock type")]
    [InlineData("Tips.tsv", "i\tt\nID\tTip\n1\ttip_1\n3\ttip_3\n", "tip ids must be exactly 1..2")]
    [InlineData("Global.tsv", "i\tn\tv\nid\tname\tvalue\n1\ta\t1\n2\ta\t2\n", "name a repeats")]
    [InlineData("SongData_Android.tsv", SongHead + "1001\t1\tm\tm\t0\n1002\t2\tm\tm\t0\n", "MP3 m repeats")]
    [InlineData("SongData_Android_x.tsv", SongHead + "1001\t0\tm\tm\t0\n", "SongId and SortId must not be 0")]
    [InlineData("Languages.tsv", "d\nKey\tEnglish\tFrench\nhello\tHello\t\n", "empty cell in column 3")]
    [InlineData("Languages.tsv", "d\nKey\tEnglish\tFrench\nhello\tHello\n", "row has 2 cells")]
    public void Content_rules_are_checked(string file, string text, string fragment)
    {
        Write(file, text);
        var result = Packer.Validate(Tables, Songs);
        Assert.Contains(result.Messages, m => m.IsError && m.Code == "PACK002" && m.Text.Contains(fragment));
    }

    /// <summary>
    /// PACK003 refuses a single start time that is negative or not finite; PACK004 judges the notes
    /// together, by number and spacing. Two notes are too few, while three at different times pass
    /// in the next test.
    /// </summary>
    [Theory]
    [InlineData("a\nLine\tStartTime\n256\t1000\n", "PACK004", "at least 3 notes")]                        // one note: the run could never end
    [InlineData("a\nLine\tStartTime\n256\t1000\n256\t1500\n", "PACK004", "at least 3 notes")]
    [InlineData("a\nLine\tStartTime\n256\t1000\n256\t1000\n256\t1000\n", "PACK004", "same time")]
    [InlineData("a\nLine\tStartTime\n256\t1000\n256\tNaN\n256\t2000\n", "PACK003", "got NaN")]
    [InlineData("a\nLine\tStartTime\n256\t1000\n256\tInfinity\n256\t2000\n", "PACK003", "got Infinity")]
    [InlineData("a\nLine\tStartTime\n256\t-5\n256\t1000\n256\t2000\n", "PACK003", "got -5")]
    public void Charts_that_cannot_be_played_fail_the_pack(string chart, string code, string fragment)
    {
        Write("x.chart.tsv", chart);
        var result = Packer.Pack(Tables, Songs, Out, "k");
        Assert.False(result.Ok);
        Assert.Contains(result.Messages, m => m.IsError && m.Code == code && m.Text.Contains(fragment));
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_short_chart_that_can_be_played_packs()
    {
        Write("x.chart.tsv", "a\nLine\tStartTime\n256\t1000\n256\t1500\n256\t2000\n");
        Assert.True(Packer.Validate(Tables, Songs).Ok);
    }

    [Theory]
    [InlineData("Actor.tsv", "only one line\n")]
    [InlineData("Global.tsv", "d\nid\tname\tvalue\n")]
    public void A_table_without_rows_fails(string file, string text)
    {
        Write(file, text);
        Assert.Contains(Packer.Validate(Tables, Songs).Messages, m => m.IsError && m.Code == "PACK001");
    }

    [Fact]
    public void Packed_files_are_the_sources_encrypted_under_their_hashed_names()
    {
        string tips = "i\tt\nID\tTip\n1\ttip_1\n";
        string chart = "a\nLine\tStartTime\n256\t1000\n256\t1500\n256\t2000\n";
        // UTF8.GetString keeps a byte order mark as a character, so the comparison below holds
        // only if packing removed it.
        Write("Tips.tsv", "\uFEFF" + tips);
        Write("song_one.chart.tsv", chart);
        Directory.CreateDirectory(Path.Combine(Out, "Tables"));
        // Stands for a file left by an earlier pack, which the new one has to clear away.
        File.WriteAllText(Path.Combine(Out, "Tables", "stale"), "old");

        var result = Packer.Pack(Tables, Songs, Out, "TestKey12");
        Assert.True(result.Ok);
        // The hash is taken from the bare name: .tsv is cut from a table and the whole .chart.tsv
        // from a chart. A different name would make the read throw.
        byte[] table = File.ReadAllBytes(Path.Combine(Out, "Tables", ContentHash.GetBase64Name("Tips")));
        byte[] notes = File.ReadAllBytes(Path.Combine(Out, "Notes", ContentHash.GetBase64Name("song_one")));
        Assert.Equal(tips, Encoding.UTF8.GetString(Encryption.Decrypt(table, "TestKey12")));   // BOM dropped
        Assert.Equal(chart, Encoding.UTF8.GetString(Encryption.Decrypt(notes, "TestKey12")));
        Assert.False(File.Exists(Path.Combine(Out, "Tables", "stale")));
    }

    [Fact]
    public void Unknown_columns_and_tables_warn_without_failing()
    {
        Write("Tips.tsv", "i\tt\tx\nID\tTip\tColour\n1\ttip_1\tred\n");
        Write("Themes.tsv", "d\nA\tB\n1\t2\n");
        var result = Packer.Validate(Tables, Songs);
        Assert.True(result.Ok);
        Assert.Contains(result.Messages, m => m.Code == "PACK101" && m.Text.Contains("'Colour'"));
        Assert.Contains(result.Messages, m => m.Code == "PACK100" && m.Text.Contains("'Themes'"));
    }

    [Theory]
    [InlineData("a\nb\nc", 0, 1)]
    [InlineData("a\r\n\r\nb\r\nc", 1, 3)]
    [InlineData("\n\na\rb", 1, 4)]
    public void Build_messages_point_at_file_lines(string text, int index, int line)
    {
        Assert.Equal(line, Packer.PhysicalLine(text, index));
    }
}
