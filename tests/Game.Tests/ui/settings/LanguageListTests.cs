using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

public sealed class LanguageListTests : IDisposable
{
    readonly SettingsFixture f = new();

    public void Dispose() => f.Dispose();

    static List<UILanguageItem> Items => UILanguage.I().itemList;

    void Open()
    {
        UILanguage.I().Show();
        f.Frames(2);
    }

    [Fact]
    public void The_list_has_every_language_of_the_table_in_order_and_hides_the_top_bar_while_up()
    {
        // The top bar has to be up beforehand, or the check that the list hides it would pass
        // without the list doing anything.
        UITop.I().Show();
        Open();
        Assert.False(UITop.I().isShow);
        Assert.Equal(LanguagesManager.Instance.SupportedList, Items.Select(i => i.Code));
        Assert.Equal(15, Items.Count);
        // Single fails on no mark as well as on two, so exactly one entry is selected, and the
        // next line pins it to the first.
        Assert.Single(Items, i => i.select!.ActiveSelf);
        Assert.True(Items[0].select!.ActiveSelf);
        f.Click(SettingsFixture.Node(UILanguage.I(), "关闭按钮"));
        Assert.False(UILanguage.I().isShow);
        Assert.True(UITop.I().isShow);
    }

    public static TheoryData<string, string, float> Entries => new()
    {
        // language, the name the entry shows (Arabic shaped for a left-to-right renderer), its size at our half-size screens
        { "English", "English", 24 },
        { "Japanese", "日本語", 23 },
        { "ChineseSimplified", "简体中文", 23 },
        { "ChineseTraditional", "繁體中文", 23 },
        { "Arabic", ArabicShaper.Shape("العربية"), 30 },
        { "Thai", "ไทย", 24 },
        { "Russian", "Русский", 24 },
        { "Vietnamese", "Tiếng Việt", 24 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_shows_its_name_in_its_own_script_and_font(string code, string shown, float size)
    {
        Open();
        var item = Items.Single(i => i.Code == code);
        Assert.Equal(shown, item.mLanguageName!.Text);
        Assert.Equal(size, item.mLanguageName.FontSize);
        // Same compares references, so the entry must hold the very font object that GameFonts
        // hands out for its own language, not the one for the language in use.
        Assert.Same(GameFonts.For(code), item.mLanguageName.Font);
        Assert.Contains(shown, f.Texts());
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void Every_name_s_box_reaches_the_selection_mark_without_running_under_it(string language)
    {
        // A right-to-left name in a left-to-right list stands at its box's right end: a box that stopped
        // short of the row's end left the Arabic entry floating in the middle of its row.
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
        Open();
        Assert.Equal(language == "Arabic", UISystem.Current.RightToLeft);
        foreach (var item in Items)
        {
            var name = item.mLanguageName!.RectTransform.ScreenRect;
            var mark = item.select!.GetComponent<RectTransform>()!.ScreenRect;
            // The gap between the name's box and the mark, on whichever side of the row the mark stands.
            float gap = language == "Arabic" ? name.X - mark.XMax : mark.X - name.XMax;
            Assert.InRange(gap, 0, mark.Width);
        }
    }

    [Fact]
    public void The_arabic_name_is_drawn_in_presentation_forms_right_to_left()
    {
        string shaped = ArabicShaper.Shape(UILanguageItem.ArabicName);
        Assert.NotEqual(UILanguageItem.ArabicName, shaped);
        // Plain Arabic letters sit in the block from U+0600, below this range, so a single letter
        // left unshaped fails the test.
        Assert.All(shaped, c => Assert.InRange(c, '\uFB50', '\uFEFF'));
    }

    public static TheoryData<string, string, string> Choices => new()
    {
        // chosen language, the settings title after it, the language row's value
        { "German", "Einstellungen", "Deutsch" },
        { "Japanese", "設定", "日本語" },
        { "Thai", "การตั้งค่า", "ไทย" },
        { "Arabic", ArabicShaper.Shape("الإعدادات"), ArabicShaper.Shape("العربية") },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Choosing_a_language_stores_it_marks_it_alone_and_relabels_every_open_screen_at_once(string code, string title, string rowValue)
    {
        UISetting.I().Show();
        Open();
        var item = Items.Single(i => i.Code == code);
        // Raising the event directly keeps the engine loop out of the choice, which the label
        // checks below depend on.
        item.btn!.OnClick.Invoke();

        Assert.Equal(code, DataManager.Language);
        // Reads the raw preference as well, so the choice must be written under this key and not
        // just held by the property.
        Assert.Equal(code, f.World.Prefs.GetString("Language", ""));
        Assert.Same(item, Assert.Single(Items, i => i.select!.ActiveSelf));
        // No frame has run: the labels changed with the choice.
        var settingsTitle = UISetting.I().formTranform!.Find("Title")!.GetComponent<UIText>()!;
        Assert.Equal(title, settingsTitle.Text);
        Assert.Equal(rowValue, SettingsFixture.Node(UISetting.I(), "语言").Find("数值")!.GetComponent<UIText>()!.Text);
        // The expected title is looked up after the choice, so it is already the text in the new
        // language.
        Assert.Equal(UILocalization.Name("language"), UILanguage.I().formTranform!.Find("Panel/Title")!.GetComponent<UIText>()!.Text);
        // The names of the list stay in their own scripts.
        Assert.Equal("English", Items[0].mLanguageName!.Text);
    }

    public static TheoryData<string, string, bool> Fonts => new()
    {
        // language, its first font file, whether combining marks take no room
        { "Thai", "noto_thai.ttf", true },
        { "Arabic", "noto_arabic.ttf", false },
        { "English", "noto_sans.ttf", false },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void The_texts_take_the_chosen_language_s_font_from_the_next_frame(string code, string file, bool zeroWidthMarks)
    {
        UISetting.I().Show();
        Open();
        // Another language is picked first so that the tested choice is a real change: English is
        // reached from Thai, the other two from English.
        Items.Single(i => i.Code == (code == "English" ? "Thai" : "English")).Click();
        f.Frames(1);
        Items.Single(i => i.Code == code).Click();
        f.Frames(1);
        var font = f.World.Overlay.DefaultFont!;
        Assert.Equal(file, Path.GetFileName(font.Path));
        Assert.Equal(zeroWidthMarks, font.ZeroWidthCombining);
        // A row label (no font of its own) is drawn in that font.
        var label = SettingsFixture.Node(UISetting.I(), "音乐延迟").Find("Text")!.GetComponent<UIText>()!;
        Assert.Null(label.Font);
        Assert.Equal(UILocalization.Name("music_delay"), label.Text);
    }

    [Fact]
    public void Reopening_reuses_the_entries_made_before()
    {
        Open();
        // ToList takes a copy. Comparing itemList with itself would succeed even if its entries
        // had been replaced.
        var first = Items.ToList();
        UILanguage.I().Hide();
        Open();
        Assert.Equal(first, Items);
        // Counts the active nodes by name prefix, so a second set of entries built beside the
        // first would push the number above 15.
        Assert.Equal(15, UILanguage.I().paramList!.FindNode("列表父节点")!.Children.Count(c => c.Name.StartsWith("子节点", StringComparison.Ordinal) && c.ActiveSelf));
    }
}
