/*
 * Checks the preference store, from plain use in memory to recovery from damaged files. Disk tests
 * write in a folder of their own and then usually open a second PreferenceStore on the same path,
 * so the asserted values come from the file and not from the first store's memory. Bad content has
 * different outcomes: an unreadable entry is dropped with a warning and the file stays, a broken
 * document is moved to a "broken-" name with an error, and a path that cannot be opened throws.
 * Log checks use the inherited Logs.
 */
namespace PulseEngine.Tests;

public sealed class PreferenceStoreTests : WorldTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID keeps cases from seeing
    /// each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-prefs-" + Guid.NewGuid().ToString("N"));
    string File1 => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// The folder must exist up front because several tests write File1 directly, and
    /// File.WriteAllText does not create folders.
    /// </summary>
    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public override void Dispose()
    {
        base.Dispose();
        // A folder that is still in use is left behind rather than failing the test; exceptions
        // other than IOException still get through.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Test_world_store_is_in_memory()
    {
        Assert.Null(W.Prefs.FilePath);
        W.Prefs.SetInt("a", 1);
        // The step clears the dirty flag even though there is no file to write to, and the value
        // stays readable.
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
            // The default of 99 differs from every int case, so a lost 0 cannot pass as a stored
            // one.
            case "int": Assert.Equal(i, b.GetInt("k", 99)); break;
            // Comparing bits demands an exact round trip: float.Epsilon has bit pattern 1 and must
            // not come back rounded to 0.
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
        // Nothing is converted between types: the int 4 does not read as 4f, nor the text "7" as
        // 7, even where a conversion would be possible.
        Assert.Equal(-1f, p.GetFloat("i", -1f));
        Assert.Equal("x", p.GetString("i", "x"));
        Assert.Equal(-1, p.GetInt("f", -1));
        Assert.Equal(-1, p.GetInt("s", -1));
        Assert.Equal(-1f, p.GetFloat("s", -1f));
        // Writing another type replaces the key.
        p.SetString("i", "now text");
        // A key holds one type at a time, so the int 4 is gone once text is stored under "i".
        Assert.Equal(-1, p.GetInt("i", -1));
        Assert.Equal("now text", p.GetString("i"));
    }

    [Fact]
    public void Flush_saves_only_when_something_changed()
    {
        var p = new PreferenceStore(File1);
        // Nothing has been set yet, so this flush must not even create an empty file.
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
        // The test itself calls neither Save nor Flush; the step has to write the file.
        W.Step();
        Assert.Equal("road", new PreferenceStore(File1).GetString("name"));
    }

    [Fact]
    public void Saving_creates_the_folder_and_leaves_no_temporary_file()
    {
        // Neither "a" nor "b" exists yet, so opening the store must accept a missing folder and
        // Save must create both levels.
        string nested = Path.Combine(dir, "a", "b", "prefs.json");
        var p = new PreferenceStore(nested);
        p.SetInt("x", 3);
        p.Save();
        Assert.Equal(3, new PreferenceStore(nested).GetInt("x"));
        // Listing the whole folder catches a leftover under any name, not just ".tmp".
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.GetDirectoryName(nested)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Contents with no complete value to rescue: the first stops right after the key "a", before
    /// its value. The first item is a label for failure messages.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "half a document", "{\"version\":1,\"int\":{\"a\":"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x80, 0x81 } },
        { "not an object", "[1,2,3]"u8.ToArray() },
    };

    /// <summary>One entry that does not read, beside a good one of each type.</summary>
    public static TheoryData<string, string> BadEntries() => new()
    {
        { "int that is text", "\"int\":{\"a\":\"x\",\"i\":7}" },
        { "int too big", "\"int\":{\"a\":99999999999,\"i\":7}" },
        { "int with a fraction", "\"int\":{\"a\":1.5,\"i\":7}" },
        { "float not a number", "\"float\":{\"a\":\"abc\",\"f\":\"2.5\"}" },
        { "float null", "\"float\":{\"a\":null,\"f\":\"2.5\"}" },
        { "float NaN", "\"float\":{\"a\":\"NaN\",\"f\":\"2.5\"}" },
        { "float Infinity", "\"float\":{\"a\":\"Infinity\",\"f\":\"2.5\"}" },
        { "float beyond a float", "\"float\":{\"a\":\"1e50\",\"f\":\"2.5\"}" },
        { "float negative infinity", "\"float\":{\"a\":\"-Infinity\",\"f\":\"2.5\"}" },
        { "text a number", "\"text\":{\"a\":5,\"t\":\"ok\"}" },
        { "section not an object", "\"float\":[1,2]" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_entry_that_does_not_read_is_dropped_and_every_other_key_is_kept(string what, string section)
    {
        // The text before the colon is the quoted section name. For "int":{"a":"x","i":7} it is
        // "int" with its quotes, so that section replaces the good int section while float and
        // text stay as they are.
        var sections = new[] { "\"int\":{\"i\":7}", "\"float\":{\"f\":\"2.5\"}", "\"text\":{\"t\":\"ok\"}" }
            .Select(x => x.StartsWith(section[..section.IndexOf(':')], StringComparison.Ordinal) ? section : x);
        File.WriteAllText(File1, "{\"version\":1," + string.Join(",", sections) + "}");
        var p = new PreferenceStore(File1);
        Assert.False(p.HasKey("a"), what);
        Assert.Equal(7, p.GetInt("i"));
        // The "section not an object" case replaces the whole float section with [1,2], so there
        // "f" is lost too and cannot be checked.
        if (!what.StartsWith("section", StringComparison.Ordinal)) Assert.Equal(2.5f, p.GetFloat("f"));
        Assert.Equal("ok", p.GetString("t"));
        Assert.True(File.Exists(File1), what);
        // One bad entry does not make the file broken: it stays in place and no copy is set aside.
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.broken-*"));
        Assert.True(Logs.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains(File1)), what);
        // Saved back without the bad entry, never as "NaN" or "Infinity".
        p.SetInt("i", 8);
        p.Save();
        string text = File.ReadAllText(File1);
        Assert.DoesNotContain("NaN", text);
        Assert.DoesNotContain("Infinity", text);
    }

    [Theory]
    [InlineData("byte-order mark", "\uFEFF{\"int\":{\"i\":7},\"float\":{\"f\":\"2.5\"}}")]
    [InlineData("float as a JSON number", "{\"int\":{\"i\":7},\"float\":{\"f\":2.5}}")]
    public void Files_written_by_other_tools_are_read(string what, string content)
    {
        // The encoder adds no mark of its own, so the byte-order mark is present only in the case
        // whose text begins with it. Neither text has a "version", so reading must work without
        // one.
        File.WriteAllText(File1, content, new System.Text.UTF8Encoding(false));
        var p = new PreferenceStore(File1);
        Assert.Equal(7, p.GetInt("i"));
        Assert.Equal(2.5f, p.GetFloat("f"));
        Assert.True(File.Exists(File1), what);
    }

    [Fact]
    public void A_profile_that_exists_but_cannot_be_opened_is_never_replaced()
    {
        Directory.CreateDirectory(File1); // a path that exists and cannot be read as a file, even by root
        // Throwing here means the caller gets no empty store whose next save could overwrite a
        // profile that was merely unreadable at that moment.
        var ex = Assert.Throws<PreferenceStoreException>(() => new PreferenceStore(File1));
        Assert.Contains(File1, ex.Message);
        Assert.True(Directory.Exists(File1));
    }

    [Fact]
    public void Non_finite_floats_are_refused_when_written()
    {
        var p = new PreferenceStore(File1);
        p.SetFloat("f", 3f);
        // Refused values are ignored without an exception, and the earlier 3 stays in place.
        p.SetFloat("f", float.NaN);
        p.SetFloat("f", float.PositiveInfinity);
        Assert.Equal(3f, p.GetFloat("f"));
    }

    [Fact]
    public void A_save_that_fails_is_logged_once_retried_with_pauses_and_its_recovery_reported()
    {
        // The store's folder is a file for a while: every save fails, as on a full disk.
        string blocker = Path.Combine(dir, "blocked");
        // With a plain file at this path, the folder that Save needs cannot be created.
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "prefs.json");
        var p = new PreferenceStore(path);
        int told = 0;
        p.SaveFailed += _ => told++;
        p.SetInt("a", 1);
        // Six hundred flushes in a row stand for many frames. The value stays unsaved throughout,
        // but the event and the error log may each occur only once.
        for (int frame = 0; frame < 600; frame++) p.Flush();
        Assert.True(p.SaveFailing);
        Assert.Equal(1, told);
        Assert.Equal(1, Logs.Lines.Count(l => l.Level >= LogLevel.Error && l.Text.Contains("could not be saved")));
        // The failed saves must not cost the value in memory, which is what the later recovery
        // writes.
        Assert.Equal(1, p.GetInt("a"));

        File.Delete(blocker);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Retries are spaced out, so the first flush after the blocker is gone may not try at all.
        // The loop keeps flushing every 20 ms and gives up after 5 seconds.
        while (p.SaveFailing && clock.Elapsed.TotalSeconds < 5) { p.Flush(); Thread.Sleep(20); }
        Assert.False(p.SaveFailing);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("saved again"));
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
    }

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
        // The copy set aside must match the broken content byte for byte, so nothing that might be
        // recovered by hand is lost.
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.True(Logs.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(File1)), what);

        // The store works on from there.
        p.SetInt("a", 2);
        p.Save();
        Assert.Equal(2, new PreferenceStore(File1).GetInt("a"));
    }

    [Theory]
    // where the damage starts in a saved profile: inside the float section, inside a text value, garbage after it
    [InlineData("cut in the floats", 1)]
    [InlineData("cut in a text value", 2)]
    [InlineData("garbage after the texts", 3)]
    public void A_damaged_file_keeps_every_whole_value_before_the_damage(string what, int where)
    {
        // The cuts depend on the order Save writes: ints, then floats, then texts, with
        // MusicDelayTime before DragSpeed and Language before Name. Changing that order changes
        // which keys survive.
        var good = new PreferenceStore(File1);
        good.SetInt("CoinCount", 1350);
        good.SetInt("BestScore_1002", 5500);
        good.SetFloat("MusicDelayTime", 0.04f);
        good.SetFloat("DragSpeed", 20f);
        good.SetString("Language", "Japanese");
        good.SetString("Name", "somebody");
        good.Save();
        string text = File.ReadAllText(File1);
        string damaged = where switch
        {
            // Ends the file at "DragS", inside a key, so this float and both texts are lost.
            1 => text[..(text.IndexOf("DragSpeed", StringComparison.Ordinal) + 5)],
            2 => text[..(text.IndexOf("somebody", StringComparison.Ordinal) + 4)],
            _ => text[..text.LastIndexOf('}')] + "\u0000\u0001garbage",
        };
        File.WriteAllText(File1, damaged);

        var p = new PreferenceStore(File1);

        Assert.Equal(1350, p.GetInt("CoinCount"));
        Assert.Equal(5500, p.GetInt("BestScore_1002"));
        Assert.Equal(0.04f, p.GetFloat("MusicDelayTime"));
        Assert.Equal(where > 1, p.HasKey("DragSpeed"));
        Assert.Equal(where > 1, p.HasKey("Language"));
        // In case 2 the half-read "some" must not be accepted as the name: the key is dropped,
        // while Language before it is kept.
        Assert.Equal(where > 2, p.HasKey("Name"));
        // Even when values are rescued, the damaged file is still set aside.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"));
        Assert.True(Logs.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("keeping the")), what);
    }

    [Fact]
    public void A_leftover_temporary_file_does_not_matter()
    {
        var p = new PreferenceStore(File1);
        p.SetInt("a", 1);
        p.Save();
        File.WriteAllText(File1 + ".tmp", "{\"int\":{\"a\""); // a save cut off before its rename
        // Loading reads only the real file, so the half-written one beside it has no effect.
        Assert.Equal(1, new PreferenceStore(File1).GetInt("a"));
        p.SetInt("a", 2);
        // This save has to cope with the stale temporary file already being there, and must leave
        // none behind.
        p.Save();
        Assert.Equal(2, new PreferenceStore(File1).GetInt("a"));
        Assert.False(File.Exists(File1 + ".tmp"));
    }
}
