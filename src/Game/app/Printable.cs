using System.Globalization;
using System.Text;

namespace PulseRoad;

/// <summary>
/// Text read from a file (a replay's song name, a chart's fingerprint, a parser's message quoting
/// the file) made safe to print on a terminal: control characters are written as \xNN (\uNNNN
/// above FF), so an escape sequence, a NUL or a bell in a file never reaches the terminal as itself.
/// </summary>
public static class Printable
{
    /// <summary>One line: line breaks in the text are escaped too, so a name cannot start a line of its own.</summary>
    public static string Line(string? text) => Escape(text ?? "", keepLineBreaks: false);

    /// <summary>A report of several lines: its own line breaks stay, every other control character is escaped.</summary>
    public static string Lines(string? text) => Escape(text ?? "", keepLineBreaks: true);

    static bool Unsafe(char c, bool keepLineBreaks) =>
        keepLineBreaks && c == '\n' ? false : char.IsControl(c) || c == '\u2028' || c == '\u2029';

    static string Escape(string text, bool keepLineBreaks)
    {
        if (!text.Any(c => Unsafe(c, keepLineBreaks))) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            if (!Unsafe(c, keepLineBreaks)) sb.Append(c);
            else if (c <= '\u00ff') sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
