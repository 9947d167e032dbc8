/*
 * Draws pictures in memory and stores them as PNG files. Shapes supplies inside-tests and point
 * lists, Canvas.Paint samples a test over the pixel grid and blends a colour into its buffer, and
 * Canvas.Save turns that buffer into bytes for Png.Write. Later paints lie over earlier ones, so
 * the order of calls decides what stays visible.
 */
using System.IO.Compression;

namespace PulseRoad.SongGen;

/// <summary>Minimal PNG writer: 8-bit RGBA, one IDAT chunk, no filtering.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        // Checked before File.Create, so a mismatch leaves an existing file untouched. A 2×2
        // picture needs 16 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        using var fs = File.Create(path);
        fs.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        Chunk(fs, "IHDR", ihdr);
        // Rows are one byte longer than their pixels, because PNG puts a filter type first; zero
        // means unfiltered. With width 2, rows start at 0, 9, 18.
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++)
        {
            raw[y * (width * 4 + 1)] = 0;
            Array.Copy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        }
        using var ms = new MemoryStream();
        // The zlib stream has to close before ToArray, since closing writes its last block and
        // checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        Chunk(fs, "IDAT", ms.ToArray());
        Chunk(fs, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, but the CRC covers type and data, so Crc runs twice with
    /// the running value handed on. The all-ones start and the final inversion belong here, not in
    /// Crc.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        BigEndian(c, 0, crc);
        s.Write(c);
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc(byte[] data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Shifts n out bit by bit, mixing in the reversed CRC-32 polynomial whenever a one
            // leaves. For n = 128, seven plain shifts reach 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

public readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    /// <summary>
    /// Takes six hex digits without a leading #: "FF8000" gives R 1, G 0.502, B 0. A shorter string
    /// throws.
    /// </summary>
    public static Rgba Hex(string hex, double a = 1) => new(
        Convert.ToInt32(hex[..2], 16) / 255.0, Convert.ToInt32(hex[2..4], 16) / 255.0, Convert.ToInt32(hex[4..6], 16) / 255.0, a);

    public static Rgba Lerp(Rgba x, Rgba y, double t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    public Rgba WithAlpha(double a) => this with { A = a };
    public Rgba Scale(double k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);
}

/// <summary>A small anti-aliased canvas: shapes are inside-tests sampled 4×4 per pixel, composited over.</summary>
public sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Four doubles per pixel, row by row, with colour not multiplied by alpha. A new canvas is all
    /// zero, so transparent.
    /// </summary>
    private readonly double[] _px = new double[width * height * 4];

    public void Paint(Func<double, double, bool> inside, Func<double, double, Rgba> colour, int ss = 4)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            int hit = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
                if (inside(x + (sx + 0.5) / ss, y + (sy + 0.5) / ss)) hit++;
            if (hit == 0) continue;
            var c = colour(x + 0.5, y + 0.5);
            // Coverage scales alpha: 8 of 16 samples inside an opaque shape give 0.5.
            double a = c.A * hit / (ss * ss);
            int i = (y * Width + x) * 4;
            double da = _px[i + 3];
            // Source-over blending: 0.5 over 0.5 gives 0.75. The colours are divided by this value
            // to stay unmultiplied, hence the zero test first.
            double oa = a + da * (1 - a);
            if (oa <= 0) continue;
            _px[i] = (c.R * a + _px[i] * da * (1 - a)) / oa;
            _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / oa;
            _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / oa;
            _px[i + 3] = oa;
        }
    }

    public void Fill(Func<double, double, Rgba> colour) => Paint((_, _) => true, colour, 1);

    public byte[] ToRgba()
    {
        var b = new byte[_px.Length];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)Math.Round(Math.Clamp(_px[i], 0, 1) * 255);
        return b;
    }

    public void Save(string path) => Png.Write(path, Width, Height, ToRgba());
}

/// <summary>Inside-tests for the shapes the pictures are made of.</summary>
public static class Shapes
{
    public static Func<double, double, bool> Circle(double cx, double cy, double r) =>
        (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    public static Func<double, double, bool> Ring(double cx, double cy, double r0, double r1) => (x, y) =>
    {
        double d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
        return d >= r0 * r0 && d <= r1 * r1;
    };

    public static double SegmentDistance(double x, double y, double ax, double ay, double bx, double by)
    {
        double dx = bx - ax, dy = by - ay;
        double len = dx * dx + dy * dy;
        // Projects the point onto the line and clamps to the segment. For (0,0)-(10,0), point
        // (3,4) gives t 0.3 and distance 4, while (13,4) gives t 1 and distance 5. A zero-length
        // segment acts as a point.
        double t = len == 0 ? 0 : Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len, 0, 1);
        double px = ax + t * dx - x, py = ay + t * dy - y;
        return Math.Sqrt(px * px + py * py);
    }

    /// <summary>Thick round-capped strokes along polylines.</summary>
    public static Func<double, double, bool> Strokes(IReadOnlyList<(double X, double Y)[]> lines, double width) => (x, y) =>
    {
        // The clamped distance is what rounds the caps and joins. A line with a single point has
        // no segment and draws nothing.
        foreach (var line in lines)
            for (int i = 0; i + 1 < line.Length; i++)
                if (SegmentDistance(x, y, line[i].X, line[i].Y, line[i + 1].X, line[i + 1].Y) <= width / 2) return true;
        return false;
    };

    public static Func<double, double, bool> Polygon(IReadOnlyList<(double X, double Y)> pts) => (x, y) =>
    {
        bool inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var (xi, yi) = pts[i];
            var (xj, yj) = pts[j];
            // Even-odd rule: each edge crossed to the right of the point flips the answer.
            // Comparing both ends with > counts a shared vertex once and skips horizontal edges,
            // so yj - yi is not zero in the division.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    };

    public static Func<double, double, bool> RoundRect(double x0, double y0, double x1, double y1, double r) => (x, y) =>
    {
        // Finds the nearest point of the rectangle shrunk by r, which makes the corners round. The
        // sides must be at least 2r long, or Math.Clamp throws.
        double cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        return x >= x0 && x <= x1 && y >= y0 && y <= y1 && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    };

    public static (double X, double Y)[] Arc(double cx, double cy, double rx, double ry, double fromDeg, double toDeg, int steps = 24)
    {
        var p = new (double, double)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            double a = (fromDeg + (toDeg - fromDeg) * i / steps) * Math.PI / 180;
            p[i] = (cx + rx * Math.Cos(a), cy + ry * Math.Sin(a));
        }
        return p;
    }
}
