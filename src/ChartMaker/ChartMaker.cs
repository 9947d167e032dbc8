using System.Globalization;

namespace PulseRoad.ChartMaking;

/// <summary>
/// Makes a chart from decoded music: finds the onsets, the tempo and the beats, the bars and the
/// sections, then places the tiles (see <see cref="ChartDesigner"/>). Never throws: every way it
/// can end is a <see cref="ChartStatus"/> with a sentence that says what happened.
/// </summary>
public static class ChartMaker
{
    /// <summary>Shortest music a chart is made for, in seconds.</summary>
    public const double MinSeconds = 10;
    public const int MinSampleRate = 8000, MaxSampleRate = 192000;
    /// <summary>Share of samples that may be non-numbers (they count as silence); more is a damaged decode.</summary>
    public const double MaxBadShare = 0.01;
    /// <summary>Below this peak level the music counts as silent (about −80 dBFS).</summary>
    public const float SilentPeak = 1e-4f;
    /// <summary>The onset envelope on the beats must be this many times its mean (about 7 for noise, 22 and up for our songs).</summary>
    public const double MinClarity = 12;
    /// <summary>Share of beats that must have an onset of their own (about 0.5 for hits at random times, 0.89 and up for our songs).</summary>
    public const double MinSupport = 0.7;
    /// <summary>Autocorrelation of the onset envelope over the beat periods, against its variance, that shows a beat by itself (noise: 0.01; real music with a steady beat: 0.2 and up).</summary>
    public const double MinPeriodicity = 0.1;
    /// <summary>Fewest heard onsets a chart without a beat is made on (fewer: the refusal stands).</summary>
    public const int MinFreeTimeOnsets = 8;
    /// <summary>And at least this many heard onsets a minute on average (one every 12 s).</summary>
    public const double MinFreeTimeRate = 5;
    /// <summary>One channel of interleaved samples: the mean of the channels.</summary>
    public static float[] ToMono(ReadOnlySpan<float> interleaved, int channels)
    {
        if (channels <= 1) return interleaved.ToArray();
        var mono = new float[interleaved.Length / channels];
        for (int i = 0; i < mono.Length; i++)
        {
            float s = 0;
            for (int c = 0; c < channels; c++) s += interleaved[i * channels + c];
            mono[i] = s / channels;
        }
        return mono;
    }

    /// <summary>
    /// Analyses <paramref name="mono"/> (one channel at <paramref name="sampleRate"/>) and makes a
    /// chart. Chart times are milliseconds from the first sample given. <paramref name="progress"/>
    /// gets 0 … 1, also from worker threads.
    /// </summary>
    public static ChartAnalysis Analyse(ReadOnlySpan<float> mono, int sampleRate, IProgress<double>? progress = null,
        CancellationToken ct = default, ChartOptions? options = null)
    {
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            return Fail(ChartStatus.BadInput, $"The sample rate {sampleRate} Hz is outside {MinSampleRate} … {MaxSampleRate} Hz.");
        var sound = new ChartSound(sampleRate, mono.Length);
        sound.Add(mono);
        return Analyse(sound, progress, ct, options);
    }

