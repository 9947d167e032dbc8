namespace PulseEngine.Tests;

/// <summary>What a headless frame keeps: the overlay of that frame only, and the scene's draws unless a run needs none.</summary>
public class HeadlessFrameTests : IDisposable
{
    public void Dispose() => World.ShutdownCurrent();

    static World WorldWithABox(bool keepSceneDraws)
    {
        Log.ToConsole = false;
        var w = World.Create(new HeadlessBackend { KeepsSceneDraws = keepSceneDraws });
        new SceneObject("box").AddComponent<MeshRenderer>();
        return w;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Scene_draws_are_collected_only_when_the_backend_wants_them(bool keep, int meshes)
    {
        var w = WorldWithABox(keep);
        w.Overlay.Text("score", new System.Numerics.Vector2(10, 10), 20, Color.White);
        w.Step();
        Assert.Equal(meshes, w.LastFrame.Meshes.Count);
        Assert.Equal(new[] { "score" }, w.LastFrame.Texts);
    }

    [Fact]
    public void Each_frame_shows_only_its_own_overlay()
    {
        var w = WorldWithABox(true);
        var said = new[] { "one", "two", "three" };
        int frame = 0;
        w.BeforeRender += () => w.Overlay.Text(said[frame % 3], default, 20, Color.White);
        for (frame = 0; frame < 6; frame++)
        {
            w.Step();
            Assert.Equal(new[] { said[frame % 3] }, w.LastFrame.Texts);
        }
    }
}
