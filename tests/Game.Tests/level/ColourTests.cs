/*
 * Tests how scenery follows the colour theme, an index held by ColorMananger. RefreshColorIndex
 * only moves the index; components repaint when the "ChangeColor" message is sent, so the tests do
 * the two in that order. Components also apply the current theme when they wake, which is why
 * objects are set up while inactive and the index is set before activation. Make is called again
 * wherever the manager is needed and has to give back the same one, since the index set through
 * one call is read through another.
 */
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class ColourTests
{
    /// <summary>
    /// The digit is the theme index: A1 is what set A shows at theme 1.
    /// </summary>
    static readonly Color A0 = Color.Red, A1 = Color.Green, A2 = Color.Blue;
    static readonly Color B0 = Color.White, B1 = Color.Gray, B2 = Color.Black;
    static readonly Color E0 = Color.Yellow, E1 = new(0.1f, 0.2f, 0.3f), E2 = new(0.4f, 0.5f, 0.6f);

    [Fact]
    public void Four_colour_change_tiles_in_a_row_cycle_the_theme()
    {
        World.Create();
        var m = ColorMananger.Make();
        m.ColorIndex = 1;
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { m.RefreshColorIndex(); seen.Add(m.ColorIndex); }
        // There are three themes, so from 1 the index goes to 2, wraps to 0 and goes on to 1 and
        // 2.
        Assert.Equal(new[] { 2, 0, 1, 2 }, seen);
    }

    /// <summary>
    /// Builds a lamp at theme 1 with colour sets for sceneries 100 and 101 and the E colours as its
    /// own. The song's scene must be set before activation, when the component picks its set.
    /// </summary>
    static ChangColor Coloured(int scene)
    {
        World.Create();
        DataManager.mCurrentSong = new SongData { Scene = scene };
        var o = new SceneObject("lamp");
        o.SetActive(false);
        var r = o.AddComponent<MeshRenderer>();
        var c = o.AddComponent<ChangColor>();
        c.colors = new[] { E0, E1, E2 };
        c.ScenceColors = new[] { new NameColor("100", A0, A1, A2), new NameColor("101", B0, B1, B2) };
        ColorMananger.Make().ColorIndex = 1;
        o.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(101, 2)]
    [InlineData(102, 3)]
    public void Scene_colours_are_chosen_by_scenery_with_the_editor_colours_as_fallback(int scene, int set)
    {
        // Capture starts before the lamp is built because the expected lines are logged while it
        // wakes.
        using var log = Log.Capture();
        var c = Coloured(scene);
        var expected = set switch { 1 => A1, 2 => B1, _ => E1 };
        Assert.Equal(expected, c.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(set == 3, log.Contains("ChangColor[lamp]上无控件[102]"));
        // "renderer wei fuzhi": the component took its object's own renderer.
        Assert.True(log.Contains("renderer wei fuzhi lamp"));
        // Moves the theme from 1 to 2, and the lamp must stay within the set it chose: scene 101
        // goes from B1 to B2.
        ColorMananger.Make().RefreshColorIndex();
        World.Current.Messages.Send("ChangeColor");
        Assert.Equal(set switch { 1 => A2, 2 => B2, _ => E2 }, c.renderer!.Material.Color);
    }

    [Fact]
    public void A_theme_beyond_the_colours_is_logged_and_leaves_the_colour()
    {
        var c = Coloured(100);
        using var log = Log.Capture();
        // Each set has three colours, so index 5 has no entry: Change logs it and the lamp keeps
        // A1 from its activation.
        ColorMananger.Make().ColorIndex = 5;
        c.Change(null);
        Assert.Equal(A1, c.renderer!.Material.Color);
        Assert.True(log.Contains("matIndex : 0-- ColorIndex:5gameObject.name:lamp"));
    }

    [Fact]
    public void ChangeObj_shows_only_the_child_at_the_theme()
    {
        World.Create();
        var o = new SceneObject("set");
        o.SetActive(false);
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("c" + i, o)).ToArray();
        o.AddComponent<ChangeObj>();
        ColorMananger.Make().ColorIndex = 2;
        o.SetActive(true);
        Assert.Equal(new[] { false, false, true }, kids.Select(k => k.ActiveSelf));
        // The index wraps from 2 to 0, so the first child takes over from the last.
        ColorMananger.Make().RefreshColorIndex();
        World.Current.Messages.Send("ChangeColor");
        Assert.Equal(new[] { true, false, false }, kids.Select(k => k.ActiveSelf));
    }

    [Fact]
    public void Shared_material_colour_changes_every_user()
    {
        World.Create();
        // The users have no colour component of their own; they change only because they refer to
        // the same Material object.
        var shared = new Material("grid");
        var users = Enumerable.Range(0, 2).Select(i => { var r = new SceneObject("u" + i).AddComponent<MeshRenderer>(); r.SharedMaterial = shared; return r; }).ToArray();
        var o = new SceneObject("theme");
        o.SetActive(false);
        var r0 = o.AddComponent<MeshRenderer>();
        r0.SharedMaterial = shared;
        var c = o.AddComponent<ChangColorShare>();
        c.renderer = r0;
        c.colors = new[] { A0, A1, A2 };
        ColorMananger.Make().ColorIndex = 2;
        o.SetActive(true);
        Assert.All(users, u => Assert.Equal(A2, u.SharedMaterial.Color));
    }

    [Fact]
    public void Theme_effects_stay_still_when_the_game_is_not_playing()
    {
        World.Create();
        GameManager.Make().mEGameState = EGameState.eGameStart;
        var runner = new SceneObject("runner");
        runner.SetActive(false);
        var run = runner.AddComponent<ColorEffectRun>();
        var flash = new SceneObject("flash");
        flash.SetActive(false);
        var anim = flash.AddComponent<TriggerAnimator>();
        var eff = flash.AddComponent<ColorChangeEff>();
        eff.animator = anim;
        runner.SetActive(true);
        flash.SetActive(true);
        // The flash switches itself off on waking and waits for a theme change during play.
        Assert.False(flash.ActiveSelf);
        World.Current.Messages.Send("ChangeColor");
        World.Current.StepFrames(10);
        Assert.Equal(0f, runner.Transform.LocalPosition.Z);
        Assert.False(flash.ActiveSelf);
        // The run's timer must not have moved either, so the ignored message leaves nothing to
        // catch up on once play starts.
        Assert.Equal(1.5f, run.movetime, 4);

        GameManager.Make().mEGameState = EGameState.eGamePlaying;
        World.Current.Messages.Send("ChangeColor");
        Assert.True(flash.ActiveSelf);
        Assert.Equal("Run", anim.State);
        World.Current.StepFrames(30);
        Assert.True(runner.Transform.LocalPosition.Z > 10);
        // With the 30 frames before, this makes 110, about 1.8 seconds at 60 frames a second. That
        // is past the 1.5 second run, so the runner is back at its start.
        World.Current.StepFrames(80);
        Assert.Equal(0f, runner.Transform.LocalPosition.Z);
    }
}
