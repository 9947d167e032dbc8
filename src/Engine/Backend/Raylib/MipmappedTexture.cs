using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseEngine;

/// <summary>
/// Uploads an image with its mipmap chain made on the CPU, filtered trilinearly. Asking OpenGL to
/// make the chain costs a software renderer a shader compile the first time (some 60 ms in the
/// first frame, on the start-up's critical path); halving a font atlas or an icon here takes a
/// few milliseconds and looks the same.
/// </summary>
internal static unsafe class MipmappedTexture
{
    /// <summary>Uploads <paramref name="image"/> (its pixels gain the smaller levels; the caller still unloads it).</summary>
    public static Texture2D Upload(ref Image image)
    {
        fixed (Image* img = &image) ImageMipmaps(img);
        var tex = LoadTextureFromImage(image);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }
}
