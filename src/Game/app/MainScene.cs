using PulseEngine;

namespace PulseRoad;

/// <summary>The menu scene entered whenever a run or its loading is left: shows the song list.</summary>
public class MainScene : BaseScene
{
    sealed class Slot
    {
        public MainScene? Instance;
    }

    /// <summary>The world's menu scene, while it is loaded.</summary>
    public static MainScene? Instance { get => World.Current.Get<Slot>().Instance; set => World.Current.Get<Slot>().Instance = value; }

    public override string SceneName => "MainScene";

    public override void Initialize()
    {
        Instance = this;
        LevelScreens.Current.HideLoading();
        SongListScreen.Current.Show();
        AdsManager.Instance?.HideBanner();
    }

    protected override void OnRemoved()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The app's own scenes: "HomeScene" (start-up) and "MainScene" (menu); the level registers "GameScene".</summary>
public static class AppScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register("HomeScene", scene => Controller<HomeScene>("HomeScene"));
        world.Scenes.Register("MainScene", scene => Controller<MainScene>("MainScene"));
    }

    static void Controller<T>(string name) where T : BaseScene, new() =>
        new SceneObject(name).AddComponent<T>();
}
