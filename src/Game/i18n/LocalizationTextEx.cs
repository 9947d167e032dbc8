using System.Collections;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A label in the current language, set up as soon as the component is made: the text of
/// <see cref="key"/>, without "{0}" when <see cref="isHideSpecail"/>, and one frame later followed by
/// <see cref="addString"/> (so layout that runs on the text first sees it without the suffix).
/// Outside Thai the label's original font is put back at each refresh (a language chain as the new
/// language's chain of the same weight).
/// </summary>
public class LocalizationTextEx : Component
{
    public string key = "";
    public string addString = "";
    public bool isHideSpecail;
    public UIText? text;
    public FontRef? oriFont;
    Action? handler;
    Routine? suffix;

    protected override void Awake()
    {
        text = GetComponent<UIText>();
        oriFont = text?.Font;
        handler = Refresh;
        LanguagesManager.Instance.OnLanguageChange += handler;
        Refresh();
    }

    /// <summary>Adds the component to <paramref name="label"/>'s object with its settings and refreshes it.</summary>
    public static LocalizationTextEx Attach(UIText label, string key, string addString = "", bool isHideSpecail = false)
    {
        var c = label.SceneObject.AddComponent<LocalizationTextEx>();
        c.key = key ?? "";
        c.addString = addString ?? "";
        c.isHideSpecail = isHideSpecail;
        if (c.handler != null) c.Refresh();
        return c;
    }

    /// <summary>Sets the key and re-texts the label now.</summary>
    public void ChangeKey(string newKey)
    {
        key = newKey ?? "";
        Refresh();
    }

    void Refresh()
    {
        if (text == null) return;
        string s = UILocalization.Name(key);
        if (isHideSpecail) s = s.Replace("{0}", "");
        if (DataManager.Language != GameFonts.ThaiLanguage) text.Font = GameFonts.Follow(oriFont, DataManager.Language);
        // Right-to-left text is wrapped here so its lines come top to bottom in reading order.
        RtlText.SetText(text, s);
        // A refresh replaces a suffix still waiting, so it is appended once.
        suffix?.Stop();
        suffix = null;
        if (!string.IsNullOrEmpty(addString) && IsActiveAndEnabled) suffix = StartRoutine(AppendLater());
    }

    IEnumerator AppendLater()
    {
        yield return null;
        if (text != null) text.Text = RtlText.Append(text.Text, addString);
        suffix = null;
    }

    protected override void OnDestroy()
    {
        if (handler != null) LanguagesManager.Instance.OnLanguageChange -= handler;
        handler = null;
    }
}
