namespace PulseRoad.ChartMaking;

/// <summary>How an analysis ended.</summary>
public enum ChartStatus
{
    /// <summary>Tempo, beats and onsets found and a chart made.</summary>
    Made,
    /// <summary>The samples are not usable (no samples, a bad sample rate, mostly non-numbers); see the message.</summary>
    BadInput,
    /// <summary>Shorter than <see cref="ChartMaker.MinSeconds"/>: too little to find a beat in or to play.</summary>
    TooShort,
    /// <summary>Nothing above the noise floor: nothing to put a tile on.</summary>
    Silent,
    /// <summary>No steady beat or too few onsets to make a playable chart.</summary>
    NoBeat,
    /// <summary>The caller cancelled.</summary>
    Cancelled,
}

/// <summary>
/// A detected note start: time in seconds from the first sample; strength, how much new sound
/// starts (spectral flux against the piece's loud onsets, about 1 for a typical accent); peak,
/// the highest sample level in the 40 ms after it (0 … 1 full scale), which tells loud hits;
/// attack, how far the high-frequency content rises at it over the 60 ms before (a struck or
/// bowed attack rises two or three times and more; a change of harmony under held notes hardly);
/// rise, how far the high-frequency content of the log-compressed spectrum peaks at it over the 30 ms
/// before, as a share of that (a hit under a loud held sound still shows: 0.3 and more is heard).
/// </summary>
public readonly record struct Onset(double Time, double Strength, double Peak = 0, double Attack = 0, double Rise = 0);

/// <summary>A stretch of steady tempo, from <paramref name="Start"/> seconds on.</summary>
public readonly record struct TempoSegment(double Start, double Bpm);

/// <summary>
/// What the chart maker found in a piece of music and the chart it made. When <see cref="Status"/>
/// is not <see cref="ChartStatus.Made"/>, <see cref="Message"/> says why in a sentence for the
/// player and the lists are empty (or hold what was found before it stopped).
/// </summary>
public sealed record ChartAnalysis
{
    public required ChartStatus Status { get; init; }
    /// <summary>One sentence: what was found, or why no chart was made.</summary>
    public required string Message { get; init; }
    public double DurationSeconds { get; init; }
    /// <summary>Main tempo (the longest steady stretch), beats per minute; 0 when none was found.</summary>
    public double Bpm { get; init; }
    /// <summary>The tempo over time; one entry for a steady song.</summary>
    public IReadOnlyList<TempoSegment> Tempi { get; init; } = [];
    /// <summary>Where the off-beat eighths fall between two beats: 0.5 straight, about 0.67 swung.</summary>
    public double Swing { get; init; } = 0.5;
    /// <summary>Beat times in seconds.</summary>
    public IReadOnlyList<double> Beats { get; init; } = [];
    /// <summary>The beats that start a bar (every fourth beat, at the strongest phase).</summary>
    public IReadOnlyList<double> Downbeats { get; init; } = [];
    public IReadOnlyList<Onset> Onsets { get; init; } = [];
    /// <summary>Times (seconds, on downbeats) where the music changes character: a new section starts.</summary>
    public IReadOnlyList<double> SectionStarts { get; init; } = [];
    /// <summary>The chart, when one was made: at the level asked for, else at the one the music suggests.</summary>
    public MadeChart? Chart { get; init; }
    /// <summary>The chart at every level (Easy … Expert) from the one analysis; null where a level has too few notes.</summary>
    public IReadOnlyList<MadeChart?> Charts { get; init; } = [];
    /// <summary>
    /// The music keeps no steady beat, and the chart is in free time: its tiles stand on the heard
    /// onsets, and through long held stretches on a steady grid (those tiles are held, see
    /// <see cref="ChartNote.HoldMs"/>). <see cref="Bpm"/>, <see cref="Beats"/> and <see cref="Downbeats"/> are empty.
    /// </summary>
    public bool FreeTime { get; init; }
    /// <summary>The level the music's density suggests (0 … 3), or -1 when no chart was made.</summary>
    public int SuggestedLevel { get; init; } = -1;
}

/// <summary>
/// A chart ready for the game: notes in time order with lanes (256 = centre), exactly three
/// stars and tile kinds (0 plain, 3 colour change, 4 moving, 5 tilted, 6 shatter); the level
/// (0 Easy … 3 Expert) follows from how busy the music is.
/// </summary>
public sealed record MadeChart(IReadOnlyList<ChartNote> Notes, int Level, double NotesPerSecond)
{
    /// <summary>The chart as the game's chart table (see <see cref="ChartText"/>).</summary>
    public string ToText() => ChartText.Write(Notes);
}

/// <summary>Choices for <see cref="ChartMaker.Analyse"/>.</summary>
public sealed record ChartOptions
{
    /// <summary>Chart at this level (0 … 3) instead of the one the music's density suggests.</summary>
    public int? Level { get; init; }
    /// <summary>Seeds the lane patterns; the same audio and seed give the same chart.</summary>
    public ulong Seed { get; init; }
}
