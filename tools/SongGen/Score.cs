namespace PulseRoad.SongGen;

public enum Inst { Kick, Snare, Clap, HatClosed, HatOpen, Crash, Tom, Riser, Bass, Pad, Stab, Keys, Arp, Lead }

/// <summary>One sounding note. Times in samples from the start of the song.</summary>
public readonly record struct NoteEvent(Inst Inst, long Start, long Length, double Pitch, float Velocity, float Pan, int Section);

public enum HitSource { Kick, Snare, Tom, Lead, Arp }

/// <summary>
/// A note with a clear transient that a chart may put a tile on.
/// <see cref="Pos"/> is the place in the beat on the sixteenth grid: 0 beat, 2 off-beat eighth, 1 or 3 sixteenth.
/// </summary>
public readonly record struct Hit(long Sample, int Pos, HitSource Source, float Strength, int Section);

public sealed record SectionSpan(SectionKind Kind, int Index, int StartBar, int Bars, long StartSample, long EndSample);

/// <summary>The arrangement of a song: what sounds when, and where the chart can put tiles.</summary>
public sealed class Score
{
    public const int SampleRate = 44100;

    public required SongDescription Description { get; init; }
    public required long TotalSamples { get; init; }
    /// <summary>The fade out starts here; charts stop before it.</summary>
    public required long FadeStart { get; init; }
    public required List<NoteEvent> Events { get; init; }
    public required List<Hit> Hits { get; init; }
    public required List<SectionSpan> Sections { get; init; }
    /// <summary>Top note of the chord sounding in each bar (for lanes where no melody plays).</summary>
    public required List<(long Start, long End, int TopNote)> ChordTops { get; init; }
}
