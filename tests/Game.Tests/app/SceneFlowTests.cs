/*
 * Exercises the app controller and the moves between scenes in a headless world. MenuWorld puts a
 * recording loading screen and a counting song list into the static Current holders, and the tests
 * read from these what a scene change did to the screens. World.Scenes.LoadScene is used to enter
 * the menu, and its effects are checked straight away. Global.LoadScene is the route under test
 * for leaving: it touches the screens at once, but the scene itself changes in a later World.Step.
 */
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Tests.app;

public sealed class SceneFlowTests
{
    /// <summary>
    /// Loads no scene itself, so a test can prepare the screens first. The holders are static and
    /// outlive the world, which is why each call fills them with new recorders.
    /// </summary>
    static (World World, FlowScreens Screens, CountingSongList List) MenuWorld()
    {
        var world = World.Create(new HeadlessBackend());
        Log.ToConsole = false;
        AppScenes.Register(world);
        var screens = new FlowScreens();
        var list = new CountingSongList();
        LevelScreens.Current = screens;
        SongListScreen.Current = list;
        return (world, screens, list);
    }

    [Fact]
    public void App_controller_sets_up_once_and_reports_the_app_active_on_every_start_and_pause()
    {
        var world = World.Create(new HeadlessBackend());
        using var log = Log.Capture();
        var main = MainScript.Instance;
        // The set-up lines are read only after one frame has run, and their order is part of the
        // check.
        world.Step();
        var lines = log.Lines.Select(l => l.Text).Where(t => t.Contains("InitFacebook") || t.Contains("Facebook init")).ToList();
        Assert.Equal(new[] { "LOG:InitFacebook start!", "LOG:Facebook init complete!", "LOG:InitFacebook end!" }, lines);
        Assert.True(FacebookSdk.IsInitialized);
        Assert.True(FacebookSdk.AutoLogAppEventsEnabled);
        Assert.Equal(1, FacebookSdk.ActivateCount);

        // Calls the pause handler directly. The activation count goes from 1 to 2 while the init
        // line stays at one, so a pause reports activity without initialising again.
        main.OnApplicationPause(true);
        Assert.Equal(1, log.Count("Facebook init complete!"));
        Assert.Equal(2, FacebookSdk.ActivateCount);

        Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
        Assert.Same(main, BaseScene.RoutineHost());
        // Kept across scene loads, so the routines it hosts go on.
        AppScenes.Register(world);
        // The controller was made before this load, so staying alive and being the same instance
        // shows that the load did not destroy it.
        world.Scenes.LoadScene("MainScene");
        Assert.True(main.IsAlive);
        Assert.Same(main, MainScript.Instance);
    }

    [Fact]
    public void Menu_scene_hides_the_loading_screen_and_shows_the_song_list()
    {
        var (world, screens, list) = MenuWorld();
        screens.ShowLoading();
        world.Scenes.LoadScene("MainScene");
        Assert.NotNull(MainScene.Instance);
        Assert.False(screens.IsLoadingShown);
        Assert.Equal(1, list.Shown);
        Assert.True(list.IsShown);
    }

    [Fact]
    public void Leaving_for_a_scene_hides_the_list_shows_loading_and_replaces_the_scenes_on_the_next_frame()
    {
        var (world, screens, list) = MenuWorld();
        world.Scenes.LoadScene("MainScene");
        var before = MainScene.Instance;
        // Drops the calls recorded while entering the menu, so the names compared below belong to
        // the departure alone.
        screens.Calls.Clear();

        Global.LoadScene("MainScene");
        Assert.Equal(1, list.Hidden);
        Assert.Equal(new[] { "ShowLoading" }, screens.Names);
        // Until a frame runs the old scene is still in place, with the loading screen already over
        // it.
        Assert.Same(before, MainScene.Instance);

        world.Step();
        Assert.NotSame(before, MainScene.Instance);
        Assert.False(before!.IsAlive);
        Assert.Single(world.Scenes.LoadedScenes);
        // HideLoading comes from the new menu scene, which also shows the list again.
        Assert.Equal(new[] { "ShowLoading", "HideLoading" }, screens.Names);
        Assert.True(list.IsShown);
    }

    [Fact]
    public void Unknown_scene_names_are_logged_and_change_nothing()
    {
        var (world, screens, list) = MenuWorld();
        world.Scenes.LoadScene("MainScene");
        screens.Calls.Clear();
        using var log = Log.Capture();

        Global.LoadScene("NoSuchScene");
        Global.SetActiveScene("NoSuchScene");
        world.Step();
        // A refused name must not leave the player behind a loading screen or without the list.
        Assert.Empty(screens.Calls);
        Assert.True(list.IsShown);
        Assert.Equal("MainScene", world.Scenes.ActiveScene.Name);
        Assert.True(log.Contains("LoadScene: there is no scene NoSuchScene"));
        Assert.True(log.Contains("SetActiveScene: scene NoSuchScene is not loaded"));
    }

    [Fact]
    public void Background_loads_beside_the_menu_can_be_made_active_and_unloaded()
    {
        var (world, _, _) = MenuWorld();
        world.Scenes.Register("Extra", _ => new SceneObject("extra"));
        world.Scenes.LoadScene("MainScene");

        var op = Global.LoadScene("Extra", LoadSceneMode.Additive);
        // An additive load is not finished on return; frames must be stepped before its scene can
        // be made active.
        Assert.False(op.IsDone);
        Assert.True(world.StepUntil(() => op.IsDone, 30));
        Assert.Equal("MainScene", world.Scenes.ActiveScene.Name);
        Global.SetActiveScene("Extra");
        Assert.Equal("Extra", world.Scenes.ActiveScene.Name);

        Assert.True(Global.UnloadScene("Extra").IsDone);
        // Unloading the active extra scene leaves the menu scene loaded.
        Assert.Null(world.Scenes.GetSceneByName("Extra"));
        Assert.NotNull(MainScene.Instance);
    }
}
