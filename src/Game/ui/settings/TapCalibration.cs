using System.Globalization;

namespace PulseRoad;

/// <summary>
/// Calibration by tapping along: each tap is matched to the nearest click of the calibration clip
/// (as heard), and after <see cref="TapsNeeded"/> taps the median of their offsets is the lateness
/// of the music. Taps whose spread (standard deviation) passes <see cref="MaxSpreadMs"/> measure
/// nothing and are refused. A lateness of L ms asks for a music delay of −L ms: the ball waits.
/// <para>
/// Presses are read once a frame, so every offset is a whole number of frame steps plus the clip's
/// phase, and so is their median: alone it could be 8 ms off at 60 frames a second. The delay is
/// therefore the mean of the taps within <see cref="MaxSpreadMs"/> of the median: as robust to a
/// stray tap as the median, and the player's own small unevenness spreads the taps over neighbouring
/// frames, so their mean falls between the frame steps where the true lateness is.
/// </para>
/// </summary>
public sealed class TapCalibration
{
    /// <summary>The calibration clip's clicks, seconds into the clip (120 beats a minute, two seconds).</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<double> Beats = System.Collections.Immutable.ImmutableArray.Create(0.25, 0.75, 1.25, 1.75);

    public const int TapsNeeded = 16;
    public const double MaxSpreadMs = 25;
    /// <summary>A tap further than this from every click is a stray press, not counted.</summary>
    public const double MatchWindowSeconds = 0.2;
    /// <summary>The music delays the tool can store.</summary>
    public const int MinDelayMs = DataManager.MinMusicDelayMs, MaxDelayMs = DataManager.MaxMusicDelayMs;

    readonly List<double> offsetsMs = new();

    public IReadOnlyList<double> OffsetsMs => offsetsMs;
    public int Count => offsetsMs.Count;
    public bool IsComplete => offsetsMs.Count >= TapsNeeded;

    /// <summary>A tap heard at <paramref name="clipSeconds"/> into the clip; false for a stray press.</summary>
    public bool AddTap(double clipSeconds)
    {
        if (!double.IsFinite(clipSeconds) || IsComplete) return false;
        double best = double.MaxValue;
        foreach (var b in Beats)
            if (Math.Abs(clipSeconds - b) < Math.Abs(best)) best = clipSeconds - b;
        if (Math.Abs(best) > MatchWindowSeconds) return false;
        offsetsMs.Add(best * 1000.0);
        return true;
    }

    public void Clear() => offsetsMs.Clear();

    public TapResult Result() => Measure(offsetsMs);

    /// <summary>The median lateness and the spread of <paramref name="offsets"/> (ms), and whether they measure anything.</summary>
    public static TapResult Measure(IReadOnlyList<double> offsets)
    {
        if (offsets.Count == 0) return new TapResult(false, 0, 0, 0, 0);
        var sorted = offsets.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        double mean = sorted.Average();
        double spread = Math.Sqrt(sorted.Sum(v => (v - mean) * (v - mean)) / n);
        // Taps split into two far groups leave none near the median: the median stands.
        var near = sorted.Where(v => Math.Abs(v - median) <= MaxSpreadMs + 1e-9).ToArray();
        double centre = near.Length > 0 ? near.Average() : median;
        int delay = Math.Clamp(-(int)Math.Round(centre, MidpointRounding.AwayFromZero), MinDelayMs, MaxDelayMs);
        return new TapResult(spread <= MaxSpreadMs, median, spread, centre, delay);
    }

    /// <summary>The key of the words for a music delay: which of music and ball waits for the other.</summary>
    public static string DirectionKey(int delayMs) =>
        delayMs < 0 ? "music_heard_late" : delayMs > 0 ? "music_heard_early" : "music_in_sync";

    /// <summary>The words for a music delay with its size, e.g. "Music is heard late: the ball waits for it (80 ms)".</summary>
    public static string Describe(int delayMs)
    {
        string words = UILocalization.Name(DirectionKey(delayMs));
        return delayMs == 0 ? words : words + " (" + Math.Abs(delayMs).ToString(CultureInfo.InvariantCulture) + " ms)";
    }
}

/// <summary>
/// A tap measurement: accepted or not, the median lateness of the music, the spread of the taps, the
/// mean of the taps near the median (all ms), and the music delay it asks for (ms, −that mean, within
/// the delays the tool can store).
/// </summary>
public readonly record struct TapResult(bool Accepted, double MedianMs, double SpreadMs, double LatenessMs, int DelayMs);
