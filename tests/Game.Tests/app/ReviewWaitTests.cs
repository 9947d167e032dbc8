using PulseEngine;
using PulseRoad.Tests.ads;

namespace PulseRoad.Tests.app;

/// <summary>
/// The song table's name depends on the review switch, so nothing may read the table while the
/// start-up still waits for the switch: here the house network fills an app-open advertisement
/// at once, and the switch answers "1" a second into the wait.
/// </summary>
public sealed class ReviewWaitTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "pulseroad-review-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_late_review_answer_still_chooses_the_review_song_table_while_advertisements_load()
    {
        using var f = new StartupFixture(openSettlementCount: 1, lastSongId: 0, ship: 0);
        var ctx = AdsContext.Use(new AdsContext(AdsFixture.Settings(("ads.loadLatency", "0.05"))));
        using var analytics = new AnalyticsPipeline(folder, null, () => DateTime.UtcNow);
        ctx.UseAnalytics(analytics);
        AdsBootstrap.Start();
        string json = "{\"auditLst\":[{\"version\":\"" + Device.AppVersion + "\",\"value\":\"1\"}]}";
        bool asked = false;
        AuditDataManager.Fetch = (address, done) =>
        {
            asked = true;
            _ = Task.Delay(1000).ContinueWith(t => MainThread.Post(() => done(json)), TaskScheduler.Default);
        };
        using var log = Log.Capture();
        f.Start();
        Assert.True(f.Wait(() => asked));
        Assert.True(f.Wait(() => AuditDataManager.AuditState));
        // The advertisement was there before the answer: loaded, or already shown as the start's.
        var sdk = ctx.HouseSdk!;
        Assert.True(sdk.IsReady(AdFormat.AppOpen, AdMaxType.OpenAd) || sdk.ShowingUnit != null, "no app-open advertisement during the wait");
        Assert.True(f.Wait(() => log.Contains("Finish LoadAllTables:")));
        Assert.False(log.Contains("The song table was read while the review switch was still awaited"));
        Assert.Equal("SongData_Android_a", SongDataManager.Instance.TableName());
    }
}
