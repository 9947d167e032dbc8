using System.Numerics;
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

/// <summary>
/// A built level whose screens are the run's windows (<see cref="RunScreens"/>) instead of the
/// recording stand-in: the level fixture's tiny chart and silent music, then the real ready,
/// in-game, countdown, revive and result screens on a headless UI root.
/// </summary>
internal sealed class RunScreensFixture : IDisposable
{
    public readonly LevelFixture Level;

    public RunScreensFixture(string chart, int openSettlementCount = 1, bool botInput = false)
    {
        Level = new LevelFixture(chart, openSettlementCount, botInput: botInput).Build();
        LevelScreens.Current = new RunScreens();
    }

    public World World => Level.World;
    public HeadlessBackend Backend => Level.Backend;
    public EGameState State => GameManager.Instance.mEGameState;
    public double GameTime => RoadMananger.Instance.Clock.Time;

    public void Frames(int n) => World.StepFrames(n);

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="frames"/>; the frames it took.</summary>
    public int Until(Func<bool> condition, int frames = 1200)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return i;
            World.Step();
        }
        Assert.True(condition(), "the condition did not come true in " + frames + " frames");
        return frames;
    }

    /// <summary>Presses and releases the pointer on a window's child, as a click.</summary>
    public void Click(SceneObject? node)
    {
        Assert.NotNull(node);
        // A replay's script lets the pointer go every frame once it has run out; a click takes over the pointer.
        Backend.InputScript = null;
        var rt = node!.GetComponent<RectTransform>()!;
        Backend.PointerTo(rt.ScreenRect.Center);
        World.Step();
        Backend.PointerHold(true);
        World.Step();
        Backend.PointerHold(false);
        World.Step();
    }

    public void Key(Key k)
    {
        Backend.TapKey(k);
        World.Step();
    }

    public void Dispose() => Level.Dispose();

    /// <summary>A chart whose fourth note lies far off the centre line: a ball that nobody steers dies there.</summary>
    public static string DeathAtFourth() => LevelFixture.Chart(
        (256, 1000, 0, ""), (256, 1500, 0, ""), (256, 2000, 0, ""), (656, 2500, 0, ""),
        (656, 3000, 0, ""), (656, 3500, 0, ""), (656, 4000, 0, ""), (656, 4500, 0, ""));

    public static readonly Vector2 Middle = new(270, 600);
}
