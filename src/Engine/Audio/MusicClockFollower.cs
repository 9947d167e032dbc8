namespace PulseEngine;

/// <summary>
/// Keeps a game clock on the music as the device plays it. A sound card's clock and the system
/// clock part by up to a few hundred parts per million (measured: a null sink 450 ppm fast), tens
/// of milliseconds over a song. The music is never touched (no skipped or repeated frames): the game
/// clock is run a hair faster or slower instead, which nobody can see; an error of more than a few
/// milliseconds (the device starved for a moment, a stall) is closed faster, within 2 %.
/// <para>
/// Each frame the caller gives the heard error (music position as heard, plus the music delay,
/// minus the game clock, seconds; positive when the music is ahead) and gets the rate to run the
/// clock at: a proportional part that closes the error in about <see cref="CloseSeconds"/> and
/// an integral part that learns the device's steady drift, so the error settles at zero. The
/// rate stays within ±<see cref="MaxTrim"/> of 1 (±<see cref="MaxCatchUp"/> while an error beyond
/// <see cref="CatchUpSeconds"/> is closed); an error beyond <see cref="GiveUpSeconds"/> (a
/// stall, a seek) is not the device's drift and is left to whoever placed the music.
/// </para>
/// </summary>
public sealed class MusicClockFollower
{
    public const double MaxTrim = 0.002;
    /// <summary>How far the rate may go while a larger error (beyond <see cref="CatchUpSeconds"/>) is closed: the ball at 2 % speed for a second or two is not seen.</summary>
    public const double MaxCatchUp = 0.02;
    public const double CatchUpSeconds = 0.005;
    public const double CloseSeconds = 2.0;
    const double LearnSeconds = 30.0;
    public const double GiveUpSeconds = 0.05;

    double smoothed;
    bool hasError;

    /// <summary>The drift learnt so far (fraction: 450e-6 for a device 450 ppm fast).</summary>
    public double LearntDrift { get; private set; }

    /// <summary>The last rate handed out.</summary>
    public double Rate { get; private set; } = 1;

    double hold;

    /// <summary>
    /// Forgets the error (the music was placed anew) and leaves the rate alone for
    /// <paramref name="holdSeconds"/>: until the device has played what it held before the music
    /// was placed, what is heard is still the old place. Keeps the drift learnt, which belongs to the device.
    /// </summary>
    public void ResetError(double holdSeconds = 0)
    {
        smoothed = 0;
        hasError = false;
        hold = Math.Max(0, holdSeconds);
        holdStarted = false;
    }

    // The frame that placed the music ends with a step that began before it: the hold counts from the next.
    bool holdStarted;

    /// <summary>The clock's rate for the next frame, given the heard error now and the frame's step.</summary>
    public double Update(double errorSeconds, double dt)
    {
        if (hold > 0)
        {
            if (holdStarted) hold -= Math.Max(0, dt);
            holdStarted = true;
            if (hold < 1e-9) hold = 0;
            return Rate = 1 + LearntDrift;
        }
        if (dt <= 0 || double.IsNaN(errorSeconds) || Math.Abs(errorSeconds) > GiveUpSeconds)
        {
            ResetError();
            return Rate = 1 + LearntDrift;
        }
        // The heard position moves in small steps between the device's reports: smooth over ~100 ms.
        smoothed = hasError ? smoothed + Math.Min(1, dt / 0.1) * (errorSeconds - smoothed) : errorSeconds;
        hasError = true;
        LearntDrift = Math.Clamp(LearntDrift + smoothed * dt / (LearnSeconds * CloseSeconds), -MaxTrim, MaxTrim);
        // A larger error (an underrun or a stall held the music or the clock back) is closed in about
        // a second; the slow drift of a device within the narrow band.
        double limit = Math.Abs(smoothed) > CatchUpSeconds ? MaxCatchUp : MaxTrim;
        double close = Math.Abs(smoothed) > CatchUpSeconds ? CloseSeconds / 2 : CloseSeconds;
        return Rate = 1 + Math.Clamp(smoothed / close + LearntDrift, -limit, limit);
    }
}
