/*
 * Composes a whole song as timed note events plus the hits a chart can be built on. Compose makes
 * an Arranger, whose constructor fixes the keys, chord progressions and melodic motifs; Build then
 * lays out the sections, adds drums, bass and chords bar by bar and a lead per section, and closes
 * with Ending. The parts write through Add and AddHit, which turn sixteenth steps into samples and
 * stamp the current section. The seeded generators are shared state, so adding, removing or
 * reordering draws changes the songs that existing seeds give.
 */
namespace PulseRoad.SongGen;

/// <summary>
/// Turns a description into an arrangement: drums, bass, chords, arpeggios and a lead with
/// phrases, section by section. Everything is drawn from seeded generators, one per part.
/// </summary>
public static class Composer
{
    /// <summary>Silence before the first bar, so the decoder and the player start cleanly.</summary>
    public const double LeadInSeconds = 0.2;
    /// <summary>Ring-out after the last bar (final chord and crash).</summary>
    public const double TailSeconds = 2.5;

    public static Score Compose(SongDescription d) => new Arranger(d).Build();

    /// <summary>
    /// Step counts sixteenths from the start of a two-bar motif, 0 to 31, and Degree is a scale
    /// step relative to the lead tonic, so a motif can be transposed before it becomes a pitch.
    /// </summary>
    private readonly record struct MelNote(int Step, int Len, int Degree, float Vel);

    private readonly record struct DrumHit(Inst Inst, int Step, float Vel, double Pitch = 0);

    private sealed class Arranger
    {
        private readonly SongDescription _d;
        /// <summary>
        /// Samples per sixteenth, kept fractional so that rounding happens once per position and
        /// does not pile up over the song.
        /// </summary>
        private readonly double _sp16;
        private readonly long _offset;
        private readonly double _swing;
        private readonly List<NoteEvent> _events = new();
        private readonly List<Hit> _hits = new();
        private readonly List<SectionSpan> _sections = new();
        private readonly List<(long, long, int)> _chordTops = new();
        private readonly int _leadTonic, _chordTonic, _bassTonic;
        private readonly int[] _progVerse, _progChorus, _progBreak;
        private readonly List<MelNote> _verseMotif, _hookMotif, _hookAnswer;
        private readonly Pcg32 _drumRng, _leadRng, _bassRng, _chordRng;
        /// <summary>
        /// Voicing of the previous bar's chord, null before the first; it carries over from bar to
        /// bar and into Ending, so Chords has to run in song order.
        /// </summary>
        private int[]? _lastVoicing;
        private int _currentSection;

        public Arranger(SongDescription d)
        {
            _d = d;
            _sp16 = Score.SampleRate * 60.0 / d.Bpm / 4.0;
            _offset = (long)Math.Round(LeadInSeconds * Score.SampleRate);
            _swing = d.Style == Style.LoFi ? 0.16 : d.Style == Style.House ? 0.04 : 0.0;
            int k = d.KeyRoot;
            // Chiptune leads sit an octave higher unless the key is already high: key 5 gives 77,
            // key 6 gives 66.
            _leadTonic = 60 + k + (d.Style == Style.Chiptune && k < 6 ? 12 : 0);
            _chordTonic = 48 + k;
            // Adding 12 keeps the remainder from going negative: key 0 gives 36, key 8 gives 44
            // and key 9 wraps to 33.
            _bassTonic = 33 + ((k - 9 + 12) % 12); // A1 .. G#2

            var rng = Pcg32.For(d.Seed, "form");
            var progs = Theory.Progressions(d.Mode);
            _progVerse = rng.Pick(progs);
            // Redraws until the chorus differs from the verse; the length test ends the loop when
            // there is only one progression to pick.
            do _progChorus = rng.Pick(progs); while (progs.Length > 1 && _progChorus == _progVerse);
            _progBreak = rng.Chance(0.5) ? _progVerse : rng.Pick(progs);

            // One stream per part, so an extra draw in the drums leaves the bass, chords and lead
            // of a seed as they were.
            _drumRng = Pcg32.For(d.Seed, "drums");
            _leadRng = Pcg32.For(d.Seed, "lead");
            _bassRng = Pcg32.For(d.Seed, "bass");
            _chordRng = Pcg32.For(d.Seed, "chords");

            var (density, synco) = LeadFeel();
            // The motifs draw from the lead stream in this order. The hook ends on degree 4 and
            // its answer on degree 0, which makes a question and a reply; the verse motif is
            // thinner, as its density and syncopation are scaled down.
            _hookMotif = MakeMotif(_leadRng, 2, density, synco, startDegree: _leadRng.Pick(new[] { 2, 4, 7 }), endDegree: 4);
            _hookAnswer = Vary(_hookMotif, _leadRng, endDegree: 0);
            _verseMotif = MakeMotif(_leadRng, 2, density * 0.7, synco * 0.6, startDegree: _leadRng.Pick(new[] { 0, 2, 4 }), endDegree: 2);
        }

