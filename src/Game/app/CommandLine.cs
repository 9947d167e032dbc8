/*
 * Turns the program's arguments into one settings object and refuses what cannot run, before any
 * of it takes effect. Parse walks the arguments once, each option case checking its own value and
 * storing it in a public field; a second stage then checks which options may go together, so their
 * order on the line does not matter. Bad input comes back as null plus a message instead of an
 * exception. A null field means the option was not given, which is what the combination checks
 * rely on. CheckOutputPaths works on a parsed object and is the step that looks at the disk.
 * AlreadyRunning reads the finished object to decide whether a window makes sense.
 */
using System.Globalization;

namespace PulseRoad;

/// <summary>The game's command line. Unknown or malformed options produce a clear message.</summary>
public sealed class CommandLine
{
    public string? DataDir;
    /// <summary>
    /// Refused together with --screenshot at the end of Parse. AlreadyRunning.ShowsWindow also
    /// reads it, to keep a refused headless start on the console.
    /// </summary>
    public bool Headless;
    /// <summary>
    /// Null when the option is absent, which differs from 0: "--quit-after 0" is accepted and
    /// stored as 0.
    /// </summary>
    public double? QuitAfter;
    public string? ScreenshotPath;
    /// <summary>
    /// Holds a usable time even when --at is absent, so it cannot tell whether the option was
    /// given.
    /// </summary>
    public double ScreenshotAt = 1.0;
    public bool Help;
    /// <summary>--version: print the version and the commit, then exit.</summary>
    public bool Version;
    /// <summary>
    /// Counts as a console job in AlreadyRunning.ShowsWindow, so a second start with it opens no
    /// window. It may be combined with --import.
    /// </summary>
    public bool ListSongs;
    /// <summary>
    /// Nullable because the combination checks ask whether a song was named at all; any whole
    /// number, even 0 or a negative one, counts as named here. Whether the song exists is not
    /// checked by Parse.
    /// </summary>
    public int? SongId;
    public bool Autoplay;
    public string? ReportPath;
    public string? ContentServer;
    public string? Language;
    /// <summary>Seed of the world's random source (scenery, theme, tips); null draws a new one.</summary>
    public int? Seed;
    /// <summary>--window WxH: the window's size at start (the play area is letterboxed in it); null: 540 × 960.</summary>
    public (int Width, int Height)? WindowSize;
    /// <summary>--replay FILE: play a recorded run back instead of reading the player.</summary>
    public string? ReplayPath;
    /// <summary>--rejudge FILE: check a recorded run against its chart alone, without building its level.</summary>
    public string? RejudgePath;
    /// <summary>--setting NAME=VALUE pairs for the advertising and analytics settings.</summary>
    public readonly List<KeyValuePair<string, string>> Settings = new();
    /// <summary>--bot: who plays instead of the player (a model of a person, or nobody).</summary>
    public BotSettings? Bot;
    /// <summary>--chain: how many runs autoplay plays in a row, each from the result on to the next song.</summary>
    public int? Chain;
    /// <summary>--practice-from: practise the song from this point (song seconds), booking nothing; null: a real run.</summary>
    public double? PracticeFrom;
    /// <summary>--practice-speed: the practice run's speed (1 or 0.75).</summary>
    public double PracticeSpeed = 1;
    /// <summary>--import FILE: a player's audio file to import into "My music" (then listed or played).</summary>
    public string? ImportPath;

