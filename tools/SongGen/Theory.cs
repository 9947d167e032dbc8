namespace PulseRoad.SongGen;

/// <summary>Scales, chords and progressions in scale degrees (0 = tonic).</summary>
public static class Theory
{
    private static readonly int[] MajorSteps = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorSteps = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] DorianSteps = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] MixolydianSteps = [0, 2, 4, 5, 7, 9, 10];

    public static int[] Steps(Mode mode) => mode switch
    {
        Mode.Major => MajorSteps,
        Mode.Minor => MinorSteps,
        Mode.Dorian => DorianSteps,
        _ => MixolydianSteps,
    };

    public static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);

    /// <summary>MIDI note of a scale degree (any integer; 7 = tonic an octave up).</summary>
    public static int DegreeToMidi(int degree, int tonicMidi, Mode mode)
    {
        int oct = FloorDiv(degree, 7);
        int d = degree - oct * 7;
        return tonicMidi + oct * 12 + Steps(mode)[d];
    }

    /// <summary>Degrees of the chord built on a scale degree by stacking thirds.</summary>
    public static int[] ChordDegrees(int root, int size) =>
        Enumerable.Range(0, size).Select(i => root + 2 * i).ToArray();

    public static bool IsChordTone(int degree, int chordRoot, int size)
    {
        int rel = ((degree - chordRoot) % 7 + 7) % 7;
        for (int i = 0; i < size; i++)
            if (rel == (2 * i) % 7) return true;
        return false;
    }

    // Four-bar progressions that sit well in each mode (scale degrees, one chord a bar).
    private static readonly int[][] MinorProgressions =
    [
        [0, 5, 2, 6], [0, 3, 5, 4], [0, 6, 5, 6], [5, 6, 0, 0], [0, 3, 6, 2], [0, 5, 3, 4], [3, 4, 0, 5], [0, 2, 3, 6],
    ];

    private static readonly int[][] MajorProgressions =
    [
        [0, 4, 5, 3], [0, 5, 3, 4], [5, 3, 0, 4], [0, 3, 5, 4], [3, 0, 4, 5], [0, 2, 3, 4], [0, 3, 0, 4], [3, 4, 2, 5],
    ];

    private static readonly int[][] DorianProgressions =
    [
        [0, 3, 0, 3], [0, 6, 3, 0], [0, 2, 3, 3], [3, 0, 6, 0], [0, 3, 4, 6],
    ];

    private static readonly int[][] MixolydianProgressions =
    [
        [0, 6, 3, 0], [0, 3, 6, 3], [0, 4, 6, 3], [6, 3, 0, 0],
    ];

    public static int[][] Progressions(Mode mode) => mode switch
    {
        Mode.Major => MajorProgressions,
        Mode.Minor => MinorProgressions,
        Mode.Dorian => DorianProgressions,
        _ => MixolydianProgressions,
    };

    /// <summary>
    /// The voicing of a chord (MIDI notes, ascending) inside [low, high] that moves least from
    /// the previous voicing, so chord changes glide instead of jumping.
    /// </summary>
    public static int[] Voice(int chordRoot, int size, int tonicMidi, Mode mode, int[]? previous, int low, int high)
    {
        var degrees = ChordDegrees(chordRoot, size);
        int[]? best = null;
        double bestCost = double.MaxValue;
        double target = previous is null ? (low + high) / 2.0 : previous.Average();
        for (int inv = 0; inv < size; inv++)
        {
            for (int octave = -3; octave <= 3; octave++)
            {
                var notes = new int[size];
                for (int i = 0; i < size; i++)
                    notes[i] = DegreeToMidi(degrees[(inv + i) % size] + ((inv + i) >= size ? 7 : 0) + octave * 7, tonicMidi, mode);
                if (notes[0] < low || notes[^1] > high) continue;
                double cost = previous is null
                    ? Math.Abs(notes.Average() - target)
                    : notes.Select((n, i) => Math.Abs(n - previous[Math.Min(i, previous.Length - 1)])).Sum();
                if (cost < bestCost) { bestCost = cost; best = notes; }
            }
        }
        return best ?? degrees.Select(dg => DegreeToMidi(dg, tonicMidi, mode)).ToArray();
    }
}
