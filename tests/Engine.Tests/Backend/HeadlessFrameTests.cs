/*
 * Steps a world on a HeadlessBackend and inspects LastFrame, checking what KeepsSceneDraws and
 * KeepsOverlayDraws leave in it. Overlay text is queued before a Step or from BeforeRender, which
 * runs during each Step. Dispose shuts down the current world after every case.
 */
namespace PulseEngine.Tests;

/// <summary>What a headless frame keeps: the overlay of that frame only, and the scene's draws unless a run needs none.</summary>
public class HeadlessFrameTests : IDisposable
{
    public void Dispose() => World.ShutdownCurrent();

    static World WorldWithABox(bool keepSceneDraws)
    {
        Log.ToConsole = false;
        var w = World.Create(new HeadlessBackend { KeepsSceneDraws = keepSceneDraws });
        // The object is given no world and joins the current one, so World.Create has to run
        // first.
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
        // The lambda captures the variable, not its value, so each Step draws the word for the
        // loop's present frame; text left from an earlier frame would add a second entry and fail
        // the comparison.
        w.BeforeRender += () => w.Overlay.Text(said[frame % 3], default, 20, Color.White);
        for (frame = 0; frame < 6; frame++)
        {
            w.Step();
            Assert.Equal(new[] { said[frame % 3] }, w.LastFrame.Texts);
        }
    }

    /// <summary>
    /// Without overlay draws the UI is laid out and takes the pointer exactly as before; only its
    /// graphics' draws are left out (the world's own overlay text stays).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ui_is_laid_out_and_clickable_whether_or_not_its_draws_are_kept(bool keepOverlay)
    {
        Log.ToConsole = false;
        var w = World.Create(new HeadlessBackend { KeepsOverlayDraws = keepOverlay });
        var backend = (HeadlessBackend)w.Backend;
        var canvas = UIFactory.Canvas("Menu", 0);
        var button = UIFactory.Button("Play", canvas.SceneObject, "Play", Color.White, Color.Black);
        var rt = button.RectTransform;
        // Anchor and pivot are both the parent's top-left corner with y pointing up, so the offset
        // (100, -100) becomes (100, 100) in screen pixels, where y points down.
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0, 1);
        rt.Pivot = new System.Numerics.Vector2(0, 1);
        rt.SizeDelta = new System.Numerics.Vector2(200, 80);
        rt.AnchoredPosition = new System.Numerics.Vector2(100, -100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        w.BeforeRender += () => w.Overlay.Text("fps", default, 12, Color.White);

        // (200, 140) is the centre of the 200 by 80 button. This Step lays it out with the pointer
        // over it before the tap arrives in the next.
        backend.NextInput.PointerPosition = new System.Numerics.Vector2(200, 140);
        w.Step();
        backend.Tap();
        w.Step();

        Assert.Equal(1, clicks);
        Assert.Equal(new Rect(100, 100, 200, 80), rt.LastScreenRect);
        var texts = w.LastFrame.Texts.ToArray();
        Assert.Equal(keepOverlay ? new[] { "Play", "fps" } : new[] { "fps" }, texts);
        // Texts would not reveal the button's background, so its rectangle or image is looked for
        // separately.
        Assert.Equal(keepOverlay, w.LastFrame.Overlay.Any(d => d.Kind == Draw2DKind.Rect || d.Kind == Draw2DKind.Image));
    }
}
