/*
 * Tests the review switch, which a JSON file on the content server turns on per app version, and
 * the country lookup. Some tests hand JSON straight to Apply or Store; the others go through a
 * local server or a dead port and use Wait to step the world until the request ends. The switch,
 * the country code and the server address are static, so they are shared by all tests here.
 */
using System.Diagnostics;
using PulseEngine;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.content;

public sealed class ReviewSwitchTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs at the same time from sharing a folder. It becomes the server's
    /// root in the test that serves a file.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-review-" + Guid.NewGuid().ToString("N"));

    public ReviewSwitchTests()
    {
        // Must come first: Wait steps World.Current, and requests make progress only while it is
        // stepped.
        World.Create();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // A file that is still held open must not fail a test that has already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("""{"auditLst":[{"version":"1.2.6","value":"1"}]}""", true, 1)]
    [InlineData("""{"auditLst":[{"version":"1.2.6","value":"0"}]}""", false, 1)]
    [InlineData("""{"auditLst":[{"version":"1.2.5","value":"1"}]}""", false, 0)]
    [InlineData("""{"auditLst":[{"version":"1.2.6","value":"1"},{"version":"1.2.6","value":"0"}]}""", false, 2)]
    [InlineData("""{"auditLst":[]}""", false, 0)]
    public void Switch_follows_the_entry_of_the_running_version(string json, bool on, int finishes)
    {
        // Starts as the opposite of the expected value, so the check proves that Apply wrote it.
        // With only a 1.2.5 entry, for example, the switch goes from on to off although nothing
        // matches.
        AuditDataManager.AuditState = !on;
        int calls = 0;
        // The callback runs once per matching entry, not once per file: two entries for 1.2.6 give
        // two calls, and the later value, 0, wins.
        AuditDataManager.Apply(json, "1.2.6", () => calls++);
        Assert.Equal(on, AuditDataManager.AuditState);
        Assert.Equal(finishes, calls);
    }

    [Fact]
    public void Invalid_json_changes_nothing_and_does_not_finish()
    {
        AuditDataManager.AuditState = false;
        int calls = 0;
        using var log = Log.Capture();
        AuditDataManager.Apply("{ not json", "1.0.0", () => calls++);
        Assert.False(AuditDataManager.AuditState);
        Assert.Equal(0, calls);
        Assert.True(log.Contains("isReview_GP.json"));
    }

    [Fact]
    public void Switch_on_selects_the_review_song_table()
    {
        AuditDataManager.AuditState = true;
        Assert.Equal("SongData_Android_a", SongDataManager.Instance.TableName());
    }

    [Fact]
    public void Served_file_turns_the_switch_on_for_this_version()
    {
        // The version is read from the running app so that the entry matches. The file lies
        // directly in the root, although the client asks for it under /velmora/.
        File.WriteAllText(Path.Combine(dir, "isReview_GP.json"), "{\"auditLst\":[{\"version\":\"" + Device.AppVersion + "\",\"value\":\"1\"}]}");
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = dir, Port = 0 });
        ContentSettings.ContentServer = server.BaseUrl;
        bool finished = false;
        AuditDataManager.Instance.InitAuditState(() => finished = true);
        Assert.True(Wait(() => finished));
        Assert.True(AuditDataManager.AuditState);
    }

    [Fact]
    public void Unreachable_server_finishes_at_once_and_stays_off()
    {
        ContentSettings.ContentServer = "http://127.0.0.1:9"; // discard port: nothing listens
        bool finished = false;
        using var log = Log.Capture();
        AuditDataManager.Instance.InitAuditState(() => finished = true);
        // A failed request still has to finish, unlike invalid JSON given to Apply, or whoever
        // waits for the callback would be stuck.
        Assert.True(Wait(() => finished));
        Assert.False(AuditDataManager.AuditState);
        // It ended on the refused connection, not on the request's time limit (however slowly the machine runs).
        var failed = Assert.Single(log.Lines, l => l.Text.Contains("127.0.0.1:9/velmora/isReview_GP.json failed", StringComparison.Ordinal));
        Assert.DoesNotContain("timed out", failed.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("""{"country":"de"}""", "DE")]
    [InlineData("""{"city":"x"}""", "")]
    [InlineData("not json", "")]
    [InlineData("""{"country":"United States"}""", "")]   // a name is not a code: the events could not carry it
    [InlineData("""{"country":"u1"}""", "")]
    public void Country_answer_is_stored_in_upper_case(string answer, string expected)
    {
        // Only two letters are accepted: "u1" has the right length but contains a digit. Anything
        // else stores an empty code.
        CountryLookup.Store(answer);
        Assert.Equal(expected, GameDataManager.CountryCode);
    }

    [Fact]
    public void Country_lookup_with_no_server_is_one_warning_that_names_the_address_and_no_error()
    {
        ContentSettings.ContentServer = "http://127.0.0.1:9"; // discard port: nothing listens
        using var log = Log.Capture();
        var lookup = CountryLookup.LoadCountryInfo();
        // The lookup is an enumerator driven by hand here: each check of the condition advances it
        // one step, and the world is stepped in between.
        Assert.True(Wait(() => !lookup.MoveNext()));
        var mine = log.Lines.Where(l => l.Text.Contains("127.0.0.1:9/geolocation", StringComparison.Ordinal)).ToList();
        Assert.Single(mine);
        Assert.Equal(LogLevel.Warning, mine[0].Level);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error && l.Text.Contains("127.0.0.1:9)", StringComparison.Ordinal));
        Assert.Equal("", GameDataManager.CountryCode);
    }

    /// <summary>
    /// Gives up after 10 s. The condition is evaluated once more for the result, so it must stay
    /// true once it has been; a finished enumerator does.
    /// </summary>
    static bool Wait(Func<bool> cond)
    {
        var clock = Stopwatch.StartNew();
        while (!cond() && clock.Elapsed.TotalSeconds < 10) { World.Current.Step(); Thread.Sleep(1); }
        return cond();
    }
}
