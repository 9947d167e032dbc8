using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.ads;

/// <summary>
/// The forwarder against a stand-in ClickHouse that takes every insert at once: its position is read
/// from other threads (the host, a test, a bench) while its own loop reads and commits.
/// </summary>
public sealed class ClickHouseForwarderTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulseroad-chfwd-" + Guid.NewGuid().ToString("N"));

    public ClickHouseForwarderTests() => Directory.CreateDirectory(Path.Combine(dir, "content"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    static string Event(string id) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["event_id"] = id, ["seq"] = 1, ["service"] = "thinkingdata", ["name"] = "ta_app_install", ["time"] = "2026-03-01 12:00:00.000",
        ["time_ms"] = 1772366400000, ["install_id"] = "i", ["session_id"] = "i-s", ["country"] = "US", ["app_version"] = "1.0.0",
        ["revenue"] = 0, ["ad_format"] = "", ["props"] = "{}",
    });

    [Fact]
    public void Its_position_can_be_read_from_another_thread_while_it_commits()
    {
        long rowsTaken = 0;
        using var clickhouse = new FakeReceiver(async ctx =>
        {
            using var body = new StreamReader(ctx.Request.Body);
            string text = await body.ReadToEndAsync();
            Interlocked.Add(ref rowsTaken, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            ctx.Response.StatusCode = 200;
        });
        const int events = 100;
        // One row per insert: one commit per row, so the reads below overlap a hundred commits (without the lock one of them met an open commit within the first few every time).
        using var server = ContentServerHost.Start(new ContentServerOptions
        {
            Root = Path.Combine(dir, "content"), Port = 0, CollectDb = Path.Combine(dir, "collect.db"),
            ClickHouse = new ClickHouseOptions { Url = clickhouse.Url + "/", BatchRows = 1, Linger = TimeSpan.Zero },
        });
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) })
        using (var req = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + Collector.Path)
               {
                   Content = new StringContent(string.Join("\n", Enumerable.Range(0, events).Select(i => Event("e" + i))) + "\n", Encoding.UTF8, "application/x-ndjson"),
               })
        {
            req.Headers.Add("X-Batch-Id", "race");
            using var resp = http.Send(req);
            Assert.Equal(System.Net.HttpStatusCode.OK, resp.StatusCode);
        }

        var forwarder = server.Forwarder!;
        var seen = new long[3];
        var errors = new List<Exception>();
        var readers = Enumerable.Range(0, seen.Length).Select(k => new Thread(() =>
        {
            try
            {
                // Ends when the forwarder is through, or after 120 s whatever it did (then the checks below say how far it got).
                var until = DateTime.UtcNow.AddSeconds(120);
                while (seen[k] < events && DateTime.UtcNow < until)
                {
                    long at = forwarder.LastForwardedId();
                    Assert.True(at >= seen[k], $"the position went back from {seen[k]} to {at}");
                    seen[k] = at;
                    Assert.InRange(forwarder.Pending(), 0, events - at);
                }
            }
            catch (Exception ex) { lock (errors) errors.Add(ex); }
        })).ToArray();
        foreach (var t in readers) t.Start();
        foreach (var t in readers) t.Join();

        Assert.Empty(errors);
        Assert.All(seen, s => Assert.Equal(events, s));
        Assert.Equal(events, forwarder.LastForwardedId());
        Assert.Equal(0, forwarder.Pending());
        Assert.Equal(events, Interlocked.Read(ref rowsTaken));
        Assert.Null(forwarder.LastError);
        Assert.Equal(0, forwarder.Failures);
    }
}