        private (double Density, double Syncopation) LeadFeel() => _d.Style switch
        {
            Style.House => (0.55, 0.5),
            Style.Synthwave => (0.6, 0.35),
            Style.DrumAndBass => (0.45, 0.45),
            Style.Chiptune => (0.75, 0.4),
            _ => (0.5, 0.45),
        };

        /// <summary>
        /// Turns a sixteenth counted from the first bar into a sample position, lead-in included.
        /// Odd sixteenths are pushed late by the swing: at 0.16, step 3 sounds at 3.16 steps. Bar
        /// lines fall on even steps and never move.
        /// </summary>
        private long At(long step16)
        {
            double s = step16 * _sp16;
            if ((step16 & 1) == 1) s += _swing * _sp16;
            return _offset + (long)Math.Round(s);
        }

        private long Len(double steps) => (long)Math.Round(steps * _sp16);

        /// <summary>
        /// Call once per Arranger: the parts append to its lists, so a second run would double the
        /// song.
        /// </summary>
        public Score Build()
        {
            int bar = 0;
            for (int si = 0; si < _d.Sections.Count; si++)
            {
                var sec = _d.Sections[si];
                // The spans are laid out before any part plays, because Drums looks ahead to the
                // next section to decide on a fill. The end of one is the start of the next.
                _sections.Add(new SectionSpan(sec.Kind, si, bar, sec.Bars, At(bar * 16L), At((bar + sec.Bars) * 16L)));
                bar += sec.Bars;
            }
            for (int si = 0; si < _sections.Count; si++)
            {
                _currentSection = si;
                var sec = _sections[si];
                var next = si + 1 < _sections.Count ? _sections[si + 1] : null;
                for (int b = 0; b < sec.Bars; b++)
                {
                    int gb = sec.StartBar + b;
                    // Chords restart with each section and repeat every four bars; Lead uses the
                    // same index, which keeps the melody on the harmony.
                    int chord = ProgressionFor(sec.Kind)[b % 4];
                    Drums(sec, b, next);
                    Bass(sec, b, gb, chord);
                    Chords(sec, b, gb, chord);
                }
                Lead(sec);
            }
            Ending(bar);

            long total = At(bar * 16L) + (long)Math.Round(TailSeconds * Score.SampleRate);
            var last = _sections[^1];
            // The fade starts with the last bar of the last section, one bar before the closing
            // chord that Ending places.
            long fadeStart = At((last.StartBar + last.Bars - 1) * 16L);
            // The parts append bar by bar and the lead only after its section, so the events and
            // hits are out of time order until here. Hits on the same sample stay separate;
            // ChartBuilder merges them.
            _events.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Inst.CompareTo(b.Inst));
            _hits.Sort((a, b) => a.Sample.CompareTo(b.Sample));
            return new Score
            {
                Description = _d,
                TotalSamples = total,
                FadeStart = fadeStart,
                Events = _events,
                Hits = _hits,
                Sections = _sections,
                ChordTops = _chordTops,
            };
        }

