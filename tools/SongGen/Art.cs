/*
 * Draws the game's cover and icon images in code and saves them as PNG files. Build loads the song
 * descriptions, then draws covers and icons in parallel; each drawing works on its own canvas, and
 * the only shared data, the road colour schemes, is just read. A cover takes its random choices
 * from a generator seeded by the song, so its picture does not depend on thread order. Shapes are
 * painted back to front, so the order of Paint calls decides what stays visible. Coordinates are
 * pixels with y growing downwards.
 */
namespace PulseRoad.SongGen;

/// <summary>Song covers (256×256) and character and road icons (128×128), drawn from shapes.</summary>
public static class Art
{
    public const int CoverSize = 256;
    public const int IconSize = 128;

    public static int Build(ContentPaths paths)
    {
        Directory.CreateDirectory(paths.Covers);
        Directory.CreateDirectory(paths.Icons);
        var songs = Program.LoadDescriptions(paths, null);
        // The file name comes from the song's name, so names must be unique or two threads write
        // the same file. A failed drawing or save surfaces from Parallel.ForEach as an
        // AggregateException, before the summary line is printed.
        Parallel.ForEach(songs, d => Cover(d).Save(Path.Combine(paths.Covers, $"cover_{d.Name}.png")));
        // The table holds functions, not canvases, so nothing is drawn until the parallel loop
        // calls them.
        var icons = new (string Name, Func<Canvas> Draw)[]
        {
            ("actor_1000", Ball), ("actor_1001", Cube), ("actor_1002", Gem), ("actor_1003", Capsule),
            ("actor_1004", Donut), ("actor_1005", StarIcon),
            ("road_2000", () => Road(RoadSchemes[0])), ("road_2001", () => Road(RoadSchemes[1])), ("road_2002", () => Road(RoadSchemes[2])),
        };
        Parallel.ForEach(icons, i => i.Draw().Save(Path.Combine(paths.Icons, i.Name + ".png")));
        Console.WriteLine($"{songs.Count} covers and {icons.Length} icons written");
        return 0;
    }

    // ---------------------------------------------------------------- covers

    private static (string A, string B, string Accent) Palette(Style s) => s switch
    {
        Style.Synthwave => ("2b1055", "d6336c", "ffcc33"),
        Style.House => ("0f2027", "2c7a9b", "00e5ff"),
        Style.DrumAndBass => ("0b0f2e", "1c8fd0", "c6ff00"),
        Style.Chiptune => ("ff6f91", "ffc75f", "5b2a86"),
        _ => ("355c7d", "c06c84", "f8e1b0"),
    };

    /// <summary>Rotates a colour's hue, so songs of one style still get covers of their own.</summary>
    private static Rgba Hue(Rgba c, double degrees)
    {
        // Converts to hue, saturation and value, turns the hue, and converts back, leaving alpha,
        // saturation and brightness alone. Pure red turned by -28 degrees gets hue 332, which
        // gives red 1, green 0 and blue about 0.47. Greys have d = 0 and come back unchanged.
        double max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        double d = max - min, h = 0;
        if (d > 0)
        {
            // When red is the maximum the quotient lies between -1 and 1; adding 6 before the
            // remainder keeps the hue from going negative.
            if (max == c.R) h = 60 * (((c.G - c.B) / d + 6) % 6);
            else if (max == c.G) h = 60 * ((c.B - c.R) / d + 2);
            else h = 60 * ((c.R - c.G) / d + 4);
        }
        double s = max == 0 ? 0 : d / max, v = max;
        // The remainder keeps the sign of its left side in C#, so a negative sum needs the added
        // 360 and a second remainder to land in 0 to 360.
        h = ((h + degrees) % 360 + 360) % 360;
        double cc = v * s, x = cc * (1 - Math.Abs(h / 60 % 2 - 1)), m = v - cc;
        var (r, g, b) = (int)(h / 60) switch
        {
            0 => (cc, x, 0.0), 1 => (x, cc, 0.0), 2 => (0.0, cc, x), 3 => (0.0, x, cc), 4 => (x, 0.0, cc), _ => (cc, 0.0, x),
        };
        return new Rgba(r + m, g + m, b + m, c.A);
    }

