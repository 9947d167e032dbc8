using System.IO.Compression;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Small pictures the shared screens draw, painted once in code: vertical gradients for backdrops
/// and panels, a soft glow, a coin and a star. Anti-aliased by 4 × 4 sampling, kept for the world's life.
/// </summary>
public static class ScreenArt
{
    /// <summary>The pictures painted so far, kept in the world (a world's window owns its textures).</summary>
    sealed class Painted
    {
        public readonly Dictionary<string, Texture> ByKey = new(StringComparer.Ordinal);
    }

    static Dictionary<string, Texture> cache => World.Current.Get<Painted>().ByKey;

    /// <summary>A top-to-bottom gradient, 4 pixels wide (stretched by the image).</summary>
    public static Texture Gradient(string name, Color top, Color bottom, int height = 128) =>
        Cached("grad:" + name, () => new Texture("art", 4, height, () => PaintNow(4, height, (x, y) => Color.Lerp(top, bottom, y)))
        {
            Gradient = new LinearGradient(top, bottom, Vertical: true),
        });

    /// <summary>A left-to-right gradient, 4 pixels high.</summary>
    public static Texture HorizontalGradient(string name, Color left, Color right, int width = 128) =>
        Cached("hgrad:" + name, () => new Texture("art", width, 4, () => PaintNow(width, 4, (x, y) => Color.Lerp(left, right, x)))
        {
            Gradient = new LinearGradient(left, right, Vertical: false),
        });

    /// <summary>A round glow fading out from the middle.</summary>
    public static Texture Glow(string name, Color c, int size = 128) =>
        Cached("glow:" + name, () => Paint(size, size, (x, y) =>
        {
            float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2;
            float a = MathF.Max(0, 1 - d);
            return c with { A = c.A * a * a };
        }));

    /// <summary>
    /// A rounded panel painted at its size on screen (so its corners stay smooth): a top-to-bottom
    /// gradient inside a border of <paramref name="border"/> pixels.
    /// </summary>
    public static Texture Rounded(string name, int w, int h, float radius, Color top, Color bottom, Color edge, float border = 2) =>
        Cached("round:" + name, () => PaintSampled(w, h, (x, y) =>
        {
            float px = x * w, py = y * h;
            float d = RoundedDistance(px, py, w, h, radius);
            if (d > 0) return Color.Clear;
            return d > -border ? edge : Color.Lerp(top, bottom, y);
        }));

