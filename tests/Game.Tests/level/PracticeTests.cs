using System.Globalization;
using PulseEngine;
using PulseRoad.Tests.ui.run;

namespace PulseRoad.Tests.level;

public sealed class PracticePlacementTests
{
    /// <summary>A level's note list: the start tile, then notes at <paramref name="seconds"/> (kind 3 is a colour change; "S" a star).</summary>
    static List<MusicNoteData> Notes(params (double Seconds, int Kind, string Item)[] seconds)
    {
        var list = new List<MusicNoteData> { new() { Index = 0, Line = 256 } };
        for (int i = 0; i < seconds.Length; i++)
            list.Add(new MusicNoteData { Index = i + 1, Count = seconds.Length, Line = 256 + i, StartTime = (float)seconds[i].Seconds, IsHit = seconds[i].Kind, Item = seconds[i].Item });
        return list;
    }

    // Notes at 1.0, 1.5, … 10.5 s (20 notes); a colour change at note 4 and 12, stars at notes 3, 9 and 17.
    static List<MusicNoteData> Song() => Notes(Enumerable.Range(0, 20)
        .Select(i => (1.0 + i * 0.5, i is 3 or 11 ? 3 : 0, i is 2 or 8 or 16 ? "S" : "")).ToArray());

    static readonly int[] StarNotes = { 3, 9, 17 };

    [Theory]
    // from, first note played, start time, colour changes before, stars before
    [InlineData(0.0, 1, 0.0, 0, 0)]     // before the first note: the whole song, from 0 (the lead-in cannot go below 0)
    [InlineData(0.6, 1, 0.0, 0, 0)]
    [InlineData(5.0, 9, 3.5, 1, 1)]     // on a note: that note is the first landing
    [InlineData(5.2, 10, 4.0, 1, 2)]    // between notes: the next one
    [InlineData(10.5, 20, 9.0, 2, 3)]   // the last note itself
    public void A_practice_starts_at_the_first_note_at_or_after_its_point_after_the_lead_in(double from, int firstNote, double startTime, int colours, int starsBefore)
    {
        var song = Song();
        var placed = new PracticeStart(9001, from, 1).Place(song, StarNotes, out var error);
        Assert.Null(error);
        Assert.NotNull(placed);
        Assert.Equal(firstNote, placed!.FirstNote);
        Assert.Equal(startTime, placed.StartTime, 4);
        Assert.Equal(colours, placed.ColourChangesBefore);
        Assert.Equal(starsBefore, placed.StarsBefore);
        // The level plays a start tile at the start time, then the notes from the first one, numbered anew.
        var notes = placed.Notes;
        Assert.Equal(21 - firstNote + 1, notes.Count);
        Assert.Equal(0, notes[0].Index);
        Assert.Equal(256, notes[0].Line);
        Assert.Equal(startTime, notes[0].StartTime, 4);
        Assert.Equal(1.0 + (firstNote - 1) * 0.5, notes[1].StartTime, 4);
        Assert.Equal(256 + firstNote - 1, notes[1].Line);
        for (int i = 1; i < notes.Count; i++)
        {
            Assert.Equal(i, notes[i].Index);
            Assert.Equal(notes.Count - 1, notes[i].Count);
            Assert.Equal(i, placed.SongIndex(i) - firstNote + 1);
        }
        // Every star keeps its song time; one left out has no tile to be on.
        Assert.Equal(new[] { 2.0f, 5.0f, 9.0f }, placed.StarTimes);
        for (int s = 0; s < 3; s++)
        {
            if (StarNotes[s] < firstNote) Assert.Equal(0, placed.StarIndices[s]);
            else Assert.Equal("S", notes[placed.StarIndices[s]].Item);
        }
    }

