/*
 * Checks that a Texture reports its constructor size before any painting, runs its painter on the
 * first read of Png and keeps what that read gave, even when the painter threw. Counters inside
 * the painter delegates show how often painting ran.
 */
namespace PulseEngine.Tests;

public class TextureTests : WorldTest
{
    /// <summary>
    /// Fills just the signature and the two size fields, with the width at byte 16 and the height
    /// at byte 20, high byte first. A width of 300 is stored as 0, 0, 1, 44, which ReadPngSize must
    /// turn back into 300.
    /// </summary>
    static byte[] TinyPng(int w, int h)
    {
        var b = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    [Fact]
    public void A_painted_picture_knows_its_size_at_once_and_is_painted_once_on_the_first_read()
    {
        int painted = 0;
        var t = new Texture("art", 300, 70, () => { painted++; return TinyPng(300, 70); });
        Assert.Equal((300, 70), (t.Width, t.Height));
        Assert.False(t.IsPainted);
        Assert.Equal(0, painted);

        var first = t.Png;
        Assert.Same(first, t.Png);
        Assert.Equal(1, painted);
        Assert.True(t.IsPainted);
        Assert.Equal((300, 70), Texture.ReadPngSize(first));
    }

    [Fact]
    public void A_picture_whose_painting_fails_is_empty_and_logged_and_not_painted_again()
    {
        int tries = 0;
        var t = new Texture("broken", 8, 8, () => { tries++; throw new InvalidOperationException("no pixels"); });
        Assert.Empty(t.Png);
        Assert.Empty(t.Png);
        Assert.Equal(1, tries);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("broken") && l.Text.Contains("no pixels"));
    }
}
