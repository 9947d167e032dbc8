/*
 * Checks which pages the bottom menu hides and shows, and in what order. The constructor replaces
 * the song list page, the shop page and the ShowTabNative hook with callbacks that write to one
 * shared list, so the order across them can be compared. The settings page has no such callback
 * and is watched through UISetting's isShow instead. Two tests set a page to null to reach the
 * menu's fallback behaviour.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

public sealed class MenuSwitchTests : IDisposable
{
    readonly SettingsFixture f = new();
    readonly List<string> calls = new();

    public MenuSwitchTests()
    {
        // These hooks are static and outlive the test instance. Assigning them here for each test
        // keeps a null set by one test from reaching the next.
        UIMenuSwitch.SongListPage = new UIMenuSwitch.MenuPage("songs", () => calls.Add("show songs"), () => calls.Add("hide songs"));
        UIMenuSwitch.ShopPage = new UIMenuSwitch.MenuPage("shop", () => calls.Add("show shop"), () => calls.Add("hide shop"));
        UIMenuSwitch.ShowTabNative = () => calls.Add("tab native");
    }

    public void Dispose() => f.Dispose();

    static SceneObject Button(int i) => UIMenuSwitch.I().paramList!.FindNodeArray("按钮")![i]!;

    static void AssertLit(int chosen)
    {
        for (int i = 0; i < 3; i++)
        {
            // Each entry carries two pictures, and exactly one of them may be active.
            Assert.Equal(i == chosen, Button(i).Find("Enable")!.ActiveSelf);
            Assert.Equal(i != chosen, Button(i).Find("Disabled")!.ActiveSelf);
        }
    }

    [Fact]
    public void A_click_on_the_entry_already_chosen_does_nothing()
    {
        UIMenuSwitch.I().Show();
        f.Frames(2);
        AssertLit(0);
        f.Click(Button(0));
        Assert.Empty(calls);
        AssertLit(0);
    }

    /// <summary>
    /// The row from 0 to 2 ends after the hide because the settings page records nothing when
    /// shown.
    /// </summary>
    public static TheoryData<int, int, string[]> Switches => new()
    {
        { 0, 1, new[] { "tab native", "hide songs", "show shop" } },
        { 0, 2, new[] { "tab native", "hide songs" } },
        { 1, 0, new[] { "tab native", "hide shop", "show songs" } },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Another_entry_hides_the_page_shown_and_shows_its_own(int from, int to, string[] expected)
    {
        var menu = UIMenuSwitch.I();
        menu.Show();
        // Mark chooses the starting entry without running a callback; one fired here would appear
        // ahead of "tab native" and break the comparison.
        menu.Mark((UIMenuSwitch.eMenu)from);
        f.Frames(2);
        f.Click(Button(to));
        Assert.Equal(expected, calls);
        Assert.Equal((UIMenuSwitch.eMenu)to, menu.menuType);
        Assert.Equal(to == 2, UISetting.I().isShow);
        Assert.True(menu.isShow);
        AssertLit(to);
    }

    [Fact]
    public void From_the_settings_the_song_list_entry_takes_the_settings_down()
    {
        UISetting.I().Show();
        f.Frames(2);
        f.Click(Button(0));
        Assert.False(UISetting.I().isShow);
        // Requires only that the song list was shown; other recorded calls are allowed.
        Assert.Contains("show songs", calls);
        Assert.True(UIMenuSwitch.I().isShow);
        AssertLit(0);
    }

    [Fact]
    public void Without_a_shop_the_shop_entry_tells_the_player_and_the_page_stays()
    {
        UIMenuSwitch.ShopPage = null;
        var menu = UIMenuSwitch.I();
        menu.Show();
        f.Frames(2);
        f.Click(Button(1));
        Assert.Equal(UIMenuSwitch.eMenu.eSonglist, menu.menuType);
        // Not even "tab native" is recorded, so the menu turns the click down before running any
        // callback.
        Assert.Empty(calls);
        Assert.True(UITips.I().isShow);
        AssertLit(0);
    }

    [Fact]
    public void The_stand_in_song_list_brings_the_menu_with_it()
    {
        // With no page registered, the menu works on SongListScreen.Current, as the clicks below
        // show by hiding and showing that list.
        UIMenuSwitch.SongListPage = null;
        var list = SongListScreen.Current;
        Assert.IsType<SongListWithMenu>(list);
        list.Show();
        f.Frames(2);
        Assert.True(UIMenuSwitch.I().isShow);
        f.Click(Button(2));
        Assert.True(UISetting.I().isShow);
        Assert.False(list.IsShown);
        f.Click(Button(0));
        Assert.True(list.IsShown);
        Assert.False(UISetting.I().isShow);
    }
}
