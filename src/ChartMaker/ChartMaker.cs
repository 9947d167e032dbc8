namespace PulseRoad.ChartMaking;

/// <summary>Makes a chart from decoded music.</summary>
public static class ChartMaker
{
    public const double MinSeconds = 10;

    public static ChartAnalysis Analyse(ReadOnlySpan<float> mono, int sampleRate, IProgress<double>? progress = null, CancellationToken ct = default, ChartOptions? options = null)
        => new() { Status = ChartStatus.NoBeat, Message = "not built yet" };
}
