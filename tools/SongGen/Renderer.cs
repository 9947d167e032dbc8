/*
 * Turns a composed score into two channels of samples. Render gives each event a seed and passes
 * it to RenderVoice, which calls the instrument's voice and adds the result to the bus of its
 * group through Put or PutStereo. Once all notes are in, the buses are balanced against the kick,
 * bass, chords and arpeggios are ducked, and everything is summed with its effect sends. Reverb
 * and delay come last and add to the finished dry mix. Noise seeds advance with the events, so
 * their order is part of the result.
 */
namespace PulseRoad.SongGen;

/// <summary>
/// Synthesises a score to 44.1 kHz stereo: each note is rendered by its instrument's voice,
/// mixed into a dry bus or a bus ducked by the kick, with sends to a reverb and a delay.
/// Runs on one thread in a fixed order so the result is bit for bit the same every time.
/// </summary>
public static class Renderer
{
    private const int Sr = Score.SampleRate;

    public sealed class Output
    {
        public required float[] Left { get; init; }
        public required float[] Right { get; init; }
        /// <summary>Level of each group while it plays, after balancing, in dB relative to the kick.</summary>
        public required Dictionary<Group, double> Levels { get; init; }
    }

    /// <summary>Instruments that share a level, effect sends and ducking.</summary>
    public enum Group { Kick, Snare, Hats, Cymbals, Bass, Chords, Arp, Lead }

    /// <summary>
    /// Instruments not named here fall into the Lead group, so a new one takes the lead's level and
    /// sends until it gets its own line.
    /// </summary>
    private static Group GroupOf(Inst i) => i switch
    {
        Inst.Kick => Group.Kick,
        Inst.Snare or Inst.Clap => Group.Snare,
        Inst.HatClosed or Inst.HatOpen => Group.Hats,
        Inst.Crash or Inst.Tom or Inst.Riser => Group.Cymbals,
        Inst.Bass => Group.Bass,
        Inst.Pad or Inst.Stab or Inst.Keys => Group.Chords,
        Inst.Arp => Group.Arp,
        _ => Group.Lead,
    };

    /// <summary>
    /// One stereo buffer as long as the song. Used is set as soon as an event is routed here,
    /// before its voice is rendered.
    /// </summary>
    private sealed class Bus(long n)
    {
        public readonly float[] L = new float[n], R = new float[n];
        public bool Used;
    }

