/*
 * Clicks through the bottom menu with the song list and settings windows themselves in place, and
 * checks that one gives way to the other while the menu stays up and lights the matching entry.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

/// <summary>The settings screen as the third entry of the bottom menu.</summary>
public sealed class MenuSettingsEntryTests : IDisposable
{
    readonly SettingsFixture f = new();

    public void Dispose() => f.Dispose();

    static SceneObject Button(int i) => UIMenuSwitch.I().paramList!.FindNodeArray("按钮")![i]!;

    /// <summary>
    /// Looks at all three entries, so a second lit entry fails just as a missing one does.
    /// </summary>
    static void AssertLit(int chosen)
    {
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == chosen, Button(i).Find("Enable")!.ActiveSelf);
    }

    [Fact]
    public void The_settings_entry_opens_the_settings_and_the_song_list_entry_takes_them_down()
    {
        UISongList.I().Show();
        f.Frames(3);
        f.Click(Button(2));
        Assert.True(UISetting.I().isShow);
        Assert.False(UISongList.I().isShow);
        Assert.True(UIMenuSwitch.I().isShow && UITop.I().isShow && UIBg.I().isShow);
        AssertLit(2);

        // Clicking the entry already chosen must leave the settings up, not toggle them away.
        f.Click(Button(2));
        Assert.True(UISetting.I().isShow);

        f.Click(Button(0));
        Assert.False(UISetting.I().isShow);
        Assert.True(UISongList.I().isShow);
        Assert.True(UIMenuSwitch.I().isShow);
        AssertLit(0);
    }

    [Fact]
    public void Settings_opened_some_other_way_light_their_own_entry()
    {
        // Nothing is clicked here, so showing the window must by itself set the menu's type and
        // light.
        UISetting.I().Show();
        f.Frames(2);
        Assert.Equal(UIMenuSwitch.eMenu.eSetting, UIMenuSwitch.I().menuType);
        AssertLit(2);
    }
}
