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

/// <summary>The scenes the game moves between; each one's name is the name of its scene.</summary>
public enum SceneId
{
    HomeScene,
    MainScene,
    GameScene,
}

public static partial class Global
{
    sealed class SceneLoad
    {
        public SceneId? Pending;
    }

    /// <summary>The scene a <see cref="LoadScene(SceneId)"/> has asked for and that has not begun loading yet, if any.</summary>
    public static SceneId? PendingScene => World.Current.Get<SceneLoad>().Pending;

    /// <summary>
    /// Leaves for scene <paramref name="id"/>: hides the song list, shows the loading screen and
    /// loads the scene on the next frame, replacing the loaded scenes (so the button or screen that
    /// asked is not torn down while it is still handling its click). One leave at a time: a second
    /// call before the first scene has begun loading is refused with a warning (two presses in one
    /// frame, or a key and a button), so one press starts at most one scene load.
    /// </summary>
    public static void LoadScene(SceneId id)
    {
        var world = World.Current;
        string name = id.ToString();
        if (!world.Scenes.IsRegistered(name))
        {
            GameDebug.LogError("LoadScene: there is no scene " + name);
            return;
        }
        var load = world.Get<SceneLoad>();
        if (load.Pending is { } pending)
        {
            GameDebug.LogWarning("LoadScene: " + name + " refused, " + pending + " is already being loaded");
            return;
        }
        load.Pending = id;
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
            if (World.Current != world) return;
            load.Pending = null;
            world.Scenes.LoadScene(name);
        });
    }

    /// <summary>As <see cref="LoadScene(SceneId)"/>, by the scene's name; an unknown name is logged and does nothing.</summary>
    public static void LoadScene(string name)
    {
        if (Enum.TryParse<SceneId>(name, false, out var id) && id.ToString() == name) LoadScene(id);
        else GameDebug.LogError("LoadScene: there is no scene " + name);
    }

    /// <summary>Starts loading scene <paramref name="id"/> in the background, replacing or beside the loaded scenes.</summary>
    public static SceneLoadOperation LoadScene(SceneId id, LoadSceneMode mode) => LoadScene(id.ToString(), mode);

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
