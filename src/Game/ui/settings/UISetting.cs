using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The settings screen: music delay, background music, sound effects, vibration, language, drag
/// sensitivity, contact us (the rate-us dialog), about us, the terms and privacy pages and the version.
/// It shows and hides the shared background, the bottom menu and the top bar with itself.
/// </summary>
public sealed partial class UISetting : UIBase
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
        Bind(Nodes.MusicDelay, () => UIMusicDelayTime.I().Show());
        Bind(Nodes.Vibration, FlipVibration);
        Bind(Nodes.Music, FlipMusic);
        Bind(Nodes.Sound, FlipSound);
        Bind(Nodes.Language, OpenLanguageNextFrame);
        Bind(Nodes.ContactUs, () => UIRateUs.I().Show());
        Bind(Nodes.AboutUs, () => UIAboutUs.I().Show());
        Bind(Nodes.DragSpeed, () => UISetDragSpeed.I().Show());
        Bind(Nodes.Terms, () => SystemBrowser.Open(ContentSettings.TermsUrl));
        Bind(Nodes.Privacy, () => SystemBrowser.Open(ContentSettings.PrivacyUrl));

        LeaveOutVibration(p);
        vibrateSwitch = Nodes.Vibration.In(p)?.GetComponentInChildren<Switcher>(true);
        musicSwitch = Nodes.Music.In(p)?.GetComponentInChildren<Switcher>(true);
        soundSwitch = Nodes.Sound.In(p)?.GetComponentInChildren<Switcher>(true);
        delayValue = ValueOf(Nodes.MusicDelay, p);
        languageValue = ValueOf(Nodes.Language, p);
        dragValue = ValueOf(Nodes.DragSpeed, p);
        if (vibrateSwitch != null) vibrateSwitch.IsOn = DataManager.IsVibrate;
        if (musicSwitch != null) musicSwitch.IsOn = DataManager.IsMusicOn;
        if (soundSwitch != null) soundSwitch.IsOn = SoundManager.IsSoundOn;
        var version = Nodes.Version.In(p);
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
        if (Vibration.HasVibrator || Nodes.Vibration.In(p)?.SceneObject is not { } row) return;
        row.SetActive(false);
        int at = Rows.Select(r => r.Child.Name).ToList().IndexOf(Nodes.Vibration.Name);
        var below = Rows.Skip(at + 1).Select(r => r.Child.In(p)?.SceneObject)
            .Concat(new[] { Nodes.Terms.In(p)?.SceneObject, Nodes.Privacy.In(p)?.SceneObject, Nodes.Version.In(p)?.SceneObject });
        foreach (var child in below)
            if (child?.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition += new System.Numerics.Vector2(0, RowStep);
    }

    void Bind(UINode<UIButton> child, Action action) => child.In(paramList)?.OnClick.AddListener(action);

    static UIText? ValueOf(UINode<UIButton> row, ParamList p) => row.In(p)?.SceneObject.Find(ValueChild)?.GetComponent<UIText>();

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
        var version = Nodes.Version.In(paramList);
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
