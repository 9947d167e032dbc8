using PulseEngine;

namespace PulseRoad.Tests.level;

/// <summary>Charts whose road cannot continue (as a hand-made or damaged chart may be): the run still ends.</summary>
public sealed class EndlessRunTests
{
    public static TheoryData<string, string> Charts() => new()
    {
        { "one note", LevelFixture.Chart((256, 1000, 0, "")) },
        { "a note time that is not a number", LevelFixture.Chart((256, 1000, 0, ""), (256, float.NaN, 0, ""), (256, 2000, 0, "")) },
        { "every note at one time", LevelFixture.Chart((256, 1000, 0, ""), (256, 1000, 0, ""), (256, 1000, 0, "")) },
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void A_run_whose_road_cannot_continue_ends_after_its_last_note(string what, string chart)
    {
        using var f = new LevelFixture(chart, openSettlementCount: 3, musicSeconds: 30);
        var report = new RunReport();
        report.Attach();
        f.Build(autoplay: true);
        f.Start();
        // 60 frames a second: the last note's time plus the grace, and a little more.
        int frames = (int)((2 + GameManager.EndGraceSeconds + 2) * 60);
        Assert.True(f.World.StepUntil(() => report.Ended, frames), what + ": the run did not end");
        Assert.Equal(EGameState.eGameOver, f.State);
    }
}
