using System.Numerics;

namespace PulseEngine.Tests;

/// <summary>Letterbox mapping and font coverage: pure code, no window needed.</summary>
public class LetterboxTests
{
    static readonly Vector2 Design = new(540, 960);

    [Theory]
    // window w, h | window point x, y | expected design point x, y
    [InlineData(540, 960, 270, 480, 270, 480)]     // same shape, same size
    [InlineData(1080, 1920, 1080, 1920, 540, 960)] // twice the size: bottom-right corner
    [InlineData(1280, 960, 370, 0, 0, 0)]          // wide window: 370-px bars left and right
    [InlineData(1280, 960, 640, 480, 270, 480)]
    [InlineData(1280, 960, 910, 960, 540, 960)]
    [InlineData(540, 1200, 270, 120, 270, 0)]      // tall window: 120-px bars top and bottom
    [InlineData(540, 1200, 0, 1080, 0, 960)]
    [InlineData(270, 960, 135, 480, 270, 480)]     // narrow: half scale, bars top and bottom
    public void Window_points_map_to_design_pixels(float ww, float wh, float px, float py, float dx, float dy)
    {
        var box = Letterbox.Fit(new Vector2(ww, wh), Design);
        var d = box.ToDesign(new Vector2(px, py));
        Assert.Equal(dx, d.X, 3);
        Assert.Equal(dy, d.Y, 3);
        var back = box.ToWindow(d);
        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
    }

    [Fact]
    public void A_point_in_a_bar_maps_outside_the_design_screen()
    {
        var box = Letterbox.Fit(new Vector2(1280, 960), Design);
        var d = box.ToDesign(new Vector2(100, 480));
        Assert.True(d.X < 0, $"x {d.X} should be left of the design screen");
        var r = box.ToDesign(new Vector2(1200, 480));
        Assert.True(r.X > Design.X, $"x {r.X} should be right of the design screen");
    }

    [Theory]
    [InlineData(1280, 960, 370, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1081, 1920, 0, 0, 1080, 1920)] // an odd pixel left over goes to one bar
    public void Viewport_is_the_centred_design_area_in_whole_pixels(float ww, float wh, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), Letterbox.Fit(new Vector2(ww, wh), Design).Viewport);
    }

    [Fact]
    public void Clip_rectangles_scale_with_the_window_and_stay_inside_the_viewport()
    {
        var box = Letterbox.Fit(new Vector2(1080, 1920), Design); // scale 2, no bars
        Assert.Equal((20, 40, 200, 100), box.ToWindowRect(new Rect(10, 20, 100, 50)));
        // Partly off screen: cut at the design edge.
        Assert.Equal((1000, 0, 80, 20), box.ToWindowRect(new Rect(500, -10, 100, 20)));
        var wide = Letterbox.Fit(new Vector2(1280, 960), Design);
        Assert.Equal((370, 0, 540, 960), wide.ToWindowRect(new Rect(-100, -100, 2000, 2000)));
    }

    [Fact]
    public void A_minimised_window_does_not_divide_by_zero()
    {
        var box = Letterbox.Fit(Vector2.Zero, Design);
        Assert.True(float.IsFinite(box.ToDesign(new Vector2(5, 5)).X));
        Assert.Throws<ArgumentOutOfRangeException>(() => Letterbox.Fit(new Vector2(100, 100), Vector2.Zero));
    }
}

public class FontCoverageTests
{
    [Fact]
    public void Reads_which_codepoints_a_font_has()
    {
        var latin = FontCoverage.Read(File.ReadAllBytes(RepoFiles.Font("noto_sans.ttf")));
        foreach (int cp in new[] { 'A', 'z', ' ', 'é', 'ж', 'ệ' }) Assert.True(latin.Contains(cp), $"U+{cp:X4} should be covered");
        foreach (int cp in new[] { 0x0E2A, 0x4E2D, 0x1F600 }) Assert.False(latin.Contains(cp), $"U+{cp:X4} should not be covered");
        var thai = FontCoverage.Read(File.ReadAllBytes(RepoFiles.Font("noto_thai.ttf")));
        Assert.True(thai.Contains(0x0E2A));
        Assert.True(thai.Contains(0x0E31)); // a combining vowel mark
        Assert.Contains(0x0E01, thai.In(0x0E00, 0x0E7F));
        Assert.DoesNotContain(0x0E00, thai.In(0x0E00, 0x0E7F)); // unassigned in Unicode
        Assert.False(thai.Contains('A'), "the Thai cut leaves Latin to the Latin font");
        // A CFF face saved as .otf reads the same way.
        var chinese = FontCoverage.Read(File.ReadAllBytes(RepoFiles.Font("noto_sc.otf")));
        Assert.True(chinese.Contains(0x4E2D));
    }

    [Fact]
    public void Rejects_collections_and_non_fonts_with_the_reason()
    {
        // The head of a two-face collection: tag, version 1.0, face count, face offsets.
        var collection = new byte[64];
        "ttcf"u8.CopyTo(collection);
        new byte[] { 0, 1, 0, 0, 0, 0, 0, 2, 0, 0, 0, 20, 0, 0, 0, 40 }.CopyTo(collection, 4);
        Assert.Contains(".ttc", Assert.Throws<FormatException>(() => FontCoverage.Read(collection)).Message);
        Assert.Throws<FormatException>(() => FontCoverage.Read(new byte[3]));
        Assert.Contains("not a TrueType", Assert.Throws<FormatException>(() => FontCoverage.Read("this is a text file, not a font"u8)).Message);
        var cut = new byte[16];
        new byte[] { 0, 1, 0, 0, 0, 9 }.CopyTo(cut, 0); // claims 9 tables, has none
        Assert.Throws<FormatException>(() => FontCoverage.Read(cut));
    }
}
