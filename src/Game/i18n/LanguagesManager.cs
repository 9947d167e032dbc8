using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The interface texts of the current language, from the packaged "Languages" table: one column per
/// language, one row per key. Labels subscribe to <see cref="OnLanguageChange"/> and re-read their
/// texts after every load.
/// </summary>
public sealed class LanguagesManager : Singleton<LanguagesManager>
{
    Dictionary<string, string>? localizedText;
    List<string> supportedList = new();
    List<string> supportedListShow = new();
    public readonly string defaultLanguage = "English";
    public readonly string defaultKey = "Key";

    Action? onLanguageChange;
    int subscribers;

    /// <summary>Raised after every load that has subscribers; then "ChangeLanguages" is sent.</summary>
    public event Action? OnLanguageChange
    {
        add { onLanguageChange += value; subscribers++; }
        remove { onLanguageChange -= value; subscribers = Math.Max(0, subscribers - 1); }
    }

    public LanguagesManager()
    {
        GameDebug.Log("Language Manager Construct");
        // The profile's language falls back through the table's languages once they are known.
        DataManager.SupportedLanguages = () => supportedList.Count > 0 ? supportedList : DataManager.DefaultLanguages;
    }

    public List<string> SupportedList => supportedList;
    public List<string> SupportedListShow => supportedListShow;

    public string TableName() => "Languages";

    public void InitLanguage() => Initialize("Languages", "");

    /// <summary>Loads the column of <paramref name="langID"/> (the current setting when empty) of table <paramref name="name"/>.</summary>
    public void Initialize(string name, string langID)
    {
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        supportedList = new List<string>();
        supportedListShow = new List<string>();

        string[,]? grid;
        try { grid = TableParser.ParseTable(name); }
        catch (TableParseException ex)
        {
            GameDebug.LogError("Language table " + name + " could not be read: " + ex.Message);
            grid = null;
        }
        if (grid != null) Load(grid, langID);

        if (subscribers > 0 && onLanguageChange != null)
        {
            // Each listener on its own: one that fails must not keep the others on the old language.
            foreach (var listener in onLanguageChange.GetInvocationList())
            {
                try { ((Action)listener)(); }
                catch (Exception ex) { GameDebug.Exception(ex); }
            }
            World.Current.Messages.Send(Const.ChangeLanguages);
        }
    }

    void Load(string[,] grid, string langID)
    {
        int columns = grid.GetLength(0), rows = grid.GetLength(1);
        int keyColumn = 0;
        for (int c = 0; c < columns - 1; c++)
        {
            string heading = (grid[c, 0] ?? "").Trim();
            if (heading.Length == 0) continue;
            if (heading == defaultKey) { keyColumn = c; continue; }
            supportedList.Add(heading);
            supportedListShow.Add(rows > 1 ? (grid[c, 1] ?? "").Trim() : "");
        }

        if (string.IsNullOrEmpty(langID)) langID = DataManager.Language;
        int pos = supportedList.IndexOf(langID);
        if (pos < 0)
        {
            langID = defaultLanguage;
            pos = supportedList.IndexOf(defaultLanguage);
            if (pos < 0) return;
        }
        int column = pos + 1;
        if (column >= columns) return;
        bool arabic = langID == "Arabic";
        // The interface reads the way its texts do: mirrored for a right-to-left language, from the
        // labels this load re-texts on (the fonts follow at the next frame, see GameFonts).
        if (World.Exists) UISystem.Of(World.Current).RightToLeft = GameFonts.IsRightToLeft(langID);

        for (int r = 1; r < rows - 1; r++)
        {
            string? key = grid[keyColumn, r];
            if (string.IsNullOrEmpty(key)) continue;
            string text = (grid[column, r] ?? "").Replace("\\n", "\n");
            if (arabic) text = ArabicShaper.Shape(text);
            localizedText![key] = text;
        }
    }

    /// <summary>The text of <paramref name="key"/>; the key itself before the first load; the key with blanks for underscores when missing.</summary>
    public string Name(string key)
    {
        if (localizedText == null) return key;
        return localizedText.TryGetValue(key, out var t) ? t : key.Replace('_', ' ');
    }

    public string GetItem(string key) => Name(key);

    public IReadOnlyDictionary<string, string> GetAllItem() => localizedText ?? new Dictionary<string, string>();

    /// <summary>True once a table has been loaded.</summary>
    public bool IsLoaded => localizedText != null;
}

/// <summary>The shortcut screens use to look up a text.</summary>
public static class UILocalization
{
    public static string Name(string in_name) => LanguagesManager.Instance.Name(in_name);
}

public static partial class Global
{
    /// <summary>Whether the text contains an Arabic character (U+0600–06FF or U+0800–08FF).</summary>
    public static bool IsArabic(string str) => ArabicShaper.IsArabic(str);
}