    /// <summary>As <see cref="Analyse(ReadOnlySpan{float}, int, IProgress{double}?, CancellationToken, ChartOptions?)"/>, of a sound given a block at a time.</summary>
    public static ChartAnalysis Analyse(ChartSound sound, IProgress<double>? progress = null, CancellationToken ct = default, ChartOptions? options = null)
    {
        options ??= new ChartOptions();
        int sampleRate = sound.SampleRate;
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            return Fail(ChartStatus.BadInput, $"The sample rate {sampleRate} Hz is outside {MinSampleRate} … {MaxSampleRate} Hz.");
        if (sound.Count == 0) return Fail(ChartStatus.BadInput, "There are no samples: the file decoded to nothing.");
        double duration = sound.Seconds;
        if (duration < MinSeconds)
            return Fail(ChartStatus.TooShort, $"The music is {F(duration, "0.0")} s long; a chart needs at least {MinSeconds:0} s.", duration);
        if (ct.IsCancellationRequested) return Cancelled(duration);

        try
        {
            float[] x = sound.Signal;
            int length = sound.SignalLength, rate = sound.Rate;
            if (sound.Bad > MaxBadShare * sound.Count)
                return Fail(ChartStatus.BadInput, $"{sound.Bad} of {sound.Count} samples are not numbers: the decoding went wrong.", duration);
            if (sound.Peak < SilentPeak) return Fail(ChartStatus.Silent, "The music is silent: there is nothing to put a tile on.", duration);
            progress?.Report(0.05);

            var frames = Spectrum.Compute(x, length, rate, p => progress?.Report(0.05 + 0.65 * p), ct);
            if (frames is null || ct.IsCancellationRequested) return Cancelled(duration);
            var onsets = OnsetPicker.Pick(frames, x, length, rate);
            progress?.Report(0.8);
            if (ct.IsCancellationRequested) return Cancelled(duration);
            if (onsets.Count < ChartRules.MinNotes)
                return Fail(ChartStatus.NoBeat, $"Only {onsets.Count} note starts were heard: too few for a chart.", duration) with { Onsets = onsets };

            var grid = BeatTracker.Track(frames, onsets);
            // The grid is extrapolated at its ends; only beats within the music are beats to play to.
            if (grid is not null) grid = grid with { Beats = grid.Beats.Where(b => b >= 0 && b <= duration).ToList() };
            progress?.Report(0.9);
            if (ct.IsCancellationRequested) return Cancelled(duration);
            if (grid is null || grid.Beats.Count < 8)
                return FreeTime(frames, onsets, duration, options, progress, ct) ?? Fail(ChartStatus.NoBeat, "No steady beat was found in the music.", duration) with { Onsets = onsets };

            // A beat tracker finds "beats" in anything: noise (the envelope hardly stronger on them than
            // elsewhere), hits at random times (most beats with no onset of their own), slow chords
            // (a pulse slower than any tempo). None of those is a beat to play to.
            // A beat the envelope repeats clearly at (its autocorrelation over the beat periods a tenth of its
            // variance and more: steady electronic music with a busy mix) is a beat even where the envelope
            // on the beats stands less far above its mean; noise and random hits repeat at under 0.02.
            bool repeats = grid.Periodicity >= MinPeriodicity;
            if ((grid.Clarity < MinClarity && !repeats) || grid.Periodicity < MinPeriodicity / 5 || grid.Support < MinSupport || grid.Bpm < BeatTracker.MinBpm * 0.95 || grid.Bpm > BeatTracker.MaxBpm * 1.05)
                return FreeTime(frames, onsets, duration, options, progress, ct)
                    ?? Fail(ChartStatus.NoBeat, "No steady beat was found in the music: a chart needs a beat to put its tiles on.", duration) with { Onsets = onsets };
            double swing = Structure.Swing(grid.Beats, onsets);
            int phase = Structure.DownbeatPhase(frames, grid.Beats);
            var downbeats = new List<double>();
            for (int i = phase; i < grid.Beats.Count; i += Structure.BeatsPerBar) downbeats.Add(grid.Beats[i]);
            var sections = Structure.Sections(frames, downbeats, onsets);
            // Every level from the one analysis: the player picks one, the music suggests one.
            int suggested = ChartDesigner.SuggestLevel(onsets, grid.Beats, swing, duration);
            var charts = new MadeChart?[Difficulty.All.Count];
            // The levels are independent: made side by side.
            if (suggested >= 0)
                Parallel.For(0, charts.Length, l => charts[l] = ChartDesigner.Design(onsets, grid.Beats, swing, downbeats, sections, frames, duration, options with { Level = l }, ct));
            int level = options.Level is int chosen ? Math.Clamp(chosen, 0, charts.Length - 1) : Math.Max(0, suggested);
            var chart = charts[level];
            progress?.Report(1.0);

            var found = new ChartAnalysis
            {
                Status = ChartStatus.Made,
                Message = "",
                DurationSeconds = duration,
                Bpm = grid.Bpm,
                Tempi = grid.Tempi,
                Swing = swing,
                Beats = grid.Beats,
                Downbeats = downbeats,
                Onsets = onsets,
                SectionStarts = sections.Select(s => s.Start).ToList(),
            };
            if (chart is null)
                return found with { Status = ChartStatus.NoBeat, Message = $"Found {F(grid.Bpm, "0.0")} BPM but too few clear notes for a chart." };
            return found with
            {
                Chart = chart,
                Charts = charts,
                SuggestedLevel = suggested,
                Message = $"Found {F(grid.Bpm, "0.0")} BPM and made {chart.Notes.Count} notes ({Difficulty.Of(chart.Level).Name}).",
            };
        }
        catch (OperationCanceledException)
        {
            return Cancelled(duration);
        }
        catch (AggregateException ae) when (ae.Flatten().InnerExceptions.All(e => e is OperationCanceledException))
        {
            return Cancelled(duration);
        }
        catch (AggregateException ae) when (ae.Flatten().InnerExceptions.All(e => e is not OutOfMemoryException))
        {
            return Fail(ChartStatus.BadInput, "The chart maker could not read this music: " + ae.Flatten().InnerExceptions[0].Message, duration);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Fail(ChartStatus.BadInput, "The chart maker could not read this music: " + ex.Message, duration);
        }
    }

