/*
 * Records events with AnalyticsPipeline, which appends them as JSON lines to one file per service,
 * and checks what its uploader delivers to a collector running in a local ContentServerHost. A
 * using block round a pipeline plays one game session; opening another on the same folder is the
 * restart, with only the files and the cursor carried over. Sending runs in the background, so the
 * tests poll with WaitFor before they compare the stored rows. SetAsideTests calls the uploader's
 * file handling directly, with hand-written event and cursor files and no server.
 */
using System.Text.Json;
using PulseEngine;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.ads;

/// <summary>The game's event files and their upload to a collector, across restarts.</summary>
public sealed class UploadTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance keeps files of parallel or earlier runs from being read as
    /// this test's own events.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulseroad-upload-" + Guid.NewGuid().ToString("N"));
    string Events => Path.Combine(dir, "analytics");
    /// <summary>
    /// The server started last; Stored reads from it and Dispose ends it. A test that disposes it
    /// by hand sets this to null first, before starting another.
    /// </summary>
    ContentServerHost? server;

    public UploadTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        World.Create();
    }

    public void Dispose()
    {
        // The server goes first because its database lies in the folder deleted next. A folder
        // that cannot be deleted is left behind rather than failing the test.
        server?.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is then read from the host; a given port
    /// brings a server back at an address a pipeline already uses.
    /// </summary>
    ContentServerHost Server(int port = 0) => server = ContentServerHost.Start(new ContentServerOptions
    {
        Root = Path.Combine(dir, "content"),
        Port = port,
        CollectDb = Path.Combine(dir, "collect.db"),
    });

    /// <summary>
    /// Small batches and short waits make batching and retries visible within a fraction of a
    /// second: at five lines a batch, 12 events need at least three.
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
    /// Names and values run on from the given number, so a second session can continue the series
    /// and the stored order shows across both.
    /// </summary>
    static void Record(AnalyticsPipeline p, int from, int count)
    {
        for (int i = from; i < from + count; i++)
            p.Record(AnalyticsPipeline.ThinkingData, "e" + i, new Dictionary<string, object?> { ["i"] = i });
    }

    /// <summary>
    /// Checks every 20 ms and once more after the deadline, so a condition met during the last
    /// sleep still counts.
    /// </summary>
    static bool WaitFor(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(20);
        }
        return done();
    }

    /// <summary>
    /// Events of the same millisecond are ordered by seq, the order in which they were recorded.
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
            Assert.True(p.Uploader.BatchesSent >= 3);    // at most five lines a batch
        }
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "e" + i), Stored());
    }

    [Fact]
    public void Events_written_while_the_collector_is_away_are_sent_after_a_restart()
    {
        // A port nobody listens on yet.
        var probe = Server();
        // Starting and ending a server yields a port that was free a moment ago and can be opened
        // again later.
        int port = probe.Port;
        probe.Dispose();
        server = null;
        using (var p = Pipeline("http://127.0.0.1:" + port + Collector.Path))
        {
            Record(p, 0, 7);
            // Two failures show that the uploader tried again and gave up nothing; the events are
            // then left in the file when the session ends.
            Assert.True(WaitFor(() => p.Uploader!.Failures >= 2));
        }
        var s = Server(port);
        using (var p = Pipeline(s.BaseUrl + Collector.Path))
        {
            Record(p, 7, 3);
            // Seven from the first session and three from this one. The count alone does not show
            // the order, which is compared after the block.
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
        // Without an address this session only writes the file, so all seven events are waiting
        // before the first attempt and the message can give that number.
        using (var offline = new AnalyticsPipeline(Events, null, null, Quick)) Record(offline, 0, 7);
        using var log = Log.Capture();
        using (var p = Pipeline(url))
        {
            // Four failed attempts may still leave only one line in the log, which the comparison
            // of levels below checks.
            Assert.True(WaitFor(() => p.Uploader!.Failures >= 4));
            // The server appears while the same pipeline is running, so the change has to be
            // noticed by a retry and not by a restart.
            Server(port);
            Assert.True(WaitFor(() => Stored().Count == 7), string.Join(",", Stored()));
        }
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
        // The cursor counts bytes of the event file; this is the position after the five
        // acknowledged events.
        long end = cursor.GetProperty("Acked").GetInt64();
        string id = s.Collector.Store.Query("SELECT batch_id FROM batches")[0][0]!.ToString()!;
        // Written while no pipeline is open. It claims nothing is acknowledged and bytes 0 to end
        // are in flight under an id the collector already has. The next session must send that
        // range with the same id, be counted as a duplicate, and go on with e5 and e6, which makes
        // seven rows and not twelve.
        File.WriteAllText(cursorPath, JsonSerializer.Serialize(new { Acked = 0L, InflightStart = 0L, InflightEnd = end, InflightId = id }));
        using (var p = Pipeline(url))
        {
            Record(p, 5, 2);
            Assert.True(WaitFor(() => Stored().Count == 7 && s.Collector.Duplicates == 1), "dups " + s.Collector.Duplicates + " stored " + Stored().Count);
        }
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "e" + i), Stored());
    }

    [Fact]
    public void A_half_written_last_line_is_dropped_and_later_lines_follow_whole_ones()
    {
        Directory.CreateDirectory(Events);
        string file = Path.Combine(Events, "thinkingdata.jsonl");
        using (var p = new AnalyticsPipeline(Events, null)) Record(p, 0, 2);
        // A fragment without a closing brace or line end, as an interrupted write leaves it.
        File.AppendAllText(file, "{\"event_id\":\"torn\",\"se");
        // Opening the file again must cut the fragment before appending. Otherwise e2 would be
        // joined to it: still three lines, but the last would not parse.
        using (var p = new AnalyticsPipeline(Events, null)) Record(p, 2, 1);
        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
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
        var rows = File.ReadAllLines(Path.Combine(Events, "adjust.jsonl")).Concat(File.ReadAllLines(Path.Combine(Events, "thinkingdata.jsonl")))
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string[] fields = { "event_id", "seq", "service", "name", "time", "time_ms", "install_id", "session_id", "country", "app_version", "revenue", "ad_format", "props" };
        foreach (var r in rows)
        {
            Assert.Equal(fields, r.EnumerateObject().Select(x => x.Name));
            // Flat means no null, boolean, array or object at the top level; props is itself JSON
            // text inside a string.
            Assert.All(r.EnumerateObject(), x => Assert.True(x.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number));
        }
        Assert.Equal(0.004, rows[0].GetProperty("revenue").GetDouble());
        Assert.Equal("INTER", rows[0].GetProperty("ad_format").GetString());
        Assert.Equal("""{"revenue":0.004,"ad_format":"INTER","n":3,"ok":true,"type":"Revive"}""", rows[0].GetProperty("props").GetString());
        Assert.Equal(0, rows[1].GetProperty("revenue").GetDouble());
        // The sequence runs across services: the Adjust event was recorded first and has the lower
        // number, though the two are in different files.
        Assert.True(rows[1].GetProperty("seq").GetInt64() > rows[0].GetProperty("seq").GetInt64());
    }
}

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

    /// <summary>
    /// All three conditions must hold: everything acknowledged, nothing in flight and the file
    /// large enough. The first row has 5000 of 5000 bytes acknowledged against a limit of 4096;
    /// each other row breaks one of them.
    /// </summary>
    [Theory]
    // bytes in the file, acknowledged, in flight, size limit → set aside
    [InlineData(5000, 5000, false, 4096, true)]
    [InlineData(5000, 4000, false, 4096, false)]   // something is not acknowledged yet
    [InlineData(5000, 0, true, 4096, false)]       // the whole file is in flight
    [InlineData(3000, 3000, false, 4096, false)]   // still small
    public void A_file_the_collector_took_whole_is_set_aside_when_large(int bytes, int acked, bool inflight, long limit, bool moved)
    {
        string file = Path.Combine(dir, "adjust.jsonl");
        // The line end is the last byte, so the file is exactly as long as the row says.
        File.WriteAllText(file, new string('x', bytes - 1) + "\n");
        // A start and end of -1 with an empty id stand for no batch in flight.
        File.WriteAllText(Path.Combine(dir, "adjust.cursor"), JsonSerializer.Serialize(new
        {
            Acked = (long)acked,
            InflightStart = inflight ? 0L : -1L,
            InflightEnd = inflight ? (long)bytes : -1L,
            InflightId = inflight ? "b" : "",
        }));
        Assert.Equal(moved, CollectorUploader.SetAsideSent(dir, "adjust", limit));
        // After a move the file may be missing or empty; both count as 0.
        Assert.Equal(moved ? 0 : bytes, File.Exists(file) ? new FileInfo(file).Length : 0);
        Assert.Equal(moved, File.Exists(Path.Combine(dir, "adjust.sent.jsonl")));
        // The new file begins at byte 0, so a cursor left at 5000 would pass over its first
        // events.
        if (moved) Assert.Contains("\"Acked\":0", File.ReadAllText(Path.Combine(dir, "adjust.cursor")));
    }

    [Fact]
    public void An_install_whose_file_was_set_aside_is_not_a_new_install()
    {
        // Only the set-aside file exists, and only for ThinkingData. That is enough to count as
        // earlier events there, while Firebase, with no file, is still at its first.
        File.WriteAllText(Path.Combine(dir, "thinkingdata.sent.jsonl"), "{}\n");
        using var p = new AnalyticsPipeline(dir, null);
        Assert.False(p.IsFirstEventOf(AnalyticsPipeline.ThinkingData));
        Assert.True(p.IsFirstEventOf(AnalyticsPipeline.Firebase));
    }
}
