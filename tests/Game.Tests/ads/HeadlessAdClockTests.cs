using PulseEngine;

namespace PulseRoad.Tests.ads;

/// <summary>
/// A headless world's own ad context (no test clocks put in): the house network loads, shows, closes
/// and spaces its advertisements on game time, and never holds the world to the wall clock, so a
/// headless start runs at full speed while advertisements load.
/// </summary>
public sealed class HeadlessAdClockTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "pulseroad-adclock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public void Headless_advertisements_load_show_and_keep_their_spacing_on_game_time_unpaced()
    {
        var world = World.Create();
        var ctx = AdsContext.Use(new AdsContext(AdsFixture.Settings(("ads.loadLatency", "1"))));
        var analytics = new AnalyticsPipeline(folder, null, () => DateTime.UtcNow);
        ctx.UseAnalytics(analytics);
        ctx.AnalyticsState.initialised = true;
        ctx.AnalyticsState.firebaseStatus = FirebaseStatus.READY;
        ctx.CanShowOpenAdOnStart = false;
        var manager = AdsManager.Create();
        bool paced = false;
        void Run(double seconds)
        {
            for (int i = 0, n = (int)Math.Round(seconds * 60); i < n; i++)
            {
                world.Step();
                paced |= world.IsPacedToWallClock;
            }
        }
        DateTime before = ctx.Now();

        // Loads take their latency in game seconds: ready after at least a second of frames, however fast they ran.
        // (The app-open unit is asked for first, as soon as the network is up.)
        int frames = 0;
        while (frames < 600 && ctx.HouseSdk?.IsReady(AdFormat.AppOpen, AdMaxType.OpenAd) != true)
        {
            Run(1 / 60.0);
            frames++;
        }
        Assert.InRange(frames, 60, 75);
        while (frames < 600 && !ctx.HouseSdk!.IsReady(AdFormat.Interstitial, AdMaxType.Interstitial))
        {
            Run(1 / 60.0);
            frames++;
        }

        // Shown, then closed by the headless viewer after the close delay of game time.
        manager.ShowInterstitialVideo(AdType.ShowInts);
        Run(0.1);
        Assert.NotNull(ctx.HouseSdk!.ShowingUnit);
        Run(2.1);
        Assert.Null(ctx.HouseSdk.ShowingUnit);

        // The spacing counts game seconds too: 3.5 s of frames later the next interstitial may show.
        Run(3.5);
        manager.ShowInterstitialVideo(AdType.ShowInts);
        Run(0.1);
        Assert.NotNull(ctx.HouseSdk.ShowingUnit);
        Assert.InRange((ctx.Now() - before).TotalSeconds, frames / 60.0 + 5.7, frames / 60.0 + 5.9);

        Assert.False(paced, "the headless world was paced to the wall clock for an advertisement");
        analytics.Dispose();
    }
}
