using PulseEngine;
using PulseRoad.Tests.ads;
using PulseRoad.Tests.level;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.run;

/// <summary>
/// Pictures of the run's screens over a real level in a window, for looking at them by eye: ready
/// (with the picker open and with the first run's tutorial), in-game mid-run with a pop-up and a
/// flying star, pause, countdown, the hold-to-play overlay, revive, and the result passed and not
/// passed, then the ready picker and the result in Arabic and Japanese. Needs a display; the pictures
/// go to the folder PULSEROAD_SHOTS names, e.g.
/// PULSEROAD_SHOTS=docs xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test --filter RunScreenShots
/// and without it to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class RunScreenShots : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string work = Directory.CreateTempSubdirectory("pulseroad-runshots").FullName;

    public RunScreenShots(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        World.ShutdownCurrent();
        Log.ToConsole = true;
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Run_screens()
    {
        string? keep = Environment.GetEnvironmentVariable("PULSEROAD_SHOTS");
        string dir = string.IsNullOrEmpty(keep) ? Path.Combine(work, "shots") : Path.GetFullPath(keep);
        Directory.CreateDirectory(dir);
        Draw(dir);
    }

    void Draw(string dir)
    {
        using var cap = Log.Capture();
        DrawAll(dir);
        // The screens went through the whole run without a logged error.
        var errors = cap.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        foreach (var e in errors) output.WriteLine("error: " + e);
        Assert.Empty(errors);
    }

    void DrawAll(string dir)
    {
        var backend = new RaylibBackend("PulseRoad run screens", enableAudio: false);
        var world = World.Create(backend);
        Paths.PersistentDataPath = Path.Combine(work, "data");
        Paths.RawAssetPath = Path.Combine(work, "raw");
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        LevelLauncher.RegisterContent(world);
        AppScenes.Register(world);
        ScreenTemplates.Register(world);
        // The reward-song offer would cover the result; the catalogue's own shots show it.
        UIGameSettlement.ShowRewardSong = null;
        GameScene.SceneryOverride = 0;
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        DataManager.OpenSettlementCount = 3;
        DataManager.CoinCount = 1280;
        DataManager.StarCount = 36;
        var song = SongDataManager.Instance.GetItemIndex(0)!;
        string mp3 = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(song.MP3));
        Directory.CreateDirectory(Path.GetDirectoryName(mp3)!);
        File.WriteAllBytes(mp3, LevelFixture.SilentMp3(140));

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
        Frames(40);
        Shot("ui-run-ready.png");
        ready.OpenPicker();
        ready.scrollViews[0].SelectCell(1, 0.35f);
        Frames(40);
        Shot("ui-run-ready-picker.png");
        ready.ClosePicker();
        Frames(20);

        // The first run's ready screen: no back or picker button, tutorial page 0.
        DataManager.OpenSettlementCount = 0;
        ready.Show();
        Frames(30);
        Shot("ui-run-guide-ready.png");
        UIGuide.I().Hide();
        DataManager.OpenSettlementCount = 3;
        ready.Show();
        Frames(5);

        var main = UIGameMain.I();
        var gm = GameManager.Instance;
        ready.StartRun();
        Until(() => main.IsStarFlying && main.LivePopUps.Count > 0, "a flying star with a pop-up", 3000);
        Frames(12);
        Shot("ui-run-ingame.png");

        Until(() => !main.IsStarFlying && gm.IsGamePlaying(), "the star in its slot");
        main.PauseClicked();
        Frames(20);
        Shot("ui-run-pause.png");
        UIGamePause.I().Continue();
        Frames(80);
        Shot("ui-run-countdown.png");
        Until(() => gm.IsGamePlaying(), "play again");

        // The hold-to-play overlay as the first run shows it when the finger leaves the screen.
        gm.GamePause();
        UIGuidePause.I().Show();
        Frames(25);
        Shot("ui-run-guide-hold.png");
        UIGuidePause.I().Hide();
        gm.GameUnPause();
        Frames(30);

        // Nobody steers: the ball dies at the next lane change and the offer comes a second later.
        AutoPlay.IsAutoRun = false;
        Until(() => UIGameRevive.I().isShow, "the revive offer", 2000);
        Frames(130);
        Shot("ui-run-revive.png");
        AutoPlay.IsAutoRun = true;
        UIGameRevive.I().AdClicked();        // no ad manager here: granted at once
        Until(() => gm.IsGamePlaying(), "play after the revive", 400);
        Frames(60);

        gm.GameOver(true);
        var result = UIGameSettlement.I();
        Frames(150);
        Shot("ui-run-result-passed.png");
        void Reopen(bool passed)
        {
            result.Hide();
            Frames(30);
            result.isEnter = passed;
            result.Show();
            Frames(150);
        }
        Reopen(false);
        Shot("ui-run-result-failed.png");

        foreach (var (lang, file) in new[] { ("Arabic", "ar"), ("Japanese", "ja") })
        {
            Language(lang);
            Reopen(true);
            Shot("ui-run-result-passed-" + file + ".png");
            result.Hide();
            Frames(30);
            ready.Show();
            ready.OpenPicker();
            Frames(40);
            Shot("ui-run-ready-picker-" + file + ".png");
            ready.ClosePicker();
            ready.Hide();
            UITop.I().Hide();
        }

        // With the house ad network's banner under the result: its bottom buttons sit above the banner.
        Language("English");
        var ads = AdsContext.Use(new AdsContext(AdsFixture.Settings())
        {
            RealSeconds = () => world.Time.UnscaledTime,
            PaceHeadless = false,
            AutoView = () => false,
        });
        ads.CanShowOpenAdOnStart = false;
        AdsManager.Create();
        Frames(8 * 60);
        result.isEnter = true;
        result.Show();
        // Before the interstitial the result asks for 0.7 s after it opens.
        Frames(36);
        Assert.True(BannerInset.BannerHeight > 0);
        Shot("ui-run-result-banner.png");
    }
}
