using PulseEngine;
using PulseRoad.Tests.ads;
using PulseRoad.Tests.level;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.run;

/// <summary>
/// Pictures of the run's screens over a real level in a window, for looking at them by eye: ready
/// (with the picker open and with the first run's tutorial), in-game mid-run with a pop-up and a
/// flying star, pause, countdown, the hold-to-play overlay, revive, and the result passed and not
/// passed, in English, Arabic (mirrored, right to left) and Japanese; the English result also over the
/// house ad network's banner. Needs a display; the pictures
/// go to the folder PULSEROAD_SHOTS names, e.g.
/// PULSEROAD_SHOTS=docs xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test --filter RunScreenShots
/// and without it to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class RunScreenShots(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData("English", "")]
    [InlineData("Arabic", "-ar")]
    [InlineData("Japanese", "-ja")]
    public void Run_screens(string language, string suffix)
    {
        using var w = new ShotWindow(output, "PulseRoad run screens").WithGame();
        var world = w.World;
        // The reward-song offer would cover the result; the catalogue's own shots show it.
        UIGameSettlement.ShowRewardSong = null;
        GameScene.SceneryOverride = 0;
        w.Language(language);
        void Shot(string name) => w.Shot(name + suffix + ".png");
        DataManager.OpenSettlementCount = 3;
        DataManager.CoinCount = 1280;
        DataManager.StarCount = 36;
        var song = SongDataManager.Instance.GetItemIndex(0)!;
        string mp3 = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(song.MP3));
        Directory.CreateDirectory(Path.GetDirectoryName(mp3)!);
        File.WriteAllBytes(mp3, LevelFixture.SilentMp3(140));

        LevelLauncher.Start(world, song, autoplay: true);
        UIGameReady.AutoStart = false;
        var ready = UIGameReady.I();
        w.Until(() => ready.isShow && !UILoading.I().isShow, "the ready screen");
        w.Frames(40);
        Shot("ui-run-ready");
        ready.OpenPicker();
        ready.scrollViews[0].SelectCell(1, 0.35f);
        w.Frames(40);
        Shot("ui-run-ready-picker");
        ready.ClosePicker();
        w.Frames(20);

        // The first run's ready screen: no back or picker button, tutorial page 0.
        DataManager.OpenSettlementCount = 0;
        ready.Show();
        w.Frames(30);
        Shot("ui-run-guide-ready");
        UIGuide.I().Hide();
        DataManager.OpenSettlementCount = 3;
        ready.Show();
        w.Frames(5);

        var main = UIGameMain.I();
        var gm = GameManager.Instance;
        ready.StartRun();
        w.Until(() => main.IsStarFlying && main.LivePopUps.Count > 0, "a flying star with a pop-up", 3000);
        w.Frames(12);
        Shot("ui-run-ingame");

        w.Until(() => !main.IsStarFlying && gm.IsGamePlaying(), "the star in its slot");
        main.PauseClicked();
        w.Frames(20);
        Shot("ui-run-pause");
        UIGamePause.I().Continue();
        w.Frames(80);
        Shot("ui-run-countdown");
        w.Until(() => gm.IsGamePlaying(), "play again");

        // The hold-to-play overlay as the first run shows it when the finger leaves the screen.
        gm.GamePause();
        UIGuidePause.I().Show();
        w.Frames(25);
        Shot("ui-run-guide-hold");
        UIGuidePause.I().Hide();
        gm.GameUnPause();
        w.Frames(30);

        // Nobody steers: the ball dies at the next lane change and the offer comes a second later.
        AutoPlay.IsAutoRun = false;
        w.Until(() => UIGameRevive.I().isShow, "the revive offer", 2000);
        w.Frames(130);
        Shot("ui-run-revive");
        AutoPlay.IsAutoRun = true;
        UIGameRevive.I().AdClicked();        // no ad manager here: granted at once
        w.Until(() => gm.IsGamePlaying(), "play after the revive", 400);
        w.Frames(60);

        gm.GameOver(true);
        var result = UIGameSettlement.I();
        w.Frames(150);
        Shot("ui-run-result-passed");
        void Reopen(bool passed)
        {
            result.Hide();
            w.Frames(30);
            result.isEnter = passed;
            result.Show();
            w.Frames(150);
        }
        Reopen(false);
        Shot("ui-run-result-failed");

        // The screens went through the whole run without a logged error.
        if (language != "English") { w.AssertNoErrors(); return; }
        result.Hide();
        UITop.I().Hide();
        w.Frames(30);
        // With the house ad network's banner under the result: its bottom buttons sit above the banner.
        var ads = AdsContext.Use(new AdsContext(AdsFixture.Settings())
        {
            RealSeconds = () => world.Time.UnscaledTime,
            PaceHeadless = false,
            AutoView = () => false,
        });
        ads.CanShowOpenAdOnStart = false;
        AdsManager.Create();
        w.Frames(8 * 60);
        result.isEnter = true;
        result.Show();
        // Before the interstitial the result asks for 0.7 s after it opens.
        w.Frames(36);
        Assert.True(BannerInset.BannerHeight > 0);
        w.Shot("ui-run-result-banner.png");
        // The screens went through the whole run without a logged error.
        w.AssertNoErrors();
    }
}
