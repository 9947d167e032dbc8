using PulseEngine;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.settings;

/// <summary>
/// Pictures of the settings screens in a real window, for looking at them by eye. Needs a display;
/// PULSEROAD_SHOTS=docs ./scripts/test.sh --filter SettingScreenShots writes them to docs/, and
/// without it they go to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class SettingScreenShots(ITestOutputHelper output)
{
    [WindowFact]
    public void Settings_screens()
    {
        using var w = new ShotWindow(output, "PulseRoad settings");
        var world = w.World;
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(world.Templates);
        ScreenTemplates.Register(world);
        SystemBrowser.Launch = _ => true;

        w.Language("English");
        DataManager.CoinCount = 1280;
        DataManager.StarCount = 36;
        DataManager.IsVibrate = true;
        _ = DataManager.MusicDelayTime;
        DataManager.MusicDelayTime = -80;
        UISetting.I().Show();
        w.Frames(20);
        w.Shot("settings.png");

        UILanguage.I().Show();
        w.Frames(10);
        w.Shot("settings-language.png");
        UILanguage.I().itemList.Single(i => i.Code == "Japanese").Click();
        w.Frames(10);
        w.Shot("settings-language-ja.png");
        UILanguage.I().itemList.Single(i => i.Code == "Arabic").Click();
        w.Frames(10);
        w.Shot("settings-language-ar.png");
        UILanguage.I().Hide();
        w.Frames(5);
        w.Shot("settings-ar.png");
        UILanguage.I().Show();
        UILanguage.I().itemList.Single(i => i.Code == "Thai").Click();
        UILanguage.I().Hide();
        w.Frames(10);
        w.Shot("settings-th.png");
        w.Language("English");
        w.Frames(2);

        ProfileRegister.DragMoveNumber = 3;
        DataManager.DragMoveSpeed = 17.3f;
        UISetDragSpeed.I().Show();
        w.Frames(10);
        w.Shot("settings-drag-speed.png");
        UISetDragSpeed.I().Hide();

        UIAboutUs.I().Show();
        w.Frames(10);
        w.Shot("settings-about.png");
        UIAboutUs.I().Hide();

        UIRateUs.I().Show();
        UIRateUs.I().mStarFive!.Click("star_3");
        w.Frames(10);
        w.Shot("settings-rate-us.png");
        UIRateUs.I().Hide();

        UIInAppReview.I().Open(() => { });
        w.Frames(10);
        w.Shot("settings-review.png");
        UIInAppReview.I().Close();

        // The latency tool half-way through a pass, the line on its way to the mark.
        UIMusicDelayTime.I().Show();
        var tool = UIMusicDelayTime.I().tool!;
        Assert.True(world.StepUntil(() => tool.InPass && tool.SweepTime > 0.7f, 60 * 6));
        w.Shot("settings-delay-sweep.png");
        // And with a tap measurement on offer.
        tool.offeredDelayMs = -80;
        tool.taps.Clear();
        tool.UseTapResult();
        tool.offeredDelayMs = -80;
        tool.Tap();
        Assert.True(world.StepUntil(() => tool.InPass && tool.m_MusicAdjustmentBlock!.m_hited, 60 * 6));
        w.Frames(3);
        w.Shot("settings-delay-hit.png");
        UIMusicDelayTime.I().Hide();
        UISetting.I().Hide();

        UISleep.I().Show();
        w.Frames(30);
        w.Shot("settings-sleep.png");
        UISleep.I().Hide();
        w.AssertNoErrors();
    }
}
