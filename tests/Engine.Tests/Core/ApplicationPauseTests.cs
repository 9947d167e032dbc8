/*
 * Checks how the world reports going to the background, driven through the headless window's
 * focus, minimise and close controls. Tests set the window state, step a frame, then compare the
 * ApplicationPause events with what they expect. BackgroundProbe records IsInBackground from
 * inside Update, which ties the moment of the event to the frame's own work.
 */
namespace PulseEngine.Tests;

public sealed class ApplicationPauseTests : WorldTest
{
    [Theory]
    // Each frame: F focused, U unfocused, M minimised, B both; the events raised, in order.
    [InlineData("FFF", "")]
    [InlineData("FUUF", "true false")]
    [InlineData("FMMF", "true false")]
    [InlineData("FUBMF", "true false")]
    [InlineData("UFUF", "true false true false")]
    public void Background_changes_are_raised_once_each_at_the_start_of_the_frame(string frames, string expected)
    {
        var events = new List<string>();
        var seenInUpdate = new List<bool>();
        W.ApplicationPause += p => events.Add(p ? "true" : "false");
        var probe = new SceneObject("probe").AddComponent<BackgroundProbe>();
        probe.Seen = seenInUpdate;
        // This warm-up frame still has the window in its starting state. Its entry is cleared so
        // that seenInUpdate lines up one to one with the letters of frames.
        W.Step();
        seenInUpdate.Clear();
        foreach (char c in frames)
        {
            Headless.Focused = c is 'F' or 'M';
            Headless.Minimized = c is 'M' or 'B';
            W.Step();
        }
        Assert.Equal(expected, string.Join(' ', events));
        // The per-frame work of the same frame already sees the new state.
        Assert.Equal(frames.Select(c => c != 'F'), seenInUpdate);
    }

    [Fact]
    public void Closing_the_window_sends_the_app_to_the_background_and_ends_the_loop()
    {
        var events = new List<bool>();
        W.ApplicationPause += events.Add;
        W.StepFrames(3);
        Headless.RequestClose();
        W.Run(maxGameSeconds: 10);
        Assert.True(W.QuitRequested);
        Assert.Equal(new[] { true }, events);
        // Three stepped frames plus one inside Run make 4, so the loop handles the close in a
        // single frame, far short of the 10 seconds allowed.
        Assert.InRange(W.Time.FrameCount, 4, 4);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_hear()
    {
        var heard = new List<bool>();
        W.ApplicationPause += _ => throw new InvalidOperationException("listener failed");
        W.ApplicationPause += heard.Add;
        Headless.Focused = false;
        W.Step();
        Assert.True(W.IsInBackground);
        Assert.Equal(new[] { true }, heard);
        Assert.True(Logged(LogLevel.Exception));
    }

    sealed class BackgroundProbe : Component
    {
        public List<bool>? Seen;
        protected internal override void Update() => Seen?.Add(SceneObject.World.IsInBackground);
    }
}
