using PulseRoad.ChartMaking;

namespace PulseRoad;

/// <summary>
/// Makes a chart from a song's sound: what the import of a player's own file calls. The chart is
/// the text of a note table (field names on line 2, one note a line), as the level reads it.
/// </summary>
public interface IChartMaker
{
    /// <summary>Sample rate of the mono sound <see cref="Make"/> wants (given to it as a <see cref="ChartSound"/> at this rate).</summary>
    int SampleRate { get; }

    /// <summary>Names the maker and its version; a cached chart made by another version is made again.</summary>
    string Version { get; }

    /// <summary>
    /// The chart of <paramref name="sound"/> (one channel at <see cref="SampleRate"/>), or null with
    /// <paramref name="error"/> when no chart can be made (silence, a sound too short). The same
    /// sound and <paramref name="seed"/> give the same chart. Reports its progress from 0 to 1 (from
    /// any thread) and stops soon after <paramref name="cancel"/> is cancelled. Never throws.
    /// </summary>
    ChartMade? Make(ChartSound sound, ulong seed, Action<float>? progress, CancellationToken cancel, out string? error);
}

/// <summary>
/// A chart the maker made: its table text, its level (0 easy … 3 mad) and a line for the log; and,
/// when the maker charts every level from the one analysis, the text at each level (null where a
/// level has too few notes), so the player can pick one.
/// </summary>
public sealed record ChartMade(string Text, int Level, string Summary, IReadOnlyList<string?>? Levels = null);
