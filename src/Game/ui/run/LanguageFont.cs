using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Keeps a bold label in the bold font of the interface language: when the language changes the
/// label (and its localiser's remembered font) take the new language's bold chain.
/// </summary>
public sealed class LanguageFont : Component
{
    string? applied;

    public static void Attach(UIText label) => label.SceneObject.GetOrAddComponent<LanguageFont>().Apply();

    protected override void Update() => Apply();

    void Apply()
    {
        string lang = DataManager.Language;
        if (lang == applied) return;
        applied = lang;
        var font = GameFonts.BoldFor(lang);
        // A Latin text in the Arabic interface keeps the Latin bold (one size, its spaces kept).
        if (GetComponent<UIText>() is { } text) text.Font = GameFonts.ForText(font, text.Text);
        if (GetComponent<LocalizationTextEx>() is { } loc) loc.oriFont = font;
        if (GetComponent<LocalizationText>() is { } plain) plain.MyFont = font;
    }

    protected override void OnCloned(Component original) => applied = null;
}