    public static Output Render(Score score)
    {
        long n = score.TotalSamples;
        var style = score.Description.Style;
        var kit = Kit.For(style);
        // The enum values index the arrays of Kit, so their order has to match there.
        var groups = Enum.GetValues<Group>();
        var buses = groups.ToDictionary(g => g, _ => new Bus(n));
        // Scatters the song's seed over 32 bits; setting the lowest bit keeps the result from
        // being zero.
        uint voiceSeed = (uint)(score.Description.Seed * 2654435761UL) | 1;
        foreach (var e in score.Events)
        {
            // Steps once per event, with the product wrapping at 32 bits. Adding, removing or
            // moving an event therefore changes the noise of all events after it.
            voiceSeed = voiceSeed * 1664525u + 1013904223u;
            var bus = buses[GroupOf(e.Inst)];
            bus.Used = true;
            RenderVoice(bus, e, style, voiceSeed, score.Description.Bpm);
        }

        // Balance: bring each group, measured while it plays, to the style's level relative to the kick.
        var active = groups.ToDictionary(g => g, g => ActivePower(buses[g]));
        // Without a kick there is nothing to relate to, so a fixed power of 1e-4, or -40 dB, takes
        // its place.
        double kickPower = active[Group.Kick] > 0 ? active[Group.Kick] : 1e-4;
        var gains = new Dictionary<Group, float>();
        var levels = new Dictionary<Group, double>();
        foreach (var g in groups)
        {
            // A silent group would need the logarithm of zero. It gets gain 0, is skipped in the
            // mix and has no entry in Levels.
            if (active[g] <= 0) { gains[g] = 0; continue; }
            double target = kit.Balance[(int)g];
            // Power ratio to dB, then dB to an amplitude factor. A group measured 3 dB below the
            // kick with a target of -9 needs -6 dB, a gain of about 0.5.
            gains[g] = (float)Math.Pow(10, (target - 10 * Math.Log10(active[g] / kickPower)) / 20);
            levels[g] = target;
        }

        // Kick-driven ducking of bass, chords and arpeggios.
        var duck = new float[n];
        Array.Fill(duck, 1f);
        if (kit.DuckDepth > 0)
        {
            foreach (var e in score.Events)
            {
                if (e.Inst != Inst.Kick) continue;
                // The window is 0.3 s, by which time the dip has shrunk to about 4 % of its depth,
                // or less where the song ends first.
                long len = Math.Min(n - e.Start, (long)(0.3 * Sr));
                for (long i = 0; i < len; i++)
                {
                    double t = i / (double)Sr;
                    // Falls in over 4 ms and recovers exponentially. The short ramp avoids a
                    // click; with depth 0.55 and velocity 1 the gain reaches 0.45 at 4 ms.
                    double shape = t < 0.004 ? t / 0.004 : Math.Exp(-(t - 0.004) / 0.09);
                    float g = (float)(1 - kit.DuckDepth * e.Velocity * shape);
                    // Taking the minimum instead of multiplying keeps overlapping kicks from
                    // adding up to a deeper dip.
                    if (g < duck[e.Start + i]) duck[e.Start + i] = g;
                }
            }
        }

        var left = new float[n];
        var right = new float[n];
        var rev = new float[n];
        var delay = new float[n];
        foreach (var g in groups)
        {
            var bus = buses[g];
            if (!bus.Used || gains[g] == 0) continue;
            float gain = gains[g];
            bool ducked = g is Group.Bass or Group.Chords or Group.Arp;
            // The sends are fed from left plus right, so the half turns that sum into a mean.
            float rs = kit.ReverbSend[(int)g] * 0.5f, ds = kit.DelaySend[(int)g] * 0.5f;
            for (long i = 0; i < n; i++)
            {
                // The gain is applied before the sends branch off, so reverb and echoes of a
                // ducked group dip with it.
                float k = ducked ? gain * duck[i] : gain;
                float l = bus.L[i] * k, r = bus.R[i] * k;
                left[i] += l;
                right[i] += r;
                rev[i] += (l + r) * rs;
                delay[i] += (l + r) * ds;
            }
        }
        // The group buffers are finished with; dropping them lets their memory go before the
        // effects run.
        buses.Clear();

        // Reverb and a ping-pong delay (dotted eighth) on their sends.
        new Reverb(kit.RoomSize, 0.35).Process(rev, rev, left, right);
        // A dotted eighth is three quarters of a beat: 375 ms at 120 BPM. The send buffer is read
        // here and not changed.
        PingPong(delay, left, right, (int)Math.Round(Sr * 60.0 / score.Description.Bpm * 0.75), 0.38, 1.0);
        return new Output { Left = left, Right = right, Levels = levels };
    }

    /// <summary>Mean power over the 100 ms blocks in which the bus is clearly sounding.</summary>
    private static double ActivePower(Bus bus)
    {
        if (!bus.Used) return 0;
        int block = Sr / 10;
        var powers = new List<double>();
        // A last block shorter than 100 ms is left out.
        for (long s = 0; s + block <= bus.L.Length; s += block)
        {
            double p = 0;
            for (long i = s; i < s + block; i++) p += bus.L[i] * bus.L[i] + bus.R[i] * bus.R[i];
            powers.Add(p / block);
        }
        double max = powers.Count > 0 ? powers.Max() : 0;
        if (max <= 0) return 0;
        // Blocks more than 30 dB below the loudest are left out, so rests don't make a sparse
        // group look quiet and get boosted. The loudest block passes its own test, so Average has
        // at least one value.
        return powers.Where(p => p > max * 1e-3).Average();
    }

    /// <summary>
    /// The send enters the left line alone and the two lines feed each other. An impulse is heard
    /// left after one delay, right after two at 0.38, and left again after three at about 0.14.
    /// </summary>
    private static void PingPong(float[] send, float[] left, float[] right, int delay, double feedback, double level)
    {
        var dl = new float[delay];
        var dr = new float[delay];
        var lp = new OnePole();
        lp.Set(3500);
        int idx = 0;
        for (long i = 0; i < send.Length; i++)
        {
            // The slot is read before it is overwritten, so what comes out is exactly one delay
            // old.
            float outL = dl[idx], outR = dr[idx];
            // The low-pass sits in the left line alone, so echoes get duller once per round trip.
            dl[idx] = (float)lp.Process(send[i] + outR * feedback);
            dr[idx] = (float)(outL * feedback);
            if (++idx >= delay) idx = 0;
            left[i] += (float)(outL * level);
            right[i] += (float)(outR * level);
        }
    }

