using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The settings screen: music delay, background music, sound effects, vibration, language, drag
/// sensitivity, contact us (the rate-us dialog), about us, the terms and privacy pages and the version.
/// It shows and hides the shared background, the bottom menu and the top bar with itself.
/// </summary>
public sealed class UISetting : UIBase
{
    public const string Template = "UISetting";

    /// <summary>The row that switches the sound effects (beside the music's "背景音乐").</summary>
    public const string SoundRow = "音效";

    Switcher? vibrateSwitch;
    Switcher? musicSwitch;
    Switcher? soundSwitch;
    UIText? delayValue;
    UIText? languageValue;
    UIText? dragValue;
    Action? languageChanged;

    public static UISetting I() => Client.Singleton<UISetting>.Instance;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        Bind("音乐延迟", () => UIMusicDelayTime.I().Show());
        Bind("震动", FlipVibration);
        Bind("背景音乐", FlipMusic);
        Bind(SoundRow, FlipSound);
        Bind("语言", OpenLanguageNextFrame);
        Bind("联系我们", () => UIRateUs.I().Show());
        Bind("关于我们", () => UIAboutUs.I().Show());
        Bind("滑动灵敏", () => UISetDragSpeed.I().Show());
        Bind("服务条款", () => SystemBrowser.Open(ContentSettings.TermsUrl));
        Bind("隐私", () => SystemBrowser.Open(ContentSettings.PrivacyUrl));

        LeaveOutVibration(p);
        vibrateSwitch = p.FindNode("震动")?.GetComponentInChildren<Switcher>(true);
        musicSwitch = p.FindNode("背景音乐")?.GetComponentInChildren<Switcher>(true);
        soundSwitch = p.FindNode(SoundRow)?.GetComponentInChildren<Switcher>(true);
        delayValue = p.FindNode("音乐延迟")?.Find("数值")?.GetComponent<UIText>();
        languageValue = p.FindNode("语言")?.Find("数值")?.GetComponent<UIText>();
        dragValue = p.FindNode("滑动灵敏")?.Find("数值")?.GetComponent<UIText>();
        if (vibrateSwitch != null) vibrateSwitch.IsOn = DataManager.IsVibrate;
        if (musicSwitch != null) musicSwitch.IsOn = DataManager.IsMusicOn;
        if (soundSwitch != null) soundSwitch.IsOn = SoundManager.IsSoundOn;
        var version = p.FindNode<UIText>("当前版本");
        if (version != null) version.Text = VersionText();

        // The row values follow a language change made while the screen is open.
        languageChanged = RefreshValues;
        LanguagesManager.Instance.OnLanguageChange += languageChanged;
    }

    /// <summary>
    /// Without a vibrator the vibration switch would do nothing: its row is hidden and the rows,
    /// links and version below it close up.
    /// </summary>
    static void LeaveOutVibration(ParamList p)
    {
        if (Vibration.HasVibrator || p.FindNode("震动") is not { } row) return;
        row.SetActive(false);
        int at = SettingTemplates.Rows.Select(r => r.Child).ToList().IndexOf("震动");
        var below = SettingTemplates.Rows.Skip(at + 1).Select(r => r.Child).Concat(new[] { "服务条款", "隐私", "当前版本" });
        foreach (var child in below)
            if (p.FindNode(child)?.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition += new System.Numerics.Vector2(0, SettingTemplates.RowStep);
    }

    void Bind(string child, Action action) =>
        paramList?.FindNode(child)?.GetComponent<UIButton>()?.OnClick.AddListener(action);

    /// <summary>"Version 1.2.3" in the current language: the game's own version, whichever program hosts it.</summary>
    public static string VersionText() => UILocalization.Name("version") + " " + GameVersion.Number;

    /// <summary>The bottom menu and the top bar shown with the settings are part of them for the pointer.</summary>
    protected override IEnumerable<UIBase> Companions => new UIBase[] { UIMenuSwitch.I(), UITop.I() };

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMain, true);
        UIBg.I().Show();
        base.Show();
        UIMenuSwitch.I().menuType = UIMenuSwitch.eMenu.eSetting;
        UIMenuSwitch.I().Show();
        UITop.I().Show();
        RefreshValues();
    }

    public override void Hide()
    {
        base.Hide();
        UIBg.I().Hide();
        UIMenuSwitch.I().Hide();
        UITop.I().Hide();
    }

    /// <summary>Re-reads the values shown at the right of the rows (after a dialog changed one).</summary>
    public void RefreshValues()
    {
        if (formTranform == null) return;
        // Numbers in the Latin font whatever the language; the language's name in its own.
        if (delayValue != null && delayValue.IsAlive)
        {
            delayValue.Text = DelayText(DataManager.MusicDelayTime);
            delayValue.Font = GameFonts.For("English");
        }
        if (languageValue != null && languageValue.IsAlive)
        {
            languageValue.Text = LanguageDisplayName(DataManager.Language);
            languageValue.Font = GameFonts.For(DataManager.Language);
        }
        if (dragValue != null && dragValue.IsAlive)
        {
            dragValue.Text = DataManager.DragMoveSpeed.ToString("F2", CultureInfo.InvariantCulture);
            dragValue.Font = GameFonts.For("English");
        }
        var version = paramList?.FindNode<UIText>("当前版本");
        if (version != null) version.Text = VersionText();
    }

    /// <summary>A stored delay as the row shows it: "+120 ms", "-10 ms", "0 ms".</summary>
    public static string DelayText(int ms) =>
        (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms";

    /// <summary>The language's own name from the language table (shaped when Arabic); the code itself when the table lacks it.</summary>
    public static string LanguageDisplayName(string code)
    {
        var lm = LanguagesManager.Instance;
        int i = lm.SupportedList.IndexOf(code);
        string name = i >= 0 && i < lm.SupportedListShow.Count ? lm.SupportedListShow[i] : code;
        return Global.IsArabic(name) ? ArabicShaper.Shape(name) : name;
    }

    public void FlipVibration()
    {
        DataManager.IsVibrate = !DataManager.IsVibrate;
        if (vibrateSwitch != null) vibrateSwitch.IsOn = DataManager.IsVibrate;
        // A short pulse tells the player the vibration is now on.
        Vibration.Vibrate(Const.Vibrate_Time_Fierce);
    }

    public void FlipMusic()
    {
        bool on = !DataManager.IsMusicOn;
        SoundManager.Instance.SetMusicOn(on);
        if (musicSwitch != null) musicSwitch.IsOn = on;
    }

    public void FlipSound()
    {
        bool on = !SoundManager.IsSoundOn;
        SoundManager.Instance.SetSoundOn(on);
        if (soundSwitch != null) soundSwitch.IsOn = on;
    }

    void OpenLanguageNextFrame()
    {
        var host = RoutineHost();
        if (host == null) { UILanguage.I().Show(); return; }
        host.StartRoutine(NextFrame(() => UILanguage.I().Show()));
    }

    static System.Collections.IEnumerator NextFrame(Action a)
    {
        yield return null;
        a();
    }
}
