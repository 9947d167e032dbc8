using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The now-playing disc: a record with a bright groove that turns while <see cref="speed"/> is above 0
/// (one turn every <see cref="TurnSeconds"/> at speed 1). Drawn from a ring of pre-painted frames,
/// since interface pictures are not rotated.
/// </summary>
public sealed class DiscSpin : Component
{
    public const int Frames = 16;
    public const float TurnSeconds = 2.4f;

    /// <summary>0 stands still; 1 is the normal speed.</summary>
    public float speed;
    float angle;
    UIImage? image;

    public int Frame => (int)(angle * Frames) % Frames;

    protected override void Start()
    {
        image = GetComponent<UIImage>();
        Apply();
    }

    protected override void Update()
    {
        if (speed <= 0) return;
        angle = (angle + World.Current.Time.UnscaledDeltaTime * speed / TurnSeconds) % 1f;
        Apply();
    }

    void Apply()
    {
        if (image == null) return;
        image.Texture = DiscFrames.Get(Frame);
        image.Color = Color.White;
    }
}

/// <summary>The painted frames of the turning disc, made once per world.</summary>
public static class DiscFrames
{
    sealed class Cache
    {
        public readonly Texture?[] Frames = new Texture?[DiscSpin.Frames];
    }

    public static Texture Get(int frame)
    {
        var frames = World.Current.Get<Cache>().Frames;
        frame = ((frame % frames.Length) + frames.Length) % frames.Length;
        return frames[frame] ??= Paint(frame * MathF.Tau / frames.Length);
    }

    static Texture Paint(float turn)
    {
        const int size = 96;
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > 1) { px[y * size + x] = Color.Clear; continue; }
                float a = MathF.Atan2(dy, dx) - turn;
                // Grooves, and a light sector that shows the turning.
                float groove = 0.5f + 0.5f * MathF.Sin(r * 60);
                float sheen = MathF.Max(0, MathF.Cos(a)) * MathF.Max(0, MathF.Cos(a)) * 0.5f;
                var c = Color.Lerp(Palette.Night, Palette.Dusk, 0.35f + 0.25f * groove);
                c = Color.Lerp(c, Palette.Violet, sheen);
                float edge = Math.Clamp((1 - r) * size / 2, 0, 1);
                px[y * size + x] = c.WithAlpha(edge);
            }
        return new Texture("disc", ScreenArt.Png(size, size, px));
    }
}
