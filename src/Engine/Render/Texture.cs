namespace PulseEngine;

/// <summary>
/// A picture: PNG bytes plus its size. The window backend uploads it on first draw and keeps it;
/// the headless backend never touches the GPU.
/// </summary>
public sealed class Texture
{
    static int nextId;
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    byte[]? png;
    Func<byte[]>? paint;
    readonly Lock paintLock = new();

    /// <summary>
    /// The PNG bytes. A picture painted in code is painted on the first read (the first draw in a
    /// window); a headless run, which never draws, never pays for it.
    /// </summary>
    public byte[] Png
    {
        get
        {
            if (png != null) return png;
            lock (paintLock)
            {
                if (png == null)
                {
                    byte[] made;
                    try { made = paint!(); }
                    catch (Exception ex)
                    {
                        Log.Warning($"Image '{Name}' could not be painted ({ex.Message}); it is not drawn.");
                        made = Array.Empty<byte>();
                    }
                    png = made;
                    paint = null;
                }
                return png;
            }
        }
    }

    /// <summary>
    /// Set when the picture is a straight two-colour gradient over its whole height or width: a
    /// window may draw it with the colours at its corners instead of reading its pixels (the same
    /// picture, with no texture to filter, which a software renderer pays for at every pixel).
    /// </summary>
    public LinearGradient? Gradient { get; init; }

    /// <summary>True once the PNG bytes exist (given, or painted by a first read of <see cref="Png"/>).</summary>
    public bool IsPainted => png != null;

    public Texture(string name, byte[] png)
    {
        Name = name;
        this.png = png;
        (Width, Height) = ReadPngSize(png);
    }

    /// <summary>
    /// A <paramref name="width"/> × <paramref name="height"/> picture whose PNG bytes <paramref name="paint"/>
    /// makes when they are first read; the size is known at once.
    /// </summary>
    public Texture(string name, int width, int height, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        Name = name;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        this.paint = paint;
    }

    /// <summary>Reads width and height from a PNG header; (0, 0) when the bytes are not a PNG.</summary>
    public static (int Width, int Height) ReadPngSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G') return (0, 0);
        int w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        return (w, h);
    }
}

/// <summary>
/// A picture's colour running straight from <see cref="From"/> at its top (or left) edge to
/// <see cref="To"/> at its bottom (or right) edge.
/// </summary>
public readonly record struct LinearGradient(Color From, Color To, bool Vertical)
{
    /// <summary>The colour at <paramref name="t"/> of the way (0 top or left, 1 bottom or right).</summary>
    public Color At(float t) => Color.Lerp(From, To, t);
}

/// <summary>A font file and the characters it must draw; the backend builds its atlas on first use.</summary>
public sealed class FontRef
{
    public string Name { get; }
    public string Path { get; }
    /// <summary>Pixel size the atlas is rendered at; draws at other sizes scale it.</summary>
    public int BaseSize { get; }
    /// <summary>Thai: combining marks must not advance the pen.</summary>
    public bool ZeroWidthCombining { get; init; }
    /// <summary>Extra scale for scripts that look small at the same pixel size (Arabic).</summary>
    public float SizeScale { get; init; } = 1f;

    /// <summary>
    /// Fonts tried in order for a character this font lacks: each character is drawn from the first
    /// font of <see cref="Chain"/> that has it (one level: the fallbacks' own fallbacks are not used).
    /// </summary>
    public IReadOnlyList<FontRef> Fallbacks { get; init; } = Array.Empty<FontRef>();

    public FontRef(string name, string path, int baseSize = 48)
    {
        Name = name;
        Path = path;
        BaseSize = baseSize;
    }

    /// <summary>This font, then its fallbacks in order.</summary>
    public IEnumerable<FontRef> Chain
    {
        get
        {
            yield return this;
            foreach (var f in Fallbacks) yield return f;
        }
    }

    /// <summary>
    /// The font that draws <paramref name="codepoint"/>: the first of <see cref="Chain"/> for which
    /// <paramref name="has"/> is true; null when none has it.
    /// </summary>
    public FontRef? Pick(int codepoint, Func<FontRef, int, bool> has)
    {
        if (has(this, codepoint)) return this;
        foreach (var f in Fallbacks)
            if (has(f, codepoint)) return f;
        return null;
    }
}
