using PulseEngine;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.screens;

/// <summary>
/// Pictures of the shared screens in a real window, for looking at them by eye. Needs a display; the
/// pictures go to the folder PULSEROAD_SHOTS names, e.g.
/// PULSEROAD_SHOTS=docs xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test --filter ScreenShots
/// and without it to a temporary folder that is removed afterwards (every screen still has to draw).
/// </summary>
public sealed class ScreenShots(ITestOutputHelper output)
{
    [WindowFact]
    public void Shared_screens()
    {
        using var w = new ShotWindow(output, "PulseRoad screens");
        var world = w.World;
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(world.Templates);
        ScreenTemplates.Register(world);

        void Loading(int layout, float progress)
        {
            var l = UILoading.I();
            l.Hide();
            l.isFirst = layout;
            l.Show();
            l.SetProgress(progress, null);
            w.Frames(70);
        }

        w.Language("English");
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        Loading(0, 0.5f);
        w.Shot("ui-loading-startup.png");

        Loading(1, 0.64f);
        w.Shot("ui-loading-song.png");

        // The tip over a loading screen, as when a song cannot be downloaded.
        UITips.I().ShowTip("net_connection_failed", true);
        w.Frames(40);
        w.Shot("ui-tip.png");
        UILoading.I().Hide();
        UITips.I().Hide();
        w.Frames(30);

        DataManager.CoinCount = 1280;
        DataManager.StarCount = 36;
        UIBg.I().Show();
        UITop.I().Show();
        w.Frames(10);
        w.Shot("ui-top.png");
        UITop.I().Hide();
        UIBg.I().Hide();

        foreach (var (lang, file) in new[] { ("Arabic", "ar"), ("Japanese", "ja"), ("Thai", "th"), ("Russian", "ru") })
        {
            w.Language(lang);
            // The song of that language's song table.
            DataManager.mCurrentSong = new SongDataManager().GetItemIndex(2);
            Loading(1, 0.42f);
            w.Shot("ui-loading-" + file + ".png");
            if (lang is not ("Arabic" or "Japanese")) continue;
            // The start-up layout, a tip over it and the top bar, in the right-to-left and a CJK interface.
            Loading(0, 0.5f);
            w.Shot("ui-loading-startup-" + file + ".png");
            UITips.I().ShowTip("net_connection_failed", true);
            w.Frames(40);
            w.Shot("ui-tip-" + file + ".png");
            UILoading.I().Hide();
            UITips.I().Hide();
            w.Frames(30);
            UIBg.I().Show();
            UITop.I().Show();
            w.Frames(10);
            w.Shot("ui-top-" + file + ".png");
            UITop.I().Hide();
            UIBg.I().Hide();
        }
        UILoading.I().Hide();
        w.AssertNoErrors();
    }
}