        private int[] ProgressionFor(SectionKind kind) => kind switch
        {
            SectionKind.Chorus or SectionKind.Drop or SectionKind.Outro => _progChorus,
            SectionKind.Breakdown or SectionKind.Bridge => _progBreak,
            _ => _progVerse,
        };

        private void Add(Inst inst, long step16, double lenSteps, double pitch, float vel, float pan = 0)
        {
            _events.Add(new NoteEvent(inst, At(step16), Math.Max(1, Len(lenSteps)), pitch, vel, pan, _currentSection));
        }

        private void AddHit(long step16, HitSource source, float strength)
        {
            // The remainder is the place in the beat: 0 on it, 2 halfway, 1 and 3 between, so step
            // 22 gives 2. The chart uses it to choose notes by difficulty.
            _hits.Add(new Hit(At(step16), (int)(step16 % 4), source, strength, _currentSection));
        }

        // ---------------------------------------------------------------- drums

        private static IEnumerable<DrumHit> Pattern(Inst inst, string pattern, float vel = 1f, double pitch = 0)
        {
            // Characters past the sixteenth are ignored, and any but x, o and g is a rest. With
            // vel 1 an o gives 0.65, just over the 0.6 that Drums needs for a hit, while a g stays
            // under it.
            for (int i = 0; i < pattern.Length && i < 16; i++)
            {
                float v = pattern[i] switch { 'x' => 1f, 'o' => 0.65f, 'g' => 0.35f, _ => 0f };
                if (v > 0) yield return new DrumHit(inst, i, v * vel, pitch);
            }
        }

