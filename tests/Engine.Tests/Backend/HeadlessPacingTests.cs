using System.Diagnostics;

namespace PulseEngine.Tests;

/// <summary>
/// A headless world paced to the wall clock (something waits on the outside world): game time may
/// run ahead of real time by the pacing slack at most, whether or not work keeps arriving for the
/// main thread, and work that arrives during a paced wait runs before the next frame's updates.
/// </summary>
public sealed class HeadlessPacingTests : IDisposable
{
    public HeadlessPacingTests()
    {
        Log.ToConsole = false;
        MainThread.Clear();
    }

    public void Dispose()
    {
        World.ShutdownCurrent();
        MainThread.Clear();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Paced_game_time_stays_within_the_slack_of_the_wall_clock(bool workKeepsArriving)
    {
        var w = World.Create(new HeadlessBackend());
        using var stop = new CancellationTokenSource();
        int ran = 0;
        var poster = new Thread(() =>
        {
            while (workKeepsArriving && !stop.IsCancellationRequested)
            {
                MainThread.Post(() => ran++);
                Thread.Sleep(1);
            }
        });
        poster.Start();
        const int frames = 20;
        var clock = Stopwatch.StartNew();
        double worstAhead = double.MinValue;
        using (w.PaceToWallClock())
        {
            for (int i = 0; i < frames; i++)
            {
                w.Step();
                worstAhead = Math.Max(worstAhead, w.Time.UnscaledTime - clock.Elapsed.TotalSeconds);
            }
        }
        stop.Cancel();
        Assert.True(poster.Join(TimeSpan.FromSeconds(5)));
        // Each frame's own step is counted once it has run: a frame may end a step past its start.
        Assert.True(worstAhead <= HeadlessBackend.PacingSlack + HeadlessBackend.Step + 0.002,
            $"game time ran {worstAhead * 1000:F1} ms ahead of the wall clock");
        if (workKeepsArriving) Assert.True(ran > 0);
    }

    [Fact]
    public void A_sleep_until_work_ends_right_after_the_first_work_has_run()
    {
        int ran = 0;
        MainThread.Post(() => ran++);
        bool result = false;
        var sleep = new Thread(() => result = MainThread.SleepAndDrain(TimeSpan.FromSeconds(60), untilWork: true));
        sleep.Start();
        Assert.True(sleep.Join(TimeSpan.FromSeconds(20)), "the sleep did not end when work arrived");
        Assert.True(result);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_sleep_that_no_work_reaches_runs_nothing_and_says_so()
    {
        Assert.False(MainThread.SleepAndDrain(TimeSpan.FromMilliseconds(30), untilWork: true));
        Assert.False(MainThread.SleepAndDrain(TimeSpan.FromMilliseconds(30), untilWork: false));
    }
}
