/*
 * Checks that the level clock, the ball's carrier and, at reduced speed, the music stay in step
 * frame by frame. A test creates a LevelFixture, builds and starts the level, then steps the world
 * and compares clock time with carrier z, which runs at 15 units per song second. ClockProbe
 * components sample the clock from inside the frame, where asserts made between steps cannot look.
 * Anything that shapes a build, such as PracticeStart.Next, has to be set before Build.
 */
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class LevelClockTests
{
    /// <summary>Notes, every frame, the game clock as a per-frame reader sees it, and can pause the run at one frame.</summary>
    sealed class ClockProbe : Component
    {
        public readonly List<double> Seen = new();
        /// <summary>
        /// The default of -1 matches no frame count, so a probe only records until a test sets a
        /// frame.
        /// </summary>
        public long PauseAtFrame = -1;

        protected override void Update()
        {
            // A probe made before Build also updates while no level exists, so those frames are
            // skipped.
            if (!RoadMananger.HasInstance) return;
            Seen.Add(RoadMananger.Instance.Clock.Time);
            if (SceneObject.World.Time.FrameCount == PauseAtFrame) GameManager.Instance.GamePause();
        }

        public static ClockProbe Make(string name)
        {
            var o = new SceneObject(name);
            // Keeps a probe created ahead of the level alive through a scene load.
            SceneObject.DontDestroyOnLoad(o);
            return o.AddComponent<ClockProbe>();
        }
    }

    [Fact]
    public void Readers_updating_before_and_after_the_ball_see_the_same_time_in_a_frame()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8));
        var before = ClockProbe.Make("before the ball");
        f.Build();
        var after = ClockProbe.Make("after the ball");
        f.Start();
        f.World.StepFrames(2);
        // The earlier probe may have sampled more frames, so both lists are emptied at the same
        // frame boundary to make them comparable.
        before.Seen.Clear();
        after.Seen.Clear();
        var carrierAtFrameEnd = new List<(double Clock, float Z)>();
        for (int i = 0; i < 90; i++)
        {
            f.World.Step();
            carrierAtFrameEnd.Add((RoadMananger.Instance.Clock.Time, f.Carrier.Transform.Position.Z));
        }
        Assert.Equal(before.Seen, after.Seen);
        // Equality with the time read after the step shows the clock does not move again once the
        // probes have updated.
        Assert.Equal(carrierAtFrameEnd.Select(c => c.Clock), after.Seen);
        // One step a frame, and the carrier stands where the clock says.
        for (int i = 1; i < after.Seen.Count; i++) Assert.Equal(HeadlessBackend.Step, after.Seen[i] - after.Seen[i - 1], 5);
        Assert.All(carrierAtFrameEnd, c => Assert.Equal(15 * c.Clock, c.Z, 3));
    }

    [Fact]
    public void A_slowed_practice_clock_moves_three_quarters_of_each_step_with_the_music_and_the_ball_on_it()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(30), openSettlementCount: 3, musicDelay: 0, musicSeconds: 20);
        // The notes come every 0.5 s from 1 s, so 6 s is exactly the time of note 11 (1 + 10 ×
        // 0.5).
        PracticeStart.Next = new PracticeStart(f.Song.SongId, 6, 0.75);
        f.Build();
        f.Start();
        var clock = RoadMananger.Instance.Clock;
        var music = SoundManager.Instance.mCurrentMusicAudioSource!;
        f.World.StepFrames(2);
        for (int i = 0; i < 240; i++)
        {
            double before = clock.Time;
            f.World.Step();
            Assert.Equal(HeadlessBackend.Step * 0.75, clock.Time - before, 5);
            Assert.Equal(HeadlessBackend.Step * 0.75, clock.Step, 5);
            // The carrier moves as far as the clock: tile z is note time × speed, in song time.
            Assert.InRange(f.Carrier.Transform.Position.Z - 15 * clock.Time, -0.01, 0.01);
            // The music, read in song seconds, keeps with the clock at the same pace.
            Assert.InRange(music.TimePrecise - clock.Time, -0.0005, 0.0005);
        }
        Assert.Equal(0.75, music.Speed);
    }

    [Fact]
    public void A_pause_during_a_frame_keeps_ball_and_clock_in_step_and_stops_both_from_the_next_frame()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(12));
        var pauser = ClockProbe.Make("pauses before the ball moves");
        f.Build();
        f.Start();
        f.World.StepFrames(20);
        // The probe compares against the count during its own Update, so the next Step is the one
        // that pauses.
        pauser.PauseAtFrame = f.World.Time.FrameCount + 1;
        f.World.Step();
        Assert.Equal(EGameState.eGamePaused, f.State);
        var clock = RoadMananger.Instance.Clock;
        double pausedAt = clock.Time;
        // The pause came before the ball moved, yet the carrier must still reach this frame's
        // clock time.
        Assert.Equal(15 * pausedAt, f.Carrier.Transform.Position.Z, 3);

        f.World.StepFrames(30);
        Assert.Equal(pausedAt, clock.Time);
        Assert.Equal(0, clock.Step);
        Assert.Equal(15 * pausedAt, f.Carrier.Transform.Position.Z, 3);
        Assert.Equal(pausedAt, clock.Now);

        GameManager.Instance.GameUnPause();
        f.World.Step();
        // Exactly one step is added: the 30 paused frames must not be caught up.
        Assert.Equal(pausedAt + HeadlessBackend.Step, clock.Time, 6);
        Assert.Equal(15 * clock.Time, f.Carrier.Transform.Position.Z, 3);
    }

    [Fact]
    public void Clock_stands_before_the_start_and_after_a_death()
    {
        // Lane 900 is 644 from the centre lane 256, and at 0.0186 units per lane step that is
        // about 12 units.
        using var f = new LevelFixture(LevelFixture.Chart((900, 1000, 0, ""), (256, 1500, 0, ""), (256, 2000, 0, ""), (256, 2500, 0, ""), (256, 3000, 0, ""), (256, 3500, 0, ""))).Build();
        var clock = RoadMananger.Instance.Clock;
        f.World.StepFrames(30);
        Assert.Equal(0, clock.Time);
        f.Start();
        // The first tile lies 12 units to the side: the ball misses it at 1 s.
        Assert.True(f.World.StepUntil(() => f.State == EGameState.eGameDie, 120));
        double diedAt = clock.Time;
        // Death is noticed on a frame, so it may come up to one step after the tile's time, plus
        // rounding.
        Assert.InRange(diedAt, 1.0, 1.0 + HeadlessBackend.Step + 1e-4);
        f.World.StepFrames(30);
        Assert.Equal(diedAt, clock.Time);
        Assert.Equal((float)diedAt, RoadMananger.Instance.GameTime);
    }
}
