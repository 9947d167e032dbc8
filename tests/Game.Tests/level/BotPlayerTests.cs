using PulseEngine;

namespace PulseRoad.Tests.level;

/// <summary>The person model and the nobody bot, played through the pointer on tiny charts.</summary>
public sealed class BotPlayerTests
{
    const float UnitsPerPx = 20f / 540f;

    sealed record Frame(double Time, float BallX, bool Held, float PointerX);

    /// <summary>Plays the chart with the bot and records every frame: game time, ball x and the pointer the game saw.</summary>
    static (List<Frame> Frames, RunReport Report, List<float> LandingOffsetsPx, LevelFixture F) Play(string chart, BotSettings bot, float musicSeconds = 20)
    {
        var f = new LevelFixture(chart, botInput: true, musicSeconds: musicSeconds);
        var report = new RunReport();
        report.Attach();
        var offsets = new List<float>();
        RoadObj.Landed += (tile, result) =>
        {
            if (tile.nodeData is { Index: > 0 }) offsets.Add((f.Ball.Transform.Position.X - tile.Transform.Position.X) / UnitsPerPx);
        };
        f.Build();
        BotPlayer.Use(bot);
        f.Start();
        var frames = new List<Frame>();
        for (int i = 0; i < (int)(musicSeconds * 60) && !report.Ended && f.State != EGameState.eGameRevive; i++)
        {
            f.World.Step();
            var input = f.World.Input;
            frames.Add(new Frame(RoadMananger.Instance.GameTime, f.Carrier.Transform.Position.X, input.PointerHeld, input.PointerPosition.X));
        }
        return (frames, report, offsets, f);
    }

    public static TheoryData<double> Lags() => [0, 80, 120, 180];

    [Theory]
    [MemberData(nameof(Lags))]
    public void Person_starts_for_the_next_tile_one_reaction_time_after_the_landing(double lagMs)
    {
        // The second tile is 2.8 units out and in view from the start; the person goes for it only
        // once the ball has landed on the first one and the reaction time has passed.
        var chart = LevelFixture.Chart((256, 1000, 0, ""), (406, 2000, 0, ""), (256, 3000, 0, ""), (256, 3500, 0, ""), (256, 4000, 0, ""), (256, 4500, 0, ""));
        var (frames, report, _, f) = Play(chart, new BotSettings(BotKind.Human, lagMs, 0, 1), 8);
        using (f)
        {
            var moved = frames.First(x => Math.Abs(x.BallX) > 1e-3f);
            double step = 1 / 60.0;
            Assert.InRange(moved.Time, 1.0 + lagMs / 1000 - 1e-6, 1.0 + lagMs / 1000 + 3 * step);
            Assert.True(report.Finished);
            Assert.Equal(6, report.Perfect);
        }
    }

    /// <summary>Plays the chart with the bot through the replay fixture; the landings as the run judged them.</summary>
    static (IReadOnlyList<Landing> Landings, EGameState End) Replayed(string chart, BotSettings bot, float musicSeconds)
    {
        using var f = new LevelFixture(chart, botInput: true, musicSeconds: musicSeconds).Build();
        BotPlayer.Use(bot);
        var replay = new Replay(f);
        var end = replay.Run((int)(musicSeconds * 60));
        return (replay.Landings, end);
    }

    public static TheoryData<double> Noises() => [0, 5, 10, 20];

    [Theory]
    [MemberData(nameof(Noises))]
    public void Person_misses_the_centre_by_the_aim_error_it_was_given(double noisePx)
    {
        // Sixty roomy notes side to side: the finger has long settled on its aim at every landing,
        // so the landings fall around the centres with the set spread.
        var rows = Enumerable.Range(0, 60).Select(i => (i % 2 == 0 ? 176 : 336, 1000f + i * 700, 0, "")).ToArray();
        var (landings, end) = Replayed(LevelFixture.Chart(rows), new BotSettings(BotKind.Human, 80, noisePx, 11), 45);
        Assert.Equal(EGameState.eGameOver, end);
        Assert.Equal(60, landings.Count);
        Assert.DoesNotContain(landings, l => l.Result == RoadObj.ERoadResult.eDie);
        var offsets = landings.Select(l => l.Offset / UnitsPerPx).ToList();
        double mean = offsets.Average(), sd = Math.Sqrt(offsets.Sum(o => (o - mean) * (o - mean)) / (offsets.Count - 1));
        if (noisePx == 0) Assert.All(offsets, o => Assert.InRange(o, -0.5f, 0.5f));
        else
        {
            Assert.InRange(sd, noisePx * 0.7, noisePx * 1.3);
            Assert.InRange(mean, -noisePx * 0.45, noisePx * 0.45);
        }
    }