    /// <summary>
    /// Text for people only: Parse does not read it, so a new option or a changed default or range
    /// must be edited both here and in the switch. The raw string drops the indentation of its
    /// closing quotes from every line, and a text line indented less than that does not compile.
    /// </summary>
    public const string Usage =
        """
        PulseRoad — a rhythm game: steer the ball onto every tile, on the beat.

        Usage: PulseRoad [options]
          --data-dir DIR          profile, download cache and logs (default: the per-user data folder)
          --headless              no window and no sound device; fixed 1/60 s steps as fast as possible
          --quit-after SECONDS    exit cleanly (code 0) after this much game time
          --screenshot FILE       write a PNG of the window ...
          --at SECONDS            ... at this game time (default 1)
          --list-songs            print "SongId<TAB>Name" for every song of the song table, then exit
          --song ID               build and play the level of song ID at once
          --import FILE           import an MP3, OGG or WAV file into "My music" (copied into the data
                                  folder's "My music" folder, its chart made), then play it (or, with
                                  --list-songs, list it among the songs)
          --autoplay              the game steers the ball onto every tile by itself
          --report FILE           when the run ends, write its figures as JSON to FILE
          --chain N               with --autoplay: play N runs in a row (ready, run, result, next song),
                                  taking a revive when one is offered; --report then holds every run
          --content-server URL    base address of the content server (overrides the settings file)
          --language NAME         store the interface language (e.g. English, Japanese, Arabic)
          --seed N                seed the game's random choices (scenery, theme, tips), so a run repeats
          --replay FILE           play back a recorded run (runs are saved to <data>/replays/: the
                                  last 20 and each song's best) with its song, seed and settings;
                                  prints the recorded and the played report, exit 0 when every
                                  landing and the score are the same, 1 with the first that differs,
                                  2 when the file is refused (damaged, another chart, unknown song).
                                  Books nothing
          --rejudge FILE          check a recorded run against its song's chart alone (no level, no
                                  window, no sound): its recorded input judged again as the level
                                  judges it; prints and exits as --replay does, in a fraction of the time
          --window WxH            open the window at this size (e.g. 1280x720); the portrait play area
                                  is letterboxed in it. F11 turns fullscreen on and off (remembered)
          --setting NAME=VALUE    override an advertising or analytics setting of settings.json
                                  (e.g. ads.fillRate=0, ads.failure=load, ads.rewardTime=3,
                                  analyticsCollector=http://127.0.0.1:8765/collect); repeatable
          --practice-from SECONDS with --song: practise from this point of the song (the first note at
                                  or after it, after a short lead-in); nothing is booked
          --practice-speed S      ... at this speed: 1 or 0.75 (the music slowed at the same pitch)
          --bot human|none        a model of a person steers through the pointer, or nobody touches it
          --bot-lag MS            ... the person's reaction time (default 120)
          --bot-noise PX          ... how far off they aim, in screen pixels (default 10)
          --bot-seed N            ... the seed of their aim (default 1)
          --version               print the version and the commit it was built from, then exit
          --help                  show this text
        """;

    /// <summary>
    /// Checks, before anything runs, that the files the game will write (the run report, the
    /// screenshot) can go where they are asked to: their folder must exist and must not be a file.
    /// </summary>
    public bool CheckOutputPaths(out string? error)
    {
        // Stays null unless a path is refused. The report is checked before the screenshot and the
        // first refusal ends the loop, so the user sees one problem at a time.
        error = null;
        foreach (var (option, file) in new[] { ("--report", ReportPath), ("--screenshot", ScreenshotPath) })
        {
            if (file == null) continue;
            string full;
            // Makes the path absolute against the current directory, so that "run.json" gets a
            // parent folder to test below. Names the platform cannot accept throw here and become
            // a message; other exceptions pass through.
            try { full = Path.GetFullPath(file); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                error = $"{option} {file} is not a usable file name ({ex.Message}).";
                return false;
            }
            // An existing folder has to be caught separately, because its parent exists too and
            // the next test would let it through.
            if (Directory.Exists(full)) { error = $"{option} {file} is a folder; give a file name."; return false; }
            string? dir = Path.GetDirectoryName(full);
            // Directory.Exists is also false when the path is a plain file, so
            // "notes.txt/run.json" is refused here as well. GetDirectoryName gives null for a
            // root, which has no parent to test. Nothing is created, and an existing target file
            // is no reason to refuse.
            if (dir != null && !Directory.Exists(dir))
            {
                error = $"{option} {file}: the folder {dir} does not exist. Create it first or write somewhere else.";
                return false;
            }
        }
        return true;
    }

