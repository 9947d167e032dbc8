using System.Text;

namespace PulseRoad;

/// <summary>
/// Prepares Arabic text for a renderer that neither shapes nor lays out right to left:
/// letters become their joined presentation forms, vowel marks are dropped, Western
/// digits become Arabic-Indic digits (except inside a Latin word such as "MP3") and each line
/// is put into visual (left-to-right) order.
/// </summary>
public static class ArabicShaper
{
    // Joining behaviour of a letter, after the Unicode joining types.
    private enum Joining { None, Right, Dual, Causing }

    // Presentation forms of one letter. Right-joining letters have no initial or medial form.
    private readonly record struct Forms(char Isolated, char Final, char Initial, char Medial, Joining Type);

    private static readonly Dictionary<char, Forms> Letters = BuildLetters();

    private static Dictionary<char, Forms> BuildLetters()
    {
        var d = new Dictionary<char, Forms>();
        void U(char c, char iso) => d[c] = new Forms(iso, iso, iso, iso, Joining.None);
        void R(char c, char iso) => d[c] = new Forms(iso, (char)(iso + 1), '\0', '\0', Joining.Right);
        void D(char c, char iso) => d[c] = new Forms(iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3), Joining.Dual);

        U('\u0621', '\uFE80'); // hamza
        R('\u0622', '\uFE81'); // alef with madda above
        R('\u0623', '\uFE83'); // alef with hamza above
        R('\u0624', '\uFE85'); // waw with hamza above
        R('\u0625', '\uFE87'); // alef with hamza below
        D('\u0626', '\uFE89'); // yeh with hamza above
        R('\u0627', '\uFE8D'); // alef
        D('\u0628', '\uFE8F'); // beh
        R('\u0629', '\uFE93'); // teh marbuta
        D('\u062A', '\uFE95'); // teh
        D('\u062B', '\uFE99'); // theh
        D('\u062C', '\uFE9D'); // jeem
        D('\u062D', '\uFEA1'); // hah
        D('\u062E', '\uFEA5'); // khah
        R('\u062F', '\uFEA9'); // dal
        R('\u0630', '\uFEAB'); // thal
        R('\u0631', '\uFEAD'); // reh
        R('\u0632', '\uFEAF'); // zain
        D('\u0633', '\uFEB1'); // seen
        D('\u0634', '\uFEB5'); // sheen
        D('\u0635', '\uFEB9'); // sad
        D('\u0636', '\uFEBD'); // dad
        D('\u0637', '\uFEC1'); // tah
        D('\u0638', '\uFEC5'); // zah
        D('\u0639', '\uFEC9'); // ain
        D('\u063A', '\uFECD'); // ghain
        D('\u0641', '\uFED1'); // feh
        D('\u0642', '\uFED5'); // qaf
        D('\u0643', '\uFED9'); // kaf
        D('\u0644', '\uFEDD'); // lam
        D('\u0645', '\uFEE1'); // meem
        D('\u0646', '\uFEE5'); // noon
        D('\u0647', '\uFEE9'); // heh
        R('\u0648', '\uFEED'); // waw
        D('\u064A', '\uFEF1'); // yeh

        // Alef maksura is dual-joining; its initial and medial forms live in Forms-A.
        d['\u0649'] = new Forms('\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9', Joining.Dual);
        // Letters used in Persian and Urdu song titles, Forms-A.
        D('\u067E', '\uFB56'); // peh
        D('\u0686', '\uFB7A'); // tcheh
        R('\u0698', '\uFB8A'); // jeh
        D('\u06A9', '\uFB8E'); // keheh
        D('\u06AF', '\uFB92'); // gaf
        D('\u06CC', '\uFBFC'); // farsi yeh

