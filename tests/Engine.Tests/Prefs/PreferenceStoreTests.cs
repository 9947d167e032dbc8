namespace PulseEngine.Tests;

public sealed class PreferenceStoreTests : WorldTest
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-prefs-" + Guid.NewGuid().ToString("N"));
    string File1 => Path.Combine(dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Test_world_store_is_in_memory()
    {
        Assert.Null(W.Prefs.FilePath);
        W.Prefs.SetInt("a", 1);
        W.Step();
        Assert.False(W.Prefs.IsDirty);
        Assert.Equal(1, W.Prefs.GetInt("a"));
    }

    [Theory]
    [InlineData("int", 0, 0f, "")]
    [InlineData("int", int.MinValue, 0f, "")]
    [InlineData("float", 0, 3.14159274f, "")]
    [InlineData("float", 0, float.Epsilon, "")]
    [InlineData("float", 0, -0.1f, "")]
    [InlineData("text", 0, 0f, "")]
    [InlineData("text", 0, 0f, "日本語 ✓ \"quoted\"\n line")]
    public void Values_of_each_type_survive_a_save_and_reload(string kind, int i, float f, string s)
    {
        var a = new PreferenceStore(File1);
        switch (kind)
        {
            case "int": a.SetInt("k", i); break;
            case "float": a.SetFloat("k", f); break;
            default: a.SetString("k", s); break;
        }
        a.Save();
        var b = new PreferenceStore(File1);
        Assert.True(b.HasKey("k"));
        switch (kind)
        {
            case "int": Assert.Equal(i, b.GetInt("k", 99)); break;
            case "float": Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(b.GetFloat("k", 99))); break;
            default: Assert.Equal(s, b.GetString("k", "default")); break;
        }
    }

    [Fact]
    public void Missing_keys_give_the_default()
    {
        var p = new PreferenceStore();
        Assert.Equal(0, p.GetInt("nope"));
        Assert.Equal(5, p.GetInt("nope", 5));
        Assert.Equal(1.5f, p.GetFloat("nope", 1.5f));
        Assert.Equal("", p.GetString("nope"));
        Assert.Equal("d", p.GetString("nope", "d"));
        Assert.False(p.HasKey("nope"));
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default()
    {
        var p = new PreferenceStore();
        p.SetInt("i", 4);
        p.SetFloat("f", 2.5f);
        p.SetString("s", "7");
        Assert.Equal(-1f, p.GetFloat("i", -1f));
        Assert.Equal("x", p.GetString("i", "x"));
        Assert.Equal(-1, p.GetInt("f", -1));
        Assert.Equal(-1, p.GetInt("s", -1));
        Assert.Equal(-1f, p.GetFloat("s", -1f));
        // Writing another type replaces the key.
        p.SetString("i", "now text");
        Assert.Equal(-1, p.GetInt("i", -1));
        Assert.Equal("now text", p.GetString("i"));
    }

    [Fact]
    public void Flush_saves_only_when_something_changed()
    {
        var p = new PreferenceStore(File1);
        p.Flush();
        Assert.False(File.Exists(File1));
        p.SetInt("a", 1);
        Assert.True(p.IsDirty);
        p.Flush();
        Assert.False(p.IsDirty);
        Assert.Equal(1, new PreferenceStore(File1).GetInt("a"));
    }

    [Fact]
    public void The_frame_loop_flushes_a_store_pointed_at_a_file()
    {
        W.UsePreferences(new PreferenceStore(File1));
        W.Prefs.SetString("name", "road");
        W.Step();
        Assert.Equal("road", new PreferenceStore(File1).GetString("name"));
    }

    [Fact]
    public void Saving_creates_the_folder_and_leaves_no_temporary_file()
    {
        string nested = Path.Combine(dir, "a", "b", "prefs.json");
        var p = new PreferenceStore(nested);
        p.SetInt("x", 3);
        p.Save();
        Assert.Equal(3, new PreferenceStore(nested).GetInt("x"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.GetDirectoryName(nested)!).Select(Path.GetFileName));
    }

    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "half a document", "{\"version\":1,\"int\":{\"a\":"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x80, 0x81 } },
        { "not an object", "[1,2,3]"u8.ToArray() },
        { "int that is text", "{\"int\":{\"a\":\"x\"}}"u8.ToArray() },
        { "int too big", "{\"int\":{\"a\":99999999999}}"u8.ToArray() },
        { "float not a number", "{\"float\":{\"a\":\"abc\"}}"u8.ToArray() },
        { "float null", "{\"float\":{\"a\":null}}"u8.ToArray() },
        { "text a number", "{\"text\":{\"a\":5}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_moved_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(File1, content);
        var p = new PreferenceStore(File1);
        Assert.Empty(p.Keys);
        Assert.False(File.Exists(File1), what);
        var aside = Directory.GetFiles(dir, "prefs.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.True(Logs.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(File1)), what);

        // The store works on from there.
        p.SetInt("a", 2);
        p.Save();
        Assert.Equal(2, new PreferenceStore(File1).GetInt("a"));
    }

    [Fact]
    public void A_leftover_temporary_file_does_not_matter()
    {
        var p = new PreferenceStore(File1);
        p.SetInt("a", 1);
        p.Save();
        File.WriteAllText(File1 + ".tmp", "{\"int\":{\"a\""); // a save cut off before its rename
        Assert.Equal(1, new PreferenceStore(File1).GetInt("a"));
        p.SetInt("a", 2);
        p.Save();
        Assert.Equal(2, new PreferenceStore(File1).GetInt("a"));
        Assert.False(File.Exists(File1 + ".tmp"));
    }
}
