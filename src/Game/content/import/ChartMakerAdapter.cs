using PulseRoad.ChartMaking;

namespace PulseRoad;

/// <summary>The import's chart maker: the chart maker library, fed the mono sound at the mixer rate.</summary>
public sealed class ChartMakerAdapter : IChartMaker
{
    public int SampleRate => 44100;

    /// <summary>
    /// The library's build identity: the compiler's module id is a hash of what it compiled, so a
    /// changed chart maker makes the cached charts again and an unchanged one keeps them.
    /// </summary>
    public string Version { get; } = "chartmaker " + typeof(ChartMaker).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public ChartMade? Make(ChartSound sound, ulong seed, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        var a = ChartMaker.Analyse(sound, progress == null ? null : new Reporter(progress), cancel, new ChartOptions { Seed = seed });
        if (a.Status != ChartStatus.Made || a.Chart == null)
        {
            error = a.Message;
            return null;
        }
        error = null;
        return new ChartMade(a.Chart.ToText(), a.Chart.Level, a.Message, a.Charts.Select(c => c?.ToText()).ToList());
    }

    /// <summary>Passes the progress straight on, from whichever thread reports it.</summary>
    sealed class Reporter(Action<float> report) : IProgress<double>
    {
        public void Report(double value) => report((float)value);
    }
}
