using PulseEngine;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.screens;

/// <summary>
/// Pictures of the shared screens in a real window, for looking at them by eye. Needs a display; the
/// pictures go to the folder PULSEROAD_SHOTS names, e.g.
/// PULSEROAD_SHOTS=docs xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test --filter ScreenShots
/// and without it to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class ScreenShots : IDisposable
{
    readonly ITestOutputHelper output;

    public ScreenShots(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => World.ShutdownCurrent();

    [WindowFact]
    public void Shared_screens()
    {
        string? keep = Environment.GetEnvironmentVariable("PULSEROAD_SHOTS");
        string dir = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("pulseroad-shots").FullName : Path.GetFullPath(keep);
        try { Draw(dir); }
        finally { if (string.IsNullOrEmpty(keep)) Directory.Delete(dir, true); }
    }

    void Draw(string dir)
    {
        var backend = new RaylibBackend("PulseRoad screens", enableAudio: false);
        var world = World.Create(backend);
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(world.Templates);
        ScreenTemplates.Register(world);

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
        void Loading(int layout, float progress)
        {
            var l = UILoading.I();
            l.Hide();
            l.isFirst = layout;
            l.Show();
            l.SetProgress(progress, null);
            Frames(70);
        }

        Language("English");
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        Loading(0, 0.5f);
        Shot("ui-loading-startup.png");

        Loading(1, 0.64f);
        Shot("ui-loading-song.png");

        // The tip over a loading screen, as when a song cannot be downloaded.
        UITips.I().ShowTip("net_connection_failed", true);
        Frames(40);
        Shot("ui-tip.png");
        UILoading.I().Hide();
        UITips.I().Hide();
        Frames(30);

        DataManager.CoinCount = 1280;
        DataManager.StarCount = 36;
        UIBg.I().Show();
        UITop.I().Show();
        Frames(10);
        Shot("ui-top.png");
        UITop.I().Hide();
        UIBg.I().Hide();

        foreach (var (lang, file) in new[] { ("Arabic", "ar"), ("Japanese", "ja"), ("Thai", "th"), ("Russian", "ru") })
        {
            Language(lang);
            // The song of that language's song table.
            DataManager.mCurrentSong = new SongDataManager().GetItemIndex(2);
            Loading(1, 0.42f);
            Shot("ui-loading-" + file + ".png");
        }
        UILoading.I().Hide();
    }
}