    public static Canvas Cover(SongDescription d)
    {
        const int n = CoverSize;
        // The order of draws from rng is part of the result: adding or moving one changes the
        // values that follow, and with them the existing covers of the same seed.
        var rng = Pcg32.For(d.Seed, "cover");
        var (pa, pb, pacc) = Palette(d.Style);
        double shift = rng.Range(-28.0, 28.0);
        var a = Hue(Rgba.Hex(pa), shift);
        var b = Hue(Rgba.Hex(pb), shift);
        // The accent turns half as far as the background, so it stays nearer to its palette
        // colour.
        var acc = Hue(Rgba.Hex(pacc), shift * 0.5);
        double angle = rng.Range(0.3, 1.2);
        double ux = Math.Cos(angle), uy = Math.Sin(angle);
        var c = new Canvas(n, n);
        // Projects each pixel on the gradient direction, measured from the centre. The centre
        // gives 0.5, and the blend runs its full length over 0.8 × 256, about 205 pixels; corners
        // can lie beyond that, hence the clamp.
        c.Fill((x, y) => Rgba.Lerp(a, b, Math.Clamp(((x - n / 2.0) * ux + (y - n / 2.0) * uy) / (n * 0.8) + 0.5, 0, 1)));

        switch (d.Style)
        {
            case Style.Synthwave:
            {
                double cy = 150, r = 78;
                var top = acc;
                var bottom = Rgba.Hex("ff4f9a");
                // A sun that is solid in its upper part and cut into stripes 9 pixels high below.
                // Rows from 159 to 168 divide to 1 and are left out, rows from 168 to 177 divide
                // to 2 and are painted.
                c.Paint((x, y) => Shapes.Circle(128, cy, r)(x, y) && (y < cy - 10 || ((int)((y - cy) / 9) % 2 == 0)),
                    (x, y) => Rgba.Lerp(top, bottom, Math.Clamp((y - (cy - r)) / (2 * r), 0, 1)));
                var grid = Rgba.Hex("ff7bd5", 0.75);
                // The floor must come after the sun, whose lower edge at y 228 it darkens, and
                // before the grid lines that lie on it.
                c.Paint((x, y) => y > 190, (x, y) => Rgba.Hex("1a0b2e", 0.85));
                var lines = new List<(double, double)[]>();
                for (int k = -6; k <= 6; k++) lines.Add([(128 + k * 8, 190), (128 + k * 60, 256)]);
                // The power above 1 crowds the cross lines near the horizon: they fall at about
                // 193, 197, 207, 221 and 238.
                for (int k = 0; k < 5; k++) { double y = 190 + Math.Pow(k / 5.0, 1.7) * 66 + 3; lines.Add([(0, y), (256, y)]); }
                c.Paint(Shapes.Strokes(lines, 2.2), (_, _) => grid);
                break;
            }
            case Style.House:
            {
                double cx = rng.Range(150, 200), cy = rng.Range(60, 110);
                // Each ring is 8 pixels wide and starts 22 further out than the last, while its
                // opacity falls from 0.5 to 0.2.
                for (int k = 0; k < 7; k++)
                    c.Paint(Shapes.Ring(cx, cy, 30 + k * 22, 38 + k * 22), (_, _) => acc.WithAlpha(0.5 - k * 0.05));
                c.Paint(Shapes.Circle(cx, cy, 16), (_, _) => acc.WithAlpha(0.9));
                break;
            }
            case Style.DrumAndBass:
            {
                var bolts = new List<(double, double)[]>();
                for (int k = 0; k < 3; k++)
                {
                    double x0 = 30 + k * 80 + rng.Range(-10, 10);
                    // The zigzag starts above the canvas and ends below it, so the stroke ends are
                    // not seen.
                    bolts.Add([(x0, -10), (x0 + 30, 70), (x0 - 5, 110), (x0 + 40, 200), (x0 + 10, 270)]);
                }
                // The wide translucent stroke goes first, so the narrow white one on top reads as
                // a bright core inside a glow.
                c.Paint(Shapes.Strokes(bolts, 14), (_, _) => acc.WithAlpha(0.55));
                c.Paint(Shapes.Strokes(bolts, 5), (_, _) => new Rgba(1, 1, 1, 0.6));
                break;
            }
            case Style.Chiptune:
            {
                const int cell = 16;
                for (int gy = 0; gy < n / cell; gy++)
                for (int gx = 0; gx < n / cell; gx++)
                {
                    // A skipped cell uses up one random draw, a painted one three, so changing the
                    // chance also alters the later cells.
                    if (!rng.Chance(0.22)) continue;
                    int x0 = gx * cell, y0 = gy * cell;
                    double alpha = rng.Range(0.25, 0.7);
                    var col = rng.Chance(0.5) ? acc : new Rgba(1, 1, 1);
                    // Insetting by one pixel on each side leaves a 14-pixel square in a 16-pixel
                    // cell, so neighbouring squares stay apart.
                    c.Paint((x, y) => x >= x0 + 1 && x < x0 + cell - 1 && y >= y0 + 1 && y < y0 + cell - 1, (_, _) => col.WithAlpha(alpha), 1);
                }
                break;
            }
            default:
            {
                c.Paint(Shapes.Circle(190, 64, 38), (_, _) => acc.WithAlpha(0.9));
                // This second disc, in a mix of the two background colours, covers most of the
                // first and leaves a crescent.
                c.Paint(Shapes.Circle(205, 55, 34), (x, y) => Rgba.Lerp(a, b, 0.35));
                for (int k = 0; k < 9; k++)
                {
                    double bx = rng.Range(0, 256), by = rng.Range(120, 256), br = rng.Range(20, 55);
                    c.Paint(Shapes.Circle(bx, by, br), (_, _) => new Rgba(1, 1, 1, 0.08));
                }
                break;
            }
        }

        // The title's initial, drawn large in strokes with a soft shadow.
        char initial = char.ToUpperInvariant(d.Title.FirstOrDefault(char.IsLetter));
        // The box spans x 58 to 198 and y 52 to 202, close to the middle of the cover.
        var glyph = Glyph(initial, 58, 52, 140, 150);
        // The shadow is the same outline moved right and down, and has to be painted before the
        // white letter.
        c.Paint(Shapes.Strokes(Offset(glyph, 5, 6), 26), (_, _) => new Rgba(0, 0, 0, 0.35));
        c.Paint(Shapes.Strokes(glyph, 26), (_, _) => new Rgba(1, 1, 1, 0.96));
        return c;
    }

