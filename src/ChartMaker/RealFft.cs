using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace PulseRoad.ChartMaking;

/// <summary>
/// Magnitudes of the discrete Fourier transform of one real frame of a fixed power-of-two
/// length: the frame is packed as a complex sequence of half the length (even samples real, odd
/// ones imaginary), transformed in place radix-2 with the bit reversal and the twiddles computed
/// once, and the two halves' spectra separated. One instance per thread: it owns its buffers.
/// </summary>
internal sealed class RealFft
{
    private readonly int n, half;
    private readonly int[] reverse;
    // Twiddles of the half-length transform by stage (for a stage of butterflies `span` apart,
    // e^{-2πik/(2·span)} for k < span at [span, 2·span)), and of the separation (e^{-2πik/n}).
    private readonly double[] cos, sin, sepCos, sepSin;
    private readonly double[] re, im;

    public RealFft(int length)
    {
        if (length < 4 || (length & (length - 1)) != 0) throw new ArgumentException("the length must be a power of two, 4 or more", nameof(length));
        n = length;
        half = length / 2;
        int bits = System.Numerics.BitOperations.Log2((uint)half);
        reverse = new int[half];
        for (int i = 0; i < half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            reverse[i] = r;
        }
        cos = new double[Math.Max(2, half)];
        sin = new double[Math.Max(2, half)];
        for (int span = 1; span < half; span *= 2)
        {
            for (int k = 0; k < span; k++)
            {
                // The same angle as k·(half / 2·span) steps of the whole transform's own twiddle.
                int t = k * (half / (2 * span));
                cos[span + k] = Math.Cos(2 * Math.PI * t / half);
                sin[span + k] = -Math.Sin(2 * Math.PI * t / half);
            }
        }
        sepCos = new double[half];
        sepSin = new double[half];
        for (int k = 0; k < half; k++)
        {
            sepCos[k] = Math.Cos(2 * Math.PI * k / n);
            sepSin[k] = -Math.Sin(2 * Math.PI * k / n);
        }
        re = new double[half];
        im = new double[half];
    }

    public int Length => n;

    /// <summary>
    /// |X[k]| for k = 0 … n/2 − 1 of the frame <paramref name="x"/> (n samples, not scaled) into
    /// <paramref name="magnitude"/>.
    /// </summary>
    public void Magnitudes(ReadOnlySpan<double> x, Span<double> magnitude)
    {
        if (x.Length < n || magnitude.Length < half) throw new ArgumentException("the frame or the output is too short");
        var re = this.re;
        var im = this.im;
        var reverse = this.reverse;
        for (int i = 0; i < half; i++)
        {
            int r = reverse[i];
            re[r] = x[2 * i];
            im[r] = x[2 * i + 1];
        }
        Transform(re, im);

        // X[k] = E[k] + e^{-2πik/n} O[k], with E and O the spectra of the even and odd samples:
        // E[k] = (Z[k] + conj Z[half-k]) / 2, O[k] = (Z[k] − conj Z[half-k]) / 2i.
        magnitude[0] = Math.Abs(re[0] + im[0]);
        for (int k = 1; k < half; k++)
        {
            int j = half - k;
            double zr = re[k], zi = im[k], wr = re[j], wi = -im[j];
            double er = 0.5 * (zr + wr), ei = 0.5 * (zi + wi);
            // (Z − W) / 2i = (Zi − Wi)/2 − i (Zr − Wr)/2
            double or = 0.5 * (zi - wi), oi = -0.5 * (zr - wr);
            double c = sepCos[k], s = sepSin[k];
            double xr = er + c * or - s * oi, xi = ei + c * oi + s * or;
            magnitude[k] = Math.Sqrt(xr * xr + xi * xi);
        }
    }

    /// <summary>In-place radix-2 transform of bit-reversed input.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Transform(double[] re, double[] im)
    {
        int size = half;
        var cos = this.cos;
        var sin = this.sin;
        // The first stage needs no multiplications.
        for (int i = 0; i + 1 < size; i += 2)
        {
            double ar = re[i], ai = im[i], br = re[i + 1], bi = im[i + 1];
            re[i] = ar + br; im[i] = ai + bi;
            re[i + 1] = ar - br; im[i + 1] = ai - bi;
        }
        for (int span = 2; span < size; span *= 2)
        {
            // Four butterflies at once where the stage is wide enough: the same products and sums.
            if (Vector256.IsHardwareAccelerated && span >= 4)
            {
                for (int start = 0; start < size; start += 2 * span)
                {
                    for (int k = 0; k < span; k += 4)
                    {
                        int a = start + k, b = a + span;
                        var c = Vector256.Create<double>(cos.AsSpan(span + k, 4));
                        var s = Vector256.Create<double>(sin.AsSpan(span + k, 4));
                        var rb = Vector256.Create<double>(re.AsSpan(b, 4));
                        var ib = Vector256.Create<double>(im.AsSpan(b, 4));
                        var br = rb * c - ib * s;
                        var bi = rb * s + ib * c;
                        var ar = Vector256.Create<double>(re.AsSpan(a, 4));
                        var ai = Vector256.Create<double>(im.AsSpan(a, 4));
                        (ar + br).CopyTo(re.AsSpan(a, 4));
                        (ai + bi).CopyTo(im.AsSpan(a, 4));
                        (ar - br).CopyTo(re.AsSpan(b, 4));
                        (ai - bi).CopyTo(im.AsSpan(b, 4));
                    }
                }
                continue;
            }
            for (int start = 0; start < size; start += 2 * span)
            {
                for (int k = 0; k < span; k++)
                {
                    int a = start + k, b = a + span;
                    double c = cos[span + k], s = sin[span + k];
                    double br = re[b] * c - im[b] * s, bi = re[b] * s + im[b] * c;
                    double ar = re[a], ai = im[a];
                    re[a] = ar + br; im[a] = ai + bi;
                    re[b] = ar - br; im[b] = ai - bi;
                }
            }
        }
    }
}
