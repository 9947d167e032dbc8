using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>Which balance changed (the top bar refreshes that figure).</summary>
public enum BalanceKind { Star, Coin }

/// <summary>
/// The stored player profile (one property per stored value, with its key and default) and the
/// values of the current run that live in memory only (in the world, so a new world starts without them).
/// </summary>
public static partial class DataManager
{
    static PreferenceStore Prefs => World.Current.Prefs;

    /// <summary>The values of the current run that live in memory only; each world has its own.</summary>
    sealed class Memory
    {
        public SongData? CurrentSong;
        public int CurrentPlaySongID;
        public int CurrentDownSongID;
        public int SceneBlockId;
        public int RecommendSongListIndex;
        public int RecommendSongListInterval = 5;
        public int IsFirst = -1;
        public Action<BalanceKind>? BalanceChanged;
        public Action<Func<bool>>? VibrationSwitchChanged;
        public Func<IReadOnlyList<string>> SupportedLanguages = () => DefaultLanguages;
    }

    static Memory Run => World.Current.Get<Memory>();

    // ---- in memory only ----

    public static SongData? mCurrentSong { get => Run.CurrentSong; set => Run.CurrentSong = value; }
    public static int CurrentPlaySongID { get => Run.CurrentPlaySongID; set => Run.CurrentPlaySongID = value; }
    public static int CurrentDownSongID { get => Run.CurrentDownSongID; set => Run.CurrentDownSongID = value; }
    public static int sceneBlockId { get => Run.SceneBlockId; set => Run.SceneBlockId = value; }
    public static int RecommendSongListIndex { get => Run.RecommendSongListIndex; set => Run.RecommendSongListIndex = value; }
    public static int RecommendSongListInterval { get => Run.RecommendSongListInterval; set => Run.RecommendSongListInterval = value; }

    /// <summary>Raised after StarCount or CoinCount is written.</summary>
    public static event Action<BalanceKind>? BalanceChanged
    {
        add => Run.BalanceChanged += value;
        remove => Run.BalanceChanged -= value;
    }

    /// <summary>Raised when IsVibrate is written, with a predicate that returns the written value.</summary>
    public static event Action<Func<bool>>? VibrationSwitchChanged
    {
        add => Run.VibrationSwitchChanged += value;
        remove => Run.VibrationSwitchChanged -= value;
    }

    public static readonly IReadOnlyList<string> DefaultLanguages = new[]
    {
        "English", "Arabic", "ChineseSimplified", "ChineseTraditional", "French", "German", "Indonesian",
        "Italian", "Japanese", "Korean", "Portuguese", "Russian", "Spanish", "Thai", "Vietnamese",
    };

    /// <summary>The language names the language table offers; the language manager plugs in its list.</summary>
    public static Func<IReadOnlyList<string>> SupportedLanguages { get => Run.SupportedLanguages; set => Run.SupportedLanguages = value; }

    // ---- stored ----

    public static int AdvShow { get => Prefs.GetInt("AdvShow", 0); set => Prefs.SetInt("AdvShow", value); }
    public static int ATTResult { get => Prefs.GetInt("ATTResult", 0); set => Prefs.SetInt("ATTResult", value); }
    /// <summary>The drag speeds the drag-speed dialog's slider can store.</summary>
    public const float MinDragMoveSpeed = 10f, MaxDragMoveSpeed = 30f;

    /// <summary>Drag sensitivity; a stored value the dialog could not have made (edited by hand) reads clamped, a non-number as 20.</summary>
    public static float DragMoveSpeed { get => InRange("DragMoveSpeed", 20f, MinDragMoveSpeed, MaxDragMoveSpeed); set => Prefs.SetFloat("DragMoveSpeed", value); }
    public static string FirstOpenGameTime { get => Prefs.GetString("FirstOpenGameTime", ""); set => Prefs.SetString("FirstOpenGameTime", value); }
    public static int OpenSettlementCount { get => Prefs.GetInt("OpenSettlementCount", 0); set => Prefs.SetInt("OpenSettlementCount", value); }
    public static int OpenRate { get => Prefs.GetInt("OpenRate", 0); set => Prefs.SetInt("OpenRate", value); }
    public static int ShouldPlaySongID { get => Prefs.GetInt("GetShouldPlaySongID", 0); set => Prefs.SetInt("GetShouldPlaySongID", value); }

    public static bool IsVibrate
    {
        get => Prefs.GetInt("IsVibrate", 0) == 1;
        set
        {
            Prefs.SetInt("IsVibrate", value ? 1 : 0);
            bool on = value;
            Run.VibrationSwitchChanged?.Invoke(() => on);
        }
    }

