/*
 * Checks the icon drawing by sampling a few pixels at places given as fractions of the side, so
 * one test serves all of AppIcon.Sizes. It also checks that sizes out of range are refused, and
 * that Build writes one PNG per size into its own folder, with the true dimensions read from the
 * file's header.
 */
using PulseRoad.SongGen;

namespace PulseRoad.SongGen.Tests;

public class AppIconTests
{
    /// <summary>
    /// Rows run from the top, four bytes to a pixel. With n = 16, (0.5, 0.28) gives x = 8, y = 4
    /// and byte index (4 * 16 + 8) * 4 = 288. The Min keeps a fraction of 1 on the last pixel.
    /// </summary>
    static (double R, double G, double B, double A) Pixel(byte[] rgba, int n, double fx, double fy)
    {
        int x = Math.Min(n - 1, (int)(fx * n)), y = Math.Min(n - 1, (int)(fy * n));
        int i = (y * n + x) * 4;
        return (rgba[i] / 255.0, rgba[i + 1] / 255.0, rgba[i + 2] / 255.0, rgba[i + 3] / 255.0);
    }

    public static TheoryData<int> Sizes() => new(AppIcon.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_shows_the_rounded_square_the_ball_and_the_road(int n)
    {
        var rgba = AppIcon.Draw(n).ToRgba();
        Assert.Equal(n * n * 4, rgba.Length);
        // The corners lie outside the rounded square: a desktop shows its own background there.
        foreach (var (fx, fy) in new[] { (0.0, 0.0), (0.999, 0.0), (0.0, 0.999), (0.999, 0.999) })
            Assert.Equal(0, Pixel(rgba, n, fx, fy).A);
        // The square's background is opaque and dark.
        var sky = Pixel(rgba, n, 0.18, 0.5);
        // Compared to two decimals, so an alpha of 254 still passes as opaque but 253 does not.
        Assert.Equal(1, sky.A, 2);
        Assert.True(sky.R + sky.G + sky.B < 1.2, $"background at {n}: {sky}");
        // The ball: warm yellow near the top middle.
        var ball = Pixel(rgba, n, 0.5, 0.28);
        Assert.True(ball.R > 0.9 && ball.G > 0.6 && ball.B < 0.75, $"ball at {n}: {ball}");
        // The nearest tile: bright cyan across the bottom middle.
        var tile = Pixel(rgba, n, 0.5, 0.84);
        Assert.True(tile.G > 0.6 && tile.B > 0.7 && tile.R < 0.3, $"tile at {n}: {tile}");
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived type would fail here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(5000)]
    public void A_size_out_of_range_is_refused(int n) =>
        Assert.Contains("out of range", Assert.Throws<ArgumentException>(() => AppIcon.Draw(n)).Message);

    [Fact]
    public void Build_writes_the_hicolor_layout_with_each_png_at_its_own_size()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pulseroad-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, AppIcon.Build(dir));
            foreach (int n in AppIcon.Sizes)
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, $"{n}x{n}", "apps", "pulseroad.png"));
                // The first four of the PNG signature's eight bytes.
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
                // IHDR: width and height, big-endian, after the signature, the chunk length and its type.
                int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
                int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
                Assert.Equal((n, n), (width, height));
            }
            // Counting through all subfolders catches a PNG written anywhere besides the expected
            // paths.
            Assert.Equal(AppIcon.Sizes.Length, Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories).Length);
        }
        finally
        {
            // If Build failed before creating the folder, deleting it would throw and hide the
            // real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
