using PulseEngine;
using PulseRoad.Tests.level;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.run;

/// <summary>
/// Pictures of practice over a real level in a window, for looking at them by eye: the ready
/// screen's practice picker, the practice's ready screen, a practice run at 0.75× from a point
/// mid-song, and its end after a fall, in English, Arabic and Japanese. Needs a display; the pictures go to the
/// folder PULSEROAD_SHOTS names, e.g.
/// PULSEROAD_SHOTS=docs xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test --filter PracticeScreenShots
/// and without it to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class PracticeScreenShots(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData("English", "")]
    [InlineData("Arabic", "-ar")]
    [InlineData("Japanese", "-ja")]
    public void Practice_screens(string language, string suffix)
    {
        using var w = new ShotWindow(output, "PulseRoad practice").WithGame();
        var world = w.World;
        GameScene.SceneryOverride = 0;
        ColorMananger.ThemeOverride = 0;
        w.Language(language);
        DataManager.OpenSettlementCount = 3;
        var song = SongDataManager.Instance.GetItemIndex(1)!;
        string mp3 = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(song.MP3));
        Directory.CreateDirectory(Path.GetDirectoryName(mp3)!);
        File.WriteAllBytes(mp3, LevelFixture.SilentMp3(160));

        LevelLauncher.Start(world, song, autoplay: true);
        UIGameReady.AutoStart = false;
        var ready = UIGameReady.I();
        w.Until(() => ready.isShow && !UILoading.I().isShow, "the ready screen");
        w.Frames(30);
        Assert.True(ready.IsPracticeButtonShown);
        var chart = PracticeStart.Chart!;
        ready.OpenPractice();
        ready.SetPracticeFrom(chart.StarTimes[1] - 4);
        ready.SetPracticeSpeed(1);
        w.Frames(30);
        w.Shot("practice-picker" + suffix + ".png");
        ready.StartPractice();
        w.Until(() => ready.isShow && !UILoading.I().isShow && PracticeStart.IsPracticing, "the practice's ready screen");
        w.Frames(30);
        w.Shot("practice-ready" + suffix + ".png");

        ready.StartRun();
        var placed = PracticeStart.Current!;
        var clock = RoadMananger.Instance.Clock;
        // The second landing of the practice, with its pop-up and the road from the point on.
        w.Until(() => clock.Time > placed.Notes[2].StartTime + 0.05, "the practice's second landing", 2000);
        w.Shot("practice-run" + suffix + ".png");

        // Nobody steers: the ball falls at the next lane change and the practice ends on its own screen.
        AutoPlay.IsAutoRun = false;
        w.Until(() => UIPracticeEnd.I().isShow, "the practice end", 3000);
        w.Frames(40);
        w.Shot("practice-end" + suffix + ".png");
        Assert.False(UIGameSettlement.I().isShow);
        w.AssertNoErrors();
    }
}
