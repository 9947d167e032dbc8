/*
 * Turns phases, levels and samples into sound one sample at a time, using static helpers for
 * oscillators and unit conversion and small stateful processors for filtering and reverb. The
 * oscillators keep no phase: the caller passes a phase in cycles, from 0 up to 1, and advances it
 * by dt per sample. The filters and the reverb remember past samples, so each signal needs its own
 * instance, fed in order. Both filters need Set before Process.
 */
namespace PulseRoad.SongGen;

/// <summary>Small building blocks for the synth voices.</summary>
public static class Dsp
{
    public const double TwoPi = Math.PI * 2;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>PolyBLEP correction that takes the aliasing edge off naive saw and pulse waves.</summary>
    public static double Blep(double t, double dt)
    {
        // Just after the wrap this runs from -1 at t = 0 up to 0 at t = dt. A saw at phase 0 thus
        // gives -1 + 1 = 0, the middle of its jump.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static double Saw(double ph, double dt) => 2 * ph - 1 - Blep(ph, dt);

    public static double Pulse(double ph, double dt, double duty)
    {
        double v = ph < duty ? 1 : -1;
        v += Blep(ph, dt);
        // Phase measured from the falling edge, so the same correction fits there: with duty 0.25,
        // ph 0.3 gives 1.05, wrapped to 0.05.
        double p2 = ph + 1 - duty;
        if (p2 >= 1) p2 -= 1;
        v -= Blep(p2, dt);
        return v;
    }

    public static double Triangle(double ph) => ph < 0.5 ? 4 * ph - 1 : 3 - 4 * ph;

    public static double Wrap(double ph) => ph - Math.Floor(ph);

    public static float DbToGain(double db) => (float)Math.Pow(10, db / 20);

    /// <summary>
    /// The floor keeps silence finite, at -240 dB.
    /// </summary>
    public static double GainToDb(double g) => 20 * Math.Log10(Math.Max(g, 1e-12));
}

/// <summary>Topology-preserving state variable filter (low, band and high pass outputs).</summary>
public struct Svf
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;
    public double Low, Band, High;

    public void Set(double cutoffHz, double q, int sampleRate = Score.SampleRate)
    {
        // Tan runs to infinity at half the sample rate, so the cutoff stops at 0.45 of it. Set
        // leaves the integrator state alone, so the cutoff can move mid-signal.
        double fc = Math.Clamp(cutoffHz, 10, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        _k = 1 / q;
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        // The bands satisfy Low + _k * Band + High = x.
        High = x - _k * v1 - v2;
    }
}

/// <summary>One-pole low pass, for smoothing and gentle tone shaping.</summary>
public struct OnePole
{
    private double _a, _z;
    public void Set(double cutoffHz, int sampleRate = Score.SampleRate) => _a = 1 - Math.Exp(-Dsp.TwoPi * cutoffHz / sampleRate);
    public double Process(double x) => _z += _a * (x - _z);
}

/// <summary>Stereo reverb: parallel damped combs into series all-passes, tuned for 44.1 kHz.</summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    private readonly float[][] _combL, _combR, _apL, _apR;
    private readonly int[] _combIdxL, _combIdxR, _apIdxL, _apIdxR;
    private readonly float[] _storeL, _storeR;
    private readonly float _feedback, _damp;

    public Reverb(double roomSize, double damping)
    {
        // Loop gain per pass: 0.7 for room size 0, 0.98 for 1. It must stay below 1 or the tail
        // never dies away.
        _feedback = (float)(0.7 + 0.28 * roomSize);
        _damp = (float)damping;
        _combL = CombLengths.Select(n => new float[n]).ToArray();
        _combR = CombLengths.Select(n => new float[n + StereoSpread]).ToArray();
        _apL = AllPassLengths.Select(n => new float[n]).ToArray();
        _apR = AllPassLengths.Select(n => new float[n + StereoSpread]).ToArray();
        // The sizes 8 and 4 must match the length tables and the loop bounds in Process.
        _combIdxL = new int[8]; _combIdxR = new int[8]; _apIdxL = new int[4]; _apIdxR = new int[4];
        _storeL = new float[8]; _storeR = new float[8];
    }

    public void Process(float[] inL, float[] inR, float[] outL, float[] outR)
    {
        for (int n = 0; n < inL.Length; n++)
        {
            float input = (inL[n] + inR[n]) * 0.015f;
            float l = 0, r = 0;
            for (int c = 0; c < 8; c++)
            {
                l += Comb(_combL[c], ref _combIdxL[c], ref _storeL[c], input);
                r += Comb(_combR[c], ref _combIdxR[c], ref _storeR[c], input);
            }
            for (int a = 0; a < 4; a++)
            {
                l = AllPass(_apL[a], ref _apIdxL[a], l);
                r = AllPass(_apR[a], ref _apIdxR[a], r);
            }
            // Adds only the reverb signal to what the output already holds; nothing is cleared
            // first.
            outL[n] += l;
            outR[n] += r;
        }
    }

    private float Comb(float[] buf, ref int idx, ref float store, float input)
    {
        float output = buf[idx];
        // Low-passes the feedback, so highs fade faster; damping 1 would hold the store at 0 and
        // leave a single echo.
        store = output * (1 - _damp) + store * _damp;
        buf[idx] = input + store * _feedback;
        if (++idx >= buf.Length) idx = 0;
        return output;
    }

    private static float AllPass(float[] buf, ref int idx, float input)
    {
        float bufOut = buf[idx];
        float output = -input + bufOut;
        buf[idx] = input + bufOut * 0.5f;
        if (++idx >= buf.Length) idx = 0;
        return output;
    }
}