    [Theory]
    [InlineData(10.6, 1, "past the song's last note (at 10.5 s); choose a point from 0 to 10.5 s")]
    [InlineData(400, 1, "past the song's last note")]
    [InlineData(-1, 1, "from 0")]
    [InlineData(double.NaN, 1, "from 0")]
    [InlineData(3, 0.5, "must be one of 1, 0.75")]
    public void A_practice_point_outside_the_song_or_a_speed_not_offered_is_refused_with_a_clear_message(double from, double speed, string message)
    {
        var song = Song();
        var placed = new PracticeStart(9001, from, speed).Place(song, StarNotes, out var error);
        Assert.Null(placed);
        Assert.Contains(message, error);
        // Nothing of the song's list was touched.
        Assert.Equal(Enumerable.Range(0, 21), song.Select(n => n.Index));
    }

    [Fact]
    public void A_chart_without_notes_has_nothing_to_practise()
    {
        var placed = new PracticeStart(9001, 0, 1).Place(Notes(), Array.Empty<int>(), out var error);
        Assert.Null(placed);
        Assert.Contains("no notes", error);
    }

    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(65.04, "1:05.0")]
    [InlineData(59.96, "1:00.0")]
    [InlineData(122.46, "2:02.5")]
    public void A_point_of_the_song_is_shown_as_minutes_seconds_and_tenths(double seconds, string shown) =>
        Assert.Equal(shown, PracticeStart.FormatTime(seconds));
}

public sealed class PracticeRunTests
{
    // 30 notes every 430 ms from 0.9 s, lanes wandering; a star at 5, 17 and 26; colour changes at 8 and 20.
    static string Chart()
    {
        var lanes = new[] { 256, 330, 180, 290, 220, 400, 140, 256 };
        var rows = new List<(int, float, int, string)>();
        for (int i = 0; i < 30; i++)
            rows.Add((lanes[i % lanes.Length], 900 + i * 430, i is 8 or 20 ? 3 : i % 7 == 4 ? 4 : 0, i is 5 or 17 or 26 ? "S" : ""));
        return LevelFixture.Chart(rows.ToArray());
    }