        private void Drums(SectionSpan sec, int b, SectionSpan? next)
        {
            var hits = new List<DrumHit>();
            var kind = sec.Kind;
            bool lastBar = b == sec.Bars - 1;
            bool secondHalf = b >= sec.Bars / 2;
            bool full = kind is SectionKind.Chorus or SectionKind.Drop;
            var st = _d.Style;

            if (kind == SectionKind.Breakdown)
            {
                if (secondHalf) hits.AddRange(Pattern(Inst.HatClosed, "o.o.o.o.o.o.o.o.", 0.6f));
            }
            else if (kind == SectionKind.Outro && b >= sec.Bars - 2)
            {
                hits.AddRange(Pattern(Inst.Kick, "x...........x..."));
                hits.AddRange(Pattern(Inst.HatClosed, "o.o.o.o.o.o.o.o.", 0.5f));
            }
            else
            {
                bool intro = kind == SectionKind.Intro;
                switch (st)
                {
                    case Style.House:
                        hits.AddRange(Pattern(Inst.Kick, "x...x...x...x..."));
                        if (!intro || secondHalf) hits.AddRange(Pattern(Inst.Clap, "....x.......x..."));
                        hits.AddRange(Pattern(Inst.HatOpen, "..x...x...x...x.", intro ? 0.5f : 0.8f));
                        if (full) hits.AddRange(Pattern(Inst.HatClosed, "xgogxgogxgogxgog", 0.7f));
                        else if (!intro) hits.AddRange(Pattern(Inst.HatClosed, "g.g.g.g.g.g.g.g.", 0.7f));
                        // An o at 0.5 is 0.325, so these toms are heard but never become hits.
                        if (full && b % 2 == 1) hits.AddRange(Pattern(Inst.Tom, ".......o......o.", 0.5f, 1));
                        break;
                    case Style.Synthwave:
                        if (full) hits.AddRange(Pattern(Inst.Kick, "x...x...x...x..."));
                        else hits.AddRange(Pattern(Inst.Kick, intro ? "x.......x......." : "x.......x.x....."));
                        if (!intro || secondHalf) hits.AddRange(Pattern(Inst.Snare, "....x.......x..."));
                        hits.AddRange(Pattern(Inst.HatClosed, full ? "xgogxgogxgogxgog" : "o.o.o.o.o.o.o.o.", 0.6f));
                        if (full) hits.AddRange(Pattern(Inst.HatOpen, "..............o.", 0.6f));
                        break;
                    case Style.DrumAndBass:
                        hits.AddRange(Pattern(Inst.Kick, intro ? "x..............." : (b % 2 == 0 ? "x.........x....." : "x.x.......x...o.")));
                        if (!intro || secondHalf) hits.AddRange(Pattern(Inst.Snare, full ? "....x..g.g..x..g" : "....x.......x..."));
                        hits.AddRange(Pattern(Inst.HatClosed, full ? "xgogxgogxgogxgog" : "o.o.o.o.o.o.o.o.", 0.55f));
                        if (full) hits.AddRange(Pattern(Inst.HatOpen, "......o.......o.", 0.45f));
                        break;
                    case Style.Chiptune:
                        hits.AddRange(Pattern(Inst.Kick, full ? "x...x...x...x..." : intro ? "x.......x......." : "x.....x.x......."));
                        if (!intro || secondHalf) hits.AddRange(Pattern(Inst.Snare, "....x.......x..."));
                        hits.AddRange(Pattern(Inst.HatClosed, full ? "xoxoxoxoxoxoxoxo" : "o.o.o.o.o.o.o.o.", 0.55f));
                        break;
                    default: // lo-fi
                        hits.AddRange(Pattern(Inst.Kick, intro ? "x.........x....." : (b % 2 == 0 ? "x......x..x....." : "x......x.xx.....")));
                        if (!intro || secondHalf) hits.AddRange(Pattern(Inst.Snare, full ? "....x.......x..g" : "....x.......x..."));
                        hits.AddRange(Pattern(Inst.HatClosed, full ? "xgxgxgxgxgxgxgxg" : "o.o.o.o.o.o.o.o.", 0.5f));
                        break;
                }
                if (kind == SectionKind.Build)
                {
                    // Snare that doubles up towards the drop.
                    int fromEnd = sec.Bars - 1 - b;
                    // In a 4-bar build the first two bars keep the backbeat, the third plays
                    // eighths and the last sixteenths, with levels 0.625, 0.75, 0.875 and 1.
                    string roll = fromEnd >= 2 ? "....x.......x..." : fromEnd == 1 ? "x.x.x.x.x.x.x.x." : "xxxxxxxxxxxxxxxx";
                    float level = 0.5f + 0.5f * (b + 1) / sec.Bars;
                    hits.RemoveAll(h => h.Inst is Inst.Snare or Inst.Clap);
                    hits.AddRange(Pattern(Inst.Snare, roll, level));
                }
            }

            // Crash on the downbeat of the big sections.
            if (b == 0 && kind is SectionKind.Chorus or SectionKind.Drop || (b == 0 && kind == SectionKind.Verse && sec.Index > 1))
                hits.Add(new DrumHit(Inst.Crash, 0, 0.8f));

            // Fill in the last bar when the next section has drums.
            if (lastBar && next is not null && next.Kind != SectionKind.Breakdown && kind != SectionKind.Build)
                Fill(hits, kind == SectionKind.Breakdown);

            long barStep = (sec.StartBar + b) * 16L;
            foreach (var h in hits)
            {
                double len = h.Inst switch { Inst.Crash => 24, Inst.HatOpen => 3, _ => 4 };
                float pan = h.Inst switch { Inst.HatClosed => 0.25f, Inst.HatOpen => -0.2f, Inst.Tom => (float)(0.3 - 0.2 * h.Pitch), _ => 0f };
                Add(h.Inst, barStep + h.Step, len, h.Pitch, h.Vel, pan);
                // Only strokes of 0.6 or more on kick, snare, clap or tom become hits; ghost
                // notes, hats and crashes are sound only. ChartBuilder picks its open hats from
                // the events instead.
                if (h.Vel >= 0.6f)
                {
                    switch (h.Inst)
                    {
                        case Inst.Kick: AddHit(barStep + h.Step, HitSource.Kick, h.Vel); break;
                        case Inst.Snare or Inst.Clap: AddHit(barStep + h.Step, HitSource.Snare, h.Vel); break;
                        case Inst.Tom: AddHit(barStep + h.Step, HitSource.Tom, h.Vel); break;
                    }
                }
            }
            // The "or" belongs to the pattern, so the bar test applies to both kinds. Two bars
            // from the end plus 32 steps makes the riser stop at the section's end; a one-bar
            // section gets none.
            if (kind is SectionKind.Build or SectionKind.Breakdown && b == sec.Bars - 2)
                Add(Inst.Riser, barStep, 32, 0, 0.6f);
        }

