using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Wrapping for Arabic that has already been shaped into visual (left-to-right drawn) order: the
/// first line must hold the text's beginning, which stands at the visual string's right end, so lines
/// are filled from the last word backwards.
/// </summary>
public static class RtlText
{
    /// <summary>True for text with Arabic letters, plain or already shaped into presentation forms.</summary>
    public static bool IsRightToLeft(string s)
    {
        if (Global.IsArabic(s)) return true;
        foreach (char c in s)
            if (c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
        return false;
    }

    /// <summary>
    /// Breaks a visual-order line into lines no wider than <paramref name="width"/> (as measured by
    /// <paramref name="measure"/>), top line first; a single word wider than the width keeps a line of its own.
    /// </summary>
    public static string Wrap(string visual, float width, Func<string, float> measure)
    {
        if (width <= 0) return visual;
        var paragraphs = visual.Split('\n');
        var output = new List<string>();
        foreach (var para in paragraphs)
        {
            var words = para.Split(' ');
            string line = "";
            for (int i = words.Length - 1; i >= 0; i--)
            {
                string candidate = line.Length == 0 ? words[i] : words[i] + " " + line;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    output.Add(line);
                    line = words[i];
                }
                else line = candidate;
            }
            output.Add(line);
        }
        return string.Join("\n", output);
    }

    /// <summary>
    /// <paramref name="suffix"/> after <paramref name="shown"/> in reading order: at the end of left-to-right
    /// text; for right-to-left text in visual order, where reading ends: the left end of its last line.
    /// </summary>
    public static string Append(string shown, string suffix)
    {
        if (suffix.Length == 0 || !IsRightToLeft(shown)) return shown + suffix;
        int lastLine = shown.LastIndexOf('\n') + 1;
        return shown.Insert(lastLine, suffix);
    }

    /// <summary>A whole percentage in Arabic-Indic digits with the Arabic percent sign: 42 → "٤٢٪".</summary>
    public static string ArabicPercent(int percent)
    {
        var digits = percent.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c);
        return new string(digits.ToArray()) + "\u066A";
    }

    /// <summary>
    /// Sets a song's title or artist: the written "\n" becomes a line break and Arabic text is shaped
    /// for display whatever the interface language (Latin words inside keep their order and spaces).
    /// </summary>
    public static void SetSongText(UIText label, string? text) => SetText(label, UILoading.SongText(text));

    /// <summary>
    /// Sets <paramref name="label"/>'s text, wrapping right-to-left text for its width first. In the Arabic
    /// interface a text without Arabic letters takes the Latin font (see <see cref="GameFonts.ForText"/>).
    /// Where it stands is the engine's: a label laid out at its start draws right-to-left text, and any
    /// text in a right-to-left interface, from the right (<see cref="UIText.DrawnAlignment"/>).
    /// </summary>
    public static void SetText(UIText label, string text)
    {
        label.Font = GameFonts.ForText(label.Font, text);
        if (label.Wrap && IsRightToLeft(text))
        {
            float width = label.RectTransform.Width;
            text = Wrap(text, width, label.MeasureWidth);
        }
        label.Text = text;
    }
}
