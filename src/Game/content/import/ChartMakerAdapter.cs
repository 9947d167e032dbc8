namespace PulseRoad;

/// <summary>TEMPORARY until the chart maker library lands.</summary>
public sealed class ChartMakerAdapter : IChartMaker
{
    public int SampleRate => 44100;
    public string Version => "none";
    public ChartMade? Make(float[] mono, ulong seed, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        error = "no chart maker yet";
        return null;
    }
}
