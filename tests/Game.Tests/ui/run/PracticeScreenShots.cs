using PulseEngine;
using PulseRoad.Tests.level;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.run;

/// <summary>
/// Pictures of practice over a real level in a window, for looking at them by eye: the ready
/// screen's practice picker (English, Arabic, Japanese), the practice's ready screen, a practice run
/// at 0.75× from a point mid-song, and its end after a fall. Needs a display; the pictures go to the
/// folder PULSEROAD_SHOTS names, e.g.
/// PULSEROAD_SHOTS=docs xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test --filter PracticeScreenShots
/// and without it to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class PracticeScreenShots : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string work = Directory.CreateTempSubdirectory("pulseroad-practiceshots").FullName;

    public PracticeScreenShots(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        World.ShutdownCurrent();
        Log.ToConsole = true;
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Practice_screens()
    {
        string? keep = Environment.GetEnvironmentVariable("PULSEROAD_SHOTS");
        string dir = string.IsNullOrEmpty(keep) ? Path.Combine(work, "shots") : Path.GetFullPath(keep);
        Directory.CreateDirectory(dir);
        using var cap = Log.Capture();
        DrawAll(dir);
        var errors = cap.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        foreach (var e in errors) output.WriteLine("error: " + e);
        Assert.Empty(errors);
    }

    void DrawAll(string dir)
    {
        var backend = new RaylibBackend("PulseRoad practice", enableAudio: false);
        var world = World.Create(backend);
        Paths.PersistentDataPath = Path.Combine(work, "data");
        Paths.RawAssetPath = Path.Combine(work, "raw");
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        LevelLauncher.RegisterContent(world);
        AppScenes.Register(world);
        ScreenTemplates.Register(world);
        GameScene.SceneryOverride = 0;
        ColorMananger.ThemeOverride = 0;
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        DataManager.OpenSettlementCount = 3;
        var song = SongDataManager.Instance.GetItemIndex(1)!;
        string mp3 = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(song.MP3));
        Directory.CreateDirectory(Path.GetDirectoryName(mp3)!);
        File.WriteAllBytes(mp3, LevelFixture.SilentMp3(160));

        void Frames(int n) { for (int i = 0; i < n; i++) world.Step(); }
        void Until(Func<bool> c, string what, int max = 6000)
        {
            for (int i = 0; i < max && !c(); i++) world.Step();
            Assert.True(c(), "timed out waiting for " + what);
        }
        void Shot(string name)
        {
            Assert.True(backend.Screenshot(Path.Combine(dir, name)), name);
            output.WriteLine("wrote " + name);
        }
        void Language(string lang)
        {
            DataManager.Language = lang;
            LanguagesManager.Instance.InitLanguage();
            Frames(2);
        }

        LevelLauncher.Start(world, song, autoplay: true);
        UIGameReady.AutoStart = false;
        var ready = UIGameReady.I();
        Until(() => ready.isShow && !UILoading.I().isShow, "the ready screen");
        Frames(30);
        Assert.True(ready.IsPracticeButtonShown);
        var chart = PracticeStart.Chart!;
        foreach (var (lang, file) in new[] { ("Arabic", "-ar"), ("Japanese", "-ja"), ("English", "") })
        {
            Language(lang);
            ready.OpenPractice();
            ready.SetPracticeFrom(chart.StarTimes[1] - 4);
            ready.SetPracticeSpeed(1);
            Frames(30);
            Shot("practice-picker" + file + ".png");
            if (file.Length > 0) ready.ClosePractice();
        }
        ready.StartPractice();
        Until(() => ready.isShow && !UILoading.I().isShow && PracticeStart.IsPracticing, "the practice's ready screen");
        Frames(30);
        Shot("practice-ready.png");

        ready.StartRun();
        var placed = PracticeStart.Current!;
        var clock = RoadMananger.Instance.Clock;
        // The second landing of the practice, with its pop-up and the road from the point on.
        Until(() => clock.Time > placed.Notes[2].StartTime + 0.05, "the practice's second landing", 2000);
        Shot("practice-run.png");

        // Nobody steers: the ball falls at the next lane change and the practice ends on its own screen.
        AutoPlay.IsAutoRun = false;
        Until(() => UIPracticeEnd.I().isShow, "the practice end", 3000);
        Frames(40);
        Shot("practice-end.png");
        Assert.False(UIGameSettlement.I().isShow);
    }
}
