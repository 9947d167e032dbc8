using System.Numerics;
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

/// <summary>
/// The ready screen's character picker in a right-to-left language runs from the right: the next
/// character stands left of the chosen one, the arrow key pointing there and a finger moving the row
/// that way bring it to the middle. In English all of it runs from the left as before.
/// </summary>
public sealed class MirroredPickerTests
{
    static (RunScreensFixture F, GameShopScrollView Actors) Picker(string language)
    {
        var f = new RunScreensFixture(LevelFixture.EvenChart(8), 3);
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
        f.Frames(2);
        Assert.Equal(language == "Arabic", UISystem.Current.RightToLeft);
        var ready = UIGameReady.I();
        ready.Show();
        ready.OpenPicker();
        f.Frames(30);
        var actors = ready.scrollViews[0];
        Assert.Equal(0, actors.Context.SelectedIndex);
        return (f, actors);
    }

    static float X(GameShopScrollView view, int cell) => view.Cells[cell].GetComponent<RectTransform>()!.ScreenRect.Center.X;

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void The_arrow_pointing_at_the_next_character_chooses_it(string language)
    {
        var (f, actors) = Picker(language);
        using var _ = f;
        bool rtl = language == "Arabic";
        // The next character stands on the reading end's side of the chosen one.
        Assert.True(rtl ? X(actors, 1) < X(actors, 0) : X(actors, 1) > X(actors, 0), $"cells at {X(actors, 0)} and {X(actors, 1)}");
        f.Key(rtl ? Key.Left : Key.Right);
        Assert.Equal(1, actors.Context.SelectedIndex);
        f.Key(rtl ? Key.Right : Key.Left);
        Assert.Equal(0, actors.Context.SelectedIndex);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void Dragging_the_next_character_to_the_middle_chooses_it(string language)
    {
        var (f, actors) = Picker(language);
        using var _ = f;
        float from = X(actors, 1), to = X(actors, 0);
        float y = actors.Cells[0].GetComponent<RectTransform>()!.ScreenRect.Center.Y;
        var b = f.Backend;
        b.InputScript = null;
        b.PointerTo(new Vector2(from, y));
        f.Frames(1);
        b.PointerHold(true);
        f.Frames(1);
        for (int i = 1; i <= 10; i++) { b.PointerTo(new Vector2(from + (to - from) * i / 10f, y)); f.Frames(1); }
        b.PointerHold(false);
        f.Frames(30);
        Assert.Equal(1, actors.Context.SelectedIndex);
        // It now stands where the first one stood.
        Assert.Equal(to, X(actors, 1), 0);
    }
}
