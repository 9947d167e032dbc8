using PulseEngine;

namespace PulseRoad.Tests.level;

public class StandInResultTests
{
    [Fact]
    public void Result_stand_in_goes_back_to_the_menu_on_a_click_after_a_moment()
    {
        var w = World.Create();
        bool menu = false;
        w.Scenes.Register("MainScene", _ => menu = true);
        var screens = new StandInScreens();
        LevelScreens.Current = screens;
        var hb = (HeadlessBackend)w.Backend;

        screens.OpenSettlement(true);
        Click(w, hb);                      // the drag or tap that ended the run does not skip the result
        w.StepFrames(5);
        Assert.False(menu);

        w.StepFrames(70);                  // past the moment
        Click(w, hb);
        w.StepFrames(5);
        Assert.True(menu);
    }

    /// <summary>
    /// Press and release each get their own frame; released before a step, the press would never be
    /// seen.
    /// </summary>
    static void Click(World w, HeadlessBackend hb)
    {
        hb.PointerHold(true);
        w.Step();
        hb.PointerHold(false);
        w.Step();
    }
}
