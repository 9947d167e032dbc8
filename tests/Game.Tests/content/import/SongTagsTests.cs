/*
 * Checks how a song gets its title and artist: from the tags in the file's bytes when there are
 * some, otherwise the title from the file name and an empty artist. The tag tests run over MP3,
 * WAV and OGG, and Clean is tested directly.
 */
namespace PulseRoad.Tests.content.import;

public sealed class SongTagsTests
{
    public static TheoryData<string> Formats => new() { "mp3", "wav", "ogg" };

    static byte[] Untagged(string format) => format switch
    {
        "mp3" => level.LevelFixture.SilentMp3(2),
        "wav" => ImportFixtures.Wav(2, clicksAt: 1.0),
        _ => File.ReadAllBytes(ImportFixtures.OggPath),
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Title_and_artist_come_from_the_tags_the_file_carries(string format)
    {
        using var dir = new ImportFixtures.TempDir();
        string path = dir.File("track01." + format);
        File.WriteAllBytes(path, Untagged(format));
        // The dash and the umlaut lie outside ASCII, so a wrong text encoding in one of the
        // formats would show.
        ImportFixtures.Tag(path, "Blue Tide — Ünder", "Mara Quinn");

        var data = File.ReadAllBytes(path);
        var (title, artist) = SongTags.Read(data, "track01." + format, AudioDecoding.Sniff(data));

        Assert.Equal("Blue Tide — Ünder", title);
        Assert.Equal("Mara Quinn", artist);
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_file_without_tags_is_named_after_its_file(string format)
    {
        var data = Untagged(format);
        var (title, artist) = SongTags.Read(data, "My Summer Song." + format, AudioDecoding.Sniff(data));
        Assert.Equal("My Summer Song", title);
        Assert.Equal("", artist);
    }

    /// <summary>
    /// Control characters are dropped and not replaced by a space, which is why the tab joins the
    /// two words; the outer spaces are then trimmed. Text with nothing left gives null, not an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("  Night\tDrive\n ", "NightDrive")]
    [InlineData("\u0001\u0002", null)]
    [InlineData("", null)]
    public void Tag_text_is_kept_to_one_printable_line(string raw, string? expected) =>
        Assert.Equal(expected, SongTags.Clean(raw));

    [Fact]
    public void A_very_long_tag_is_cut_to_the_longest_title_kept()
    {
        var cleaned = SongTags.Clean(new string('a', 300));
        Assert.Equal(SongTags.MaxLength, cleaned!.Length);
    }
}