    /// <summary>The chosen character; an id the character table does not have reads as 1000 (with a warning, and 1000 is stored).</summary>
    public static int SelectActor
    {
        get => KnownId("SelectActor", 1000, id => id < 2000 && ActorDataManager.Instance is var t && (t.GetAllCount() == 0 || t.GetItem(id) != null));
        set => Prefs.SetInt("SelectActor", value);
    }

    /// <summary>The chosen road skin; an id the road table does not have reads as 2000 (with a warning, and 2000 is stored).</summary>
    public static int SelectRoad
    {
        get => KnownId("SelectRoad", 2000, id => id is >= 2000 and < 3000 && RoadDataManager.Instance is var t && (t.GetAllCount() == 0 || t.GetItem(id) != null));
        set => Prefs.SetInt("SelectRoad", value);
    }

    /// <summary>
    /// A stored table id, checked against its table: a profile naming a row the game does not have
    /// (an edited file, a row removed by an update) falls back to the default instead of locking the
    /// player out.
    /// </summary>
    static int KnownId(string key, int fallback, Func<int, bool> known)
    {
        int id = Prefs.GetInt(key, fallback);
        if (id == fallback || known(id)) return id;
        GameDebug.LogWarning("The profile's " + key + " " + id.ToString(CultureInfo.InvariantCulture) + " is not in the game's tables; using " + fallback.ToString(CultureInfo.InvariantCulture) + " instead.");
        Prefs.SetInt(key, fallback);
        return fallback;
    }
    public static int SetVlaue { get => Prefs.GetInt("SetVlaue", 0); set => Prefs.SetInt("SetVlaue", value); }

    /// <summary>The music delays (ms) the latency tool can store.</summary>
    public const int MinMusicDelayMs = -400, MaxMusicDelayMs = 600;

    /// <summary>
    /// Music latency in ms. The first read on a fresh install applies the default −10 once. A stored
    /// value outside what the latency tool stores (edited by hand) reads clamped to it: −60000 would
    /// hold the first hop back for a minute.
    /// </summary>
    public static int MusicDelayTime
    {
        get
        {
            if (SetVlaue == 0)
            {
                Prefs.SetInt("MusicDelayTime", -10);
                SetVlaue = 1;
            }
            int stored = Prefs.GetInt("MusicDelayTime", 0);
            int kept = Math.Clamp(stored, MinMusicDelayMs, MaxMusicDelayMs);
            if (kept != stored)
                Log.Once(LogLevel.Warning, "profile-range-MusicDelayTime", "The profile's MusicDelayTime " + stored.ToString(CultureInfo.InvariantCulture) + " is outside "
                    + MinMusicDelayMs.ToString(CultureInfo.InvariantCulture) + " to " + MaxMusicDelayMs.ToString(CultureInfo.InvariantCulture) + " ms; using " + kept.ToString(CultureInfo.InvariantCulture) + ".");
            return kept;
        }
        set => Prefs.SetInt("MusicDelayTime", value);
    }

    public static bool IsMusicOn
    {
        get => Prefs.GetFloat("IsMusicOn", 1f) == 1f;
        set => Prefs.SetFloat("IsMusicOn", value ? 1f : 0f);
    }

    public static int LastSongID { get => Prefs.GetInt("LastSongID", 0); set => Prefs.SetInt("LastSongID", value); }

    /// <summary>
    /// The stored language; when none is stored (or one the language table does not have), the
    /// device's language if the language table has it, else "English". Reading never stores: until
    /// the player picks one, it follows the device.
    /// </summary>
    public static string Language
    {
        get
        {
            string stored = Prefs.GetString("Language", "");
            if (!string.IsNullOrEmpty(stored))
            {
                if (IsSupported(stored)) return stored;
                // Not a name the language window stores (edited by hand, or a language since removed): as if none were stored.
                Log.Once(LogLevel.Warning, "profile-language", "The profile's Language '" + Log.Excerpt(stored, 40) + "' is not in the language table; following the device's language.");
            }
            SystemLanguage device = DeviceLanguage.FromCultureName(Device.CultureName);
            string candidate = device == SystemLanguage.Unknown ? "English" : device.ToString();
            return IsSupported(candidate) ? candidate : "English";
        }
        set => Prefs.SetString("Language", value);
    }

    static bool IsSupported(string name)
    {
        try
        {
            var list = SupportedLanguages();
            return list != null && list.Contains(name);
        }
        catch (Exception ex)
        {
            GameDebug.LogError("Supported language list failed: " + ex.Message);
            return false;
        }
    }

