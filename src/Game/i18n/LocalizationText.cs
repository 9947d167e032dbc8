using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Keeps the label on its object in the current language. On its first frame an empty key takes the
/// label's text; it then follows every language change. Outside Thai the label's own font is put
/// back at each refresh, in the new language's chain of the same weight when it is a language chain
/// (Thai keeps whatever font the label has, whose chain draws the Thai letters).
/// </summary>
public class LocalizationText : Component
{
    public string key = "";
    public UIText? text;
    public FontRef? MyFont;
    bool fontRecorded;
    Action? handler;

    protected override void Awake() => text = GetComponent<UIText>();

    protected override void Start()
    {
        if (text == null)
        {
            GameDebug.LogWarning("LocalizationText on {0} has no label.", Name);
            return;
        }
        if (string.IsNullOrEmpty(key)) key = text.Text;
        handler = Refresh;
        LanguagesManager.Instance.OnLanguageChange += handler;
        Refresh();
        MyFont = text.Font;
        fontRecorded = true;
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
        if (DataManager.Language != GameFonts.ThaiLanguage)
        {
            if (!fontRecorded) { MyFont = text.Font; fontRecorded = true; }
            text.Font = GameFonts.Follow(MyFont, DataManager.Language);
        }
        if (!string.IsNullOrEmpty(key)) RtlText.SetText(text, UILocalization.Name(key));
    }

    protected override void OnDestroy()
    {
        if (handler != null) LanguagesManager.Instance.OnLanguageChange -= handler;
        handler = null;
    }
}
