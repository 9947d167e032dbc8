/*
 * Drives the settings screen and the windows it opens, mostly through simulated pointer clicks,
 * and checks the result both in the stored settings and in what is shown. Rows and buttons are
 * looked up by node name, so the Chinese strings here must match the names in the windows. Terms
 * and privacy links end in SystemBrowser, whose program lookup and launch the fixture replaces, so
 * the tests read f.Opened in place of a started browser. SystemBrowser is then tested alone, and a
 * last class builds the fixture without a vibrator to see the rows close up.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

public sealed class SettingScreenTests : IDisposable
{
    readonly SettingsFixture f = new();

    public void Dispose() => f.Dispose();

    static SceneObject Row(string child) => SettingsFixture.Node(UISetting.I(), child);
    static Switcher SwitchOf(string child) => Row(child).GetComponentInChildren<Switcher>()!;
    static string ValueOf(string child) => Row(child).Find("数值")!.GetComponent<UIText>()!.Text;

    [Fact]
    public void The_screen_shows_the_stored_switches_and_values_with_the_background_menu_and_top_bar()
    {
        // The music switch is off and the other two on, so a row bound to the wrong setting shows
        // up. They are set before Show, so the screen has to pick them up as it opens.
        DataManager.IsVibrate = true;
        DataManager.IsMusicOn = false;
        SoundManager.IsSoundOn = true;
        _ = DataManager.MusicDelayTime;
        DataManager.MusicDelayTime = 120;
        DataManager.DragMoveSpeed = 25;
        UISetting.I().Show();
        f.Frames(2);

        Assert.True(SwitchOf("震动").IsOn);
        Assert.False(SwitchOf("背景音乐").IsOn);
        Assert.True(SwitchOf(UISetting.SoundRow).IsOn);
        Assert.Equal("+120 ms", ValueOf("音乐延迟"));
        Assert.Equal("English", ValueOf("语言"));
        Assert.Equal("25.00", ValueOf("滑动灵敏"));
        // The game's version, not that of the program hosting it (here the test runner).
        string project = System.Xml.Linq.XDocument.Load(Path.Combine(RepoFiles.Root, "src", "Game", "Game.csproj")).Descendants("Version").Single().Value;
        Assert.Equal("Version " + project, SettingsFixture.Node(UISetting.I(), "当前版本").GetComponent<UIText>()!.Text);
        Assert.Contains("Settings", f.Texts());
        // The music row says what it covers: a run's song plays whatever it says.
        Assert.Contains("Menu music", f.Texts());
        Assert.True(UIBg.I().isShow && UIMenuSwitch.I().isShow && UITop.I().isShow);
        Assert.Equal(UIMenuSwitch.eMenu.eSetting, UIMenuSwitch.I().menuType);

        UISetting.I().Hide();
        Assert.False(UIBg.I().isShow || UIMenuSwitch.I().isShow || UITop.I().isShow);
    }

    public static TheoryData<string> SwitchRows => new() { "震动", "背景音乐", UISetting.SoundRow };

    /// <summary>
    /// The default arm stands for the sound row and would also catch an unknown name, so a new
    /// switch row needs its own arm here.
    /// </summary>
    static bool Stored(string row) => row switch
    {
        "震动" => DataManager.IsVibrate,
        "背景音乐" => DataManager.IsMusicOn,
        _ => SoundManager.IsSoundOn,
    };

    [Theory]
    [MemberData(nameof(SwitchRows))]
    public void A_click_on_a_switch_row_flips_the_stored_switch_and_its_picture(string row)
    {
        UISetting.I().Show();
        f.Frames(2);
        bool before = Stored(row);
        Assert.Equal(before, SwitchOf(row).IsOn);
        // Clicks the middle of the row rather than looking for the switch, so the row's own area
        // has to take the press.
        f.Click(Row(row));
        Assert.Equal(!before, Stored(row));
        Assert.Equal(!before, SwitchOf(row).IsOn);
        Assert.Equal(!before, SwitchOf(row).turnOn!.ActiveSelf);
        Assert.Equal(before, SwitchOf(row).turnOff!.ActiveSelf);
        f.Click(Row(row));
        Assert.Equal(before, Stored(row));
    }

    public static TheoryData<string, Type> DialogRows => new()
    {
        { "音乐延迟", typeof(UIMusicDelayTime) },
        { "联系我们", typeof(UIRateUs) },
        { "关于我们", typeof(UIAboutUs) },
        { "滑动灵敏", typeof(UISetDragSpeed) },
    };

    /// <summary>
    /// Matches the exact type, not a subclass, and throws if no such window is in the list.
    /// </summary>
    static UIBase Window(Type t) => UIBase.uiList.First(w => w.GetType() == t);

    [Theory]
    [MemberData(nameof(DialogRows))]
    public void Each_dialog_row_opens_its_window(string row, Type window)
    {
        UISetting.I().Show();
        f.Frames(2);
        f.Click(Row(row));
        Assert.True(Window(window).isShow);
    }

    [Fact]
    public void The_language_row_opens_the_list_one_frame_later()
    {
        UISetting.I().Show();
        f.Frames(2);
        // Invoked directly because f.Click steps frames itself, which could hide the wait: the
        // list has to be seen still closed before the next frame runs.
        Row("语言").GetComponent<UIButton>()!.OnClick.Invoke();
        Assert.False(UILanguage.I().isShow);
        f.Frames(2);
        Assert.True(UILanguage.I().isShow);
    }

    public static TheoryData<bool, int> VibrationCases => new() { { true, 1 }, { false, 0 } };

    [Theory]
    [MemberData(nameof(VibrationCases))]
    public void Landings_vibrate_only_while_the_vibration_switch_is_on(bool on, int pulses)
    {
        DataManager.IsVibrate = on;
        // PulseCount is a running total, so the test compares the difference and not the count
        // itself.
        int before = Vibration.PulseCount;
        Vibration.Vibrate(Const.Vibrate_Time_Fierce);
        Assert.Equal(pulses, Vibration.PulseCount - before);
    }

    public static TheoryData<string, string, string> Links => new()
    {
        { nameof(UISetting), "服务条款", "https://pulseroad.example/terms" },
        { nameof(UISetting), "隐私", "https://pulseroad.example/privacy" },
        { nameof(UIAboutUs), "条款", "https://pulseroad.example/terms" },
        { nameof(UIAboutUs), "隐私", "https://pulseroad.example/privacy" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Terms_and_privacy_open_in_the_browser_as_one_argument_without_a_shell(string window, string child, string url)
    {
        // Names other than UISetting fall to the about window, so a link in a third window would
        // need its own case.
        UIBase w = window == nameof(UISetting) ? UISetting.I() : UIAboutUs.I();
        w.Show();
        f.Frames(2);
        f.Click(SettingsFixture.Node(w, child));
        var opened = Assert.Single(f.Opened);
        Assert.Equal("/test-opener-folder/" + SystemBrowser.OpenerName, opened.FileName);
        Assert.False(opened.UseShellExecute);
        Assert.Equal(new[] { url }, opened.ArgumentList);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void Clicks_in_quick_succession_open_the_page_once_and_a_later_click_again(string window, string child, string url)
    {
        UIBase w = window == nameof(UISetting) ? UISetting.I() : UIAboutUs.I();
        w.Show();
        f.Frames(2);
        var node = SettingsFixture.Node(w, child);
        // Three clicks, one on each of three frames: a double (or triple) click is one request.
        for (int i = 0; i < 3; i++)
        {
            // Pointer and press go into the same frame, so a click takes two frames and three take
            // six, a tenth of a second; f.Click would spend three frames on each.
            f.Backend.PointerTo(node.GetComponent<RectTransform>()!.ScreenRect.Center);
            f.Backend.PointerHold(true);
            f.World.Step();
            f.Backend.PointerHold(false);
            f.World.Step();
        }
        Assert.Equal(new[] { url }, f.Opened.Select(o => o.ArgumentList.Single()));
        // Three seconds at 60 frames each, long enough for the next click to count as a new
        // request.
        f.Frames(3 * 60);
        f.Click(node);
        Assert.Equal(new[] { url, url }, f.Opened.Select(o => o.ArgumentList.Single()));
    }

    [Fact]
    public void The_about_window_shows_the_version_with_its_commit_and_closes()
    {
        UIAboutUs.I().Show();
        f.Frames(2);
        Assert.Equal($"Version {GameVersion.Number} (commit {GameVersion.Commit ?? "unknown"})", SettingsFixture.Node(UIAboutUs.I(), "版本").GetComponent<UIText>()!.Text);
        f.Click(SettingsFixture.Node(UIAboutUs.I(), "关闭按钮"));
        Assert.False(UIAboutUs.I().isShow);
    }
}

/// <summary>
/// Tests SystemBrowser.Open on its own. Its result says whether the page was handed to an opener; a
/// refused address, a missing opener and a failed start come back as false with a log line instead
/// of an exception.
/// </summary>
public sealed class SystemBrowserTests : IDisposable
{
    readonly SettingsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The first three parse as absolute URIs with another scheme, so parsing alone does not settle
    /// the matter; --help would read as an option to the opener.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://pulseroad.example/terms")]
    [InlineData("--help")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Anything_but_a_web_address_is_refused_with_a_log_line(string url)
    {
        using var log = Log.Capture();
        Assert.False(SystemBrowser.Open(url));
        Assert.Empty(f.Opened);
        Assert.True(log.Contains("Not a web address"));
    }

    /// <summary>
    /// A space becomes %20 and a backtick %60, while the semicolon, dollar sign, brackets and
    /// ampersand stay as they are: with no shell in between, they have no special meaning.
    /// </summary>
    [Theory]
    [InlineData("https://pulseroad.example/terms?a=1;touch /tmp/x", "https://pulseroad.example/terms?a=1;touch%20/tmp/x")]
    [InlineData("http://pulseroad.example/$(id)`id`&b", "http://pulseroad.example/$(id)%60id%60&b")]
    public void Shell_characters_stay_inside_the_one_argument(string url, string argument)
    {
        Assert.True(SystemBrowser.Open(url));
        var opened = Assert.Single(f.Opened);
        Assert.False(opened.UseShellExecute);
        Assert.Equal(new[] { argument }, opened.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList; Process.Start throws when both
        // are filled.
        Assert.Equal("", opened.Arguments);
    }

    [Fact]
    public void Without_an_opener_the_log_names_the_page_to_open_by_hand()
    {
        // Overrides the fixture's static lookup; the next fixture sets it again in its
        // constructor.
        SystemBrowser.FindProgram = _ => null;
        using var log = Log.Capture();
        Assert.False(SystemBrowser.Open("https://pulseroad.example/privacy"));
        Assert.Empty(f.Opened);
        Assert.True(log.Contains("No web browser opener (" + SystemBrowser.OpenerName + ") on this machine; open https://pulseroad.example/privacy"));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_and_nothing_is_thrown()
    {
        // Win32Exception is what Process.Start throws when the program cannot be run; its message
        // has to reach the log.
        SystemBrowser.Launch = _ => throw new System.ComponentModel.Win32Exception("permission denied");
        using var log = Log.Capture();
        Assert.False(SystemBrowser.Open("https://pulseroad.example/terms"));
        Assert.True(log.Contains("could not start (permission denied)"));
    }
}

/// <summary>The settings screen on a computer, which cannot vibrate.</summary>
public sealed class SettingScreenWithoutVibratorTests : IDisposable
{
    /// <summary>
    /// The flag is set in the fixture's constructor, before the test shows the screen and its rows
    /// are placed.
    /// </summary>
    readonly SettingsFixture f = new(vibrator: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void Without_a_vibrator_there_is_no_vibration_switch_and_the_rows_below_close_up()
    {
        UISetting.I().Show();
        f.Frames(2);
        Assert.False(SettingsFixture.Node(UISetting.I(), "震动").ActiveInHierarchy);
        var sound = SettingsFixture.Node(UISetting.I(), UISetting.SoundRow).GetComponent<RectTransform>()!.ScreenRect;
        var language = SettingsFixture.Node(UISetting.I(), "语言").GetComponent<RectTransform>()!.ScreenRect;
        var terms = SettingsFixture.Node(UISetting.I(), "服务条款").GetComponent<RectTransform>()!.ScreenRect;
        var about = SettingsFixture.Node(UISetting.I(), "关于我们").GetComponent<RectTransform>()!.ScreenRect;
        // The language row takes the vibration row's place, right under the sound row; the links follow.
        Assert.Equal(UISetting.RowStep, language.Y - sound.Y, 1);
        // Y grows downwards in ScreenRect, so a gap from 0 to one RowStep means the links neither
        // overlap the about row nor stand more than a step below it.
        Assert.InRange(terms.Y - about.YMax, 0, UISetting.RowStep);
        Assert.DoesNotContain("Vibration", f.Texts());
        // The sound switch still works.
        bool before = SoundManager.IsSoundOn;
        f.Click(SettingsFixture.Node(UISetting.I(), UISetting.SoundRow));
        Assert.Equal(!before, SoundManager.IsSoundOn);
    }
}
