using PulseEngine;
using PulseRoad.Tests.ads;

namespace PulseRoad.Tests.app;

/// <summary>A song asked for on the command line is played at once: the start advertisement does not cover it.</summary>
public sealed class CommandLineSongAdTests : IDisposable
{
    public void Dispose() => World.ShutdownCurrent();

    [Theory]
    [InlineData(true, false)]     // --song: the level comes up, no app-open advertisement over it
    [InlineData(false, true)]     // nothing asked for: the first app-open that loads is the cold-start one
    public void App_open_advertisement_at_start_only_when_no_song_was_asked_for(bool song, bool coldAdShown)
    {
        using var f = new StartupFixture(openSettlementCount: 3, ship: 0);
        var w = f.World;
        var ctx = AdsContext.Use(new AdsContext(AdsFixture.Settings())
        {
            RealSeconds = () => w.Time.UnscaledTime,
            PaceHeadless = false,
            AutoView = () => false,
        });
        AdsManager.Create();
        if (song) LevelLauncher.Start(w, f.Songs[0], autoplay: false);

        bool seen = false;
        for (int i = 0; i < 8 * 60; i++)
        {
            w.Step();
            seen |= ctx.HouseSdk!.Screen.IsFullScreenShown;
        }
        Assert.Equal(coldAdShown, seen);
        if (song) Assert.True(f.LevelBuilt);
    }
}