    [Fact]
    public void Person_with_the_same_seed_plays_the_same_and_another_seed_differently()
    {
        var rows = Enumerable.Range(0, 12).Select(i => (i % 2 == 0 ? 196 : 316, 1000f + i * 500, 0, "")).ToArray();
        List<float> Offsets(int seed) => Replayed(LevelFixture.Chart(rows), new BotSettings(BotKind.Human, 120, 10, seed), 10).Landings.Select(l => l.Offset).ToList();
        var a = Offsets(3);
        Assert.Equal(12, a.Count);
        Assert.Equal(a, Offsets(3));
        Assert.NotEqual(a, Offsets(4));
    }

    [Fact]
    public void Person_drags_no_faster_than_a_hand_and_still_reaches_a_far_tile()
    {
        var chart = LevelFixture.Chart((256, 1000, 0, ""), (506, 2000, 0, ""), (256, 3000, 0, ""), (6, 4000, 0, ""), (256, 5000, 0, ""), (256, 5500, 0, ""));
        var (frames, report, _, f) = Play(chart, new BotSettings(BotKind.Human, 0, 0, 1), 9);
        using (f)
        {
            float fastest = 0;
            for (int i = 1; i < frames.Count; i++)
                if (frames[i].Held && frames[i - 1].Held) fastest = Math.Max(fastest, Math.Abs(frames[i].PointerX - frames[i - 1].PointerX));
            Assert.InRange(fastest * 60, HumanPlayerModel.MaxSpeedPx * 0.5f, HumanPlayerModel.MaxSpeedPx + 0.01f);
            Assert.True(report.Finished);
            Assert.Equal(6, report.Perfect);
        }
    }

    [Fact]
    public void Nobody_never_touches_the_screen_and_dies_on_the_first_far_tile()
    {
        var chart = LevelFixture.Chart((256, 1000, 0, ""), (300, 1500, 0, ""), (440, 2000, 0, ""), (256, 2500, 0, ""), (256, 3000, 0, ""), (256, 3500, 0, ""));
        var (frames, report, _, f) = Play(chart, new BotSettings(BotKind.None), 6);
        using (f)
        {
            Assert.All(frames, x => Assert.False(x.Held));
            Assert.All(frames, x => Assert.Equal(0f, x.BallX));
            Assert.Equal(1, report.Deaths);
            Assert.Equal(2.0, report.FirstDeathS!.Value, 3);
            Assert.Equal(1, report.Perfect);
            Assert.Equal(1, report.Good);
        }
    }

    [Fact]
    public void Person_touches_again_when_the_guided_first_play_stops_for_a_lifted_finger()
    {
        // The first run goes on only while the finger is down; a person lifting it (to put it down
        // again elsewhere) touches the screen again when the run stops for it.
        using var f = new PulseRoad.Tests.ui.run.RunScreensFixture(LevelFixture.EvenChart(12), openSettlementCount: 0, botInput: true);
        UIGameMain.I().Show();
        BotPlayer.Use(new BotSettings(BotKind.Human, 120, 0, 1));
        var replay = new Replay(f.Level);
        Assert.Equal(EGameState.eGamePlaying, replay.Run(maxFrames: 90));
        Assert.True(GuideManager.HasInstance);
        BotPlayer.Instance.Human!.Release();
        bool paused = false;
        for (int i = 0; i < 1200 && f.State != EGameState.eGameOver; i++)
        {
            replay.Step();
            paused |= UIGuidePause.I().isShow;
        }
        Assert.True(paused, "lifting the finger stops the guided run");
        Assert.Equal(EGameState.eGameOver, f.State);
        Assert.Equal(12, replay.Landings.Count(l => l.Result == RoadObj.ERoadResult.ePrefect));
    }
}
