using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A practice run asked for: a song from a chosen point of it, at full or slower speed. A practice
/// run books nothing (no best score, stars, coins, plays or result events, no revive, no
/// advertisement after it). Run recorders read <see cref="FromSeconds"/> and <see cref="Speed"/>
/// from <see cref="PracticeStart.Current"/> to note where and how fast a run was played.
/// </summary>
public sealed record PracticeStart(int SongId, double FromSeconds, double Speed)
{
    /// <summary>Song seconds between the start and the first landing: the ball's first hop, the music already playing.</summary>
    public const double LeadInSeconds = 1.5;

    /// <summary>The speeds offered: full, and three quarters.</summary>
    public static readonly IReadOnlyList<double> Speeds = new[] { 1.0, 0.75 };

    sealed class Slot
    {
        public PracticeStart? Next;
        public PracticePlacement? Current;
        public string? Failed;
        public PracticeChart? Chart;
    }

    static Slot State => World.Current.Get<Slot>();

    /// <summary>The practice the next level build of its song plays; that build takes it (a later build is a real run unless asked again).</summary>
    public static PracticeStart? Next { get => State.Next; set => State.Next = value; }

    /// <summary>How the level being played was placed for practice; null in a real run.</summary>
    public static PracticePlacement? Current { get => World.Exists ? State.Current : null; set => State.Current = value; }

    /// <summary>Why the last practice asked for could not be placed (its point is not in the song); null when it could.</summary>
    public static string? Failed { get => State.Failed; set => State.Failed = value; }

    /// <summary>The whole chart of the level built last (its song, last note, stars), for choosing a point of it.</summary>
    public static PracticeChart? Chart { get => State.Chart; set => State.Chart = value; }

    /// <summary>True while the level being played is a practice run.</summary>
    public static bool IsPracticing => Current != null;

    /// <summary>Song seconds per real second of the level being played (1 in a real run).</summary>
    public static double CurrentSpeed => Current?.Start.Speed ?? 1;

    /// <summary>Null when <paramref name="speed"/> is one of <see cref="Speeds"/>; else what is wrong.</summary>
    public static string? CheckSpeed(double speed) =>
        Speeds.Any(s => Math.Abs(s - speed) < 1e-9)
            ? null
            : "The practice speed must be one of " + string.Join(", ", Speeds.Select(s => s.ToString("0.##", CultureInfo.InvariantCulture))) +
              " (got " + speed.ToString("0.###", CultureInfo.InvariantCulture) + ").";

    /// <summary>"1:05.0" for 65 seconds: how a point of the song is shown.</summary>
    public static string FormatTime(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        int tenths = (int)Math.Round(seconds * 10);
        return (tenths / 600).ToString(CultureInfo.InvariantCulture) + ":" +
               (tenths % 600 / 10).ToString("00", CultureInfo.InvariantCulture) + "." +
               (tenths % 10).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Places this practice on a level's note list (entry 0 the start tile, then the chart's notes in
    /// seconds, in time order): the first note played is the first at or after the point, the run
    /// starts <see cref="LeadInSeconds"/> before it (not before 0), and the list the level plays is a
    /// new start tile at that time followed by the notes from the first one on, numbered from 1.
    /// The notes before the point are left out. Null, with a message, when the point is not in the song.
    /// </summary>
    public PracticePlacement? Place(List<MusicNoteData> notes, IReadOnlyList<int> starNotes, out string? error)
    {
        error = CheckSpeed(Speed);
        if (error != null) return null;
        if (!double.IsFinite(FromSeconds) || FromSeconds < 0)
        {
            error = "The practice start must be a number of seconds from 0 (got " + FromSeconds.ToString(CultureInfo.InvariantCulture) + ").";
            return null;
        }
        if (notes.Count < 2)
        {
            error = "This song's chart has no notes: there is nothing to practise.";
            return null;
        }
        double last = notes[^1].StartTime;
        if (FromSeconds > last + 1e-6)
        {
            error = "Practice from " + FromSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s is past the song's last note (at " +
                    last.ToString("0.0", CultureInfo.InvariantCulture) + " s); choose a point from 0 to " +
                    (Math.Floor(last * 10) / 10).ToString("0.0", CultureInfo.InvariantCulture) + " s.";
            return null;
        }
        int first = 1;
        while (first < notes.Count && notes[first].StartTime < FromSeconds - 1e-6) first++;
        double start = Math.Max(0, notes[first].StartTime - LeadInSeconds);

        var played = new List<MusicNoteData>(notes.Count - first + 1)
        {
            new() { Index = 0, Line = 256, StartTime = (float)start, EndTime = (float)start },
        };
        int count = notes.Count - first;
        for (int i = first; i < notes.Count; i++)
        {
            var n = notes[i];
            n.Index = i - first + 1;
            n.Count = count;
            played.Add(n);
        }

        int coloursBefore = 0;
        for (int i = 1; i < first; i++)
            if (notes[i].IsHit == 3) coloursBefore++;
        var starTimes = new float[starNotes.Count];
        var starIndices = new int[starNotes.Count];
        int starsBefore = 0;
        for (int s = 0; s < starNotes.Count; s++)
        {
            int k = starNotes[s];
            if (k <= 0 || k >= notes.Count) continue;
            starTimes[s] = notes[k].StartTime;
            if (k < first) starsBefore++;
            else starIndices[s] = k - first + 1;
        }
        return new PracticePlacement(this, first, start, played, coloursBefore, starsBefore, starTimes, starIndices);
    }
}

/// <summary>What choosing a practice point needs of a song's whole chart.</summary>
/// <param name="SongId">the song</param>
/// <param name="LastNote">song seconds of its last note (the latest point to practise from)</param>
/// <param name="StarTimes">song seconds of its star notes</param>
public sealed record PracticeChart(int SongId, double LastNote, IReadOnlyList<double> StarTimes)
{
    /// <summary>The chart of a level's note list (entry 0 the start tile) and its star notes' indices.</summary>
    public static PracticeChart Of(int songId, List<MusicNoteData> notes, IReadOnlyList<int> starNotes) =>
        new(songId, notes.Count > 1 ? notes[^1].StartTime : 0,
            starNotes.Where(k => k > 0 && k < notes.Count).Select(k => (double)notes[k].StartTime).ToArray());
}

/// <summary>Where a practice run starts on its song, and the level's notes from there.</summary>
/// <param name="Start">the practice asked for</param>
/// <param name="FirstNote">the index, in the whole song's note list, of the first note played</param>
/// <param name="StartTime">song seconds at which the run starts (clock, music and ball)</param>
/// <param name="Notes">the level's note list: a start tile at <paramref name="StartTime"/>, then the notes played, numbered from 1</param>
/// <param name="ColourChangesBefore">colour-change tiles left out before the point (the theme has moved on that often)</param>
/// <param name="StarsBefore">star notes left out before the point (their slots stay empty)</param>
/// <param name="StarTimes">song seconds of each of the level's star notes, in slot order (0: no star)</param>
/// <param name="StarIndices">each star's index in <paramref name="Notes"/> (0: left out or no star)</param>
public sealed record PracticePlacement(
    PracticeStart Start, int FirstNote, double StartTime, List<MusicNoteData> Notes,
    int ColourChangesBefore, int StarsBefore, float[] StarTimes, int[] StarIndices)
{
    /// <summary>Index in the whole song of entry <paramref name="played"/> of <see cref="Notes"/> (entry 0, the start tile, is 0).</summary>
    public int SongIndex(int played) => played <= 0 ? 0 : played + FirstNote - 1;
}