    /// <summary>
    /// Music without a steady beat gets a free-time chart (see <see cref="ChartDesigner.DesignFreeTime"/>)
    /// when enough is heard to play: at least <see cref="MinFreeTimeOnsets"/> heard onsets and
    /// <see cref="MinFreeTimeRate"/> a minute. Else null: the refusal stands.
    /// </summary>
    private static ChartAnalysis? FreeTime(Frames frames, List<Onset> onsets, double duration, ChartOptions options, IProgress<double>? progress, CancellationToken ct)
    {
        int heard = ChartDesigner.FreeTimeOnsets(onsets, duration);
        if (heard < MinFreeTimeOnsets || heard / (duration / 60) < MinFreeTimeRate) return null;
        double period = BeatTracker.BestPeriod(frames);
        int suggested = ChartDesigner.SuggestFreeTimeLevel(onsets, duration);
        if (suggested < 0) return null;
        var charts = new MadeChart?[Difficulty.All.Count];
        Parallel.For(0, charts.Length, l => charts[l] = ChartDesigner.DesignFreeTime(onsets, period, frames, duration, l, options, ct));
        int level = options.Level is int chosen ? Math.Clamp(chosen, 0, charts.Length - 1) : suggested;
        var chart = charts[level];
        if (chart is null) return null;
        progress?.Report(1.0);
        int held = chart.Notes.Count(n => n.HoldMs > 0);
        return new ChartAnalysis
        {
            Status = ChartStatus.Made,
            FreeTime = true,
            DurationSeconds = duration,
            Onsets = onsets,
            Chart = chart,
            Charts = charts,
            SuggestedLevel = suggested,
            Message = $"No steady beat: made {chart.Notes.Count} notes in free time on the {heard} note starts heard" +
                      (held > 0 ? $" and {held} held through the long quiet stretches" : "") + $" ({Difficulty.Of(chart.Level).Name}).",
        };
    }

    private static ChartAnalysis Fail(ChartStatus status, string message, double duration = 0) =>
        new() { Status = status, Message = message, DurationSeconds = duration };

    private static ChartAnalysis Cancelled(double duration) => Fail(ChartStatus.Cancelled, "The chart was not made: cancelled.", duration);

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