        /// <summary>
        /// Rewrites the end of a bar's hit list in place before Drums turns it into events.
        /// intoDrop is set when leaving a breakdown, and then the fill is a snare roll from step 8
        /// and takes no draws.
        /// </summary>
        private void Fill(List<DrumHit> hits, bool intoDrop)
        {
            int type = intoDrop ? 0 : _drumRng.Range(0, 3);
            int from = intoDrop || _drumRng.Chance(0.6) ? 8 : 12;
            hits.RemoveAll(h => h.Step >= from && h.Inst is not Inst.HatClosed and not Inst.Crash);
            hits.RemoveAll(h => h.Step >= from && h.Inst is Inst.HatClosed && h.Vel < 0.5f);
            // True below 150 BPM, where sixteenths are used; from 150 up the snare roll and toms
            // keep to even steps.
            bool fast = _d.Bpm < 150;
            for (int s = from; s < 16; s++)
            {
                // Climbs to 1 at step 15. From step 12 it runs 0.55, 0.7, 0.85, 1, so the opening
                // stroke stays just below the hit threshold.
                float rise = 0.55f + 0.45f * (s - from) / (15 - from);
                switch (type)
                {
                    case 0: // snare roll
                        if (fast || s % 2 == 0) hits.Add(new DrumHit(Inst.Snare, s, rise));
                        break;
                    case 1: // toms running down
                        if (s % 2 == 0 || (fast && s >= 13))
                            hits.Add(new DrumHit(Inst.Tom, s, 0.9f, (s - from) / (double)(16 - from) * 2.0));
                        break;
                    default: // kick and snare break
                        // Indexed by step, so it must stay 16 long. Steps 8, 11, 13 and 14 are
                        // snares; of the marked steps only 15 divides by 3 and is a kick.
                        const string brk = "........x..x.xxx";
                        if (brk[s] == 'x') hits.Add(new DrumHit(s % 3 == 0 ? Inst.Kick : Inst.Snare, s, rise));
                        break;
                }
            }
        }

        // ---------------------------------------------------------------- bass

        private int BassRoot(int chordDegree)
        {
            // Folded into 33 to 44, exactly twelve semitones, so each note name has one place and
            // both loops end: 45 becomes 33, 32 becomes 44.
            int note = Theory.DegreeToMidi(chordDegree, _bassTonic, _d.Mode);
            while (note > 44) note -= 12;
            while (note < 33) note += 12;
            return note;
        }

