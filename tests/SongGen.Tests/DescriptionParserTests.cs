/*
 * Tests DescriptionParser against one good description, Valid, and damaged copies of it. The
 * success tests parse it whole or without its sections line; the error tests swap or blank one
 * line and check the DescriptionException that results. The expected line numbers are positions
 * inside Valid, so adding or moving a line there means updating them. A last theory parses each
 * committed song, with names supplied by CommittedContentTests.
 */
namespace PulseRoad.SongGen.Tests;

public class DescriptionParserTests
{
    private const string Valid = """
        # a comment line
        title: Test Tune
        artist: Nobody Inparticular
        style: synthwave
        bpm: 120
        key: F# minor   # sharps are not comments
        length: 96
        difficulty: 2
        seed: 0x1F
        sections: intro 8, verse 16, chorus 16, outro 8
        """;

    [Fact]
    public void Reads_every_field()
    {
        var d = DescriptionParser.Parse(Valid, "test_tune");
        Assert.Equal("Test Tune", d.Title);
        Assert.Equal("Nobody Inparticular", d.Artist);
        Assert.Equal(Style.Synthwave, d.Style);
        Assert.Equal(120, d.Bpm);
        // F# is six semitones above C, and the mark in it must survive while the later one starts
        // a comment.
        Assert.Equal((6, Mode.Minor), (d.KeyRoot, d.Mode));
        Assert.Equal(96, d.LengthSeconds);
        Assert.Equal(2, d.Difficulty);
        Assert.Equal(31UL, d.Seed);
        Assert.Equal([SectionKind.Intro, SectionKind.Verse, SectionKind.Chorus, SectionKind.Outro], d.Sections.Select(s => s.Kind));
        Assert.Equal(48, d.TotalBars);
    }

    [Fact]
    public void Sections_default_to_a_form_of_the_right_length()
    {
        var d = DescriptionParser.Parse(string.Join('\n', Valid.Split('\n').Where(l => !l.StartsWith("sections"))), "test_tune");
        // A bar lasts 2 s here, so the chosen form may have 44 to 52 bars.
        Assert.InRange(d.TotalBars * d.BarSeconds, 96 - 9.0, 96 + 9.0);
        Assert.Equal(SectionKind.Intro, d.Sections[0].Kind);
        Assert.Equal(SectionKind.Outro, d.Sections[^1].Kind);
    }

    /// <summary>
    /// Each case gives the text to replace, its replacement, the line to be blamed and part of the
    /// message. A length of 70 is within 60 to 150, so it gets as far as the comparison with the
    /// sections, while 200 fails on the range.
    /// </summary>
    [Theory]
    [InlineData("bpm: 120", "bpm: fast", 5, "bpm must be a number, got 'fast'")]
    [InlineData("bpm: 120", "bpm: 200", 5, "bpm must be between 90 and 180")]
    [InlineData("key: F# minor   # sharps are not comments", "key: H minor", 6, "key must look like")]
    [InlineData("key: F# minor   # sharps are not comments", "key: C lydian", 6, "key must look like")]
    [InlineData("style: synthwave", "style: polka", 4, "style 'polka' is not one of")]
    [InlineData("difficulty: 2", "difficulty: 1.5", 8, "difficulty must be a whole number")]
    [InlineData("difficulty: 2", "difficulty: 4", 8, "difficulty must be between 0 and 3")]
    [InlineData("seed: 0x1F", "seed: -3", 9, "seed must be a non-negative whole number")]
    [InlineData("length: 96", "length: 70", 7, "length 70 s does not match the sections: 48 bars at 120 BPM last 96.0 s")]
    [InlineData("length: 96", "length: 200", 7, "length must be between 60 and 150")]
    [InlineData("sections: intro 8, verse 16, chorus 16, outro 8", "sections: intro 8, verse x", 10, "section 'verse x' must be a kind and a bar count")]
    [InlineData("sections: intro 8, verse 16, chorus 16, outro 8", "sections: intro 8, solo 16, outro 8", 10, "unknown section kind 'solo'")]
    [InlineData("sections: intro 8, verse 16, chorus 16, outro 8", "sections: intro 8, verse 15, outro 8", 10, "even number of bars")]
    [InlineData("artist: Nobody Inparticular", "artist: A\tB", 3, "artist must not contain a tab")]
    [InlineData("title: Test Tune", "tempo: 120", 2, "unknown key 'tempo'")]
    [InlineData("title: Test Tune", "just some words", 2, "expected 'key: value'")]
    [InlineData("title: Test Tune", "title:", 2, "'title' has no value")]
    [InlineData("artist: Nobody Inparticular", "title: Again", 3, "'title' is given twice (first on line 2)")]
    public void Bad_line_is_reported_with_its_number(string good, string bad, int line, string message)
    {
        // Replace changes nothing when the text is absent, so a case that no longer matches Valid
        // is caught here and not as a puzzling missing exception.
        Assert.Contains(good, Valid);
        var e = Assert.Throws<DescriptionException>(() => DescriptionParser.Parse(Valid.Replace(good, bad), "test_tune"));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"test_tune.song, line {line}: ", e.Message);
    }

    [Theory]
    [InlineData("seed: 0x1F", "seed")]
    [InlineData("title: Test Tune", "title")]
    public void Missing_key_is_named(string line, string key)
    {
        // The replaced line stays behind as a blank one, so this also relies on the parser
        // skipping blank lines.
        var e = Assert.Throws<DescriptionException>(() => DescriptionParser.Parse(Valid.Replace(line, ""), "test_tune"));
        Assert.Contains($"missing '{key}: ...' line", e.Message);
    }

    [Fact]
    public void Song_name_must_be_a_content_name()
    {
        var e = Assert.Throws<DescriptionException>(() => DescriptionParser.Parse(Valid, "Neon-Drive"));
        Assert.Contains("lower-case", e.Message);
    }

    [Theory]
    [MemberData(nameof(CommittedContentTests.Songs), MemberType = typeof(CommittedContentTests))]
    public void Committed_description_parses(string name)
    {
        var d = DescriptionParser.ParseFile(Path.Combine(TestSupport.Paths.Songs, name + ".song"));
        // The description's name comes from the file name, as the text has no key for it.
        Assert.Equal(name, d.Name);
    }
}