    private static List<(double X, double Y)[]> Offset(List<(double X, double Y)[]> lines, double dx, double dy) =>
        lines.Select(l => l.Select(p => (p.X + dx, p.Y + dy)).ToArray()).ToList();

    /// <summary>Stroke outlines of capital letters in a unit box, scaled into the given box.</summary>
    public static List<(double X, double Y)[]> Glyph(char ch, double x0, double y0, double w, double h)
    {
        // In the unit box y 0 is the top and y 1 the bottom. Arcs take a centre, two radii and two
        // angles in degrees, with 0 at the right and 90 at the bottom: the U's arc from 0 to 180
        // joins its two legs from below.
        var u = new List<(double X, double Y)[]>();
        switch (ch)
        {
            case 'A': u.Add([(0, 1), (0.5, 0), (1, 1)]); u.Add([(0.22, 0.62), (0.78, 0.62)]); break;
            case 'B':
                // The upper bowl spans y 0 to 0.47 and the lower one 0.47 to 1, so both arcs meet
                // the middle bar. The lower bowl also reaches further right, 1 against 0.9.
                u.Add([(0.55, 0.47), (0, 0.47), (0, 0), (0.5, 0)]); u.Add(Shapes.Arc(0.5, 0.235, 0.4, 0.235, -90, 90));
                u.Add([(0, 0.47), (0, 1), (0.55, 1)]); u.Add(Shapes.Arc(0.55, 0.735, 0.45, 0.265, -90, 90)); break;
            // The start angle is above the end angle, so the arc runs backwards through 180 and
            // leaves the gap on the right.
            case 'C': u.Add(Shapes.Arc(0.55, 0.5, 0.5, 0.5, 315, 45)); break;
            case 'D': u.Add([(0.4, 0), (0, 0), (0, 1), (0.4, 1)]); u.Add(Shapes.Arc(0.4, 0.5, 0.6, 0.5, -90, 90)); break;
            case 'E': u.Add([(1, 0), (0, 0), (0, 1), (1, 1)]); u.Add([(0, 0.5), (0.75, 0.5)]); break;
            case 'F': u.Add([(1, 0), (0, 0), (0, 1)]); u.Add([(0, 0.5), (0.75, 0.5)]); break;
            // The arc ends at angle 0, the point (1, 0.5), which is where the bar begins.
            case 'G': u.Add(Shapes.Arc(0.5, 0.5, 0.5, 0.5, 320, 0)); u.Add([(1, 0.5), (0.55, 0.5)]); break;
            case 'H': u.Add([(0, 0), (0, 1)]); u.Add([(1, 0), (1, 1)]); u.Add([(0, 0.5), (1, 0.5)]); break;
            case 'I': u.Add([(0.5, 0), (0.5, 1)]); u.Add([(0.2, 0), (0.8, 0)]); u.Add([(0.2, 1), (0.8, 1)]); break;
            case 'J': u.Add([(0.35, 0), (0.9, 0)]); u.Add([(0.75, 0), (0.75, 0.68)]); u.Add(Shapes.Arc(0.42, 0.68, 0.33, 0.32, 0, 180)); break;
            case 'K': u.Add([(0, 0), (0, 1)]); u.Add([(1, 0), (0, 0.6)]); u.Add([(0.3, 0.42), (1, 1)]); break;
            case 'L': u.Add([(0, 0), (0, 1), (0.9, 1)]); break;
            case 'M': u.Add([(0, 1), (0, 0), (0.5, 0.6), (1, 0), (1, 1)]); break;
            case 'N': u.Add([(0, 1), (0, 0), (1, 1), (1, 0)]); break;
            case 'P': u.Add([(0, 1), (0, 0), (0.5, 0)]); u.Add(Shapes.Arc(0.5, 0.27, 0.45, 0.27, -90, 90)); u.Add([(0.5, 0.54), (0, 0.54)]); break;
            case 'R':
                u.Add([(0, 1), (0, 0), (0.5, 0)]); u.Add(Shapes.Arc(0.5, 0.27, 0.45, 0.27, -90, 90)); u.Add([(0.5, 0.54), (0, 0.54)]);
                u.Add([(0.42, 0.54), (1, 1)]); break;
            // The upper arc ends at 90 degrees and the lower starts at -90, both at (0.5, 0.5), so
            // the two halves join there.
            case 'S': u.Add(Shapes.Arc(0.5, 0.25, 0.45, 0.25, 330, 90)); u.Add(Shapes.Arc(0.5, 0.75, 0.45, 0.25, -90, 150)); break;
            case 'T': u.Add([(0, 0), (1, 0)]); u.Add([(0.5, 0), (0.5, 1)]); break;
            case 'U': u.Add([(0, 0), (0, 0.55)]); u.Add([(1, 0), (1, 0.55)]); u.Add(Shapes.Arc(0.5, 0.55, 0.5, 0.45, 0, 180)); break;
            case 'V': u.Add([(0, 0), (0.5, 1), (1, 0)]); break;
            case 'W': u.Add([(0, 0), (0.22, 1), (0.5, 0.35), (0.78, 1), (1, 0)]); break;
            case 'X': u.Add([(0, 0), (1, 1)]); u.Add([(1, 0), (0, 1)]); break;
            case 'Y': u.Add([(0, 0), (0.5, 0.5), (1, 0)]); u.Add([(0.5, 0.5), (0.5, 1)]); break;
            case 'Z': u.Add([(0, 0), (1, 0), (0, 1), (1, 1)]); break;
            // Covers O as well as any character with no case above, such as Q, digits or letters
            // outside A to Z.
            default: u.Add(Shapes.Arc(0.5, 0.5, 0.5, 0.5, 0, 360, 48)); break;
        }
        // Scales first and then shifts: in the cover's box, x 0.5 becomes 58 + 0.5 × 140 = 128.
        return u.Select(l => l.Select(p => (x0 + p.X * w, y0 + p.Y * h)).ToArray()).ToList();
    }