    static double NoteSeconds(int songIndex) => (900 + (songIndex - 1) * 430) / 1000.0;

    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(0.75, 0)]
    [InlineData(0.75, 40)]
    [InlineData(0.75, -30)]
    public void Autoplay_from_a_point_lands_every_note_from_there_perfect_on_its_frame(double speed, int musicDelay)
    {
        using var f = new LevelFixture(Chart(), openSettlementCount: 3, musicDelay: musicDelay, musicSeconds: 20);
        // 6.3 s lies between notes 13 (6.06 s) and 14 (6.49 s): the first landing is note 14.
        PracticeStart.Next = new PracticeStart(f.Song.SongId, 6.3, speed);
        var report = new RunReport();
        report.Attach();
        var landed = new List<(int Index, double Clock, double Real)>();
        RoadObj.Landed += (tile, _) => landed.Add((tile.nodeData!.Index, RoadMananger.Instance.PreciseGameTime, f.World.Time.UnscaledTime));
        f.Build(autoplay: true);

        var placed = PracticeStart.Current;
        Assert.NotNull(placed);
        Assert.Equal(14, placed!.FirstNote);
        double start = NoteSeconds(14) - PracticeStart.LeadInSeconds;
        Assert.Equal(start, placed.StartTime, 4);
        // Clock, ball and camera stand where the song is at the start time.
        Assert.Equal(start, RoadMananger.Instance.Clock.Time, 4);
        Assert.Equal(speed, RoadMananger.Instance.Clock.Speed);
        Assert.Equal(start * GameScene.MoveSpeedOrDefault, f.Carrier.Transform.Position.Z, 2);
        Assert.Equal(18, f.Notes.Count);

        f.Start();
        double startedAt = f.World.Time.UnscaledTime;
        Assert.True(f.World.StepUntil(() => report.Ended, 6000));
        Assert.Contains("PracticeEnd True", f.Screens.Calls);
        Assert.DoesNotContain(f.Screens.Calls, c => c.StartsWith("Settlement", StringComparison.Ordinal));
        Assert.True(report.Finished);
        Assert.Equal(0, report.Deaths);
        Assert.Equal(17, report.Perfect);
        // The stars of notes 18 and 27 are on the road; note 6's was before the point.
        Assert.Equal(2, report.Stars);
        Assert.Equal(1, placed.StarsBefore);
        Assert.Equal(1, placed.ColourChangesBefore);
        // Each landing falls on the frame its note's time is reached (a frame of real time is 1/60 s of the song at 1×).
        Assert.Equal(Enumerable.Range(1, 17), landed.Select(l => l.Index));
        for (int i = 0; i < landed.Count; i++)
        {
            double note = NoteSeconds(14 + i);
            Assert.InRange(landed[i].Clock - note, -1e-4, speed / 60.0 + 1e-4);
            // In real time each note comes its song distance from the start divided by the speed.
            Assert.InRange(landed[i].Real - startedAt - (note - start) / speed, -0.5 / 60, 1.5 / 60);
        }
        Assert.InRange(report.LandingLagMaxMs, 0, 16.7);
        // The music was placed at the start time and kept with the clock (its delay is in real time).
        Assert.Equal(17, report.MusicOffsetsMs.Count);
        Assert.All(report.MusicOffsetsMs, o => Assert.InRange(o, -17, 17));
    }

    [Fact]
    public void A_practice_point_past_the_last_note_stops_the_build_with_its_message_and_the_back_button()
    {
        using var f = new LevelFixture(Chart(), openSettlementCount: 3);
        PracticeStart.Next = new PracticeStart(f.Song.SongId, 60, 1);
        LevelLauncher.Start(f.World, f.Song, autoplay: false);
        LevelScreens.Current = f.Screens;
        Assert.True(f.Wait(() => f.Screens.Calls.Contains("BackButton")), "no back button");
        f.World.StepFrames(30);
        Assert.False(GameScene.Instance?.IsBuilt ?? false);
        Assert.DoesNotContain("Ready", f.Screens.Calls);
        Assert.Contains("past the song's last note (at 13.4 s)", PracticeStart.Failed);
        Assert.Null(PracticeStart.Current);
    }

    [Fact]
    public void A_practice_asked_for_another_song_is_not_applied_and_the_build_after_a_practice_is_a_real_run()
    {
        using var f = new LevelFixture(Chart(), openSettlementCount: 3);
        PracticeStart.Next = new PracticeStart(f.Song.SongId + 1, 6.3, 1);
        f.Build();
        Assert.Null(PracticeStart.Current);
        Assert.Null(PracticeStart.Next);
        Assert.Equal(31, f.Notes.Count);
        Assert.Equal(0, RoadMananger.Instance.Clock.Time);
        Assert.Equal(1, RoadMananger.Instance.Clock.Speed);
    }

    [Fact]
    public void Coins_lie_between_the_same_notes_of_the_song_as_in_a_run_from_the_start()
    {
        using var f = new LevelFixture(Chart(), openSettlementCount: 3);
        PracticeStart.Next = new PracticeStart(f.Song.SongId, 6.3, 1);
        f.Build();
        f.World.StepFrames(3);
        var coins = f.World.Scenes.FindRoot("Coins")!.Children.Where(c => c.ActiveSelf).Select(c => c.Transform.Position.Z).ToList();
        // Every sixth note of the song from its start: 18→19 is the first after the point (note 14) that
        // lies in view (the ball stands at 4.99 s); counted from the point it would have been 19→20.
        double expected = (NoteSeconds(18) + NoteSeconds(19)) / 2 * GameScene.MoveSpeedOrDefault;
        Assert.Contains(coins, z => Math.Abs(z - expected) < 0.01);
        Assert.All(coins, z => Assert.True(Enumerable.Range(1, 4).Any(k => Math.Abs(z - (NoteSeconds(6 * k + 12) + NoteSeconds(6 * k + 13)) / 2 * 15) < 0.01), "a coin at " + z));
    }

    [Fact]
    public void The_scenery_stands_around_the_ball_as_if_it_had_come_from_the_start()
    {
        Dictionary<string, float> Trailing(LevelFixture f)
        {
            f.World.StepFrames(3);
            float ball = f.Carrier.Transform.Position.Z;
            return f.World.Scenes.FindObjectsOfType<SceneryContent.TrailBall>()
                .ToDictionary(t => t.SceneObject.Name, t => t.Transform.Position.Z - ball);
        }
        Dictionary<string, float> fromStart;
        using (var real = new LevelFixture(Chart(), openSettlementCount: 3))
            fromStart = Trailing(real.Build());
        using var f = new LevelFixture(Chart(), openSettlementCount: 3);
        PracticeStart.Next = new PracticeStart(f.Song.SongId, 13, 1);
        f.Build();
        var practised = Trailing(f);
        float ballZ = f.Carrier.Transform.Position.Z;
        Assert.InRange(ballZ, 170, 180);
        // Sun, moon and the theme's effects keep their distance ahead of the ball.
        Assert.NotEmpty(fromStart);
        foreach (var (name, ahead) in fromStart) Assert.Equal(ahead, practised[name], 2);
        // The looping segments have leapt on: the road is dressed from behind the ball to 120 ahead of it.
        var segments = f.World.Scenes.FindObjectsOfType<LoopSceneObj>().Select(l => l.CurrentObjParent!.Transform.Position.Z).ToList();
        Assert.Contains(segments, z => z <= ballZ && ballZ < z + SceneryContent.SegmentLength);
        Assert.Contains(segments, z => z <= ballZ + 120 && ballZ + 120 < z + SceneryContent.SegmentLength);
        // The ground and the camera stand behind the ball, not back at the road's start.
        Assert.InRange(GameSceneManager.Instance!.Plane!.Position.Z - ballZ, -20, 0);
        Assert.InRange(GameSceneManager.Instance.cameraTransform!.Position.Z - ballZ, -20, 0);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.75)]
    public void A_moving_tile_swings_at_the_pace_of_the_song(double speed)
    {
        using var f = new LevelFixture(Chart(), openSettlementCount: 3);
        PracticeStart.Next = new PracticeStart(f.Song.SongId, 6.3, speed);
        f.Build();
        f.Start();
        LeftRightMove? Moving() => f.Notes.Select(n => n.Road).OfType<RoadNormal>().Select(r => r.move).FirstOrDefault(m => m is { IsPlay: true });
        Assert.True(f.World.StepUntil(() => Moving() != null, 600), "no moving tile came");
        var move = Moving()!;
        var steps = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            float x = move.Transform.Position.X;
            f.World.Step();
            steps.Add(Math.Abs(move.Transform.Position.X - x));
        }
        // Two units a song second, whatever the speed: most frames move 2 × step × speed (a turn is shorter).
        double full = move.speed * HeadlessBackend.Step * speed;
        Assert.True(steps.Count(s => Math.Abs(s - full) < 1e-4) >= 15, string.Join(" ", steps));
    }

    [Fact]
    public void Leaving_the_practised_level_leaves_practice()
    {
        using var f = new LevelFixture(Chart(), openSettlementCount: 3);
        PracticeStart.Next = new PracticeStart(f.Song.SongId, 6.3, 0.75);
        f.Build();
        Assert.True(PracticeStart.IsPracticing);
        SceneObject.Destroy(GameScene.Instance!.SceneObject);
        f.World.StepFrames(2);
        Assert.False(PracticeStart.IsPracticing);
        Assert.Equal(1.0, PracticeStart.CurrentSpeed);
    }

    [Fact]
    public void The_theme_stands_moved_on_by_the_colour_changes_before_the_point()
    {
        using var f = new LevelFixture(Chart(), openSettlementCount: 3);
        ColorMananger.ThemeOverride = 1;
        PracticeStart.Next = new PracticeStart(f.Song.SongId, 10, 1);
        f.Build();
        // Notes 9 and 21 change the colour; 10 s starts after both: 1 + 2 = 3 → 0 of three themes.
        Assert.Equal(2, PracticeStart.Current!.ColourChangesBefore);
        Assert.Equal(0, ColorMananger.Instance.ColorIndex);
    }
}

