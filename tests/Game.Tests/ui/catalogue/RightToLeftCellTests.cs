using PulseEngine;

namespace PulseRoad.Tests.ui.catalogue;

/// <summary>
/// Song cells with right-to-left titles: a long Arabic title is cut where reading goes on (its start
/// kept, "…" at the left), stays clear of the heart in either interface, and in the Arabic interface
/// the whole cell is mirrored (cover and title at the right, buttons at the left, tabs from the right).
/// </summary>
public sealed class RightToLeftCellTests : IDisposable
{
    /// <summary>"A rainy window on a long winter night": four words longer than a cell's title.</summary>
    const string LongTitle = "نافذة ممطرة في ليلة شتاء طويلة";

    CatalogueFixture? f;

    public void Dispose() => f?.Dispose();

    static float PerChar(string s) => s.Length * 10;

    [Theory]
    // logical title, width, how many letters of the visual string's right end (the reading start) stay; -1: left whole
    [InlineData("نافذة ممطرة", 400, -1)]
    [InlineData("نافذة ممطرة", 70, 5)]       // the first word, "نافذة", and the mark
    [InlineData("نافذة ممطرة", 20, 1)]       // no room: the first letter read and the mark
    public void An_arabic_title_keeps_its_reading_start_and_takes_the_mark_at_its_end(string logical, float width, int kept)
    {
        string visual = ArabicShaper.Shape(logical);
        string cut = EllipsisText.Cut(visual, width, PerChar);
        if (kept < 0) { Assert.Equal(visual, cut); return; }
        Assert.Equal(EllipsisText.Mark + visual[^kept..], cut);
        Assert.True(PerChar(cut) <= width, cut);
    }

    [Theory]
    [InlineData("Tide pool", 30, "Ti…")]
    [InlineData("Tide", 5, "…")]
    [InlineData("Tide", 100, "Tide")]
    public void A_latin_title_keeps_its_start_and_takes_the_mark_at_the_right(string title, float width, string expected) =>
        Assert.Equal(expected, EllipsisText.Cut(title, width, PerChar));

    [Fact]
    public void The_cut_of_the_fixture_title_reads_its_first_words()
    {
        string visual = ArabicShaper.Shape(LongTitle);
        string cut = EllipsisText.Cut(visual, 160, PerChar);
        // "نافذة ممطرة" (a rainy window) is what a reader sees first; "طويلة" (long), the last word, is gone.
        Assert.EndsWith(ArabicShaper.Shape("نافذة ممطرة"), cut, StringComparison.Ordinal);
        Assert.DoesNotContain(ArabicShaper.Shape("طويلة"), cut);
        Assert.StartsWith(EllipsisText.Mark, cut, StringComparison.Ordinal);
    }

    static Rect RectOf(UIItemSongBtn cell, string node) =>
        cell.GetComponent<ParamList>()!.FindNode(node)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>The draw of <paramref name="text"/> inside <paramref name="box"/> (the now-playing bar may show the same title).</summary>
    Draw2D DrawnText(string text, Rect box) => f!.Backend.LastFrame!.Overlay.Single(d => d.Kind == Draw2DKind.Text && d.Text == text
        && MathF.Abs(d.Rect.X - box.X) < 0.5f && d.Rect.Y >= box.Y - 0.5f && d.Rect.YMax <= box.YMax + 0.5f);

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void A_long_arabic_title_stands_clear_of_the_heart_and_in_arabic_the_cell_is_mirrored(string language)
    {
        f = new CatalogueFixture(language);
        var song = CatalogueFixture.Table[0];
        song.Name = LongTitle;
        var list = f.ShowList();
        f.World.StepFrames(2);
        var cell = f.Cell(list, song);
        f.World.StepFrames(2);

        string shown = cell.NameText;
        Assert.StartsWith(EllipsisText.Mark, shown, StringComparison.Ordinal);
        Assert.EndsWith(ArabicShaper.Shape("نافذة"), shown, StringComparison.Ordinal);
        var name = cell.GetComponent<ParamList>()!.FindNode<UIText>("歌名")!;
        var box = name.RectTransform.ScreenRect;
        var drawn = DrawnText(shown, box);
        // Right-to-left text reads from its box's right end whichever the interface.
        Assert.Equal(TextAlign.Right, drawn.Align);
        float width = name.MeasureWidth(shown);
        Rect ink = new(box.XMax - width, box.Y, width, box.Height);
        var heart = RectOf(cell, "喜欢按钮");
        var play = RectOf(cell, "播放按钮");
        var icon = RectOf(cell, "图标");
        var whole = cell.GetComponent<RectTransform>()!.ScreenRect;
        if (language == "Arabic")
        {
            // Cover at the right, the title beside it, the heart and the button at the left.
            Assert.True(icon.X > whole.Center.X && play.XMax < whole.Center.X, $"cover {icon}, play {play}");
            Assert.True(ink.XMax <= icon.X, "the title runs under the cover");
            Assert.True(heart.XMax <= ink.X, "the title runs under the heart");
            // The tabs read from the right: all songs first.
            var tabs = new[] { "主列表", "HOT列表", "喜欢列表", "我的音乐" }.Select(n => list.paramList!.FindNode(n)!.GetComponent<RectTransform>()!.ScreenRect.X).ToArray();
            Assert.Equal(tabs.OrderByDescending(x => x), tabs);
        }
        else
        {
            Assert.True(icon.XMax < whole.Center.X && play.X > whole.Center.X, $"cover {icon}, play {play}");
            Assert.True(ink.X >= icon.XMax, "the title runs under the cover");
            Assert.True(ink.XMax <= heart.X, "the title runs under the heart");
        }
    }
}
