/*
 * Checks that the tutorial's keyboard line is translated, appears on the right page and sits below
 * the touch texts. The tests judge what was drawn, not what the screens report: Fixture loads the
 * interface texts, a screen is shown, frames are stepped, and Drawn picks one text out of the last
 * frame with its rectangle. The language is static state, so Fixture sets it again for each test
 * before a screen is shown.
 */
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

/// <summary>The tutorial tells a player at a keyboard that Space held plays and the arrows steer.</summary>
public sealed class GuideKeysTests
{
    /// <summary>
    /// Compared whole with the drawn text, so it must match the English table entry character for
    /// character.
    /// </summary>
    const string KeysLine = "Hold Space to play · ← → to steer";

    /// <summary>
    /// Reads the last drawn frame, so a caller has to step at least one frame after showing a
    /// screen.
    /// </summary>
    static Draw2D[] Texts(RunScreensFixture f) =>
        f.Backend.LastFrame!.Overlay.Where(d => d.Kind == Draw2DKind.Text).ToArray();

    /// <summary>The one place <paramref name="text"/> is drawn in the last frame.</summary>
    static Draw2D Drawn(RunScreensFixture f, string text)
    {
        var found = Texts(f).Where(d => d.Text == text).ToArray();
        // A missing text and one drawn twice both fail here; the message lists what was drawn
        // instead.
        Assert.True(found.Length == 1, $"'{text}' drawn {found.Length} times among: " + string.Join(" | ", Texts(f).Select(d => d.Text)));
        return found[0];
    }

    /// <summary>A run fixture with the interface texts of the packaged table (the fixture leaves the keys).</summary>
    static RunScreensFixture Fixture(int openSettlementCount)
    {
        var f = new RunScreensFixture(LevelFixture.EvenChart(8), openSettlementCount);
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        return f;
    }

    [Fact]
    public void Every_language_says_the_keys_in_its_own_words_and_names_both_arrows()
    {
        using var f = Fixture(0);
        var english = "";
        var seen = new HashSet<string>();
        foreach (var language in DataManager.DefaultLanguages)
        {
            DataManager.Language = language;
            LanguagesManager.Instance.InitLanguage();
            string text = LanguagesManager.Instance.Name(UIGuide.KeysKey);
            Assert.False(string.IsNullOrWhiteSpace(text), language);
            Assert.NotEqual(UIGuide.KeysKey, text);
            Assert.Contains("←", text);
            Assert.Contains("→", text);
            if (language == "English") english = text;
            else Assert.NotEqual(english, text);
            // Add returns false for a line already in the set, which catches a text copied between
            // two languages other than English.
            Assert.True(seen.Add(text), language + " repeats another language's line");
        }
        Assert.Equal(KeysLine, english);
    }

    [Fact]
    public void First_page_shows_the_keys_under_its_two_lines_and_the_second_page_does_not()
    {
        // The block disposes the first fixture before the second is made; both work on the same
        // static screens.
        using (var f = Fixture(0))
        {
            UIGameReady.I().Show();
            f.Frames(5);
            Assert.Equal(0, UIGuide.I().ShownPage);
            var drag = Drawn(f, "Drag to steer the ball");
            var hold = Drawn(f, "Keep your finger on the screen");
            var keys = Drawn(f, KeysLine);
            // Y grows downwards: the second line's bottom edge may touch the top of the keys' line
            // but not pass it.
            Assert.True(drag.Rect.Y < hold.Rect.Y && hold.Rect.Y + hold.Rect.Height <= keys.Rect.Y,
                $"lines at {drag.Rect}, {hold.Rect}, {keys.Rect}");
        }
        using (var f = Fixture(1))
        {
            UIGameReady.I().Show();
            f.Frames(5);
            Assert.Equal(1, UIGuide.I().ShownPage);
            Assert.Single(Texts(f), d => d.Text == "Land on the tiles to the beat");
            Assert.DoesNotContain(Texts(f), d => d.Text == KeysLine);
        }
    }

    [Fact]
    public void Hold_overlay_says_the_keys_under_its_touch_line()
    {
        using var f = Fixture(0);
        UIGameMain.I().Show();
        // Started with nothing held: the guide holds the run under its overlay.
        var replay = new Replay(f.Level) { Script = Enumerable.Repeat(new PointerFrame(RunScreensFixture.Middle, false), 30).ToArray() };
        replay.Run(maxFrames: 20);
        Assert.True(UIGuidePause.I().isShow);
        f.Frames(3);
        var touch = Drawn(f, "Touch the screen to continue");
        var keys = Drawn(f, KeysLine);
        Assert.True(touch.Rect.Y + touch.Rect.Height <= keys.Rect.Y, $"lines at {touch.Rect}, {keys.Rect}");
    }
}
