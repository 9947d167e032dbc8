/*
 * Tests scene loading, unloading and lookup: which objects a load destroys, which scene is active
 * afterwards, and how asynchronous loads progress. Scenes are registered by name with a builder,
 * and objects the builder creates belong to the scene being loaded. A plain load replaces what is
 * loaded, an additive one keeps it, and objects marked DontDestroyOnLoad move to a separate
 * persistent scene. Asynchronous loads advance as the world is stepped, so those tests step frames
 * under a cap.
 */
namespace PulseEngine.Tests;

public class SceneTests : WorldTest
{
    /// <summary>
    /// Gives objects a component of a type private to these tests, so that type searches cannot
    /// match anything else.
    /// </summary>
    sealed class Marker : Component
    {
        public string Label = "";
    }

    /// <summary>
    /// Registers a scene whose builder makes one root per name, each with a Marker labelled the
    /// same. With no names the scene is empty, which suits tests that care just about scenes.
    /// </summary>
    void RegisterScene(string name, params string[] objects)
    {
        W.Scenes.Register(name, _ =>
        {
            foreach (var o in objects) new SceneObject(o).AddComponent<Marker>().Label = o;
        });
    }

    [Fact]
    public void Loading_replaces_old_objects_but_keeps_DontDestroyOnLoad_ones()
    {
        RegisterScene("Menu", "title", "button");
        RegisterScene("Game", "road");
        W.Scenes.LoadScene("Menu");
        var title = W.Scenes.FindRoot("title")!;
        var keeper = W.Scenes.FindRoot("button")!;
        var keptChild = new SceneObject("child", keeper);
        SceneObject.DontDestroyOnLoad(keptChild); // keeps its whole root

        var game = W.Scenes.LoadScene("Game")!;
        Assert.True(title.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        // Marking the child moved its root, and the root's scene is now the persistent one, which
        // is missing from LoadedScenes below.
        Assert.Same(W.Scenes.Persistent, keeper.Scene);
        Assert.Same(game, W.Scenes.ActiveScene);
        Assert.Equal(new[] { "Game" }, W.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Null(W.Scenes.FindRoot("title"));
        Assert.NotNull(W.Scenes.FindRoot("road"));
    }

    [Fact]
    public void Additive_load_keeps_both_and_the_active_scene_stays()
    {
        RegisterScene("Game", "road");
        RegisterScene("Hud", "score");
        var game = W.Scenes.LoadScene("Game")!;
        var hud = W.Scenes.LoadScene("Hud", LoadSceneMode.Additive)!;
        Assert.Equal(new[] { "Game", "Hud" }, W.Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load does not take over as active scene; new objects keep going to "Game"
        // until SetActiveScene is called.
        Assert.Same(game, W.Scenes.ActiveScene);
        Assert.Same(hud, W.Scenes.FindRoot("score")!.Scene);
        Assert.Same(game, W.Scenes.FindRoot("road")!.Scene);
    }

    [Fact]
    public void SetActiveScene_decides_where_new_objects_go()
    {
        RegisterScene("A");
        RegisterScene("B");
        var a = W.Scenes.LoadScene("A")!;
        var b = W.Scenes.LoadScene("B", LoadSceneMode.Additive)!;
        var inA = new SceneObject("x");
        W.Scenes.SetActiveScene(b);
        var inB = new SceneObject("y");
        // Changing the active scene affects later objects; the one made earlier stays where it was
        // created.
        Assert.Same(a, inA.Scene);
        Assert.Same(b, inB.Scene);
        Assert.Contains(inB, b.Roots);
        Assert.DoesNotContain(inB, a.Roots);
    }

    [Fact]
    public void SetActiveScene_refuses_an_unloaded_scene()
    {
        RegisterScene("A");
        RegisterScene("B");
        var a = W.Scenes.LoadScene("A")!;
        W.Scenes.LoadScene("B");
        // The plain load of "B" has already unloaded this scene, so the call must log and leave
        // "B" active instead of throwing.
        W.Scenes.SetActiveScene(a);
        Assert.Equal("B", W.Scenes.ActiveScene.Name);
        Assert.True(Logs.Contains("not loaded"));
    }

    [Fact]
    public void Async_load_progress_rises_over_frames_then_completes()
    {
        RegisterScene("Game", "road");
        var op = W.Scenes.LoadSceneAsync("Game");
        var seen = new List<float>();
        int completed = 0;
        op.Completed += _ => completed++;
        Assert.False(op.IsDone);
        // The cap of 20 frames turns a load that never finishes into a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 20 && !op.IsDone; i++)
        {
            // Checked before each step: while the operation is unfinished, none of the new scene's
            // objects may be visible to lookups.
            Assert.Null(W.Scenes.FindRoot("road"));
            W.Step();
            seen.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.True(seen.Count > 1, "the load finished on its first frame");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], $"progress fell: {string.Join(", ", seen)}");
        Assert.Equal(1f, seen[^1]);
        // The value before the last must be below 1, so a caller that reads 1 can take the load as
        // finished.
        Assert.True(seen[^2] < 1f);
        Assert.Equal(1, completed);
        Assert.NotNull(op.Scene);
        Assert.NotNull(W.Scenes.FindRoot("road"));
    }

    [Fact]
    public void Routine_can_wait_for_an_async_load()
    {
        RegisterScene("Game", "road");
        var keeper = new SceneObject("loader");
        // A plain load destroys the objects of the old scene, so the host of the waiting routine
        // must be persistent or the routine would end with it.
        SceneObject.DontDestroyOnLoad(keeper);
        var host = keeper.AddComponent<Marker>();
        bool after = false;
        System.Collections.IEnumerator Body()
        {
            yield return W.Scenes.LoadSceneAsync("Game");
            // Runs when the routine resumes, and the objects of the new scene must already be
            // there at that point.
            after = W.Scenes.FindRoot("road") != null;
        }
        host.StartRoutine(Body());
        Assert.True(W.StepUntil(() => after, 20));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_changes()
    {
        var o = new SceneObject("stay");
        Assert.Null(W.Scenes.LoadScene("Nope"));
        Assert.False(o.IsDestroyed);
        var op = W.Scenes.LoadSceneAsync("Nope");
        // An unknown name gives an operation that is already done with a null scene, rather than
        // null, so it can be waited on and needs no step.
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        // One message comes from the direct load and one from the async load.
        Assert.Equal(2, Logs.Count("not registered"));
    }

    [Fact]
    public void Unload_destroys_only_that_scene()
    {
        RegisterScene("Game", "road");
        RegisterScene("Hud", "score");
        W.Scenes.LoadScene("Game");
        W.Scenes.LoadScene("Hud", LoadSceneMode.Additive);
        var road = W.Scenes.FindRoot("road")!;
        var score = W.Scenes.FindRoot("score")!;

        Assert.True(W.Scenes.UnloadScene("Hud"));
        Assert.True(score.IsDestroyed);
        Assert.False(road.IsDestroyed);
        Assert.Null(W.Scenes.GetSceneByName("Hud"));
        // A second unload finds nothing under that name and returns false, so repeating the call
        // is harmless.
        Assert.False(W.Scenes.UnloadScene("Hud"));
    }

    [Fact]
    public void Unloading_the_active_scene_leaves_an_active_scene_for_new_objects()
    {
        RegisterScene("Game");
        W.Scenes.LoadScene("Game");
        W.Scenes.UnloadScene("Game");
        var o = new SceneObject("later");
        Assert.NotNull(o.Scene);
        // Even with the last registered scene unloaded, a new object must land in a scene that
        // counts as loaded.
        Assert.Contains(o.Scene, W.Scenes.LoadedScenes);
    }

    [Fact]
    public void FindObjectOfType_searches_loaded_and_persistent_objects()
    {
        Assert.Null(W.Scenes.FindObjectOfType<Marker>());
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Marker>().Label = "hidden";
        hidden.SetActive(false);
        // Objects that are inactive are skipped unless the caller passes includeInactive.
        Assert.Null(W.Scenes.FindObjectOfType<Marker>());
        Assert.Equal("hidden", W.Scenes.FindObjectOfType<Marker>(includeInactive: true)!.Label);

        var deep = new SceneObject("child", new SceneObject("root"));
        deep.AddComponent<Marker>().Label = "deep";
        Assert.Equal("deep", W.Scenes.FindObjectOfType<Marker>()!.Label);

        var kept = new SceneObject("kept");
        kept.AddComponent<Marker>().Label = "kept";
        SceneObject.DontDestroyOnLoad(kept);
        // The persistent object comes first although it was created last, and the inactive one is
        // left out. The order matters to FindObjectOfType callers when several objects match.
        Assert.Equal(new[] { "kept", "deep" }, W.Scenes.FindObjectsOfType<Marker>().Select(m => m.Label));
    }

    [Fact]
    public void Objects_of_a_new_scene_start_before_their_first_update()
    {
        var journal = new List<string>();
        W.Scenes.Register("Game", _ => new SceneObject("o").AddComponent(new Probe(journal, "o")));
        W.Scenes.LoadSceneAsync("Game");
        W.StepUntil(() => journal.Contains("o.Update"), 20);
        // Start must fall between OnEnable and the first Update. Take(4) leaves out whatever the
        // same frame logs after Update.
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.Start", "o.Update" }, journal.Take(4));
    }
}