    // ---------------------------------------------------------------- character icons

    private static Canvas Ball()
    {
        var c = new Canvas(IconSize, IconSize);
        var baseCol = Rgba.Hex("ff3d7f");
        c.Paint(Shapes.Circle(64, 64, 54), (x, y) =>
        {
            // Distance from a light spot at the upper left, in units of 90 pixels. Pale pink
            // reaches the base colour at 45 pixels and darkens after that; the farthest rim point
            // is about 81 pixels away, so the shade gets only about 80% of the way to the darkest
            // colour.
            double d = Math.Sqrt((x - 46) * (x - 46) + (y - 44) * (y - 44)) / 90;
            return d < 0.5 ? Rgba.Lerp(Rgba.Hex("ffc2d9"), baseCol, d / 0.5) : Rgba.Lerp(baseCol, Rgba.Hex("7a0f3a"), Math.Min(1, (d - 0.5) / 0.5));
        });
        c.Paint(Shapes.Circle(46, 42, 11), (_, _) => new Rgba(1, 1, 1, 0.7));
        return c;
    }

    private static Canvas Cube()
    {
        var c = new Canvas(IconSize, IconSize);
        // The three faces share the corner (64, 64) and differ in brightness, which makes the flat
        // shapes read as a solid.
        c.Paint(Shapes.Polygon([(64, 14), (108, 39), (64, 64), (20, 39)]), (_, _) => Rgba.Hex("ffd166"));
        c.Paint(Shapes.Polygon([(20, 39), (64, 64), (64, 114), (20, 89)]), (_, _) => Rgba.Hex("f4a261"));
        c.Paint(Shapes.Polygon([(64, 64), (108, 39), (108, 89), (64, 114)]), (_, _) => Rgba.Hex("e76f51"));
        var edges = new List<(double, double)[]> { new[] { (64.0, 64.0), (64.0, 114.0) }, new[] { (20.0, 39.0), (64.0, 64.0), (108.0, 39.0) } };
        c.Paint(Shapes.Strokes(edges, 2), (_, _) => new Rgba(1, 1, 1, 0.6));
        return c;
    }