        // Tatweel joins on both sides but has no forms of its own.
        d['\u0640'] = new Forms('\u0640', '\u0640', '\u0640', '\u0640', Joining.Causing);
        return d;
    }

    // Lam followed by one of these alefs becomes one ligature: (isolated, final).
    private static readonly Dictionary<char, (char Isolated, char Final)> LamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    private const char Lam = '\u0644';

    /// <summary>Whether the text holds a character from U+0600–U+06FF or U+0800–U+08FF.</summary>
    public static bool IsArabic(string s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (char c in s)
            if (c is >= '\u0600' and <= '\u06FF' or >= '\u0800' and <= '\u08FF') return true;
        return false;
    }

    /// <summary>Shapes text in logical order into joined presentation forms in visual order, line by line.</summary>
    public static string Shape(string logical)
    {
        if (string.IsNullOrEmpty(logical)) return string.Empty;
        string[] lines = logical.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
            lines[i] = ShapeLine(lines[i]);
        return string.Join("\n", lines);
    }

    private static string ShapeLine(string line)
    {
        List<Unit> units = Tokenise(line);
        ApplyJoining(units);
        if (!units.Exists(u => u.Kind == Kind.Rtl)) return Concat(units);
        return Concat(ToVisualOrder(units));
    }

    private enum Kind { Rtl, Ltr, Neutral }

    // One piece of a line: a single character, or a format placeholder kept whole.
    private sealed class Unit(string text, Kind kind)
    {
        public string Text = text;
        public Kind Kind = kind;
    }

    /// <summary>
    /// Whether the digit at <paramref name="i"/> belongs to a word with Latin letters ("MP3", "4K"):
    /// such a word is a name and keeps its Western digits.
    /// </summary>
    private static bool InLatinWord(string line, int i)
    {
        static bool Latin(char c) => char.IsLetter(c) && c < '\u0590';
        for (int j = i - 1; j >= 0 && char.IsLetterOrDigit(line[j]); j--)
            if (Latin(line[j])) return true;
        for (int j = i + 1; j < line.Length && char.IsLetterOrDigit(line[j]); j++)
            if (Latin(line[j])) return true;
        return false;
    }

    private static bool IsHarakah(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    private static List<Unit> Tokenise(string line)
    {
        var units = new List<Unit>(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (IsHarakah(c)) continue;
            int end = PlaceholderEnd(line, i);
            if (end > i)
            {
                // "{0}" or "{0:F2}" is filled in later by string.Format: never convert or reorder inside it.
                units.Add(new Unit(line.Substring(i, end - i + 1), Kind.Ltr));
                i = end;
                continue;
            }
            if (c is >= '0' and <= '9' && !InLatinWord(line, i)) c = (char)('\u0660' + (c - '0'));
            if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                string pair = line.Substring(i, 2);
                units.Add(new Unit(pair, char.IsLetter(pair, 0) ? Kind.Ltr : Kind.Neutral));
                i++;
                continue;
            }
            units.Add(new Unit(c.ToString(), Classify(c)));
        }
        return units;
    }

    // Index of the closing brace when a placeholder such as {0} or {1:F2} starts at i, else -1.
    private static int PlaceholderEnd(string s, int i)
    {
        if (s[i] != '{') return -1;
        int j = i + 1;
        while (j < s.Length && s[j] is >= '0' and <= '9') j++;
        if (j == i + 1) return -1;
        if (j < s.Length && s[j] == ':')
            while (j < s.Length && s[j] != '}' && s[j] != '{') j++;
        return j < s.Length && s[j] == '}' ? j : -1;
    }

    private static Kind Classify(char c)
    {
        if (c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9') return Kind.Ltr; // numbers read left to right
        if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return Kind.Rtl;
        if (char.IsLetterOrDigit(c)) return Kind.Ltr;
        return Kind.Neutral;
    }

    private static Joining JoiningOf(Unit u) =>
        u.Text.Length == 1 && Letters.TryGetValue(u.Text[0], out var f) ? f.Type : Joining.None;

    private static bool JoinsForward(Joining j) => j is Joining.Dual or Joining.Causing;
    private static bool JoinsBackward(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    private static void ApplyJoining(List<Unit> units)
    {
        var types = units.ConvertAll(JoiningOf);
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i].Text.Length != 1 || !Letters.ContainsKey(units[i].Text[0])) continue;
            char c = units[i].Text[0];
            bool prev = i > 0 && JoinsForward(types[i - 1]) && JoinsBackward(types[i]);

            if (c == Lam && i + 1 < units.Count && units[i + 1].Text.Length == 1
                && LamAlef.TryGetValue(units[i + 1].Text[0], out var lig))
            {
                units[i].Text = (prev ? lig.Final : lig.Isolated).ToString();
                units.RemoveAt(i + 1);
                // The ligature ends in an alef, which never joins the following letter.
                types[i] = Joining.Right;
                types.RemoveAt(i + 1);
                continue;
            }

            bool next = i + 1 < units.Count && JoinsForward(types[i]) && JoinsBackward(types[i + 1]);
            var f = Letters[c];
            units[i].Text = (prev, next) switch
            {
                (true, true) => f.Medial.ToString(),
                (true, false) => f.Final.ToString(),
                (false, true) => f.Initial.ToString(),
                _ => f.Isolated.ToString(),
            };
        }
    }

    // Right-to-left line: reverse everything, then put each left-to-right run (Latin words,
    // numbers, placeholders and the blanks between them) back into reading order.
    private static List<Unit> ToVisualOrder(List<Unit> units)
    {
        var v = new List<Unit>(units);
        v.Reverse();
        var inRun = new bool[v.Count];
        int k = 0;
        while (k < v.Count)
        {
            if (v[k].Kind != Kind.Ltr) { k++; continue; }
            int end = k;
            for (int j = k + 1; j < v.Count && v[j].Kind != Kind.Rtl; j++)
                if (v[j].Kind == Kind.Ltr) end = j;
            v.Reverse(k, end - k + 1);
            for (int j = k; j <= end; j++) inRun[j] = true;
            k = end + 1;
        }
        for (int i = 0; i < v.Count; i++)
            if (!inRun[i] && v[i].Text.Length == 1)
                v[i].Text = Mirror(v[i].Text[0]).ToString();
        return v;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };

    private static string Concat(List<Unit> units)
    {
        var sb = new StringBuilder();
        foreach (var u in units) sb.Append(u.Text);
        return sb.ToString();
    }
}
