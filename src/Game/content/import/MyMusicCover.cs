using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The cover of a player's own song, drawn from the file's hash, so one file always gets the same
/// picture: a two-colour gradient, one of the catalogue's motifs (rings, a striped sun, bolts,
/// pixels) and an equaliser emblem in the middle, which marks the player's own songs.
/// </summary>
public static class MyMusicCover
{
    public const int Size = 256;

    /// <summary>The cover of the file whose SHA-256 is <paramref name="hash"/> (at least 16 bytes), as PNG bytes.</summary>
    public static byte[] Png(ReadOnlySpan<byte> hash) => ScreenArt.Png(Size, Size, Pixels(hash));

    public static Color[] Pixels(ReadOnlySpan<byte> hash)
    {
        if (hash.Length < 16) throw new ArgumentException("a cover needs at least 16 bytes of hash", nameof(hash));
        float hue = hash[0] / 256f * 360f;
        var a = FromHsv(hue, 0.75f, 0.32f);
        var b = FromHsv(hue + 40 + hash[1] % 80, 0.8f, 0.72f);
        var accent = FromHsv(hue + 180 + hash[2] % 60 - 30, 0.65f, 1f);
        float angle = 0.3f + hash[3] / 255f * 0.9f;
        float ux = MathF.Cos(angle), uy = MathF.Sin(angle);
        int motif = hash[4] % 4;
        float mx = 60 + hash[5] % 136, my = 40 + hash[6] % 80;
        int bars = 5 + hash[7] % 3;
        var px = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float cx = x + 0.5f, cy = y + 0.5f;
            float g = Math.Clamp(((cx - Size / 2f) * ux + (cy - Size / 2f) * uy) / (Size * 0.8f) + 0.5f, 0, 1);
            var c = Color.Lerp(a, b, g);
            c = Over(c, accent, Motif(motif, cx, cy, mx, my, hash));
            c = Over(c, Palette.Text, Emblem(cx, cy, bars, hash) * 0.95f);
            px[y * Size + x] = c with { A = 1 };
        }
        return px;
    }

    /// <summary>How much of the motif covers the pixel (0 to about 0.6).</summary>
    static float Motif(int motif, float x, float y, float mx, float my, ReadOnlySpan<byte> h)
    {
        switch (motif)
        {
            case 0: // rings spreading from a point
            {
                float d = MathF.Sqrt((x - mx) * (x - mx) + (y - my) * (y - my));
                float ring = 22 + h[8] % 10;
                float phase = d % ring;
                float edge = Smooth(MathF.Min(phase, ring - phase) - ring * 0.18f);
                return edge * MathF.Max(0, 0.5f - d / 700f);
            }
            case 1: // a striped sun low on the cover
            {
                float r = 70, sy = 150;
                float d = MathF.Sqrt((x - 128) * (x - 128) + (y - sy) * (y - sy));
                bool stripe = y > sy - 10 && (int)((y - sy) / 9) % 2 == 1;
                return stripe ? 0 : Smooth(r - d) * 0.6f;
            }
            case 2: // diagonal bolts
            {
                float period = 64 + h[9] % 32;
                float t = (x * 0.8f + y * 0.35f + h[10]) % period;
                return Smooth(9 - MathF.Abs(t - period / 2)) * 0.45f;
            }
            default: // a scatter of pixels
            {
                int gx = (int)x / 16, gy = (int)y / 16;
                int cell = gx * 16 + gy;
                byte v = h[(cell * 7 + 11) % h.Length];
                bool on = ((v >> (cell % 8)) & 1) == 1 && (v & 0x30) != 0x30;
                float ix = x % 16, iy = y % 16;
                return on && ix > 1 && ix < 15 && iy > 1 && iy < 15 ? 0.25f + (v & 7) / 20f : 0;
            }
        }
    }

    /// <summary>The equaliser emblem: rounded bars standing on one line, their heights from the hash.</summary>
    static float Emblem(float x, float y, int bars, ReadOnlySpan<byte> h)
    {
        const float barWidth = 18, gap = 10, baseY = 178;
        float total = bars * barWidth + (bars - 1) * gap;
        float left = 128 - total / 2;
        float best = 0;
        for (int i = 0; i < bars; i++)
        {
            float bx = left + i * (barWidth + gap) + barWidth / 2;
            float height = 36 + h[11 + i % 5] / 255f * 84;
            float top = baseY - height;
            // Distance to a vertical capsule from (bx, top) to (bx, baseY).
            float cy = Math.Clamp(y, top, baseY);
            float d = MathF.Sqrt((x - bx) * (x - bx) + (y - cy) * (y - cy)) - barWidth / 2;
            best = MathF.Max(best, Smooth(-d));
        }
        return best;
    }

    /// <summary>0 outside, 1 inside, a pixel of soft edge at 0.</summary>
    static float Smooth(float inside) => Math.Clamp(inside + 0.5f, 0, 1);

    static Color Over(Color under, Color over, float alpha) => Color.Lerp(under, over, Math.Clamp(alpha, 0, 1));

    static Color FromHsv(float h, float s, float v)
    {
        h = ((h % 360) + 360) % 360;
        float c = v * s, x = c * (1 - MathF.Abs(h / 60 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h / 60) switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