    /// <summary>Signed distance from a point to the edge of a w × h rounded rectangle (negative inside).</summary>
    static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Abs(x - w / 2) - (w / 2 - r), qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A white disc with a smooth edge (tinted by the image's colour).</summary>
    public static Texture Disc => Cached("disc", () => PaintSampled(128, 128, (x, y) =>
        (x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f) <= 0.24f ? Color.White : Color.Clear));

    /// <summary>A white ring whose band is <paramref name="thickness"/> of the picture's width (tinted by the image's colour).</summary>
    public static Texture Ring(string name, float thickness) => Cached("ring:" + name, () => PaintSampled(128, 128, (x, y) =>
    {
        float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
        return d <= 0.49f && d >= 0.49f - thickness ? Color.White : Color.Clear;
    }));

    /// <summary>A white heart (tinted by the image's colour).</summary>
    public static Texture Heart => Cached("heart", () => PaintSampled(64, 64, (x, y) =>
    {
        float hx = (x - 0.5f) * 2.6f, hy = (0.45f - y) * 2.6f;
        float a = hx * hx + hy * hy - 1;
        return a * a * a - hx * hx * hy * hy * hy <= 0 ? Color.White : Color.Clear;
    }));

    /// <summary>A white "play" triangle pointing right (tinted by the image's colour).</summary>
    public static Texture Play => Cached("play", () => PaintSampled(64, 64, (x, y) =>
        x >= 0.28f && x <= 0.8f && Math.Abs(y - 0.5f) <= (0.8f - x) * 0.6f ? Color.White : Color.Clear));

    /// <summary>A gold coin: rim, face and a small shine.</summary>
    public static Texture Coin => Cached("coin", () => PaintSampled(64, 64, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 0.48f) return Color.Clear;
        if (d > 0.40f) return Color.FromHex("#D98E1F");
        if (d > 0.33f) return Color.FromHex("#FFD66E");
        float shine = MathF.Max(0, 1 - MathF.Sqrt((x - 0.38f) * (x - 0.38f) + (y - 0.36f) * (y - 0.36f)) * 6);
        return Color.Lerp(Color.FromHex("#F7B733"), Color.FromHex("#FFF3C4"), shine);
    }));

    /// <summary>A five-pointed star.</summary>
    public static Texture Star => Cached("star", () => PaintSampled(64, 64, (x, y) =>
        InStar(x, y, 0.47f, 0.2f) ? Color.Lerp(Color.FromHex("#FFE27A"), Color.FromHex("#FFB02E"), y) : Color.Clear));

    static bool InStar(float x, float y, float outer, float inner)
    {
        // Point in the ten-point polygon, tested by crossings.
        var pts = new (float X, float Y)[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = (0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a));
        }
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            if ((pts[i].Y > y) != (pts[j].Y > y) &&
                x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }

    static Texture Cached(string key, Func<Texture> make)
    {
        if (!cache.TryGetValue(key, out var t)) cache[key] = t = make();
        return t;
    }

    // Painted when first drawn: a headless run sizes its screens but never draws them.
    static Texture Paint(int w, int h, Func<float, float, Color> at) => new("art", w, h, () => PaintNow(w, h, at));

    static Texture PaintSampled(int w, int h, Func<float, float, Color> at) => new("art", w, h, () => PaintSampledNow(w, h, at));

    /// <summary>One colour per pixel from its centre in 0…1 coordinates.</summary>
    static byte[] PaintNow(int w, int h, Func<float, float, Color> at)
    {
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = at((x + 0.5f) / w, (y + 0.5f) / h);
        return Png(w, h, px);
    }

    /// <summary>The average of 4 × 4 samples per pixel (smooth edges).</summary>
    static byte[] PaintSampledNow(int w, int h, Func<float, float, Color> at)
    {
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var c = at((x + (sx + 0.5f) / 4) / w, (y + (sy + 0.5f) / 4) / h);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                px[y * w + x] = a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / 16);
            }
        return Png(w, h, px);
    }

    /// <summary>Encodes RGBA pixels as a PNG (no filtering, zlib-compressed).</summary>
    public static byte[] Png(int w, int h, Color[] px)
    {
        var raw = new byte[h * (w * 4 + 1)];
        int o = 0;
        for (int y = 0; y < h; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                raw[o++] = ToByte(c.R); raw[o++] = ToByte(c.G); raw[o++] = ToByte(c.B); raw[o++] = ToByte(c.A);
            }
        }
        byte[] idat;
        using (var ms = new MemoryStream())
        {
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            idat = ms.ToArray();
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    static void BE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BE(head, 0, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BE(tail, 0, (int)crc);
        s.Write(tail);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        var t = CrcTable;
        foreach (byte b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The cover picture of a song: the song icon set, else the packaged "Pictures/covers/" picture; null when neither has it.</summary>
    public static Texture? Cover(string? cover)
    {
        if (string.IsNullOrEmpty(cover)) return null;
        if (MyMusic.Owns(cover)) return MyMusic.Cover(cover);
        var t = SpriteManager.Instance?.GetIconSong(cover);
        if (t != null) return t;
        string key = "cover:" + cover;
        if (cache.TryGetValue(key, out t)) return t;
        var bytes = BuiltinResources.Load("Pictures/covers/" + cover) ?? BuiltinResources.Load("Pictures/covers/" + cover + ".png");
        if (bytes == null || Texture.ReadPngSize(bytes).Width <= 0)
        {
            GameDebug.LogWarning("Song cover {0} is not packaged.", cover);
            return null;
        }
        cache[key] = t = new Texture(cover, bytes);
        return t;
    }
}