    private static Canvas Gem()
    {
        var c = new Canvas(IconSize, IconSize);
        (double, double) left = (18, 48), right = (110, 48), bottom = (64, 116);
        // Fills the whole upper part first; the two side facets painted over it leave a middle
        // triangle in this colour.
        c.Paint(Shapes.Polygon([(40, 18), (88, 18), right, left]), (_, _) => Rgba.Hex("7ee8fa"));
        c.Paint(Shapes.Polygon([(40, 18), (64, 18), (50, 48), left]), (_, _) => Rgba.Hex("b5f5ff"));
        c.Paint(Shapes.Polygon([(64, 18), (88, 18), right, (78, 48)]), (_, _) => Rgba.Hex("4cc9f0"));
        c.Paint(Shapes.Polygon([left, (50, 48), bottom]), (_, _) => Rgba.Hex("4895ef"));
        c.Paint(Shapes.Polygon([(50, 48), (78, 48), bottom]), (_, _) => Rgba.Hex("56cfe1"));
        c.Paint(Shapes.Polygon([(78, 48), right, bottom]), (_, _) => Rgba.Hex("3a0ca3"));
        c.Paint(Shapes.Circle(52, 30, 5), (_, _) => new Rgba(1, 1, 1, 0.85));
        return c;
    }

    private static Canvas Capsule()
    {
        var c = new Canvas(IconSize, IconSize);
        double ax = 38, ay = 90, bx = 90, by = 38, r = 26;
        // Every point within r of the segment from (38, 90) to (90, 38) belongs to the capsule,
        // which gives it round ends.
        bool Inside(double x, double y) => Shapes.SegmentDistance(x, y, ax, ay, bx, by) <= r;
        // The half towards the upper right is one colour, the other half another.
        bool Upper(double x, double y) => (x - 64) * (bx - ax) + (y - 64) * (by - ay) > 0;
        // Testing Upper and its negation puts each point of the capsule in exactly one half, with
        // no gap or overlap along the seam. On a 128-pixel icon (x + y) / 256 stays within 0 to 1,
        // so it needs no clamp.
        c.Paint((x, y) => Inside(x, y) && !Upper(x, y), (x, y) => Rgba.Lerp(Rgba.Hex("ffe66d"), Rgba.Hex("f7b32b"), (x + y) / 256));
        c.Paint((x, y) => Inside(x, y) && Upper(x, y), (x, y) => Rgba.Lerp(Rgba.Hex("c77dff"), Rgba.Hex("7b2cbf"), (x + y) / 256));
        c.Paint(Shapes.Strokes([[(44, 70), (70, 44)]], 7), (_, _) => new Rgba(1, 1, 1, 0.45));
        return c;
    }

