namespace PulseRoad.SongGen;

/// <summary>
/// The game's own icon (menus, docks, the software centre): a ball over a road of tiles running into
/// the distance, on a rounded square. Drawn at each size from the same shapes rather than scaled
/// down from one picture, and with fewer, larger tiles at the smallest sizes so they stay readable.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes desktops look for in the hicolor icon theme.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public const string Name = "pulseroad";

    /// <summary>Writes DIR/NxN/apps/pulseroad.png for every size: the hicolor theme's own layout.</summary>
    public static int Build(string outDir)
    {
        Parallel.ForEach(Sizes, n =>
        {
            string dir = Path.Combine(outDir, $"{n}x{n}", "apps");
            Directory.CreateDirectory(dir);
            Draw(n).Save(Path.Combine(dir, Name + ".png"));
        });
        Console.WriteLine($"{Sizes.Length} icon sizes written to {outDir}");
        return 0;
    }

    /// <summary>The icon at <paramref name="n"/>×<paramref name="n"/> pixels; shapes are laid out on a 128-unit square.</summary>
    public static Canvas Draw(int n)
    {
        if (n < 8 || n > 4096) throw new ArgumentException($"icon size {n} is out of range (8 to 4096)");
        var c = new Canvas(n, n);
        double s = n / 128.0;
        bool small = n <= 24;
        void Paint(Func<double, double, bool> inside, Func<double, double, Rgba> colour) =>
            c.Paint((x, y) => inside(x / s, y / s), (x, y) => colour(x / s, y / s));

        // The square, night violet into magenta, as the game's screens.
        Rgba top = Rgba.Hex("1a0b3d"), bottom = Rgba.Hex("7a1f6e");
        double r = small ? 20 : 26;
        Paint(Shapes.RoundRect(4, 4, 124, 124, r), (_, y) => Rgba.Lerp(top, bottom, Math.Clamp((y - 4) / 120, 0, 1)));

        // The road: tiles in two colours, growing towards the viewer.
        const double yTop = 50, yBot = 120;
        double Half(double y) => 10 + (y - yTop) / (yBot - yTop) * 40;
        int rows = small ? 3 : 5;
        double gap = small ? 3 : 1.6;
        for (int k = 0; k < rows; k++)
        {
            double y0 = yTop + Math.Pow(k / (double)rows, 1.4) * (yBot - yTop) + gap;
            double y1 = yTop + Math.Pow((k + 1) / (double)rows, 1.4) * (yBot - yTop) - gap;
            var tile = Rgba.Hex(k % 2 == 0 ? "00e5ff" : "ff2bd6");
            Paint(Shapes.Polygon([(64 - Half(y0) + 1.5, y0), (64 + Half(y0) - 1.5, y0), (64 + Half(y1) - 1.5, y1), (64 - Half(y1) + 1.5, y1)]),
                (_, y) => Rgba.Lerp(tile.Scale(0.75), tile, Math.Clamp((y - yTop) / (yBot - yTop), 0, 1)));
        }

        // The ball in mid-hop, lit from the upper left, and the arc it flies.
        if (!small) Paint(Shapes.Strokes([Shapes.Arc(64, 62, 30, 26, 200, 340)], 3), (_, _) => new Rgba(1, 1, 1, 0.35));
        double br = small ? 19 : 17;
        var ball = Rgba.Hex("ffd166");
        Paint(Shapes.Circle(64, 36, br), (x, y) =>
        {
            double d = Math.Sqrt((x - 57) * (x - 57) + (y - 29) * (y - 29)) / (br * 2);
            return d < 0.45 ? Rgba.Lerp(Rgba.Hex("fff6d5"), ball, d / 0.45) : Rgba.Lerp(ball, Rgba.Hex("e36414"), Math.Min(1, (d - 0.45) / 0.55));
        });
        return c;
    }
}
