/*
 * Tests the static log through a file, the error console and an in-memory capture. The constructor
 * makes a fresh temporary directory and swaps Console.Error for a StringWriter; Dispose closes the
 * log file and undoes both. Because Log and Console are shared by the whole process, whatever a
 * test changes in them has to be put back.
 */
using PulseRoad.Testing;

namespace PulseEngine.Tests;

/// <summary>The log never takes the game down, stays bounded, and keeps broken bytes out of its lines.</summary>
public sealed class LogTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real error stream,
    /// ready for Dispose to restore.
    /// </summary>
    readonly TextWriter stderr = Console.Error;
    readonly StringWriter console = new();

    public LogTests()
    {
        Directory.CreateDirectory(dir);
        Console.SetError(console);
    }

    public void Dispose()
    {
        // The file is closed before its directory is deleted, since an open file can block
        // deletion on some systems.
        Log.CloseFile();
        Console.SetError(stderr);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [FullDeviceFact]
    public void A_log_file_on_a_full_disk_drops_its_lines_says_so_once_and_never_throws()
    {
        using var capture = Log.Capture();
        Log.OpenFile("/dev/full");
        for (int i = 0; i < 200; i++) Log.Error("line " + i);
        // The capture still receives all 200 lines, so a failing file does not cost the other
        // listeners anything.
        Assert.Equal(200, capture.Count("line "));
        string said = console.ToString();
        Assert.Equal(1, said.Split('\n').Count(l => l.Contains("cannot be written")));
        Assert.Contains("/dev/full", said);
    }

    [Fact]
    public void The_log_file_rotates_past_its_size_and_keeps_a_few()
    {
        string path = Path.Combine(dir, "game.log");
        Log.OpenFile(path);
        bool console0 = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            string line = new('x', 1000);
            // Enough text for two files more than are kept as numbered backups, so rotation must
            // also discard the oldest.
            long total = Log.MaxFileBytes * (Log.KeptFiles + 2);
            for (long written = 0; written < total; written += line.Length) Log.Info(line);
        }
        finally { Log.ToConsole = console0; }
        Log.CloseFile();
        var files = Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "game.log" }.Concat(Enumerable.Range(1, Log.KeptFiles).Select(i => "game.log." + i)).OrderBy(n => n), files);
        // The extra 8192 bytes allow a file to run somewhat past the limit before it is rotated.
        Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 0, Log.MaxFileBytes + 8192));
    }

    [Theory]
    [InlineData("head \u0000\u0001\u001b tail", "head \\x00\\x01\\x1b tail")]
    [InlineData("bad \uFFFD byte", "bad \\ufffd byte")]
    [InlineData("two\nlines\tand a tab", "two\nlines\tand a tab")]
    public void Control_characters_of_broken_files_are_written_as_escapes(string message, string logged)
    {
        using var capture = Log.Capture();
        Log.Warning(message);
        Assert.Equal(logged, capture.Lines.Last().Text);
    }

    [Fact]
    public void A_huge_message_is_cut_and_says_how_much_was_left_out()
    {
        using var capture = Log.Capture();
        Log.Warning(new string('y', Log.MaxLineChars + 500));
        string text = capture.Lines.Last().Text;
        // The 100 spare characters leave room for the closing note, so the whole text may be
        // slightly longer than MaxLineChars.
        Assert.True(text.Length < Log.MaxLineChars + 100);
        Assert.EndsWith("(500 more characters)", text);
    }

    [Fact]
    public void Hex_excerpt_shows_the_first_bytes_and_the_length()
    {
        Assert.Equal("ff fe 00 13", Log.HexExcerpt(new byte[] { 0xFF, 0xFE, 0x00, 0x13 }));
        // Byte i holds the value i, so a limit of 2 shows 00 and 01, followed by the full length
        // of 100.
        Assert.Equal("00 01 … (100 bytes)", Log.HexExcerpt(new byte[100].Select((_, i) => (byte)i).ToArray(), 2));
    }
}