        private void Bass(SectionSpan sec, int b, int gb, int chord)
        {
            var kind = sec.Kind;
            if (kind == SectionKind.Intro && b < sec.Bars / 2) return;
            if (kind == SectionKind.Breakdown && b < sec.Bars / 2) return;
            if (kind == SectionKind.Outro && b >= sec.Bars - 2) return;
            bool full = kind is SectionKind.Chorus or SectionKind.Drop;
            int root = BassRoot(chord);
            int fifth = root + 7;
            long bs = gb * 16L;
            float v = full ? 1f : 0.85f;
            switch (_d.Style)
            {
                case Style.House:
                    // The chance is drawn only at step 6, once a bar, since step 12 takes the
                    // octave without asking. Steps 2, 6, 10 and 14 lie between the kicks and are
                    // louder.
                    foreach (int s in full ? new[] { 2, 4, 6, 10, 12, 14 } : new[] { 2, 6, 10, 14 })
                        Add(Inst.Bass, bs + s, 1.6, (s == 12 || (s == 6 && _bassRng.Chance(0.3))) ? root + 12 : root, v * (s % 4 == 2 ? 1f : 0.7f));
                    break;
                case Style.Synthwave:
                    for (int s = 0; s < 16; s += full ? 1 : 2)
                        Add(Inst.Bass, bs + s, full ? 0.8 : 1.6, (full && s % 8 == 6) ? root + 12 : root, v * (s % 4 == 0 ? 1f : 0.75f));
                    break;
                case Style.DrumAndBass:
                    // Lengths of 9.5 and 5.5 leave half a step of silence before the next note.
                    Add(Inst.Bass, bs, 9.5, root, v);
                    Add(Inst.Bass, bs + 10, 5.5, _bassRng.Chance(0.35) ? fifth : root, v * 0.9f);
                    break;
                case Style.Chiptune:
                    // The eighths of a bar run root, octave, root, octave, fifth, octave, root,
                    // octave.
                    for (int s = 0; s < 16; s += 2)
                        Add(Inst.Bass, bs + s, 1.5, (s / 2) % 2 == 1 ? root + 12 : (s == 8 ? fifth : root), v);
                    break;
                default:
                    Add(Inst.Bass, bs, 6, root, v);
                    Add(Inst.Bass, bs + 7, 2.5, fifth, v * 0.75f);
                    Add(Inst.Bass, bs + 10, 5, _bassRng.Chance(0.5) ? root + 12 : root, v * 0.85f);
                    break;
            }
        }

        // ---------------------------------------------------------------- chords and arpeggios

        private void Chords(SectionSpan sec, int b, int gb, int chord)
        {
            var kind = sec.Kind;
            bool full = kind is SectionKind.Chorus or SectionKind.Drop;
            int size = _d.Style == Style.LoFi || (_d.Style == Style.House && full) ? 4 : 3;
            var voicing = Theory.Voice(chord, size, _chordTonic, _d.Mode, _lastVoicing, 52, 76);
            _lastVoicing = voicing;
            long bs = gb * 16L;
            // Appended in bar order and not sorted later: ChartBuilder.Slots takes the last entry
            // starting at or before a note, to steer lanes where no melody sounds.
            _chordTops.Add((At(bs), At(bs + 16), voicing[^1]));
            bool breakdown = kind == SectionKind.Breakdown;
            bool plucked = breakdown || kind == SectionKind.Intro;

            switch (_d.Style)
            {
                case Style.House:
                    if (full)
                        foreach (int s in _chordRng.Chance(0.5) ? new[] { 0, 3, 6, 10, 13 } : new[] { 0, 3, 6, 9, 12 })
                            foreach (var n in voicing) Add(Inst.Stab, bs + s, 1.5, n, 0.7f);
                    else
                        foreach (var n in voicing) Add(Inst.Pad, bs, 16, n, 0.55f);
                    break;
                case Style.Chiptune:
                    foreach (var n in voicing) Add(Inst.Pad, bs, 15.5, n - 12, 0.35f);
                    break;
                case Style.LoFi:
                    foreach (var n in voicing) Add(Inst.Keys, bs, 10, n, 0.7f);
                    foreach (var n in voicing) Add(Inst.Keys, bs + 10, 6, n, 0.5f);
                    break;
                default:
                    foreach (var n in voicing) Add(Inst.Pad, bs, 16, n, 0.6f);
                    break;
            }

            // Arpeggios: the chiptune engine and the synthwave choruses, and a pluck over every breakdown.
            bool arp = _d.Style == Style.Chiptune || (_d.Style == Style.Synthwave && (full || plucked)) || plucked;
            // Past here are chiptune everywhere, synthwave in choruses and drops, and every style
            // in intros and breakdowns.
            if (!arp) return;
            int every = _d.Style == Style.Chiptune && full ? 1 : (_d.Bpm > 150 ? 2 : (full ? 1 : 2));
            var tones = voicing.Concat(voicing.Select(n => n + 12)).ToArray();
            int[] order = _d.Style == Style.Chiptune ? [0, 1, 2, 3, 4, 3, 2, 1] : [0, 1, 2, 4, 3, 1, 2, 5];
            for (int s = 0, i = 0; s < 16; s += every, i++)
            {
                int note = tones[order[i % order.Length] % tones.Length] + (_d.Style == Style.Chiptune ? 12 : 0);
                float vel = s % 4 == 0 ? 0.9f : 0.7f;
                Add(Inst.Arp, bs + s, every * 0.9, note, vel, (i % 2 == 0) ? -0.3f : 0.3f);
                if (plucked && (s % 2 == 0)) AddHit(bs + s, HitSource.Arp, vel);
            }
        }

