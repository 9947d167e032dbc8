/*
 * Drives AnalyticsPipeline against a real collector on loopback, or against a FakeReceiver with
 * scripted answers, keeping its files in a temp directory. A test records numbered events into the
 * pipeline's .jsonl files; the pipeline's Uploader posts them in the background while the test
 * polls with WaitFor, then checks the collector's database, the receiver's tally or the captured
 * log. Disposing a pipeline and opening another on the same Events directory plays a restart of
 * the game, so only what is on disk carries over: event lines, cursor and install id. The second
 * class starts no server and works on event and cursor files written by hand.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using PulseEngine;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.ads;

/// <summary>The game's event files and their upload to a collector, across restarts.</summary>
public sealed class UploadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own directory,
    /// and the Guid keeps parallel runs apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulseroad-upload-" + Guid.NewGuid().ToString("N"));
    string Events => Path.Combine(dir, "analytics");
    /// <summary>
    /// The host started last, or null before the first Server call; Stored reads through it and
    /// Dispose stops it.
    /// </summary>
    ContentServerHost? server;

    public UploadTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        World.Create();
    }

    /// <summary>
    /// The server goes first because its database lies inside the directory being deleted. A file
    /// that is still held raises IOException, which is swallowed so that cleanup can't fail a
    /// finished test.
    /// </summary>
    public void Dispose()
    {
        server?.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the host pick a free port, which tests read back from Port or BaseUrl. CollectDb
    /// is the same path at each start. The field is overwritten without disposing the previous
    /// host, so a test that starts a second one must dispose the first itself.
    /// </summary>
    ContentServerHost Server(int port = 0) => server = ContentServerHost.Start(new ContentServerOptions
    {
        Root = Path.Combine(dir, "content"),
        Port = port,
        CollectDb = Path.Combine(dir, "collect.db"),
    });

    /// <summary>
    /// Small batches and short pauses let several batches or failed tries fit into WaitFor's ten
    /// seconds. Tests count on MaxLines: 12 events need at least three batches (5 + 5 + 2), so
    /// changing it means changing their numbers too.
    /// </summary>
    static readonly CollectorOptions Quick = new()
    {
        MaxLines = 5,
        Linger = TimeSpan.Zero,
        FirstRetry = TimeSpan.FromMilliseconds(50),
        LongestRetry = TimeSpan.FromMilliseconds(200),
        CloseGrace = TimeSpan.FromSeconds(5),
    };

    AnalyticsPipeline Pipeline(string url) => new(Events, url, null, Quick);

    /// <summary>
    /// Names run from e{from} to e{from + count - 1}: Record(p, 7, 3) writes e7, e8 and e9. Calls
    /// with adjoining ranges can therefore be checked against one Enumerable.Range.
    /// </summary>
    static void Record(AnalyticsPipeline p, int from, int count)
    {
        for (int i = from; i < from + count; i++)
            p.Record(AnalyticsPipeline.ThinkingData, "e" + i, new Dictionary<string, object?> { ["i"] = i });
    }

    /// <summary>
    /// Returns false on timeout instead of throwing, so the caller's Assert.True can show its own
    /// message. C# evaluates that message after the wait has ended, so it shows the state at the
    /// time of failure.
    /// </summary>
    static bool WaitFor(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(20);
        }
        // One last look, for a condition that came true during the final sleep.
        return done();
    }

    /// <summary>
    /// Event names by time, with seq deciding between events of the same millisecond. Needs a
    /// running server, so call it only after Server and before the host is disposed.
    /// </summary>
    List<string> Stored() => server!.Collector.Store.Query("SELECT name FROM events ORDER BY time_ms, seq").Select(r => (string)r[0]!).ToList();

    [Fact]
    public void Events_reach_the_collector_in_order_in_batches()
    {
        var s = Server();
        using (var p = Pipeline(s.BaseUrl + Collector.Path))
        {
            Record(p, 0, 12);
            Assert.True(WaitFor(() => p.Uploader!.EventsSent == 12), p.Uploader!.LastError);
            // A lower bound only: the uploader runs while events are still being recorded, so a
            // batch may leave with fewer than five lines.
            Assert.True(p.Uploader.BatchesSent >= 3);    // at most five lines a batch
        }
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "e" + i), Stored());
    }

    [Fact]
    public void Events_written_while_the_collector_is_away_are_sent_after_a_restart()
    {
        // A port nobody listens on yet.
        var probe = Server();
        int port = probe.Port;
        probe.Dispose();
        // The probe is already disposed; clearing the field keeps Dispose from disposing it again
        // if the test fails before the next Server call.
        server = null;
        using (var p = Pipeline("http://127.0.0.1:" + port + Collector.Path))
        {
            Record(p, 0, 7);
            // Two failures show that sending was really tried and failed before this session ends,
            // so the seven events can reach the collector only from the file.
            Assert.True(WaitFor(() => p.Uploader!.Failures >= 2));
        }
        var s = Server(port);
        using (var p = Pipeline(s.BaseUrl + Collector.Path))
        {
            // The new session records three more; ten stored means the seven left over from the
            // first session were sent as well.
            Record(p, 7, 3);
            Assert.True(WaitFor(() => Stored().Count == 10), string.Join(",", Stored()));
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "e" + i), Stored());
    }

    [Fact]
    public void A_receiver_that_is_away_is_told_once_at_info_level_with_the_events_waiting_and_once_when_it_answers()
    {
        var probe = Server();
        int port = probe.Port;
        probe.Dispose();
        server = null;
        string url = "http://127.0.0.1:" + port + Collector.Path;
        // With a null URL the pipeline only writes its files. All seven events are on disk before
        // the first upload try, which makes the count in the "7 events wait" message exact.
        using (var offline = new AnalyticsPipeline(Events, null, null, Quick)) Record(offline, 0, 7);
        using var log = Log.Capture();
        using (var p = Pipeline(url))
        {
            // Four failures before the server appears: the log may still hold just one line about
            // them.
            Assert.True(WaitFor(() => p.Uploader!.Failures >= 4));
            // The server comes up on the probe's port while the pipeline is running, so recovery
            // is seen without a restart.
            Server(port);
            Assert.True(WaitFor(() => Stored().Count == 7), string.Join(",", Stored()));
        }
        // Keeps only lines that name this URL, since the capture may hold other messages. Exactly
        // two must remain, in this order: gone, then back.
        var mine = log.Lines.Where(l => l.Text.Contains(url, StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Info }, mine.Select(l => l.Level));
        Assert.Contains("offline", mine[0].Text);
        Assert.Contains(": 7 events wait", mine[0].Text);
        Assert.Contains("answers again", mine[1].Text);
    }

    [Fact]
    public void A_batch_whose_answer_was_lost_is_sent_again_with_its_id_and_stored_once()
    {
        var s = Server();
        string url = s.BaseUrl + Collector.Path;
        using (var p = Pipeline(url))
        {
            Record(p, 0, 5);
            Assert.True(WaitFor(() => p.Uploader!.EventsSent == 5));
        }
        // As if the game was killed after the collector took the batch but before the cursor moved on.
        string cursorPath = Path.Combine(Events, "thinkingdata.cursor");
        var cursor = JsonDocument.Parse(File.ReadAllText(cursorPath)).RootElement;
        // Acked is a byte offset into the event file; with all five events acknowledged it marks
        // the end of the fifth line.
        long end = cursor.GetProperty("Acked").GetInt64();
        string id = s.Collector.Store.Query("SELECT batch_id FROM batches")[0][0]!.ToString()!;
        // Rewinds the cursor: nothing acknowledged, and the bytes from 0 to end in flight under an
        // id the collector already knows. The next pipeline has to send that same range with that
        // same id for the collector to recognise it.
        File.WriteAllText(cursorPath, JsonSerializer.Serialize(new { Acked = 0L, InflightStart = 0L, InflightEnd = end, InflightId = id }));
        using (var p = Pipeline(url))
        {
            Record(p, 5, 2);
            // Seven stored rows alone would not prove a resend; the Duplicates count shows that
            // the old batch arrived again and added no rows.
            Assert.True(WaitFor(() => Stored().Count == 7 && s.Collector.Duplicates == 1), "dups " + s.Collector.Duplicates + " stored " + Stored().Count);
        }
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "e" + i), Stored());
    }

    /// <summary>
    /// A pattern without anchors, so the caller adds ^ and $ to match the whole file.
    /// </summary>
    static string Hex32 => "[0-9a-f]{32}";

    /// <summary>
    /// In the text, NUL alone stands for 32 zero bytes and END for the event file's length, which
    /// is known only once events are written; the test fills in both.
    /// </summary>
    [Theory]
    // what a damaged disk left → (file, its text)
    [InlineData("install_id", "NUL")]              // a power cut: the id's 32 bytes are zeros
    [InlineData("install_id", "id\nX-Other: 1")]
    [InlineData("install_id", "ïnstall-ünicode")]
    [InlineData("install_id", "")]
    [InlineData("thinkingdata.cursor", "{\"Acked\":0,\"InflightStart\":0,\"InflightEnd\":END,\"InflightId\":\"b\\nX-Other: 1\"}")]
    [InlineData("thinkingdata.cursor", "{\"Acked\":0,\"InflightStart\":0,\"InflightEnd\":END,\"InflightId\":\"b\\u0000\"}")]
    [InlineData("thinkingdata.cursor", "{\"Acked\":0,\"InflightStart\":0,\"InflightEnd\":END,\"InflightId\":\"b\u00e9\"}")]
    [InlineData("thinkingdata.cursor", "NUL")]
    [InlineData("thinkingdata.cursor", "{\"Acked\":-5}")]
    public void A_damaged_id_or_cursor_on_disk_is_logged_and_made_anew_and_every_event_arrives(string file, string text)
    {
        var s = Server();
        using (var offline = new AnalyticsPipeline(Events, null, null, Quick)) Record(offline, 0, 4);
        // Taken after the four offline events are written, so the in-flight range in the END rows
        // is a valid one and only the id in it is damaged.
        long end = new FileInfo(Path.Combine(Events, "thinkingdata.jsonl")).Length;
        string path = Path.Combine(Events, file);
        if (text == "NUL") File.WriteAllBytes(path, new byte[32]);
        else File.WriteAllText(path, text.Replace("END", end.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using var log = Log.Capture();
        using (var p = Pipeline(s.BaseUrl + Collector.Path))
        {
            Record(p, 4, 3);
            // Four events from before the damage plus three after it; losing or doubling any would
            // show in the comparison below.
            Assert.True(WaitFor(() => Stored().Count == 7), p.Uploader!.LastError + " / stored " + Stored().Count);
            Assert.Matches("^[0-9A-Za-z_-]{1,64}$", p.InstallId);
        }
        // Two sessions may share a millisecond: compare as sets.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "e" + i), Stored().Order());
        // A row with zero-length text is exempt from the warning check, but its new id is still
        // checked on the next line.
        if (file == "install_id" && text.Length > 0) Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("install id", StringComparison.Ordinal) && l.Text.Contains("new one", StringComparison.Ordinal));
        if (file == "install_id") Assert.Matches("^" + Hex32 + "$", File.ReadAllText(path));
        if (file.EndsWith(".cursor", StringComparison.Ordinal)) Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cursor", StringComparison.Ordinal));
        // Damage on disk must not be reported as a receiver that can't be reached.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("offline", StringComparison.Ordinal));
    }

    [Theory]
    // the receiver's answer → the warning names it; nothing is taken as stored
    [InlineData("302 to a page", "302")]
    [InlineData("200 web page", "without the collector's answer")]
    [InlineData("200 empty", "empty body")]
    [InlineData("200 another batch", "without the collector's answer")]
    public void Only_the_collectors_own_answer_for_the_batch_acknowledges_it(string how, string said)
    {
        int posts = 0;
        using var app = new FakeReceiver(async ctx =>
        {
            // The redirect's target answers 200, so an uploader that followed the redirect would
            // see a success. It returns before the counter, so posts counts only requests to other
            // paths.
            if (ctx.Request.Path == "/page") { ctx.Response.ContentType = "text/html"; await ctx.Response.WriteAsync("<html><body>Welcome</body></html>"); return; }
            Interlocked.Increment(ref posts);
            switch (how)
            {
                case "302 to a page": ctx.Response.Redirect("/page"); break;
                case "200 web page": ctx.Response.ContentType = "text/html"; await ctx.Response.WriteAsync("<html><body>Welcome</body></html>"); break;
                // Leaves the response untouched, which ASP.NET Core sends as 200 with no body.
                case "200 empty": break;
                // Well-formed JSON in the shape of an acknowledgement, but for a different batch
                // id: the id has to be compared, not just the shape.
                default: ctx.Response.ContentType = "application/json"; await ctx.Response.WriteAsync("{\"batch\":\"someone-else\",\"received\":5,\"stored\":5}"); break;
            }
        });
        using var log = Log.Capture();
        try
        {
            using (var p = Pipeline(app.Url + "/collect"))
            {
                Record(p, 0, 6);
                // Three posts mean the batch was refused and tried again, yet Assert.Single below
                // allows one warning for all of them.
                Assert.True(WaitFor(() => posts >= 3));
                Assert.Equal(0, p.Uploader!.EventsSent);
            }
        }
        finally { app.Dispose(); }
        var mine = log.Lines.Where(l => l.Text.Contains(app.Url, StringComparison.Ordinal)).ToList();
        var warning = Assert.Single(mine);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(said, warning.Text);
        // Six, although a batch holds at most five: the message counts all events not yet
        // acknowledged, not those of the refused batch.
        Assert.Contains("6 events wait", warning.Text);
        // Nothing was acknowledged: the real collector gets every event.
        var s = Server();
        using (var p = Pipeline(s.BaseUrl + Collector.Path))
            Assert.True(WaitFor(() => Stored().Count == 6), string.Join(",", Stored()));
    }

    [Fact]
    public void A_stored_country_that_is_not_a_code_costs_no_event()
    {
        var s = Server();
        GameDataManager.CountryCode = "UNITED STATES";
        using var log = Log.Capture();
        using (var p = Pipeline(s.BaseUrl + Collector.Path))
        {
            // At most five lines a batch makes at least eleven batches, and the bad country may
            // still be logged only once.
            Record(p, 0, 55);
            Assert.True(WaitFor(() => Stored().Count == 55), "stored " + Stored().Count);
        }
        Assert.Equal(new object[] { "" }, s.Collector.Store.Query("SELECT DISTINCT country FROM events").Select(r => r[0]!));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"UNITED STATES\" is not a country code", StringComparison.Ordinal));
    }

    /// <summary>Writes a line into a service's file as a damaged or foreign writer would.</summary>
    void Inject(string service, string line) => File.AppendAllText(Path.Combine(Events, service + ".jsonl"), line + "\n");

    /// <summary>
    /// Valid JSON whose name has 300 characters, over the collector's limit of 128. The id appears
    /// in the log, so tests can find this line's refusal by it.
    /// </summary>
    static string BadLine(string id) =>
        "{\"event_id\":\"" + id + "\",\"seq\":1,\"service\":\"firebase\",\"name\":\"" + new string('n', 300) + "\",\"time\":\"2026-03-01 12:00:00.000\",\"time_ms\":1772366400000}";

    [Fact]
    public void Lines_the_collector_refuses_are_logged_once_each_and_nothing_else_waits_for_them()
    {
        var s = Server();
        // Two offline sessions put the bad lines in the middle of the file: f0 to f3, the two bad
        // lines, then f4 to f7. Good events on both sides must get through, as must those of the
        // other service. The first pipeline is closed before the file is appended to.
        using (var offline = new AnalyticsPipeline(Events, null, null, Quick))
            for (int i = 0; i < 4; i++) offline.Record(AnalyticsPipeline.Firebase, "f" + i, null);
        Inject(AnalyticsPipeline.Firebase, BadLine("bad1"));
        Inject(AnalyticsPipeline.Firebase, "not json at all");
        using (var offline = new AnalyticsPipeline(Events, null, null, Quick))
        {
            for (int i = 4; i < 8; i++) offline.Record(AnalyticsPipeline.Firebase, "f" + i, null);
            Record(offline, 0, 6);
        }
        using var log = Log.Capture();
        using (var p = Pipeline(s.BaseUrl + Collector.Path))
        {
            Record(p, 6, 2);
            // Eight f events and eight e events make 16 stored; the two injected lines must be
            // counted as refused.
            Assert.True(WaitFor(() => Stored().Count == 16 && p.Uploader!.EventsRefused == 2), "stored " + string.Join(",", Stored()) + ", refused " + p.Uploader!.EventsRefused);
        }
        // Sorted on both sides because two services and several sessions are mixed, so time order
        // is not what is tested here.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "f" + i).Concat(Enumerable.Range(0, 8).Select(i => "e" + i)).Order(), Stored().Order());
        var refusals = log.Lines.Where(l => l.Text.Contains("refused", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, refusals.Count);
        Assert.All(refusals, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.Contains(refusals, l => l.Text.Contains("bad1", StringComparison.Ordinal) && l.Text.Contains("\"name\" is longer than 128", StringComparison.Ordinal));
        Assert.Contains(refusals, l => l.Text.Contains("not json at all", StringComparison.Ordinal) && l.Text.Contains("not JSON", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("offline", StringComparison.Ordinal));
    }

    [Fact]
    public void A_column_store_that_refuses_a_whole_batch_for_one_bad_line_gets_the_rest_and_holds_no_other_service()
    {
        // As a column store answers: 200 with its own header for a batch it takes, 500 "Code: 27" for one with a line it cannot parse.
        var taken = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Takes a batch whole or not at all: if bad1 is in it, none of its lines reach taken. The
        // error text is fixed, so its row number says nothing about where the bad line sits, and
        // good lines arrive only if they are sent again without it.
        using var app = new FakeReceiver(async ctx =>
        {
            using var r = new StreamReader(ctx.Request.Body);
            var lines = (await r.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            ctx.Response.Headers["X-ClickHouse-Server-Display-Name"] = "test";
            if (lines.Any(l => l.Contains("bad1", StringComparison.Ordinal)))
            {
                ctx.Response.StatusCode = 500;
                await ctx.Response.WriteAsync("Code: 27, e.displayText() = DB::Exception: Cannot parse input: expected , before: nnnn (at row 3)");
                return;
            }
            foreach (var l in lines) taken.Add(JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!);
        });
        try
        {
            using (var offline = new AnalyticsPipeline(Events, null, null, Quick))
                for (int i = 0; i < 3; i++) offline.Record(AnalyticsPipeline.Firebase, "f" + i, null);
            Inject(AnalyticsPipeline.Firebase, BadLine("bad1"));
            using (var offline = new AnalyticsPipeline(Events, null, null, Quick))
            {
                for (int i = 3; i < 9; i++) offline.Record(AnalyticsPipeline.Firebase, "f" + i, null);
                Record(offline, 0, 9);
                offline.Record(AnalyticsPipeline.Adjust, "a0", null);
            }
            using var log = Log.Capture();
            using (var p = Pipeline(app.Url + "/insert"))
            {
                // Nine f, nine e and one a0 make 19. The bag keeps duplicates, so a line accepted
                // twice would break the comparison below.
                Assert.True(WaitFor(() => taken.Count == 19 && p.Uploader!.EventsRefused == 1), "taken " + string.Join(",", taken.Order()) + ", refused " + p.Uploader!.EventsRefused);
            }
            Assert.Equal(Enumerable.Range(0, 9).Select(i => "f" + i).Concat(Enumerable.Range(0, 9).Select(i => "e" + i)).Append("a0").Order(), taken.Order());
            // One warning, naming both the line and the receiver's own error, however many tries
            // it took to single the line out.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("bad1", StringComparison.Ordinal) && l.Text.Contains("Code: 27", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("offline", StringComparison.Ordinal));
        }
        finally { app.Dispose(); }
    }

    [Fact]
    public void A_half_written_last_line_is_dropped_and_later_lines_follow_whole_ones()
    {
        Directory.CreateDirectory(Events);
        string file = Path.Combine(Events, "thinkingdata.jsonl");
        using (var p = new AnalyticsPipeline(Events, null)) Record(p, 0, 2);
        // No newline at the end, as when the process dies in the middle of a write. If the next
        // pipeline merely appended, e2 would be glued to this fragment and both would be
        // unreadable.
        File.AppendAllText(file, "{\"event_id\":\"torn\",\"se");
        using (var p = new AnalyticsPipeline(Events, null)) Record(p, 2, 1);
        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        // Parse throws on anything that is not whole JSON, so this fails if part of the torn line
        // is left.
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        Assert.Equal(new[] { "e0", "e1", "e2" }, lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Fact]
    public void Every_line_has_the_same_flat_typed_fields()
    {
        Directory.CreateDirectory(Events);
        using (var p = new AnalyticsPipeline(Events, null))
        {
            p.Record(AnalyticsPipeline.Adjust, "ad_revenue", new Dictionary<string, object?> { ["revenue"] = 0.004, ["ad_format"] = "INTER", ["n"] = 3, ["ok"] = true, ["type"] = AdType.Revive });
            p.Record(AnalyticsPipeline.ThinkingData, "enter_ingame", null);
        }
        // The adjust file is read first, so rows[0] is ad_revenue and rows[1] is enter_ingame.
        var rows = File.ReadAllLines(Path.Combine(Events, "adjust.jsonl")).Concat(File.ReadAllLines(Path.Combine(Events, "thinkingdata.jsonl")))
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Compared in sequence below, so adding, removing or reordering a field in the event line
        // fails the test.
        string[] fields = { "event_id", "seq", "service", "name", "time", "time_ms", "install_id", "session_id", "country", "app_version", "revenue", "ad_format", "props" };
        foreach (var r in rows)
        {
            Assert.Equal(fields, r.EnumerateObject().Select(x => x.Name));
            // No nulls, booleans or nested objects at the top level: props is a string that itself
            // contains JSON, where booleans stay booleans and an enum is written by name.
            Assert.All(r.EnumerateObject(), x => Assert.True(x.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number));
        }
        Assert.Equal(0.004, rows[0].GetProperty("revenue").GetDouble());
        Assert.Equal("INTER", rows[0].GetProperty("ad_format").GetString());
        Assert.Equal("""{"revenue":0.004,"ad_format":"INTER","n":3,"ok":true,"type":"Revive"}""", rows[0].GetProperty("props").GetString());
        // An event recorded without properties still carries a numeric revenue of 0, not a missing
        // field.
        Assert.Equal(0, rows[1].GetProperty("revenue").GetDouble());
        // The two events went to different files, so seq rises across the services of a pipeline
        // and is not counted per file.
        Assert.True(rows[1].GetProperty("seq").GetInt64() > rows[0].GetProperty("seq").GetInt64());
    }
}

/// <summary>
/// Checks when a fully sent event file is moved to its .sent.jsonl name, and that the moved file
/// still counts as history for the install.
/// </summary>
public sealed class SetAsideTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulseroad-aside-" + Guid.NewGuid().ToString("N"));

    public SetAsideTests()
    {
        Directory.CreateDirectory(dir);
        World.Create();
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Theory]
    // bytes in the file, acknowledged, in flight, size limit → set aside
    [InlineData(5000, 5000, false, 4096, true)]
    [InlineData(5000, 4000, false, 4096, false)]   // something is not acknowledged yet
    [InlineData(5000, 0, true, 4096, false)]       // the whole file is in flight
    [InlineData(3000, 3000, false, 4096, false)]   // still small
    public void A_file_the_collector_took_whole_is_set_aside_when_large(int bytes, int acked, bool inflight, long limit, bool moved)
    {
        string file = Path.Combine(dir, "adjust.jsonl");
        // The newline is the last of the bytes, and WriteAllText adds no byte order mark, so the
        // file is exactly as long as the row says.
        File.WriteAllText(file, new string('x', bytes - 1) + "\n");
        // Writes the cursor as the uploader would find it; -1 for start and end means nothing is
        // in flight.
        File.WriteAllText(Path.Combine(dir, "adjust.cursor"), JsonSerializer.Serialize(new
        {
            Acked = (long)acked,
            InflightStart = inflight ? 0L : -1L,
            InflightEnd = inflight ? (long)bytes : -1L,
            InflightId = inflight ? "b" : "",
        }));
        Assert.Equal(moved, CollectorUploader.SetAsideSent(dir, "adjust", limit));
        // After a move the event file may be missing or empty; both count as 0 here.
        Assert.Equal(moved ? 0 : bytes, File.Exists(file) ? new FileInfo(file).Length : 0);
        Assert.Equal(moved, File.Exists(Path.Combine(dir, "adjust.sent.jsonl")));
        // The offset must return to 0 with the move: an old value of 5000 would point past the end
        // of the fresh file.
        if (moved) Assert.Contains("\"Acked\":0", File.ReadAllText(Path.Combine(dir, "adjust.cursor")));
    }

    [Fact]
    public void An_install_whose_file_was_set_aside_is_not_a_new_install()
    {
        // Only the set-aside file exists for this service, with no thinkingdata.jsonl beside it.
        // Firebase has neither file, so its first event still counts as first.
        File.WriteAllText(Path.Combine(dir, "thinkingdata.sent.jsonl"), "{}\n");
        using var p = new AnalyticsPipeline(dir, null);
        Assert.False(p.IsFirstEventOf(AnalyticsPipeline.ThinkingData));
        Assert.True(p.IsFirstEventOf(AnalyticsPipeline.Firebase));
    }
}