    private static Canvas Donut()
    {
        var c = new Canvas(IconSize, IconSize);
        c.Paint(Shapes.Ring(64, 64, 22, 54), (x, y) =>
        {
            // (0.6, 0.8) has length 1 and 108 is the outer diameter, so light runs from 1 at the
            // upper left rim to 0 at the lower right. The 0.2 added below brightens the whole
            // ring, and the clamp catches values above 1.
            double light = 0.5 - ((x - 64) * 0.6 + (y - 64) * 0.8) / 108;
            return Rgba.Lerp(Rgba.Hex("0b8a6f"), Rgba.Hex("7df9c4"), Math.Clamp(light + 0.2, 0, 1));
        });
        c.Paint(Shapes.Ring(64, 64, 34, 42), (_, _) => new Rgba(1, 1, 1, 0.18));
        return c;
    }

    private static Canvas StarIcon()
    {
        var c = new Canvas(IconSize, IconSize);
        var pts = new List<(double, double)>();
        for (int k = 0; k < 10; k++)
        {
            // Starts straight up and steps 36 degrees, with the radius switching between tips and
            // notches.
            double a = -Math.PI / 2 + k * Math.PI / 5;
            double r = k % 2 == 0 ? 58 : 24;
            // The centre sits at y 68, not 64, because the lower tips reach down less than the top
            // one reaches up: the star spans about y 10 to 115.
            pts.Add((64 + r * Math.Cos(a), 68 + r * Math.Sin(a)));
        }
        c.Paint(Shapes.Polygon(pts), (x, y) => Rgba.Lerp(Rgba.Hex("fff3b0"), Rgba.Hex("ff9f1c"), Math.Clamp((y - 10) / 110, 0, 1)));
        // The first point is repeated because a stroke is an open line; without it the last edge
        // would have no outline.
        var outline = pts.Append(pts[0]).ToArray();
        c.Paint(Shapes.Strokes([outline], 3), (_, _) => Rgba.Hex("e36414"));
        return c;
    }

    // ---------------------------------------------------------------- road icons

    private sealed record RoadScheme(string BgTop, string BgBottom, string TileA, string TileB, string Edge);

    /// <summary>
    /// Build picks schemes by position for road_2000 to road_2002, so reordering entries swaps the
    /// icons' colours.
    /// </summary>
    private static readonly RoadScheme[] RoadSchemes =
    [
        new("0a0a23", "2a0845", "00f0ff", "ff2bd6", "ff6bf0"),
        new("ff9a5a", "6a3093", "ffb347", "9b59b6", "ffe08a"),
        new("eaf8ff", "7fb8e6", "ffffff", "a8dcff", "3b8fd6"),
    ];

    private static Canvas Road(RoadScheme s)
    {
        var c = new Canvas(IconSize, IconSize);
        var top = Rgba.Hex(s.BgTop);
        var bottom = Rgba.Hex(s.BgBottom);
        c.Paint(Shapes.RoundRect(2, 2, 126, 126, 22), (x, y) => Rgba.Lerp(top, bottom, y / 128));
        const double yTop = 24, yBot = 118;
        // Half the road's width grows linearly from 12 at the top to 54 at the bottom, so the road
        // runs from x 52–76 to x 10–118.
        double XL(double y) => 64 - (12 + (y - yTop) / (yBot - yTop) * 42);
        double XR(double y) => 64 + (12 + (y - yTop) / (yBot - yTop) * 42);
        const int rows = 6;
        for (int k = 0; k < rows; k++)
        {
            // The power 1.5 makes rows taller towards the viewer, and the 1.5 pixels taken off
            // each end leave a gap between them. The first row covers about y 25.5 to 28.9, the
            // last about 97 to 116.5.
            double y0 = yTop + Math.Pow(k / (double)rows, 1.5) * (yBot - yTop) + 1.5;
            double y1 = yTop + Math.Pow((k + 1) / (double)rows, 1.5) * (yBot - yTop) - 1.5;
            var col = Rgba.Hex(k % 2 == 0 ? s.TileA : s.TileB);
            c.Paint(Shapes.Polygon([(XL(y0) + 2, y0), (XR(y0) - 2, y0), (XR(y1) - 2, y1), (XL(y1) + 2, y1)]), (_, _) => col.WithAlpha(0.95));
        }
        var edge = Rgba.Hex(s.Edge);
        // Painted after the tiles, so the edge lines lie on top of the background strip left
        // beside them.
        c.Paint(Shapes.Strokes([[(XL(yTop), yTop), (XL(yBot), yBot)], [(XR(yTop), yTop), (XR(yBot), yBot)]], 3), (_, _) => edge);
        return c;
    }
}
