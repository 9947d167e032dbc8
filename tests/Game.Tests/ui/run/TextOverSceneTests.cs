using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

/// <summary>Words drawn over the moving scene sit on a backing of their own, so bright scenery lines never cross them.</summary>
public sealed class TextOverSceneTests
{
    /// <summary>Whether a picture drawn before the text covers the text's whole box.</summary>
    static bool Backed(IReadOnlyList<Draw2D> overlay, string text)
    {
        int at = -1;
        for (int i = 0; i < overlay.Count; i++)
            if (overlay[i].Kind == Draw2DKind.Text && overlay[i].Text == text) at = i;
        Assert.True(at >= 0, $"\"{text}\" was not drawn; drawn: " + string.Join(" | ", overlay.Where(d => d.Kind == Draw2DKind.Text).Select(d => d.Text)));
        var box = overlay[at].Rect;
        // The words' own box, narrowed to the ink of a short line (the label is wider than its words).
        float ink = Math.Min(box.Width, text.Length * overlay[at].FontSize * 0.5f);
        var words = new Rect(box.Center.X - ink / 2, box.Y, ink, box.Height);
        for (int i = at - 1; i >= 0; i--)
        {
            var d = overlay[i];
            if (d.Kind != Draw2DKind.Image || d.Texture == null || d.Color.A < 0.9f) continue;
            var r = d.Rect;
            if (r.X <= words.X && r.XMax >= words.XMax && r.Y <= words.Center.Y - 12 && r.YMax >= words.Center.Y + 12) return true;
        }
        return false;
    }

    [Fact]
    public void Tap_to_start_and_get_ready_have_a_backing_over_the_scene()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 3);
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        UIGameReady.I().Show();
        f.Frames(3);
        Assert.True(Backed(f.Backend.LastFrame!.Overlay, "Tap to start"), "\"Tap to start\" has no backing");
        UIGameReady.I().Hide();
        UIGameCountDown.I().Show();
        f.Frames(3);
        Assert.True(Backed(f.Backend.LastFrame!.Overlay, "Get ready!"), "\"Get ready!\" has no backing");
    }
}
