using System.Globalization;

namespace PulseRoad;

/// <summary>How the catalogue writes song texts and numbers.</summary>
public static class CatalogueText
{
    /// <summary>
    /// Sets a song's title or artist: Arabic text has its written "\n" turned into line breaks and
    /// is shaped for display (Latin words inside keep their order and spaces); other text is set as is.
    /// </summary>
    public static void Set(PulseEngine.UIText label, string? text) => RtlText.SetSongText(label, text);

    /// <summary>A download share 0…1 as a whole percent: 0.429 → "42%".</summary>
    public static string Percent(float v)
    {
        if (float.IsNaN(v)) v = 0;
        int whole = (int)(Math.Clamp(v, 0f, 1f) * 100);
        return whole.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
