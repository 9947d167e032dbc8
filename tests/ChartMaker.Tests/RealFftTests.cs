/*
 * Checks `RealFft` against a transform summed straight from the definition, over signals whose
 * spectra differ in kind, and checks the sizes it must refuse. `Signal` makes the input, `Dft` the
 * expected magnitudes, and both sides cover bins 0 to n/2 - 1, without the bin at n/2.
 */
namespace PulseRoad.ChartMaking.Tests;

public class RealFftTests
{
    /// <summary>|X[k]| by the definition, in long sums: the yardstick.</summary>
    static double[] Dft(double[] x)
    {
        int n = x.Length;
        var m = new double[n / 2];
        for (int k = 0; k < n / 2; k++)
        {
            double re = 0, im = 0;
            for (int t = 0; t < n; t++)
            {
                // Whole turns are taken off before the angle is formed, which keeps it small and
                // the sine and cosine exact: for n = 8, k = 3, t = 7, 21 becomes 5.
                double a = -2 * Math.PI * ((long)k * t % n) / n;
                re += x[t] * Math.Cos(a);
                im += x[t] * Math.Sin(a);
            }
            m[k] = Math.Sqrt(re * re + im * im);
        }
        return m;
    }

    static double[] Signal(string kind, int n)
    {
        // Seeding with the length gives the same noise on every run.
        var rng = new Random(n);
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            // The impulse gives 1 in every bin, and the constant gives n/2 in bin 0 alone. The
            // alternating signal has its energy in bin n/2, which is not returned, so its expected
            // values are all about 0.
            x[i] = kind switch
            {
                "noise" => rng.NextDouble() * 2 - 1,
                "impulse" => i == 3 ? 1 : 0,
                "constant" => 0.5,
                // Between bins, so its energy spreads over the whole spectrum.
                "tone" => Math.Sin(2 * Math.PI * 5.3 * i / n) + 0.25 * Math.Cos(2 * Math.PI * (n / 2 - 1) * i / n),
                "nyquist" => i % 2 == 0 ? 1 : -1,
                _ => throw new ArgumentException(kind),
            };
        }
        return x;
    }

    [Theory]
    [InlineData(4, "noise")]
    [InlineData(8, "impulse")]
    [InlineData(16, "tone")]
    [InlineData(256, "noise")]
    [InlineData(256, "constant")]
    [InlineData(512, "noise")]
    [InlineData(512, "tone")]
    [InlineData(512, "nyquist")]
    [InlineData(1024, "impulse")]
    public void Magnitudes_are_those_of_the_discrete_Fourier_transform(int n, string kind)
    {
        var x = Signal(kind, n);
        var expected = Dft(x);
        var got = new double[n / 2];
        var fft = new RealFft(n);
        fft.Magnitudes(x, got);
        // The tolerance grows with the largest bin. The floor of 1 keeps it usable for the
        // alternating signal, whose largest expected value is only rounding error.
        double scale = Math.Max(1, expected.Max());
        for (int k = 0; k < n / 2; k++)
            Assert.True(Math.Abs(got[k] - expected[k]) <= 1e-9 * scale, $"bin {k} of {n} ({kind}): {got[k]} against {expected[k]}");
        // The same instance gives the same answer again (its buffers hold nothing over).
        var again = new double[n / 2];
        fft.Magnitudes(x, again);
        Assert.Equal(got, again);
    }

    /// <summary>
    /// 2 is a power of two but too short. `Assert.Throws` wants exactly `ArgumentException`; a
    /// derived type would fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(500)]
    public void A_length_that_is_not_a_power_of_two_of_four_or_more_is_refused(int n) =>
        Assert.Throws<ArgumentException>(() => new RealFft(n));

    [Fact]
    public void A_frame_shorter_than_the_transform_is_refused()
    {
        var fft = new RealFft(16);
        // A transform of 16 needs 16 samples in and room for 8 magnitudes out; each call is one
        // short on one side only.
        Assert.Throws<ArgumentException>(() => fft.Magnitudes(new double[15], new double[8]));
        Assert.Throws<ArgumentException>(() => fft.Magnitudes(new double[16], new double[7]));
    }
}