/// <summary>A practice run over the real run screens books nothing into the profile.</summary>
public sealed class PracticeBooksNothingTests
{
    static Dictionary<string, string> Profile(World world) => world.Prefs.Keys.ToDictionary(k => k,
        k => world.Prefs.GetInt(k).ToString(CultureInfo.InvariantCulture) + "|" + world.Prefs.GetFloat(k).ToString(CultureInfo.InvariantCulture) + "|" + world.Prefs.GetString(k));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_practice_run_finished_or_fallen_leaves_the_profile_as_it_was_and_ends_on_the_practice_screen(bool steer)
    {
        // Notes wander off the centre line: nobody steering dies at the first of them.
        var chart = LevelFixture.Chart(Enumerable.Range(0, 24).Select(i => (i % 2 == 0 ? 256 : 520, 900f + i * 450, 0, i is 3 or 14 or 20 ? "S" : "")).ToArray());
        using var level = new LevelFixture(chart, openSettlementCount: 3);
        var song = level.Song;
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        DataManager.LastSongID = song.SongId;
        DataManager.CoinCount = 500;
        DataManager.StarCount = 7;
        var before = Profile(level.World);
        int bestBefore = song.BestScore;

        PracticeStart.Next = new PracticeStart(song.SongId, 4, 0.75);
        level.Build(autoplay: steer);
        LevelScreens.Current = new RunScreens();
        UIGameReady.I().Show();
        var end = UIPracticeEnd.I();
        level.World.StepFrames(2);
        if (!steer) UIGameReady.I().StartRun();
        Assert.False(UIGameReady.I().isShow, "the run did not start");
        Assert.True(level.World.StepUntil(() => end.isShow, 4000), "the practice end screen never came");
        level.World.StepFrames(120);

        Assert.False(UIGameSettlement.I().isShow);
        Assert.False(UIGameRevive.I().isShow);
        Assert.Contains("Practice from 0:04.0", end.FromText);
        Assert.Contains("0.75×", end.FromText);
        if (steer)
        {
            Assert.Equal("Level complete!", end.OutcomeText);
            Assert.True(GameManager.Instance.Score > 0);
        }
        else Assert.StartsWith("Fell at 0:0", end.OutcomeText);
        Assert.Equal(before, Profile(level.World));
        Assert.Equal(bestBefore, song.BestScore);
        Assert.Equal(3, DataManager.OpenSettlementCount);
    }