    /// <summary>Parses the arguments; on error returns null and a message for the user.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        // Filled as the loop goes and handed out only when every check has passed. An option given
        // twice keeps its last value, except --setting, which collects. --help does not end the
        // parse, so a wrong option after it still gives an error.
        var c = new CommandLine();
        error = null;
        // Needed because --bot-lag, --bot-noise and --bot-seed create c.Bot too; a non-null Bot
        // alone does not prove that --bot was given.
        bool botSet = false;
        // PracticeSpeed starts at 1, so its value cannot tell "--practice-speed 1" from no option
        // at all; this flag can.
        bool practiceSpeedSet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                // Moves the loop's own index, so the loop does not read the value again as an
                // option. Call it once per value: a second call eats the next argument. It takes
                // whatever follows, even text starting with a dash, which lets "--seed -5" read
                // -5. At the end of the arguments it returns null and leaves the index alone.
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // A finite number, not negative.
            bool Number(out double v)
            {
                var s = Value();
                v = 0;
                // The invariant culture makes "1.5" read the same on every machine, and the Float
                // style takes no thousands separators, so "1,5" fails instead of becoming 15. NaN
                // fails the v >= 0 test; infinity, which "1e999" parses to, fails IsFinite.
                return s != null && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0 && double.IsFinite(v);
            }
            // Seconds of game time: a finite number, not negative. Null when it reads, else what is wrong.
            string? Seconds(string option, out double v)
            {
                var s = Value();
                v = 0;
                // Finiteness is tested before the sign, so "-1e999" is reported as not being a
                // number of seconds, while "-2" gets the message about negative values that
                // repeats what was typed.
                if (s == null || !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) || !double.IsFinite(v))
                    return $"{option} needs a number of seconds (e.g. 2 or 1.5).";
                return v < 0 ? $"{option} must not be negative (got {s}); give a number of seconds from 0 (e.g. 2 or 1.5)." : null;
            }
            switch (a)
            {
                case "--help": case "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--headless": c.Headless = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--list-songs": c.ListSongs = true; break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(c.DataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                case "--quit-after":
                    // Seconds returns the complaint, so a match on { } means failure and null
                    // means the number was read. The other options that take seconds use the same
                    // pattern.
                    if (Seconds("--quit-after", out var q) is { } qe) { error = qe; return null; }
                    c.QuitAfter = q;
                    break;
                case "--screenshot":
                    // Only an empty name is refused here; the folder is looked at later by
                    // CheckOutputPaths, as for --report.
                    c.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(c.ScreenshotPath)) { error = "--screenshot needs a file name."; return null; }
                    break;
                case "--at":
                    if (Seconds("--at", out var at) is { } ae) { error = ae; return null; }
                    c.ScreenshotAt = at;
                    break;
                case "--song":
                    var sv = Value();
                    // TryParse returns false for a missing value, for "1.5" and for a number
                    // beyond the int range, so all of these end in the same message.
                    if (!int.TryParse(sv, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) { error = "--song needs a song id (see --list-songs)."; return null; }
                    c.SongId = id;
                    break;
                case "--import":
                    c.ImportPath = Value();
                    if (string.IsNullOrWhiteSpace(c.ImportPath)) { error = "--import needs an audio file (MP3, OGG or WAV)."; return null; }
                    break;
                case "--report":
                    c.ReportPath = Value();
                    if (string.IsNullOrWhiteSpace(c.ReportPath)) { error = "--report needs a file name."; return null; }
                    break;
                case "--content-server":
                    c.ContentServer = Value();
                    if (c.ContentServer == null || !Uri.TryCreate(c.ContentServer, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                    { error = "--content-server needs an http:// or https:// address."; return null; }
                    break;
                case "--language":
                    c.Language = Value();
                    if (string.IsNullOrWhiteSpace(c.Language)) { error = "--language needs a language name (e.g. English)."; return null; }
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var worldSeed)) { error = "--seed needs a whole number."; return null; }
                    c.Seed = worldSeed;
                    break;
                case "--replay":
                    c.ReplayPath = Value();
                    if (string.IsNullOrWhiteSpace(c.ReplayPath)) { error = "--replay needs a replay file."; return null; }
                    break;
                case "--rejudge":
                    c.RejudgePath = Value();
                    if (string.IsNullOrWhiteSpace(c.RejudgePath)) { error = "--rejudge needs a replay file."; return null; }
                    break;
                case "--window":
                    if (!TryParseWindowSize(Value(), out var size)) { error = "--window needs a size like 1280x720 (each side 135 to 8192 pixels)."; return null; }
                    c.WindowSize = size;
                    break;
                case "--setting":
                    // ParseOverride supplies the error text itself. The result is a nullable pair,
                    // so pair.Value below is the whole name and value pair, not its value half.
                    // Pairs are kept in command-line order.
                    var pair = AdSettings.ParseOverride(Value(), out error);
                    if (pair == null) return null;
                    c.Settings.Add(pair.Value);
                    break;
                case "--chain":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var chain) || chain < 1 || chain > 10000)
                    { error = "--chain needs a number of runs (1 to 10000)."; return null; }
                    c.Chain = chain;
                    break;
                case "--practice-from":
                    if (Seconds("--practice-from", out var from) is { } pe) { error = pe; return null; }
                    c.PracticeFrom = from;
                    break;
                case "--practice-speed":
                    var ps = Value();
                    if (ps == null || !double.TryParse(ps, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || !double.IsFinite(speed))
                    { error = "--practice-speed needs 1 or 0.75."; return null; }
                    // The parse above only ensures a finite number; which speeds are allowed is
                    // decided by CheckSpeed, which returns a complaint or null.
                    if (PracticeStart.CheckSpeed(speed) is { } se) { error = "--practice-speed: " + se; return null; }
                    c.PracticeSpeed = speed;
                    practiceSpeedSet = true;
                    break;
                case "--bot":
                    var kind = Value();
                    if (kind is not ("human" or "none")) { error = "--bot needs 'human' or 'none'."; return null; }
                    // Starts from an existing Bot so that a lag, noise or seed given before --bot
                    // survives; only Kind is replaced. "--bot-lag 200 --bot human" and the reverse
                    // order end with the same settings.
                    c.Bot = (c.Bot ?? new BotSettings(BotKind.None)) with { Kind = kind == "human" ? BotKind.Human : BotKind.None };
                    botSet = true;
                    break;
                case "--bot-lag":
                    // Both ends are allowed: 0 and 2000 pass, 2000.5 does not. Number has already
                    // turned away negative and missing values.
                    if (!Number(out var lag) || lag > 2000) { error = "--bot-lag needs a reaction time in milliseconds (0 to 2000)."; return null; }
                    // The kind is provisional: if --bot never follows, the botSet check after the
                    // loop refuses the line.
                    c.Bot = (c.Bot ?? new BotSettings(BotKind.Human)) with { LagMs = lag };
                    break;
                case "--bot-noise":
                    if (!Number(out var noise) || noise > 500) { error = "--bot-noise needs an aim error in pixels (0 to 500)."; return null; }
                    c.Bot = (c.Bot ?? new BotSettings(BotKind.Human)) with { NoisePx = noise };
                    break;
                case "--bot-seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--bot-seed needs a whole number."; return null; }
                    c.Bot = (c.Bot ?? new BotSettings(BotKind.Human)) with { Seed = seed };
                    break;
                default:
                    // Reached by anything that is not an exact, case-sensitive match, including a
                    // bare file name and the joined form "--song=5", since values must be separate
                    // arguments.
                    error = $"Unknown option '{a}'. Try --help.";
                    return null;
            }
        }
        if (c.Bot != null && !botSet) { error = "--bot-lag, --bot-noise and --bot-seed go with --bot human."; return null; }
        // These numbers must stay equal to the defaults of BotSettings and to those in Usage; if a
        // default moved alone, a plain "--bot none" would be refused.
        if (c.Bot is { Kind: BotKind.None } && (c.Bot.LagMs != 120 || c.Bot.NoisePx != 10 || c.Bot.Seed != 1)) { error = "--bot none takes no --bot-lag, --bot-noise or --bot-seed."; return null; }
        if (c.Bot != null && c.Autoplay) { error = "--bot and --autoplay both play the run; choose one."; return null; }
        if (c.Chain != null && !c.Autoplay) { error = "--chain plays runs by itself: it needs --autoplay."; return null; }
        // Must run before the practice checks below, which look only at PracticeFrom. With "--song
        // 3 --practice-speed 0.75" it becomes 0, the start of the song; without --song, the speed
        // alone is then refused by the next line.
        if (practiceSpeedSet && c.PracticeFrom == null) c.PracticeFrom = 0;
        if (c.PracticeFrom != null && c.SongId == null) { error = "--practice-from and --practice-speed need the song: add --song ID (see --list-songs)."; return null; }
        if (c.PracticeFrom != null && c.Chain != null) { error = "--chain plays real runs one after another; it cannot be used with --practice-from."; return null; }
        // Practice needs no mention here: it requires --song by the check above, and --song is
        // refused here. --report and --screenshot remain allowed with a replay.
        if (c.ReplayPath != null && (c.SongId != null || c.Seed != null || c.Bot != null || c.Autoplay || c.Chain != null))
        { error = "--replay plays the recorded song with the recorded seed and input: it takes no --song, --seed, --bot, --autoplay or --chain."; return null; }
        // Stricter than --replay, as no level is built: --import, --screenshot and --report are
        // refused too. --headless, --data-dir and --setting still pass.
        if (c.RejudgePath != null && (c.ReplayPath != null || c.SongId != null || c.Seed != null || c.Bot != null || c.Autoplay || c.Chain != null || c.ImportPath != null || c.ScreenshotPath != null || c.PracticeFrom != null || c.ReportPath != null))
        { error = "--rejudge checks the recorded run on its own: it takes no --replay, --song, --seed, --bot, --autoplay, --chain, --import, --screenshot, --practice-from or --report."; return null; }
        // This also rules out practising an imported song, because practice requires --song.
        // --list-songs, --autoplay and --chain stay possible with --import.
        if (c.ImportPath != null && (c.SongId != null || c.ReplayPath != null)) { error = "--import plays the imported song: it cannot be used with --song or --replay."; return null; }
        if (c.Headless && c.ScreenshotPath != null) { error = "--screenshot needs the window; it cannot be used with --headless."; return null; }
        return c;
    }

    /// <summary>"1280x720" (or 1280×720) as a window size, each side 135 to 8192 pixels.</summary>
    internal static bool TryParseWindowSize(string? text, out (int Width, int Height) size)
    {
        // Gives (0, 0) whenever the result is false, so callers must look at the result first.
        size = default;
        // A missing value becomes "", which splits into one part and fails the count below, as
        // does "1280x720x2" with three.
        var parts = (text ?? "").Split('x', 'X', '×');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
            w < 135 || h < 135 || w > 8192 || h > 8192) return false;
        // Reached only with two plain digit groups within the limits: NumberStyles.None allows no
        // sign or spaces, so "1280 x 720" and "+1280x720" fail, while "135x8192" passes.
        size = (w, h);
        return true;
    }
}