        // ---------------------------------------------------------------- lead

        private List<MelNote> MakeMotif(Pcg32 rng, int bars, double density, double synco, int startDegree, int endDegree)
        {
            int steps = bars * 16;
            var onsets = new List<int>();
            // Stops four steps short, because the final note is added separately below; the list
            // is therefore never empty.
            for (int s = 0; s < steps - 4; s++)
            {
                int pos = s % 4;
                // With density 0.55 and syncopation 0.5 the chances are 0.77 on a beat, 0.33
                // halfway and about 0.08 on the sixteenths between.
                double p = pos == 0 ? 0.55 + 0.4 * density : pos == 2 ? 0.6 * density : 0.3 * synco * density;
                if (s == 0) p = 0.95;
                if (rng.Chance(p)) onsets.Add(s);
            }
            // Land on the last beat of the motif.
            onsets.Add(steps - 4);
            var notes = new List<MelNote>();
            int deg = startDegree;
            for (int i = 0; i < onsets.Count; i++)
            {
                int s = onsets[i];
                int nextOnset = i + 1 < onsets.Count ? onsets[i + 1] : steps;
                int gap = nextOnset - s;
                // Gaps of one or two steps are filled; longer ones take 60 to 95 percent, so a gap
                // of 8 gives 4.8 to 7.6, rounded to 5 to 8.
                int len = Math.Max(1, gap <= 2 ? gap : (int)Math.Round(gap * rng.Range(0.6, 0.95)));
                // Replaces the length just drawn, but that draw still advances the stream, so
                // skipping it would change later motifs.
                if (i == onsets.Count - 1) { deg = endDegree; len = 4; }
                else if (i > 0)
                {
                    int move = rng.Weighted([0.1, 0.3, 0.3, 0.1, 0.1, 0.05, 0.05]) switch
                    {
                        0 => 0, 1 => 1, 2 => -1, 3 => 2, 4 => -2, 5 => 3, _ => -3,
                    };
                    // Turning the move round keeps the degree within -3 to 8: from 7, a leap of 3
                    // becomes a fall to 4.
                    if (deg + move > 8 || deg + move < -3) move = -move;
                    deg += move;
                }
                float vel = s % 4 == 0 ? 1f : s % 2 == 0 ? 0.85f : 0.75f;
                notes.Add(new MelNote(s, len, deg, vel));
            }
            return notes;
        }

        private static List<MelNote> Vary(List<MelNote> motif, Pcg32 rng, int endDegree)
        {
            // Works on a copy, as the motif passed in is played again. Apart from the last note,
            // only degrees in the second bar may shift; the rhythm and the first bar stay
            // recognisable.
            var v = new List<MelNote>(motif);
            for (int i = 0; i < v.Count - 1; i++)
                if (v[i].Step >= 16 && rng.Chance(0.6))
                    v[i] = v[i] with { Degree = v[i].Degree + rng.Pick(new[] { -2, -1, 1, 2 }) };
            v[^1] = v[^1] with { Degree = endDegree };
            return v;
        }

