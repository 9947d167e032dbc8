using PulseEngine;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.settings;

/// <summary>
/// Pictures of the settings screens in a real window, for looking at them by eye: in English with the
/// language list switching to Japanese, Arabic and Thai, then the screen and every dialog in Arabic
/// (mirrored, right to left) and Japanese. Needs a display;
/// PULSEROAD_SHOTS=docs ./scripts/test.sh --filter SettingScreenShots writes them to docs/, and
/// without it they go to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class SettingScreenShots(ITestOutputHelper output)
{
    [WindowFact]
    public void Settings_screens()
    {
        using var w = Open();
        w.Language("English");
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
        UILanguage.I().Show();
        UILanguage.I().itemList.Single(i => i.Code == "Thai").Click();
        UILanguage.I().Hide();
        w.Frames(10);
        w.Shot("settings-th.png");
        w.Language("English");
        w.Frames(2);

        Dialogs(w, "");
        w.AssertNoErrors();
    }

    [WindowTheory]
    [InlineData("Arabic", "-ar")]
    [InlineData("Japanese", "-ja")]
    public void Settings_screens_in_another_language(string language, string suffix)
    {
        using var w = Open();
        w.Language(language);
        UISetting.I().Show();
        w.Frames(20);
        w.Shot("settings" + suffix + ".png");
        Dialogs(w, suffix);
        w.AssertNoErrors();
    }

    ShotWindow Open()
    {
        var w = new ShotWindow(output, "PulseRoad settings");
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(w.World.Templates);
        ScreenTemplates.Register(w.World);
        SystemBrowser.Launch = _ => true;
        DataManager.CoinCount = 1280;
        DataManager.StarCount = 36;
        DataManager.IsVibrate = true;
        _ = DataManager.MusicDelayTime;
        DataManager.MusicDelayTime = -80;
        return w;
    }

    /// <summary>Each dialog of the settings in turn, over the settings screen (the pictures named with <paramref name="suffix"/>).</summary>
    static void Dialogs(ShotWindow w, string suffix)
    {
        var world = w.World;
        ProfileRegister.DragMoveNumber = 3;
        DataManager.DragMoveSpeed = 17.3f;
        UISetDragSpeed.I().Show();
        w.Frames(10);
        w.Shot("settings-drag-speed" + suffix + ".png");
        UISetDragSpeed.I().Hide();

        UIAboutUs.I().Show();
        w.Frames(10);
        w.Shot("settings-about" + suffix + ".png");
        UIAboutUs.I().Hide();

        UIRateUs.I().Show();
        UIRateUs.I().mStarFive!.Click("star_3");
        w.Frames(10);
        w.Shot("settings-rate-us" + suffix + ".png");
        UIRateUs.I().Hide();

        UIInAppReview.I().Open(() => { });
        w.Frames(10);
        w.Shot("settings-review" + suffix + ".png");
        UIInAppReview.I().Close();

        // The latency tool half-way through a pass, the line on its way to the mark.
        UIMusicDelayTime.I().Show();
        var tool = UIMusicDelayTime.I().tool!;
        Assert.True(world.StepUntil(() => tool.InPass && tool.SweepTime > 0.7f, 60 * 6));
        w.Shot("settings-delay-sweep" + suffix + ".png");
        // And with a tap measurement on offer.
        tool.offeredDelayMs = -80;
        tool.taps.Clear();
        tool.UseTapResult();
        tool.offeredDelayMs = -80;
        tool.Tap();
        Assert.True(world.StepUntil(() => tool.InPass && tool.m_MusicAdjustmentBlock!.m_hited, 60 * 6));
        w.Frames(3);
        w.Shot("settings-delay-hit" + suffix + ".png");
        UIMusicDelayTime.I().Hide();
        UISetting.I().Hide();

        UISleep.I().Show();
        w.Frames(30);
        w.Shot("settings-sleep" + suffix + ".png");
        UISleep.I().Hide();
    }
}