    /// <summary>
    /// Per-style mix: level of each group relative to the kick (dB, in the order of <see cref="Group"/>),
    /// reverb and delay sends, kick ducking and room size.
    /// </summary>
    private sealed record Kit(double[] Balance, float[] ReverbSend, float[] DelaySend, double DuckDepth, double RoomSize)
    {
        //                                         Kick Snare Hats Cym Bass Chords Arp Lead
        private static readonly float[] Delay = [0, 0, 0, 0, 0, 0.05f, 0.25f, 0.3f];

        /// <summary>
        /// Balance starts with 0 because the kick is the reference. The last arm serves LoFi and
        /// any style not named above it; Chiptune's duck depth of 0 switches the ducking off.
        /// </summary>
        public static Kit For(Style s) => s switch
        {
            Style.House => new([0, -9, -17, -21, -3, -11, -10, -8], [0.02f, 0.2f, 0.05f, 0.2f, 0, 0.3f, 0.25f, 0.2f], Delay, 0.55, 0.6),
            Style.Synthwave => new([0, -7, -19, -21, -4, -9, -10, -7], [0.02f, 0.5f, 0.05f, 0.25f, 0, 0.35f, 0.3f, 0.25f], Delay, 0.4, 0.82),
            Style.DrumAndBass => new([0, -5, -17, -21, -2, -12, -10, -8], [0.02f, 0.25f, 0.05f, 0.2f, 0, 0.35f, 0.3f, 0.2f], Delay, 0.3, 0.7),
            Style.Chiptune => new([0, -8, -16, -22, -5, -15, -10, -6], [0.01f, 0.1f, 0.03f, 0.1f, 0, 0.15f, 0.15f, 0.12f], Delay, 0.0, 0.45),
            _ => new([0, -8, -19, -23, -4, -6, -9, -9], [0.02f, 0.25f, 0.05f, 0.15f, 0, 0.25f, 0.25f, 0.2f], Delay, 0.15, 0.65),
        };
    }

    private static void RenderVoice(Bus b, NoteEvent e, Style style, uint seed, double bpm)
    {
        // A new generator per note keeps one voice's use of noise from shifting the next voice's.
        // It goes by reference so that draws advance this one.
        var noise = new NoiseGen(seed);
        switch (e.Inst)
        {
            case Inst.Kick: Put(b, e, Kick(e, style, ref noise)); break;
            case Inst.Snare: Put(b, e, Snare(e, style, ref noise)); break;
            case Inst.Clap: Put(b, e, Clap(e, ref noise)); break;
            case Inst.HatClosed: Put(b, e, Hat(e, style, 0.035, ref noise)); break;
            // Gains given here set the balance inside a group, such as open against closed hats.
            // The group's overall level is corrected later in Render.
            case Inst.HatOpen: Put(b, e, Hat(e, style, 0.16, ref noise), 0.8f); break;
            case Inst.Crash: Put(b, e, Crash(e, ref noise)); break;
            case Inst.Tom: Put(b, e, Tom(e, ref noise), 2.5f); break;
            case Inst.Riser: Put(b, e, Riser(e, ref noise), 0.5f); break;
            case Inst.Bass: Put(b, e, Bass(e, style)); break;
            case Inst.Pad: PutStereo(b, e, Pad(e, style)); break;
            case Inst.Stab: PutStereo(b, e, Stab(e)); break;
            case Inst.Keys: PutStereo(b, e, Keys(e, 1.0)); break;
            case Inst.Arp: Put(b, e, Arp(e, style)); break;
            // The width of 0.6 ms comes to 26 samples.
            case Inst.Lead: Put(b, e, Lead(e, style, bpm, ref noise), 1f, stereoWidth: 0.0006); break;
        }
    }

    private static void Put(Bus b, NoteEvent e, float[] mono, float gain = 1f, double stereoWidth = 0)
    {
        double pan = Math.Clamp(e.Pan, -1f, 1f);
        // Equal-power panning scaled so that the centre has gain 1 on both sides; hard left gives
        // 1.41 and 0.
        float gl = (float)(Math.Cos((pan + 1) * Math.PI / 4) * Math.Sqrt(2)) * gain * e.Velocity;
        float gr = (float)(Math.Sin((pan + 1) * Math.PI / 4) * Math.Sqrt(2)) * gain * e.Velocity;
        // Cuts the tail at the end of the song. An event starting beyond it gives a negative count
        // and no loop.
        long end = Math.Min(mono.Length, b.L.Length - e.Start);
        // A few samples' delay on one side widens the lead without moving its onset on the other.
        int widen = (int)(stereoWidth * Sr);
        for (long i = 0; i < end; i++)
        {
            float x = mono[i];
            long at = e.Start + i;
            b.L[at] += x * gl;
            // The right side is written later by widen samples, so it reaches the end of the bus
            // sooner and needs its own test.
            if (at + widen < b.R.Length) b.R[at + widen] += x * gr;
        }
    }