        private void Lead(SectionSpan sec)
        {
            var plan = new List<(int Bar, List<MelNote> Motif, int Transpose, float Vel, bool Sparse)>();
            var kind = sec.Kind;
            // Steps by two bars, so an odd bar at the end of a section gets no phrase.
            for (int b = 0; b + 1 < sec.Bars; b += 2)
            {
                int phrase = (b / 2) % 4;
                switch (kind)
                {
                    case SectionKind.Chorus or SectionKind.Drop:
                        plan.Add((b, phrase switch { 1 => _hookAnswer, 3 => Vary(_hookAnswer, _leadRng, 0), _ => _hookMotif }, 0, 1f, false));
                        break;
                    case SectionKind.Verse or SectionKind.Bridge:
                        if (phrase % 2 == 0) plan.Add((b, _verseMotif, kind == SectionKind.Bridge ? 2 : 0, 0.9f, false));
                        else plan.Add((b, Vary(_verseMotif, _leadRng, 0), 0, 0.85f, true));
                        break;
                    case SectionKind.Build:
                        plan.Add((b, _verseMotif, b / 2, 0.9f, false));
                        break;
                    case SectionKind.Breakdown:
                        if (b >= 2) plan.Add((b, _hookMotif, -7, 0.75f, true));
                        break;
                    case SectionKind.Outro:
                        if (b < sec.Bars - 2) plan.Add((b, phrase == 0 ? _hookMotif : _hookAnswer, 0, 0.8f, phrase > 0));
                        break;
                    case SectionKind.Intro:
                        // b is even, so only intros with an even bar count of 4 or more reach
                        // this: 8 bars play it at b = 6.
                        if (b >= sec.Bars - 2 && sec.Bars >= 4) plan.Add((b, _verseMotif, 0, 0.7f, true));
                        break;
                }
            }

            foreach (var (bar, motif, transpose, vel, sparse) in plan)
            {
                int gb = sec.StartBar + bar;
                for (int i = 0; i < motif.Count; i++)
                {
                    var n = motif[i];
                    if (sparse && n.Step % 4 != 0 && i != motif.Count - 1) continue;
                    int b = n.Step / 16;
                    int chord = ProgressionFor(kind)[(bar + b) % 4];
                    int deg = n.Degree + transpose;
                    // Strong positions sit on a chord tone.
                    if (n.Step % 4 == 0 && !Theory.IsChordTone(deg, chord, 3))
                        deg += Theory.IsChordTone(deg + 1, chord, 3) ? 1 : -1;
                    int len = n.Len;
                    if (sparse)
                    {
                        // Stretches a kept note towards the next one on a beat, to 7 steps at most
                        // unless it was longer already: from step 4 with the next at 12 it lasts
                        // 7. 32 is the end of the motif.
                        int nextStep = motif.Skip(i + 1).Where(m => m.Step % 4 == 0).Select(m => m.Step).DefaultIfEmpty(32).First();
                        len = Math.Max(len, Math.Min(nextStep - n.Step, 8) - 1);
                    }
                    long step = gb * 16L + n.Step;
                    double pitch = Theory.DegreeToMidi(deg, _leadTonic, _d.Mode);
                    Add(Inst.Lead, step, len, pitch, n.Vel * vel);
                    AddHit(step, HitSource.Lead, n.Vel * vel);
                }
            }
        }

        // ---------------------------------------------------------------- ending

        private void Ending(int bar)
        {
            // The closing notes start one bar past the last section, so they borrow its index to
            // keep lookups by section in range.
            _currentSection = _sections.Count - 1;
            long s = bar * 16L;
            var voicing = Theory.Voice(0, 3, _chordTonic, _d.Mode, _lastVoicing, 52, 76);
            var inst = _d.Style == Style.LoFi ? Inst.Keys : Inst.Pad;
            // Only Add is used from here on: the ending sounds but offers no hits to the chart.
            foreach (var n in voicing) Add(inst, s, 12, n, 0.6f);
            if (_d.Style != Style.LoFi) Add(Inst.Lead, s, 8, Theory.DegreeToMidi(0, _leadTonic, _d.Mode), 0.6f);
            Add(Inst.Bass, s, 8, BassRoot(0), 0.9f);
            Add(Inst.Kick, s, 4, 0, 1f);
            Add(Inst.Crash, s, 24, 0, 0.7f);
        }
    }
}
