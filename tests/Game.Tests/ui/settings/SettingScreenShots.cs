using PulseEngine;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.settings;

/// <summary>
/// Pictures of the settings screens in a real window, for looking at them by eye. Needs a display;
/// PULSEROAD_SHOTS=docs ./scripts/test.sh --filter SettingScreenShots writes them to docs/, and
/// without it they go to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class SettingScreenShots : IDisposable
{
    readonly ITestOutputHelper output;

    public SettingScreenShots(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => World.ShutdownCurrent();

    [WindowFact]
    public void Settings_screens()
    {
        string? keep = Environment.GetEnvironmentVariable("PULSEROAD_SHOTS");
        string dir = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("pulseroad-shots").FullName : Path.GetFullPath(keep);
        try { Draw(dir); }
        finally { if (string.IsNullOrEmpty(keep)) Directory.Delete(dir, true); }
    }

    void Draw(string dir)
    {
        var backend = new RaylibBackend("PulseRoad settings", enableAudio: false);
        var world = World.Create(backend);
        string data = Directory.CreateTempSubdirectory("pulseroad-shots-data").FullName;
        Paths.PersistentDataPath = data;
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(world.Templates);
        ScreenTemplates.Register(world);
        SystemBrowser.Launch = _ => true;

        void Frames(int n) { for (int i = 0; i < n; i++) world.Step(); }
        void Shot(string name)
        {
            Assert.True(backend.Screenshot(Path.Combine(dir, name)), name);
            output.WriteLine("wrote " + name);
        }
        void Language(string lang)
        {
            DataManager.Language = lang;
            LanguagesManager.Instance.InitLanguage();
        }

        Language("English");
        DataManager.CoinCount = 1280;
        DataManager.StarCount = 36;
        DataManager.IsVibrate = true;
        _ = DataManager.MusicDelayTime;
        DataManager.MusicDelayTime = -80;
        UISetting.I().Show();
        Frames(20);
        Shot("settings.png");

        UILanguage.I().Show();
        Frames(10);
        Shot("settings-language.png");
        UILanguage.I().itemList.Single(i => i.Code == "Japanese").Click();
        Frames(10);
        Shot("settings-language-ja.png");
        UILanguage.I().itemList.Single(i => i.Code == "Arabic").Click();
        Frames(10);
        Shot("settings-language-ar.png");
        UILanguage.I().Hide();
        Frames(5);
        Shot("settings-ar.png");
        UILanguage.I().Show();
        UILanguage.I().itemList.Single(i => i.Code == "Thai").Click();
        UILanguage.I().Hide();
        Frames(10);
        Shot("settings-th.png");
        Language("English");
        Frames(2);

        ProfileRegister.DragMoveNumber = 3;
        DataManager.DragMoveSpeed = 17.3f;
        UISetDragSpeed.I().Show();
        Frames(10);
        Shot("settings-drag-speed.png");
        UISetDragSpeed.I().Hide();

        UIAboutUs.I().Show();
        Frames(10);
        Shot("settings-about.png");
        UIAboutUs.I().Hide();

        UIRateUs.I().Show();
        UIRateUs.I().mStarFive!.Click("star_3");
        Frames(10);
        Shot("settings-rate-us.png");
        UIRateUs.I().Hide();

        UIInAppReview.I().Open(() => { });
        Frames(10);
        Shot("settings-review.png");
        UIInAppReview.I().Close();

        // The latency tool half-way through a pass, the line on its way to the mark.
        UIMusicDelayTime.I().Show();
        var tool = UIMusicDelayTime.I().tool!;
        Assert.True(world.StepUntil(() => tool.InPass && tool.SweepTime > 0.7f, 60 * 6));
        Shot("settings-delay-sweep.png");
        // And with a tap measurement on offer.
        tool.offeredDelayMs = -80;
        tool.taps.Clear();
        tool.UseTapResult();
        tool.offeredDelayMs = -80;
        tool.Tap();
        Assert.True(world.StepUntil(() => tool.InPass && tool.m_MusicAdjustmentBlock!.m_hited, 60 * 6));
        Frames(3);
        Shot("settings-delay-hit.png");
        UIMusicDelayTime.I().Hide();
        UISetting.I().Hide();

        UISleep.I().Show();
        Frames(30);
        Shot("settings-sleep.png");
        UISleep.I().Hide();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