    /// <summary>
    /// Unlike Put, this ignores the event's pan, as the voice brings its own stereo image. Both
    /// channels must be equally long.
    /// </summary>
    private static void PutStereo(Bus b, NoteEvent e, (float[] L, float[] R) st)
    {
        float g = e.Velocity;
        long end = Math.Min(st.L.Length, b.L.Length - e.Start);
        for (long i = 0; i < end; i++)
        {
            long at = e.Start + i;
            b.L[at] += st.L[i] * g;
            b.R[at] += st.R[i] * g;
        }
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * Sr);

    // ---------------------------------------------------------------- drums

    private static float[] Kick(NoteEvent e, Style style, ref NoiseGen noise)
    {
        var (f0, f1, decay, drive) = style switch
        {
            Style.House => (170.0, 48.0, 0.24, 1.8),
            Style.Synthwave => (190.0, 50.0, 0.22, 1.6),
            Style.DrumAndBass => (230.0, 52.0, 0.2, 2.0),
            Style.Chiptune => (320.0, 58.0, 0.11, 3.5),
            _ => (150.0, 50.0, 0.2, 1.3),
        };
        double knock = style == Style.LoFi ? 1800 : 3200;
        // After 4.5 time constants about 1 % of the body is left, which Release then fades to
        // zero.
        var buf = new float[Samples(decay * 4.5)];
        // Multiplying by clickK once per sample gives an exponential fade with a 1.5 ms time
        // constant, without calling Exp in the loop.
        double ph = 0, click = 1, clickK = Math.Exp(-1 / (0.0015 * Sr));
        double prevN = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Sr;
            // The pitch drops from f0 to f1 with a 30 ms time constant: a House kick starts at 170
            // Hz and is near 93 Hz after 30 ms.
            double f = f1 + (f0 - f1) * Math.Exp(-t / 0.03);
            // The phase is summed up because the frequency moves; computing it as f times t would
            // bend the pitch wrongly.
            ph += f / Sr;
            double body = Math.Sin(Dsp.TwoPi * ph) * Math.Exp(-t / decay);
            double n = noise.Next();
            // The difference of neighbouring noise samples favours high frequencies, which makes a
            // click instead of a thud.
            double c = (n - prevN) * 0.5 * click;
            prevN = n;
            click *= clickK;
            // Dividing by tanh(drive) maps an input of 1 back to 1, so more drive changes the tone
            // more than the peak.
            double x = Math.Tanh(drive * (body + c * 0.6)) / Math.Tanh(drive);
            // Beater knock: a short mid-high blip that makes the kick's start crisp in the mix.
            x += Math.Sin(Dsp.TwoPi * knock * t) * Math.Exp(-t / 0.0025) * 0.5;
            buf[i] = (float)x;
        }
        Release(buf, 0.01);
        return buf;
    }

    private static float[] Snare(NoteEvent e, Style style, ref NoiseGen noise)
    {
        double tail = style == Style.Synthwave ? 0.2 : style == Style.Chiptune ? 0.09 : 0.14;
        var buf = new float[Samples(tail * 5)];
        var hp = new Svf();
        hp.Set(style == Style.LoFi ? 900 : 1400, 0.7);
        var lp = new Svf();
        lp.Set(style == Style.LoFi ? 5500 : 11000, 0.7);
        double held = 0;
        int hold = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Sr;
            double tone = Math.Sin(Dsp.TwoPi * 185 * t) * Math.Exp(-t / 0.05) * 0.55 + Math.Sin(Dsp.TwoPi * 330 * t) * Math.Exp(-t / 0.03) * 0.3;
            double n;
            if (style == Style.Chiptune)
            {
                // Holding each draw for four samples, one new and three repeated, gives the coarse
                // noise of old sound chips.
                if (hold-- <= 0) { held = noise.Next(); hold = 3; }
                n = held;
            }
            else n = noise.Next();
            hp.Process(n);
            lp.Process(hp.High);
            // The noise stays at full level for the first 2 ms, 88 samples, so the hit has a firm
            // start before the tail decays.
            double snap = i < Samples(0.002) ? 1.0 : Math.Exp(-(t - 0.002) / tail);
            buf[i] = (float)(tone + lp.Low * 1.1 * snap);
        }
        return buf;
    }

    private static float[] Clap(NoteEvent e, ref NoiseGen noise)
    {
        var buf = new float[Samples(0.5)];
        var bp = new Svf();
        bp.Set(1300, 1.4);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Sr;
            double env;
            // Three bursts of 8 ms at levels 1, 0.85 and 0.7 imitate several hands; after 24 ms a
            // single tail takes over at 0.75.
            if (t < 0.024)
            {
                double local = t % 0.008;
                env = Math.Exp(-local / 0.003) * (1 - 0.15 * Math.Floor(t / 0.008));
            }
            else env = 0.75 * Math.Exp(-(t - 0.024) / 0.11);
            bp.Process(noise.Next());
            buf[i] = (float)(bp.Band * 2.2 * env);
        }
        return buf;
    }

    private static float[] Hat(NoteEvent e, Style style, double decay, ref NoiseGen noise)
    {
        var buf = new float[Samples(decay * 5)];
        var hp = new Svf();
        hp.Set(style == Style.LoFi ? 6000 : 7500, 0.8);
        // A little metallic ring from inharmonic square partials.
        double[] ratios = [1.0, 1.342, 1.2312, 1.6532, 1.9523, 2.1523];
        var ph = new double[6];
        double held = 0;
        int hold = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Sr;
            double metal = 0;
            for (int k = 0; k < 6; k++)
            {
                // Each partial keeps its own phase, and the sign of its half cycle gives the
                // square. The six add up to between -6 and 6, hence the small factor in the mix
                // below.
                ph[k] = Dsp.Wrap(ph[k] + 330 * ratios[k] / Sr);
                metal += ph[k] < 0.5 ? 1 : -1;
            }
            double n;
            // Here a draw lasts two samples, half as long as in the snare, so the hat stays
            // brighter.
            if (style == Style.Chiptune) { if (hold-- <= 0) { held = noise.Next(); hold = 1; } n = held; }
            else n = noise.Next();
            hp.Process(n * 0.8 + metal * 0.08);
            buf[i] = (float)(hp.High * Math.Exp(-t / decay));
        }
        return buf;
    }

    private static float[] Crash(NoteEvent e, ref NoiseGen noise)
    {
        // A fixed length: the crash rings for 2.2 s whatever the note's own length.
        var buf = new float[Samples(2.2)];
        var hp = new Svf();
        hp.Set(4500, 0.7);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Sr;
            hp.Process(noise.Next());
            buf[i] = (float)(hp.High * Math.Exp(-t / 0.65));
        }
        return buf;
    }

    private static float[] Tom(NoteEvent e, ref NoiseGen noise)
    {
        var buf = new float[Samples(0.45)];
        // A higher pitch number means a lower drum: 0 gives 200 Hz, 1 about 154 Hz, 2 gives 125
        // Hz.
        double baseF = 200 / (1 + 0.3 * e.Pitch);
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Sr;
            // The strike starts at one and a half times the base pitch and settles within a few
            // hundredths of a second.
            double f = baseF * (1 + 0.5 * Math.Exp(-t / 0.02));
            ph += f / Sr;
            double click = noise.Next() * Math.Exp(-t / 0.002) * 0.4 + Math.Sin(Dsp.TwoPi * 2600 * t) * Math.Exp(-t / 0.0015) * 0.5;
            buf[i] = (float)Math.Tanh(1.5 * (Math.Sin(Dsp.TwoPi * ph) * Math.Exp(-t / 0.16) + click));
        }
        return buf;
    }

    private static float[] Riser(NoteEvent e, ref NoiseGen noise)
    {
        var buf = new float[e.Length];
        var bp = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            double x = i / (double)buf.Length;
            // Sweeps from 300 to 7500 Hz in equal musical steps, passing 1500 Hz halfway. The
            // filter is set on every 16th sample to save work, including sample 0, so it is ready
            // before its first use.
            if ((i & 15) == 0) bp.Set(300 * Math.Pow(25, x), 2.0);
            bp.Process(noise.Next());
            buf[i] = (float)(bp.Band * x * x * 1.5);
        }
        // The riser is loudest where it ends, so without this fade it would stop with a click.
        Release(buf, 0.02);
        return buf;
    }

    // ---------------------------------------------------------------- tonal voices

    /// <summary>Fades the last few milliseconds so a voice never stops with a click.</summary>
    private static void Release(float[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, Samples(seconds));
        // Runs backwards from the end: the last sample is multiplied by 0, the one before by 1/n,
        // and so on. A buffer shorter than the fade is faded over its whole length.
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>Gate (note length) plus release, with a short attack.</summary>
    private static double Adsr(int i, int gate, double attack, double decay, double sustain, double release)
    {
        double t = i / (double)Sr;
        double g = gate / (double)Sr;
        // Rises in a straight line to 1, then falls exponentially towards sustain.
        double Level(double tt) => tt < attack ? tt / attack : sustain + (1 - sustain) * Math.Exp(-(tt - attack) / decay);
        if (i < gate) return Level(t);
        // The release starts from the level reached when the gate closed, so there is no jump even
        // if that came during the attack. A 2 ms gate with a 4 ms attack releases from 0.5.
        return Level(g) * Math.Exp(-(t - g) / release);
    }

    private static float[] Bass(NoteEvent e, Style style)
    {
        double f = Dsp.MidiToHz(e.Pitch);
        double dt = f / Sr;
        int gate = (int)e.Length;
        double release = 0.03;
        // Six release time constants bring the level to about 0.25 %, so the voice can stop there
        // without a separate fade.
        var buf = new float[gate + Samples(release * 6)];
        var lp = new Svf();
        double ph = 0, ph2 = 0.25, ph3 = 0.5;
        // A ratio of 12 cents; multiplying one saw and dividing the other spreads them evenly
        // around the note.
        double detune = Math.Pow(2, 0.12 / 12);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Sr;
            double x, cut;
            switch (style)
            {
                case Style.House:
                    x = 0.6 * Dsp.Saw(ph, dt) + 0.4 * Dsp.Pulse(ph, dt, 0.5);
                    cut = 180 + 1400 * Math.Exp(-t / 0.07);
                    x = x * 0.6 + Math.Sin(Dsp.TwoPi * ph) * 0.8;
                    break;
                case Style.Synthwave:
                    x = Dsp.Saw(ph, dt) * 0.8 + Math.Sin(Dsp.TwoPi * ph) * 0.6;
                    cut = 250 + 1800 * Math.Exp(-t / 0.06);
                    break;
                case Style.DrumAndBass:
                    x = Math.Sin(Dsp.TwoPi * ph) * 0.9 + 0.35 * (Dsp.Saw(ph2, dt * detune) + Dsp.Saw(ph3, dt / detune));
                    // The cutoff sways between 200 and 800 Hz. Time counts from the note's start,
                    // so each note begins at the same point of the sway.
                    cut = 500 + 300 * Math.Sin(Dsp.TwoPi * 0.9 * t);
                    break;
                case Style.Chiptune:
                    // Rounding the triangle to sevenths makes the audible steps of a chip's coarse
                    // waveform.
                    x = Math.Round(Dsp.Triangle(ph) * 7) / 7;
                    cut = 6000;
                    break;
                default:
                    x = Math.Sin(Dsp.TwoPi * ph) + 0.25 * Dsp.Triangle(ph);
                    cut = 900;
                    break;
            }
            // Updating every eighth sample follows the sweep closely enough and saves coefficient
            // work; i = 0 sets the filter before its first sample.
            if ((i & 7) == 0) lp.Set(cut, 0.9);
            lp.Process(x);
            double env = Adsr(i, gate, style == Style.LoFi ? 0.006 : 0.003, 0.25, 0.75, release);
            buf[i] = (float)(lp.Low * env);
            ph = Dsp.Wrap(ph + dt);
            ph2 = Dsp.Wrap(ph2 + dt * detune);
            ph3 = Dsp.Wrap(ph3 + dt / detune);
        }
        return buf;
    }

    private static (float[], float[]) Pad(NoteEvent e, Style style)
    {
        double f = Dsp.MidiToHz(e.Pitch);
        int gate = (int)e.Length;
        double release = 0.35;
        // The tail runs 1.75 s past the gate, so a pad overlaps the chord that follows it.
        int n = gate + Samples(release * 5);
        var l = new float[n];
        var r = new float[n];
        var lpL = new Svf();
        var lpR = new Svf();
        double d1 = Math.Pow(2, 0.08 / 12), d2 = Math.Pow(2, -0.08 / 12);
        double p1 = 0.1, p2 = 0.6, p3 = 0.3;
        bool chip = style == Style.Chiptune;
        double attack = chip ? 0.01 : style == Style.House ? 0.08 : 0.25;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sr;
            double a, c;
            if (chip)
            {
                a = Dsp.Pulse(p1, f / Sr, 0.5);
                c = a;
            }
            else
            {
                // This saw is shared by both sides and holds the centre, while the saws detuned 8
                // cents up on the left and down on the right give the width.
                double mid = Dsp.Saw(p3, f / Sr);
                a = Dsp.Saw(p1, f * d1 / Sr) + 0.5 * mid;
                c = Dsp.Saw(p2, f * d2 / Sr) + 0.5 * mid;
            }
            if ((i & 15) == 0)
            {
                double cut = (chip ? 2500 : style == Style.Synthwave ? 2400 : 1800) * (1 + 0.25 * Math.Sin(Dsp.TwoPi * 0.3 * t));
                lpL.Set(cut, 0.8);
                // The right filter sits 5 % higher, which is the sole difference between the sides
                // in Chiptune, where both get the same pulse.
                lpR.Set(cut * 1.05, 0.8);
            }
            lpL.Process(a);
            lpR.Process(c);
            double env = Adsr(i, gate, attack, 0.6, 0.8, release);
            l[i] = (float)(lpL.Low * env * 0.5);
            r[i] = (float)(lpR.Low * env * 0.5);
            p1 = Dsp.Wrap(p1 + f * d1 / Sr);
            p2 = Dsp.Wrap(p2 + f * d2 / Sr);
            p3 = Dsp.Wrap(p3 + f / Sr);
        }
        return (l, r);
    }

    private static (float[], float[]) Stab(NoteEvent e)
    {
        double f = Dsp.MidiToHz(e.Pitch);
        int gate = (int)e.Length;
        int n = gate + Samples(0.25);
        var l = new float[n];
        var r = new float[n];
        var lp = new Svf();
        double p1 = 0, p2 = 0.5, d = Math.Pow(2, 0.1 / 12);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sr;
            // The cutoff falls from 5200 Hz towards 700 Hz within a fraction of a second, which
            // gives the stab its bite.
            if ((i & 7) == 0) lp.Set(700 + 4500 * Math.Exp(-t / 0.05), 1.1);
            double x = Dsp.Saw(p1, f * d / Sr) + Dsp.Saw(p2, f / d / Sr);
            lp.Process(x);
            double env = Adsr(i, gate, 0.002, 0.15, 0.4, 0.06);
            l[i] = (float)(lp.Low * env * 0.5);
            r[i] = l[i];
            p1 = Dsp.Wrap(p1 + f * d / Sr);
            p2 = Dsp.Wrap(p2 + f / d / Sr);
        }
        return (l, r);
    }

    /// <summary>Electric-piano-like keys: two-operator FM with a bright, fast-fading strike.</summary>
    private static (float[], float[]) Keys(NoteEvent e, double brightness)
    {
        double f = Dsp.MidiToHz(e.Pitch);
        int gate = (int)e.Length;
        int n = gate + Samples(0.5);
        var l = new float[n];
        var r = new float[n];
        double pc = 0, pm = 0, pt = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sr;
            // The modulation depth drops from 2.5 to 0.3, so a note starts bright and soon turns
            // nearly into a sine.
            double index = brightness * (0.3 + 2.2 * Math.Exp(-t / 0.25));
            pm = Dsp.Wrap(pm + f / Sr);
            pc = Dsp.Wrap(pc + f / Sr);
            // At 13.9 times the pitch this partial is not a harmonic and sounds like a struck
            // tine; it fades with a 15 ms time constant.
            pt = Dsp.Wrap(pt + f * 13.9 / Sr);
            double x = Math.Sin(Dsp.TwoPi * pc + index * Math.Sin(Dsp.TwoPi * pm));
            x += 0.12 * Math.Sin(Dsp.TwoPi * pt) * Math.Exp(-t / 0.015);
            // With sustain 0 a held key keeps fading, as a struck instrument does.
            double env = Adsr(i, gate, 0.0015, 1.1, 0.0, 0.12);
            double trem = 1 + 0.12 * Math.Sin(Dsp.TwoPi * 4.5 * t);
            l[i] = (float)(x * env * trem * 0.5);
            // The right side gets the mirror image of the left's tremolo, so the sound moves from
            // side to side while the sum of both stays even.
            r[i] = (float)(x * env * (2 - trem) * 0.5);
        }
        return (l, r);
    }

    private static float[] Arp(NoteEvent e, Style style)
    {
        double f = Dsp.MidiToHz(e.Pitch);
        double dt = f / Sr;
        int gate = (int)e.Length;
        var buf = new float[gate + Samples(0.15)];
        var lp = new Svf();
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Sr;
            double x;
            if (style == Style.Chiptune)
            {
                x = Dsp.Pulse(ph, dt, 0.25) * 0.6;
                x *= Adsr(i, gate, 0.0005, 0.08, 0.5, 0.01);
            }
            else if (style == Style.LoFi)
            {
                x = Math.Sin(Dsp.TwoPi * ph + 1.5 * Math.Exp(-t / 0.08) * Math.Sin(Dsp.TwoPi * ph)) * Math.Exp(-t / 0.35) * 0.8;
                // With sustain 1 the decay has no effect: this adds just the attack and release,
                // and the fading comes from the line above.
                x *= Adsr(i, gate, 0.001, 10, 1, 0.05);
            }
            else
            {
                if ((i & 7) == 0) lp.Set(600 + 5500 * Math.Exp(-t / 0.04), 1.2);
                lp.Process(Dsp.Saw(ph, dt) * 0.7 + Dsp.Pulse(ph, dt, 0.5) * 0.3);
                x = lp.Low * Adsr(i, gate, 0.0008, 0.12, 0.25, 0.05);
            }
            buf[i] = (float)x;
            ph = Dsp.Wrap(ph + dt);
        }
        return buf;
    }

    private static float[] Lead(NoteEvent e, Style style, double bpm, ref NoiseGen noise)
    {
        double f0 = Dsp.MidiToHz(e.Pitch);
        int gate = (int)e.Length;
        double release = style == Style.Chiptune ? 0.02 : 0.08;
        var buf = new float[gate + Samples(release * 6)];
        var lp = new Svf();
        var hp = new Svf();
        hp.Set(2500, 0.7);
        double p1 = 0, p2 = 0.33, p3 = 0.66;
        double d = Math.Pow(2, 0.1 / 12);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Sr;
            // Vibrato fades in after the first quarter second.
            double vib = t < 0.22 ? 0 : Math.Min(1, (t - 0.22) / 0.3) * 0.18 * Math.Sin(Dsp.TwoPi * 5.5 * (t - 0.22));
            // The vibrato is in semitones, so dividing by 12 makes a ratio. It reaches its full
            // 0.18 semitones at 0.52 s, and shorter notes stay steady.
            double f = f0 * Math.Pow(2, vib / 12);
            double dt = f / Sr;
            double x;
            switch (style)
            {
                case Style.Chiptune:
                    // A thin 12.5 % pulse for the first 50 ms, then 25 %, marks the start of the
                    // note by a change of tone.
                    x = Dsp.Pulse(p1, dt, t < 0.05 ? 0.125 : 0.25) * 0.55;
                    x *= Adsr(i, gate, 0.0005, 0.2, 0.7, release);
                    break;
                case Style.LoFi:
                    if ((i & 7) == 0) lp.Set(1400 + 2500 * Math.Exp(-t / 0.05), 0.8);
                    lp.Process(Dsp.Triangle(p1) * 0.8 + Dsp.Saw(p2, dt) * 0.3);
                    x = lp.Low * Adsr(i, gate, 0.002, 0.3, 0.6, release);
                    break;
                case Style.DrumAndBass:
                    if ((i & 7) == 0) lp.Set(1500 + 6000 * Math.Exp(-t / 0.06), 1.3);
                    // The pulse runs at half the step and so sounds an octave below the saws. Its
                    // phase advance at the end of the loop is halved to match.
                    lp.Process(Dsp.Saw(p1, dt * d) * 0.5 + Dsp.Saw(p2, dt / d) * 0.5 + Dsp.Pulse(p3, dt * 0.5, 0.5) * 0.3);
                    x = lp.Low * Adsr(i, gate, 0.001, 0.2, 0.65, release);
                    break;
                default:
                    if ((i & 7) == 0) lp.Set(1300 + 5000 * Math.Exp(-t / 0.08), 1.1);
                    lp.Process(Dsp.Saw(p1, dt * d) * 0.5 + Dsp.Saw(p2, dt / d) * 0.5 + Dsp.Pulse(p3, dt, 0.5) * 0.25);
                    x = lp.Low * Adsr(i, gate, 0.001, 0.25, 0.7, release);
                    break;
            }
            // A short bright pick at the start makes every lead note a clear onset.
            hp.Process(noise.Next());
            // Added after filter and envelope, so neither the dull LoFi filter nor the attack ramp
            // softens the pick.
            x += hp.High * Math.Exp(-t / 0.003) * 0.5;
            buf[i] = (float)x;
            // The styles that play a saw on p1 at dt * d must also advance p1 by that step;
            // Chiptune and LoFi use p1 at the plain pitch.
            p1 = Dsp.Wrap(p1 + dt * (style is Style.House or Style.Synthwave or Style.DrumAndBass ? d : 1));
            p2 = Dsp.Wrap(p2 + dt / d);
            p3 = Dsp.Wrap(p3 + dt * (style == Style.DrumAndBass ? 0.5 : 1));
        }
        return buf;
    }
}
