using PulseEngine;

namespace PulseRoad;

/// <summary>The song list as the scene flow sees it; the catalogue screen plugs in here.</summary>
public interface ISongListScreen
{
    bool IsShown { get; }
    void Show();
    void Hide();
}

public static class SongListScreen
{
    sealed class Slot
    {
        public ISongListScreen? Screen;
    }

    /// <summary>The world's song list (the catalogue unless a test plugged in its own).</summary>
    public static ISongListScreen Current
    {
        get
        {
            var slot = World.Current.Get<Slot>();
            return slot.Screen ??= new CatalogueScreen();
        }
        set => World.Current.Get<Slot>().Screen = value;
    }
}

public static partial class Global
{
    /// <summary>
    /// Leaves for scene <paramref name="name"/>: hides the song list, shows the loading screen and
    /// loads the scene on the next frame, replacing the loaded scenes (so the button or screen that
    /// asked is not torn down while it is still handling its click).
    /// </summary>
    public static void LoadScene(string name)
    {
        var world = World.Current;
        if (!world.Scenes.IsRegistered(name))
        {
            GameDebug.LogError("LoadScene: there is no scene " + name);
            return;
        }
        var list = SongListScreen.Current;
        if (list.IsShown) list.Hide();
        var screens = LevelScreens.Current;
        if (screens.IsSongListShown) screens.HideSongList();
        screens.ShowLoading();
        if (name == "GameScene")
        {
            // Loaded content is cached on purpose (music, charts); what is left is garbage.
            GC.Collect();
        }
        MainThread.Post(() =>
        {
            if (World.Current == world) world.Scenes.LoadScene(name);
        });
    }

    /// <summary>Starts loading scene <paramref name="name"/> in the background, replacing or beside the loaded scenes.</summary>
    public static SceneLoadOperation LoadScene(string name, LoadSceneMode mode) =>
        World.Current.Scenes.LoadSceneAsync(name, mode);

    public static void SetActiveScene(string name)
    {
        var scene = World.Current.Scenes.GetSceneByName(name);
        if (scene == null)
        {
            GameDebug.LogError("SetActiveScene: scene " + name + " is not loaded");
            return;
        }
        SetActiveScene(scene);
    }

    public static void SetActiveScene(Scene scene) => World.Current.Scenes.SetActiveScene(scene);

    /// <summary>Starts unloading scene <paramref name="name"/>; a scene that is not loaded is logged.</summary>
    public static SceneLoadOperation UnloadScene(string name) => World.Current.Scenes.UnloadSceneAsync(name);
}