    public static bool IsEnterSongList { get => Prefs.GetInt("IsEnterSongList", 0) > 0; set => Prefs.SetInt("IsEnterSongList", value ? 1 : 0); }
    public static bool IsNewPlayer { get => Prefs.GetInt("IsNewPlayer", 1) == 1; set => Prefs.SetInt("IsNewPlayer", value ? 1 : 0); }

    /// <summary>Largest balance kept; far above anything the game pays out, and exact as a float step of 1.</summary>
    public const float MaxBalance = 1e7f;

    public static float StarCount
    {
        get => Balance("StarCount");
        set
        {
            if (!SetBalance("StarCount", value)) return;
            Run.BalanceChanged?.Invoke(BalanceKind.Star);
        }
    }

    public static float CoinCount
    {
        get => Balance("CoinCount");
        set
        {
            if (!SetBalance("CoinCount", value)) return;
            Run.BalanceChanged?.Invoke(BalanceKind.Coin);
        }
    }

    /// <summary>A stored balance within the game's rules: never negative, never above <see cref="MaxBalance"/>.</summary>
    static float Balance(string key)
    {
        float v = Prefs.GetFloat(key, 0f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, MaxBalance) : 0f;
    }

    /// <summary>Stores a balance: a value that is not a number is refused (logged, the old one kept); others are clamped.</summary>
    static bool SetBalance(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            GameDebug.LogError(key + " refused " + value.ToString(CultureInfo.InvariantCulture) + " (not a finite number); the balance stays " + Balance(key).ToString(CultureInfo.InvariantCulture));
            return false;
        }
        float kept = Math.Clamp(value, 0f, MaxBalance);
        if (kept != value) GameDebug.LogWarning(key + " " + value.ToString(CultureInfo.InvariantCulture) + " is outside 0 to " + MaxBalance.ToString(CultureInfo.InvariantCulture) + "; stored as " + kept.ToString(CultureInfo.InvariantCulture));
        Prefs.SetFloat(key, kept);
        return true;
    }

    /// <summary>
    /// A stored float setting within [<paramref name="min"/>, <paramref name="max"/>]: one outside reads
    /// as the nearest end, one that is not a number as <paramref name="fallback"/> (a warning once).
    /// </summary>
    internal static float InRange(string key, float fallback, float min, float max)
    {
        float stored = Prefs.GetFloat(key, fallback);
        float kept = float.IsFinite(stored) ? Math.Clamp(stored, min, max) : fallback;
        if (kept != stored)
            Log.Once(LogLevel.Warning, "profile-range-" + key, "The profile's " + key + " " + stored.ToString(CultureInfo.InvariantCulture) + " is outside "
                + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + "; using " + kept.ToString(CultureInfo.InvariantCulture) + ".");
        return kept;
    }

    // ---- derived ----

    /// <summary>The current <see cref="Language"/> as a language; Unknown for a name that is not one.</summary>
    public static SystemLanguage SystemLanguage =>
        Array.IndexOf(Enum.GetNames<SystemLanguage>(), Language) >= 0
            ? Enum.Parse<SystemLanguage>(Language)
            : SystemLanguage.Unknown;

    /// <summary>
    /// Whether the app was started before this run. The first read remembers the answer and stamps
    /// today's day of the year under "is_first_game".
    /// </summary>
    public static bool IsNoFirstGame
    {
        get
        {
            var run = Run;
            if (run.IsFirst < 0)
            {
                run.IsFirst = Prefs.GetInt("is_first_game", 0) > 0 ? 1 : 0;
                Prefs.SetInt("is_first_game", Device.Today.DayOfYear);
            }
            return run.IsFirst == 1;
        }
    }

    // ---- played-song marks ----

    static string PlayedKey(int songid) => "playedsongid" + songid.ToString(CultureInfo.InvariantCulture);

    public static void SetPlayedSong(int songid) => Prefs.SetInt(PlayedKey(songid), songid);

    /// <summary>The song id once the song was started; −1 when it never was.</summary>
    public static int GetUnlockAndPlayedSongID(int songid) => Prefs.GetInt(PlayedKey(songid), -1);

    // ---- dates ----

    /// <summary>A date in the device's short date form (current culture).</summary>
    internal static string ShortDate(DateTime date) => date.ToString("d", CultureInfo.CurrentCulture);

    /// <summary>Reads a short date written by <see cref="ShortDate"/>; <paramref name="fallback"/> when it does not read.</summary>
    internal static DateTime ReadShortDate(string text, DateTime fallback) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var d) ? d : fallback;
}