    [Fact]
    public void Practice_again_builds_the_same_practice_and_play_for_real_builds_the_song_from_its_start()
    {
        using var level = new LevelFixture(LevelFixture.EvenChart(16), openSettlementCount: 3, musicSeconds: 12);
        var asked = new PracticeStart(level.Song.SongId, 3.2, 0.75);
        PracticeStart.Next = asked;
        level.Build(autoplay: true);
        LevelScreens.Current = new RunScreens();
        UIGameReady.I().Show();
        var end = UIPracticeEnd.I();
        Assert.True(level.World.StepUntil(() => end.isShow, 4000));
        level.World.StepFrames(30);
        int serial = GameManager.Instance.RunSerial;
        end.Again();
        Assert.True(level.Wait(() => GameManager.HasInstance && GameManager.Instance.RunSerial > serial && GameManager.IsPlaying), "no second practice");
        Assert.Equal(asked, PracticeStart.Current?.Start);
        Assert.Equal(6, PracticeStart.Current!.FirstNote);
        Assert.True(level.World.StepUntil(() => end.isShow, 4000));
        level.World.StepFrames(30);
        serial = GameManager.Instance.RunSerial;
        end.PlayForReal();
        Assert.True(level.Wait(() => GameManager.HasInstance && GameManager.Instance.RunSerial > serial && GameScene.Instance?.IsBuilt == true), "the real run was not built");
        Assert.Null(PracticeStart.Current);
        Assert.Equal(17, RoadMananger.Instance.mMusicNoteDatas.Count);
        Assert.Equal(1, RoadMananger.Instance.Clock.Speed);
    }
}
