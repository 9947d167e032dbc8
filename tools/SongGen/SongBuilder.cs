namespace PulseRoad.SongGen;

/// <summary>The result of synthesising one song: its PCM, its arrangement and its chart.</summary>
public sealed class BuiltSong
{
    public required SongDescription Description { get; init; }
    public required Score Score { get; init; }
    /// <summary>Interleaved stereo 16-bit PCM, exactly as written to the WAV.</summary>
    public required short[] Pcm { get; init; }
    public required List<ChartNote> Chart { get; init; }
    public required double Loudness { get; init; }
    public required double PeakDb { get; init; }
    public required Dictionary<Renderer.Group, double> Levels { get; init; }

    public double Seconds => Pcm.Length / 2.0 / Score.SampleRate;
}

public static class SongBuilder
{
    /// <summary>Composes, renders, masters and charts a song. Same description, same bits.</summary>
    public static float[] MonoOf(short[] interleaved)
    {
        var m = new float[interleaved.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = (interleaved[2 * i] + interleaved[2 * i + 1]) * (0.5f / 32767f);
        return m;
    }

    public static BuiltSong Synthesize(SongDescription d)
    {
        var score = Composer.Compose(d);
        var mix = Renderer.Render(score);
        var (l, r) = (mix.Left, mix.Right);
        if (d.Style == Style.LoFi) Mastering.LoFiColour(l, r, d.Seed);
        Mastering.FadeOut(l, r, score.FadeStart);
        var (_, loud, peak) = Mastering.Normalise(l, r);
        var pcm = AudioFiles.Interleave(l, r);
        // Only events that come out as clear onsets in the finished audio may carry a tile.
        // Strong ones only, so that they stay clear after encoding.
        var onsets = OnsetDetector.DetectWithStrength(MonoOf(pcm), Score.SampleRate)
            .Where(o => o.Strength >= ChartBuilder.ConfirmStrength).Select(o => o.At).ToList();
        var chart = ChartBuilder.Build(score, onsets);
        if (Environment.GetEnvironmentVariable("SONGGEN_VERBOSE") == "1")
        {
            long tol = (long)(ChartBuilder.ConfirmMs / 1000 * Score.SampleRate);
            var set = new SortedSet<long>(onsets);
            foreach (var g in score.Hits.GroupBy(h => h.Source))
            {
                int ok = g.Count(h => set.GetViewBetween(h.Sample - tol, h.Sample + tol).Count > 0);
                Console.WriteLine($"  {d.Name} {g.Key}: {ok} of {g.Count()} audible; missed e.g. " + string.Join(" ",
                    g.Where(h => set.GetViewBetween(h.Sample - tol, h.Sample + tol).Count == 0).Take(4).Select(h => $"{h.Sample / (double)Score.SampleRate:0.000}")));
            }
        }
        return new BuiltSong
        {
            Description = d,
            Score = score,
            Pcm = pcm,
            Chart = chart,
            Loudness = loud,
            PeakDb = peak,
            Levels = mix.Levels,
        };
    }
}
