using System.Diagnostics;
using System.Text.Json;
using PulseRoad.ContentServer;
using PulseRoad.Tests.app;

namespace PulseRoad.Tests.ads;

/// <summary>
/// The built game, headless and playing by itself, against the collector: a first launch, a run
/// killed while a batch waits for its answer, and a run after it. Every event line the game wrote
/// ends up in the database once.
/// </summary>
public sealed class HeadlessRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulseroad-run-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(dir, "data");
    string Db => Path.Combine(dir, "collect.db");

    public HeadlessRunTests() => Directory.CreateDirectory(Path.Combine(dir, "content"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    ContentServerHost Server(int delayMs = 0) => ContentServerHost.Start(new ContentServerOptions
    {
        Root = Path.Combine(dir, "content"),
        Port = 0,
        CollectDb = Db,
        CollectDelayMs = delayMs,
    });

    Process Game(string url, params string[] extra) =>
        BuiltGame.Start(new[] { "--headless", "--autoplay", "--data-dir", Data, "--content-server", url, "--setting", "analyticsCollector=" + url + Collector.Path }.Concat(extra));

    [Fact]
    public void A_killed_run_loses_no_event_and_stores_none_twice()
    {
        using (var s = Server())
            BuiltGame.Finish(Game(s.BaseUrl, "--quit-after", "30"), 120);

        int duplicates;
        using (var s = Server(delayMs: 4000))
        {
            var p = Game(s.BaseUrl, "--song", "1002", "--quit-after", "100000");
            // Kill it while the batch the collector has just stored still waits for its answer.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (s.Collector.Stored < 1 && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.True(s.Collector.Stored >= 1, "no batch reached the collector");
            p.Kill(true);
            p.WaitForExit(10_000);
        }
        using (var s = Server())
        {
            BuiltGame.Finish(Game(s.BaseUrl, "--song", "1004", "--quit-after", "20"), 120);
            duplicates = s.Collector.Duplicates;
            var ids = new List<string>();
            foreach (var f in Directory.GetFiles(Path.Combine(Data, "analytics"), "*.jsonl"))
                foreach (var line in File.ReadAllLines(f))
                    ids.Add(JsonDocument.Parse(line).RootElement.GetProperty("event_id").GetString()!);
            var stored = s.Collector.Store.Query("SELECT event_id FROM events").Select(r => (string)r[0]!).ToList();
            Assert.Equal(ids.Count, stored.Count);
            Assert.Equal(ids.OrderBy(x => x, StringComparer.Ordinal), stored.OrderBy(x => x, StringComparer.Ordinal));
            var sessions = s.Collector.Store.Query("SELECT COUNT(DISTINCT session_id), COUNT(DISTINCT install_id) FROM events")[0];
            Assert.Equal(3L, sessions[0]);
            Assert.Equal(1L, sessions[1]);
            var revenue = s.Collector.Store.Query("SELECT COUNT(*), SUM(revenue) FROM events WHERE service = 'adjust' AND name = 'ad_revenue'")[0];
            // Runs started with --song open without the start advertisement, so how many paid impressions
            // the first launch and the killed run reach before they end depends on the machine's pace.
            Assert.True((long)revenue[0]! >= 1 && (double)revenue[1]! > 0, "impressions with revenue: " + revenue[0]);
            Assert.Equal(1L, s.Collector.Store.Query("SELECT COUNT(*) FROM events WHERE name = 'ta_app_install'")[0][0]);
        }
        Assert.True(duplicates >= 1, "the batch in flight at the kill was not sent again");
    }
}
