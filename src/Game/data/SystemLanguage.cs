/*
 * Reduces a device culture name to an interface language by its language part, consulting script
 * and region only for Chinese; SongDataManager chooses its song table by the same enum.
 */
namespace PulseRoad;

/// <summary>The interface languages, named as the language table's columns.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Also the enum's default value; SongDataManager gives it the general table,
    /// "SongData_Android".
    /// </summary>
    Unknown = 0,
    English,
    Arabic,
    ChineseSimplified,
    ChineseTraditional,
    French,
    German,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Portuguese,
    Russian,
    Spanish,
    Thai,
    Vietnamese,
}

/// <summary>Maps a device culture name ("zh-Hant-TW", "pt_BR", "ja") to a <see cref="SystemLanguage"/>.</summary>
public static class DeviceLanguage
{
    public static SystemLanguage FromCultureName(string? cultureName)
    {
        if (string.IsNullOrWhiteSpace(cultureName)) return SystemLanguage.Unknown;
        string[] parts = cultureName.Trim().Split('-', '_');
        // Split yields at least one part, so index 0 exists; invariant casing keeps "ID" matching
        // "id" under a Turkish culture.
        string lang = parts[0].ToLowerInvariant();
        string? script = null;
        string? region = null;
        // Length tells the parts apart and the first of each kind wins: "zh-Hant-TW" gives script
        // "hant" and region "TW", while other lengths are ignored.
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i].Length == 4 && script == null) script = parts[i].ToLowerInvariant();
            else if (parts[i].Length is 2 or 3 && region == null) region = parts[i].ToUpperInvariant();
        }
        // An explicit script outranks the region: "zh-TW" is Traditional, but "zh-Hans-TW" is
        // Simplified. Three-letter codes such as "eng" match nothing and give Unknown.
        return lang switch
        {
            "en" => SystemLanguage.English,
            "ar" => SystemLanguage.Arabic,
            // Chinese without a script counts as Simplified unless the region writes Traditional.
            "zh" => script == "hant" || (script == null && region is "TW" or "HK" or "MO")
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
