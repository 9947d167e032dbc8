using System.Diagnostics;

namespace PulseEngine;

/// <summary>
/// The one place the engine and the game read the machine's clocks. The world's instance answers the
/// date and time of day (a test or the command line may fix the date); the static members read the
/// monotonic clock for durations and pacing, and wait for time to pass.
/// </summary>
// The clock itself: the one place allowed to read the stopwatch and to sleep.
#pragma warning disable RS0030
public sealed class WallClock
{
    /// <summary>A fixed date: <see cref="Today"/> is that day and <see cref="Now"/> that day plus the current time of day.</summary>
    public DateTime? TodayOverride { get; set; }

    /// <summary>The local date and time.</summary>
    public DateTime Now => TodayOverride is { } t ? t + DateTime.Now.TimeOfDay : DateTime.Now;

    /// <summary>The local date.</summary>
    public DateTime Today => (TodayOverride ?? DateTime.Now).Date;

    /// <summary>Monotonic ticks, <see cref="Frequency"/> a second.</summary>
    public static long Ticks => Stopwatch.GetTimestamp();

    public static long Frequency => Stopwatch.Frequency;

    /// <summary>Seconds from monotonic tick <paramref name="from"/> to tick <paramref name="to"/>.</summary>
    public static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    /// <summary>Seconds since monotonic tick <paramref name="from"/>.</summary>
    public static double SecondsSince(long from) => Seconds(from, Stopwatch.GetTimestamp());

    /// <summary>Blocks the calling thread for <paramref name="span"/>: frame pacing only, never to wait for other work.</summary>
    public static void Sleep(TimeSpan span) => Thread.Sleep(span);
}
#pragma warning restore RS0030
