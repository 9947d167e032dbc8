/*
 * Drives the analytics collector through real HTTP requests and then reads its SQLite store
 * directly to see what was kept. Each test gets its own server, database and client from the
 * constructor, and builds its batches from Line, one JSON object per text line. Post and PostBytes
 * send them with or without a batch id and return the status with the answer's text. The cases
 * cover repeated and simultaneous batches, refused lines and refused batches, a deleted database,
 * the size cap and the printed report.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.ads;

/// <summary>The content server's analytics collector on loopback, with its own database.</summary>
public sealed class CollectorTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulseroad-collect-" + Guid.NewGuid().ToString("N"));
    readonly ContentServerHost server;
    /// <summary>
    /// The time limit makes a request the server does not answer fail the test instead of hanging
    /// the run.
    /// </summary>
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public CollectorTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        // The cap of 4096 bytes is kept small for the 413 test. A line from Line is about 260
        // bytes, so a batch in the other tests must stay below some fifteen lines.
        server = ContentServerHost.Start(new ContentServerOptions
        {
            Root = Path.Combine(dir, "content"),
            Port = 0,
            CollectDb = Path.Combine(dir, "collect.db"),
            CollectMaxBytes = 4096,
        });
    }

    public void Dispose()
    {
        // Client and server go first, because the server may still hold the database open and an
        // open file can stop the folder from being deleted.
        http.Dispose();
        server.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The text is joined without escaping, so id and name must already be valid inside a JSON
    /// string. What is passed as extra lands just before the closing brace and has to begin with a
    /// comma. The time and time_ms name the same moment, 12:00 UTC on 1 March 2026, and props is a
    /// JSON object written as a string.
    /// </summary>
    static string Line(string id, string name = "enter_ingame", string extra = "") =>
        "{\"event_id\":\"" + id + "\",\"seq\":1,\"service\":\"thinkingdata\",\"name\":\"" + name + "\",\"time\":\"2026-03-01 12:00:00.000\",\"time_ms\":1772366400000," +
        "\"install_id\":\"i1\",\"session_id\":\"s1\",\"country\":\"US\",\"app_version\":\"1.0.0\",\"revenue\":0.5,\"ad_format\":\"\",\"props\":\"{\\\"songid\\\":1001}\"" + extra + "}";

    (HttpStatusCode Status, string Body) Post(string body, string? batchId = null, string method = "POST")
    {
        using var req = new HttpRequestMessage(new HttpMethod(method), server.BaseUrl + Collector.Path);
        // A GET is sent without a body, so the 405 test sees a plain request.
        if (method != "GET") req.Content = new StringContent(body, Encoding.UTF8, "application/x-ndjson");
        // Without an id the header is left out altogether, which leaves the collector to recognise
        // the batch by its lines or its bytes.
        if (batchId != null) req.Headers.Add("X-Batch-Id", batchId);
        using var resp = http.Send(req);
        return (resp.StatusCode, resp.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>
    /// COUNT(*) arrives as a boxed long, so the cast has to be to long; unboxing it as int would
    /// throw.
    /// </summary>
    long Count(string where = "1=1") => (long)server.Collector.Store.Query("SELECT COUNT(*) FROM events WHERE " + where)[0][0]!;

    [Fact]
    public void A_batch_is_stored_one_row_per_event_with_its_fields()
    {
        var (status, body) = Post(Line("e1") + "\n" + Line("e2", "click_ingame_taptoplay") + "\n", "b1");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"stored\":2", body);
        var rows = server.Collector.Store.Query("SELECT event_id, service, name, time_ms, time, country, revenue, props, batch_id FROM events ORDER BY id");
        Assert.Equal(2, rows.Count);
        // The types matter as much as the values: whole numbers come back as long, revenue as
        // double, and props has lost one level of escaping and is plain JSON text again.
        Assert.Equal(new object?[] { "e1", "thinkingdata", "enter_ingame", 1772366400000L, "2026-03-01 12:00:00.000", "US", 0.5, "{\"songid\":1001}", "b1" }, rows[0]);
        // SQLite keeps the text of each CREATE INDEX in sqlite_master. The column order is checked
        // because an index on name first and time_ms second can serve a search for one name over a
        // span of time.
        var index = server.Collector.Store.Query("SELECT sql FROM sqlite_master WHERE type = 'index' AND name = 'events_name_time'");
        Assert.Contains("(name, time_ms)", (string)index.Single()[0]!);
    }

    [Theory]
    // how the batch is sent again → events in the database afterwards
    [InlineData("same-id-header", 2)]
    [InlineData("same-id-in-lines", 2)]
    [InlineData("same-bytes-no-id", 2)]
    [InlineData("new-id-same-events", 2)]     // a different batch id with the same events: each event is still stored once
    [InlineData("new-id-new-events", 4)]
    public void A_batch_sent_twice_is_stored_once(string how, int expected)
    {
        string lines = Line("e1") + "\n" + Line("e2") + "\n";
        // Each line carries the same batch_id, so the batch can be recognised although no header
        // is sent.
        string withIds = Line("e1", extra: ",\"batch_id\":\"bb\"") + "\n" + Line("e2", extra: ",\"batch_id\":\"bb\"") + "\n";
        switch (how)
        {
            case "same-id-header": Post(lines, "b1"); Assert.Contains("\"duplicate\":true", Post(lines, "b1").Body); break;
            case "same-id-in-lines": Post(withIds); Assert.Contains("\"duplicate\":true", Post(withIds).Body); break;
            // With no id in header or lines, the second copy can only be recognised by its
            // identical content.
            case "same-bytes-no-id": Post(lines); Assert.Contains("\"duplicate\":true", Post(lines).Body); break;
            // The batch id is new, so the answer reports no stored event rather than a duplicate
            // batch: here it is the event ids that stop the copies.
            case "new-id-same-events": Post(lines, "b1"); Assert.Contains("\"stored\":0", Post(lines, "b2").Body); break;
            // Two batches of two new events give 4. The second has no newline at its end, so a
            // last line without one must count too.
            default: Post(lines, "b1"); Post(Line("e3") + "\n" + Line("e4"), "b2"); break;
        }
        Assert.Equal(expected, Count());
    }

    /// <summary>
    /// Clone detaches the element from its document, so answers can be kept and compared later.
    /// </summary>
    static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>
    /// The text is split at the marker and the UTF-8 pieces are joined with the byte 0xFF:
    /// "a&lt;FF&gt;b" becomes 61 FF 62. Text without the marker is a single piece and comes back
    /// unchanged.
    /// </summary>
    static byte[] Bytes(string text) =>
        // "<FF>" stands for a byte that is not UTF-8.
        text.Split("<FF>").Select(Encoding.UTF8.GetBytes).Aggregate((a, b) => [.. a, 0xFF, .. b]);

    (HttpStatusCode Status, string Body) PostBytes(byte[] body, string batchId)
    {
        // Raw bytes are sent because StringContent would encode the text as valid UTF-8 and could
        // not carry a stray 0xFF.
        using var req = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + Collector.Path) { Content = new ByteArrayContent(body) };
        req.Headers.Add("X-Batch-Id", batchId);
        using var resp = http.Send(req);
        return (resp.StatusCode, resp.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>
    /// Each row breaks a single rule, so the reason cannot come from another one. The country row
    /// has 13 characters against a limit of 8. The two Unicode rows differ in how the damage
    /// arrives: one as a JSON escape for half a surrogate pair, the other as a broken byte in the
    /// request.
    /// </summary>
    [Theory]
    // bad line between two good ones → its reason (the good lines are stored, the answer names line 2)
    [InlineData("not json", "line 2: not JSON")]
    [InlineData("[1,2]", "line 2: not a JSON object")]
    [InlineData("{\"service\":\"thinkingdata\",\"name\":\"x\",\"time_ms\":1}", "\"event_id\" is missing")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"thinkingdata\",\"name\":\"x\"}", "\"time_ms\" is missing")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"thinkingdata\",\"name\":\"x\",\"time_ms\":\"soon\"}", "\"time_ms\" must be a whole number")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"Thinking Data\",\"name\":\"x\",\"time_ms\":1}", "service must be")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"t\",\"name\":\"x\",\"time_ms\":1,\"revenue\":\"lots\"}", "\"revenue\" must be a number")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"t\",\"name\":\"x\",\"time_ms\":1,\"props\":\"[1]\"}", "\"props\" is not a JSON object")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"t\",\"name\":\"x\",\"time_ms\":1,\"props\":7}", "\"props\" must be")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"t\",\"name\":\"x\",\"time_ms\":1,\"country\":\"UNITED STATES\"}", "\"country\" is longer than 8 characters")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"t\",\"name\":\"x\\ud800\",\"time_ms\":1}", "\"name\" is not Unicode text")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"t\",\"name\":\"x<FF>\",\"time_ms\":1}", "\"name\" is not Unicode text")]
    public void A_bad_line_is_refused_on_its_own_and_the_good_lines_are_stored(string bad, string reason)
    {
        var (status, text) = PostBytes(Bytes(Line("ok1") + "\n" + bad + "\n" + Line("ok2") + "\n"), "b1");
        Assert.Equal(HttpStatusCode.OK, status);
        var answer = Json(text);
        Assert.Equal("b1", answer.GetProperty("batch").GetString());
        Assert.Equal(3, answer.GetProperty("received").GetInt32());
        Assert.Equal(2, answer.GetProperty("stored").GetInt32());
        var refused = answer.GetProperty("refused").EnumerateArray().ToList();
        // Lines are numbered from 1, so the bad one in the middle is 2; Assert.Single also proves
        // that neither good line was refused.
        Assert.Equal(2, Assert.Single(refused).GetProperty("line").GetInt32());
        Assert.Contains(reason, refused[0].GetProperty("reason").GetString());
        Assert.Equal(new object[] { "ok1", "ok2" }, server.Collector.Store.Query("SELECT event_id FROM events ORDER BY id").Select(r => r[0]!));
    }

    /// <summary>
    /// In the last row the half surrogate sits inside the JSON that props holds as a string, hence
    /// the layers of backslashes. That line and "not json" are both refused, which makes the 2 in
    /// the reason.
    /// </summary>
    [Theory]
    // batch → 400 (reason fragment); nothing stored, and the id is not remembered
    [InlineData("", "no event")]
    [InlineData("\n\n", "no event")]
    [InlineData("{\"event_id\":\"\\ud800\",\"service\":\"t\",\"name\":\"x\",\"time_ms\":1}", "\"event_id\" is not Unicode text")]
    [InlineData("{\"event_id\":\"a\",\"service\":\"t\",\"name\":\"x\",\"time_ms\":1,\"props\":\"{\\\"k\\\":\\\"\\\\udc00\\\"}\"}\nnot json", "every line of the batch was refused (2)")]
    public void A_batch_with_nothing_to_store_is_refused_with_400_and_its_reason(string body, string reason)
    {
        var (status, text) = Post(body, "bad");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(reason, Json(text).GetProperty("error").GetString());
        Assert.Equal(0, Count());
        // The same id is used again with a good line. Had the refused batch been remembered, this
        // one would be answered as a duplicate and its event lost.
        Assert.Equal(HttpStatusCode.OK, Post(Line("ok1") + "\n", "bad").Status);
        Assert.Equal(1, Count());
    }

    [Fact]
    public void A_batch_sent_again_is_answered_with_the_lines_refused_the_first_time()
    {
        // Line already writes country US, so that pair is cut out after the long country is
        // appended; otherwise the property would stand in the line twice.
        string body = Line("e1") + "\n" + Line("e2", extra: ",\"country\":\"UNITED STATES\"").Replace("\"country\":\"US\",", "") + "\n";
        var first = Json(Post(body, "b1").Body);
        var again = Json(Post(body, "b1").Body);
        Assert.True(again.GetProperty("duplicate").GetBoolean());
        Assert.Equal(0, again.GetProperty("stored").GetInt32());
        // The raw JSON is compared, so the second answer must repeat line, reason and event_id
        // exactly. A client that missed the first answer still learns what was refused.
        Assert.Equal(first.GetProperty("refused").GetRawText(), again.GetProperty("refused").GetRawText());
        Assert.Contains("\"country\" is longer", again.GetProperty("refused")[0].GetProperty("reason").GetString());
        Assert.Equal("e2", again.GetProperty("refused")[0].GetProperty("event_id").GetString());
        Assert.Equal(1, Count());
    }

    [Fact]
    public void Batches_posted_at_once_are_each_stored_whole_and_once_also_when_they_share_a_commit()
    {
        // 24 batches of 3 events at once; every batch goes twice, so copies meet in one commit.
        var posts = Enumerable.Range(0, 48).Select(i => (Id: "p" + (i % 24), Body: string.Join("\n", Enumerable.Range(0, 3).Select(k => Line("p" + (i % 24) + "-" + k))) + "\n")).ToList();
        // Answers are added from several threads at once, which a plain List would not stand.
        var answers = new System.Collections.Concurrent.ConcurrentBag<JsonElement>();
        Parallel.ForEach(posts, new ParallelOptions { MaxDegreeOfParallelism = 16 }, p =>
        {
            var (status, text) = Post(p.Body, p.Id);
            Assert.Equal(HttpStatusCode.OK, status);
            answers.Add(Json(text));
        });
        // Posts i and i + 24 have the same id and body, for example p5 with events p5-0 to p5-2.
        // 48 posts therefore leave 24 × 3 = 72 events.
        Assert.Equal(72, Count());
        foreach (var g in answers.GroupBy(a => a.GetProperty("batch").GetString()))
        {
            Assert.Equal(2, g.Count());
            // Of the two answers for an id exactly one may claim the three events; if both did, or
            // neither, a client could not trust the answer.
            Assert.Single(g, a => !a.GetProperty("duplicate").GetBoolean() && a.GetProperty("stored").GetInt32() == 3);
        }
        Assert.Equal(24L, server.Collector.Store.Query("SELECT COUNT(*) FROM batches")[0][0]);
    }

    [Fact]
    public void A_database_deleted_while_the_collector_runs_is_not_answered_stored()
    {
        Assert.Equal(HttpStatusCode.OK, Post(Line("e1") + "\n", "b1").Status);
        // The pattern also takes the side files SQLite keeps next to a database, such as its
        // journal. On Unix an open file can still be written after its name is gone, so an insert
        // could seem to succeed in a file nobody can open again.
        foreach (var f in Directory.GetFiles(dir, "collect.db*")) File.Delete(f);
        var (status, text) = Post(Line("e2") + "\n", "b2");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("deleted", Json(text).GetProperty("error").GetString());
        // The answer must have no "stored" field at all, so that a client cannot read it as
        // success and drop its copy.
        Assert.False(Json(text).TryGetProperty("stored", out _));
        // A collector started again on that path makes a new database and takes the batch.
        using var again = ContentServerHost.Start(server.Options with { Port = 0 });
        using var req = new HttpRequestMessage(HttpMethod.Post, again.BaseUrl + Collector.Path) { Content = new StringContent(Line("e2") + "\n") };
        req.Headers.Add("X-Batch-Id", "b2");
        Assert.Equal(HttpStatusCode.OK, http.Send(req).StatusCode);
        // Only e2 is there: e1 went with the deleted files, which shows that the new server began
        // with an empty database.
        Assert.Equal(new object[] { "e2" }, again.Collector.Store.Query("SELECT event_id FROM events").Select(r => r[0]!));
    }

    [Fact]
    public void A_batch_over_the_size_cap_is_refused_with_413()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 40; i++) sb.Append(Line("e" + i)).Append('\n');
        // Guards the test itself: the text is plain ASCII, so its length equals its bytes, and 40
        // lines come to more than 10,000.
        Assert.True(sb.Length > 4096);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, Post(sb.ToString(), "big").Status);
        Assert.Equal(0, Count());
    }

    [Fact]
    public void Only_post_is_taken_and_the_server_listens_on_loopback_by_default()
    {
        Assert.Equal(HttpStatusCode.MethodNotAllowed, Post("", null, "GET").Status);
        Assert.Equal("127.0.0.1", new ContentServerOptions().Host);
        // The fixture sets no Host, so this checks the address in real use and not just the
        // default of the options.
        Assert.Equal("127.0.0.1", new Uri(server.BaseUrl).Host);
    }

    [Fact]
    public void Text_that_looks_like_sql_is_stored_as_text()
    {
        string evil = "x'); DROP TABLE events; --";
        // SQL is placed in three spots: the event name, the install id and, below, the batch id.
        // The quote in the name is escaped for JSON, so the line still parses and the text reaches
        // the store whole.
        var line = Line("e1", "name\\\"); DELETE FROM batches; --", ",\"country\":\"" + "US" + "\"").Replace("\"install_id\":\"i1\"", "\"install_id\":\"" + evil + "\"");
        Assert.Equal(HttpStatusCode.OK, Post(line, "b'; DROP TABLE batches; --").Status);
        // This query and the one on batches would fail if either table had been dropped, and would
        // give 0 had its rows been deleted.
        Assert.Equal(1, Count());
        Assert.Equal(evil, server.Collector.Store.Query("SELECT install_id FROM events")[0][0]);
        Assert.Equal(1L, server.Collector.Store.Query("SELECT COUNT(*) FROM batches")[0][0]);
    }

    [Fact]
    public void The_report_counts_events_per_name_and_sums_revenue()
    {
        // These lines leave out time, install, session and country, which the collector accepts.
        // Revenue is passed as text so that its digits go into the JSON as written.
        string Rev(string id, string fmt, string r) =>
            "{\"event_id\":\"" + id + "\",\"service\":\"adjust\",\"name\":\"ad_revenue\",\"time_ms\":1,\"revenue\":" + r + ",\"ad_format\":\"" + fmt + "\"}";
        Post(string.Join("\n", Line("e1"), Line("e2"), Rev("r1", "INTER", "0.004"), Rev("r2", "INTER", "0.006"), Rev("r3", "BANNER", "0.0005")), "b1");
        var o = new StringWriter();
        CollectorReport.Write(server.Collector.Store, o);
        string text = o.ToString();
        Assert.Contains("5 events in 1 batches", text);
        Assert.Matches(@"thinkingdata\s+enter_ingame\s+2", text);
        Assert.Matches(@"INTER\s+2\s+0\.010000", text);
        // 0.004 + 0.006 + 0.0005 = 0.0105 over three impressions. The two enter_ingame lines each
        // carry revenue 0.5, which must stay out of the total.
        Assert.Matches(@"total\s+3\s+0\.010500", text);
    }
}
