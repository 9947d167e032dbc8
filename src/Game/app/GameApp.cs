using PulseEngine;

namespace PulseRoad;

/// <summary>Sets up paths, logging, the preference store and the backend, then runs the frame loop.</summary>
public static class GameApp
{
    public static int Run(CommandLine cl)
    {
        if (cl.ListSongs && cl.ImportPath == null) return ListSongs(cl);
        // The start-up's first requests (ads, analytics, the content server) find the HTTP stack ready.
        if (!cl.ListSongs) WebRequest.WarmUp();
        string data = cl.DataDir != null ? Path.GetFullPath(cl.DataDir) : Paths.DefaultDataPath(AppName);
        using var folder = DataFolder.Open(data, out var folderError);
        if (folder == null)
        {
            Console.Error.WriteLine(folderError);
            return 2;
        }
        if (!cl.CheckOutputPaths(out var pathError))
        {
            Console.Error.WriteLine(pathError);
            return 2;
        }
        Log.OpenFile(Path.Combine(data, "logs", "pulseroad.log"));
        Log.Info($"PulseRoad {GameVersion.Full} starting; data folder {data}");

        if (cl.RejudgePath != null) return Rejudge(cl, data);

        ReplayFile? replay = null;
        if (cl.ReplayPath != null)
        {
            replay = ReplayFile.Read(cl.ReplayPath, out var replayError);
            if (replay == null)
            {
                Console.Error.WriteLine(Printable.Line(replayError));
                Log.CloseFile();
                return 2;
            }
        }

        if (cl.ListSongs)
        {
            // --list-songs --import FILE: the file is imported into this data folder, then listed with the rest.
            Configure(World.Create(new HeadlessBackend(), cl.Seed), cl, data);
            if (!ApplyLanguageOption(cl))
            {
                World.ShutdownCurrent();
                Log.CloseFile();
                return 2;
            }
            if (cl.ImportPath != null && MyMusicLaunch.Import(cl.ImportPath, Console.Out, out var importError) == null)
            {
                Console.Error.WriteLine(importError);
                World.ShutdownCurrent();
                Log.CloseFile();
                return 2;
            }
            MyMusic.LoadCached();
            int listed = LevelLauncher.ListSongs(Console.Out);
            World.ShutdownCurrent();
            Log.CloseFile();
            return listed;
        }

        IBackend backend;
        // A headless run is played for its outcome: nobody looks at its scene draws.
        if (cl.Headless) backend = new HeadlessBackend { KeepsSceneDraws = false, KeepsOverlayDraws = false };
        else
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                Console.Error.WriteLine("No display found (DISPLAY is not set). Run with --headless, or start the window under a virtual display: xvfb-run -a dotnet run --project src/Game");
                return 2;
            }
            backend = WindowBackend.Create(DesktopWindow.AppName, cl.WindowSize);
        }

        if (cl.Bot != null) backend = new BotInputBackend(backend);
        var world = World.Create(backend, replay?.Seed ?? cl.Seed);
        Configure(world, cl, data);
        // A playback books nothing: its profile lives in memory only.
        if (replay != null) world.UsePreferences(new PreferenceStore());
        Log.Info($"Random seed {world.Seed}");
        // Before any other routine: a run's recording and playback place calls by it.
        RunTap.StartMarks();

        LevelLauncher.RegisterContent(world);
        AppScenes.Register(world);
        ScreenTemplates.Register(world);
        DataFolder.TellWhenSavesFail(world);
        DesktopWindow.Attach(world);
        _ = MainScript.Instance;
        // A playback shows no advertisement: nothing outside the recording may touch the run.
        if (replay == null) AdsBootstrap.Start();
        if (!ApplyLanguageOption(cl))
        {
            World.ShutdownCurrent();
            Log.CloseFile();
            return 2;
        }

        var report = new RunReport();
        SongData? song = null;
        if (cl.SongId != null || cl.ImportPath != null)
        {
            // A chosen (or just imported) song is played at once, without the start-up screens.
            if (!LanguagesManager.Instance.IsLoaded) LanguagesManager.Instance.InitLanguage();
            string? songError;
            song = cl.ImportPath != null ? MyMusicLaunch.Import(cl.ImportPath, Console.Out, out songError) : LevelLauncher.PickSong(cl.SongId, out songError);
            if (song == null)
            {
                Console.Error.WriteLine(songError);
                World.ShutdownCurrent();
                Log.CloseFile();
                return 2;
            }
        }
        ReplayPlayer? player = null;
        if (replay != null)
        {
            if (!LanguagesManager.Instance.IsLoaded) LanguagesManager.Instance.InitLanguage();
            // A run of one of the player's own songs: their songs whose charts are cached are listed first.
            if (replay.SongId >= MyMusic.FirstId) MyMusic.LoadCached();
            var replaySong = ReplayPlayer.SongOf(replay, out var replayError);
            if (replaySong != null) player = ReplayPlayer.Begin(replay, replaySong, null, out replayError);
            if (player == null)
            {
                Console.Error.WriteLine(Printable.Line($"{cl.ReplayPath}: {replayError}"));
                World.ShutdownCurrent();
                Log.CloseFile();
                return 2;
            }
        }
        // Every run the player plays is kept: the last ones and each song's best.
        else RunRecorder.Install(new ReplayStore(Path.Combine(data, "replays")));
        var chain = cl.Chain is { } runs ? RunChain.Begin(runs) : null;
        if (chain == null) report.Attach();
        if (song != null && cl.PracticeFrom is { } from) PracticeStart.Next = new PracticeStart(song.SongId, from, cl.PracticeSpeed);
        if (player != null) { }
        else if (song != null) LevelLauncher.Start(world, song, cl.Autoplay);
        else
        {
            LevelLauncher.SetAutoplay(cl.Autoplay);
            world.Scenes.LoadScene("HomeScene");
        }
        if (cl.Bot != null) BotPlayer.Use(cl.Bot);
        bool reportWritten = false;
        // A run played for its outcome always ends, and a report of one that did not play to its end says why.
        bool nobodyTouches = cl.Bot?.Kind == BotKind.None || (cl.Headless && cl.Bot == null && !cl.Autoplay);
        var watch = player == null && (cl.ReportPath != null || cl.Bot != null || chain != null) ? new RunWatch(nobodyTouches, chain != null) : null;

        // Writes the report (when one was asked for) and ends a watched run: 0 when it played to its
        // end, 1 when it stopped before (with one line on stderr saying why).
        void EndRun(RunWatch.Stop? stop, bool quit)
        {
            reportWritten = true;
            if (stop != null) Console.Error.WriteLine(stop);
            if (chain != null)
            {
                if (stop != null) chain.Stopped ??= stop;
                if (!WriteReport(cl.ReportPath, chain.ToJson(), world)) return;
                Log.Info("Chain of " + chain.Played + " runs played.");
                if (quit) world.Quit(chain.Done ? 0 : 1);
                return;
            }
            report.StoppedBecause = stop?.Code;
            report.StoppedDetail = stop?.Detail;
            report.SongId = DataManager.mCurrentSong?.SongId ?? 0;
            report.Notes = RoadMananger.HasInstance ? Math.Max(0, RoadMananger.Instance.RoadCount - 1) : 0;
            if (!WriteReport(cl.ReportPath, report.ToJson(world), world)) return;
            if (quit && (cl.ReportPath != null || cl.Bot != null)) world.Quit(report.Ended && stop == null ? 0 : 1);
        }

        bool shotTaken = false;
        var memoryTrace = MemoryTrace.FromEnvironment();
        while (!world.QuitRequested)
        {
            world.Step();
            memoryTrace?.Tick();
            report.RecordFrame(world.Time.UnscaledDeltaTime);
            double t = world.Time.UnscaledTime;
            if (cl.ScreenshotPath != null && !shotTaken && t >= cl.ScreenshotAt - 1e-9)
            {
                shotTaken = true;
                if (backend.Screenshot(cl.ScreenshotPath)) Log.Info($"Screenshot written to {cl.ScreenshotPath}");
                else Log.Error($"Screenshot could not be written to {cl.ScreenshotPath}");
            }
            if (cl.QuitAfter is { } q && t >= q - 1e-9) break;
            if (cl.PracticeFrom != null && PracticeStart.Failed is { } practiceError)
            {
                // The point is not in the song: say so and stop, as for any bad option.
                Console.Error.WriteLine(practiceError);
                PracticeStart.Failed = null;
                // Refused like a bad option: no run, so no report of one.
                reportWritten = true;
                world.Quit(2);
                continue;
            }
            if (player?.Outcome is { } outcome)
            {
                // The report quotes the file (its song's name): printed with control characters escaped.
                (outcome.Code == 2 ? Console.Error : Console.Out).WriteLine(Printable.Lines(outcome.Code == 2 ? $"{cl.ReplayPath}: {outcome}" : outcome.ToString()));
                world.Quit(outcome.Code);
                break;
            }
            if (reportWritten) continue;
            if (chain != null)
            {
                var stop = chain.Stopped ?? watch?.Check();
                if (chain.Done || stop != null) EndRun(chain.Done ? null : stop, true);
            }
            else if (report.Ended) EndRun(null, player == null);
            else if (watch?.Check() is { } stop) EndRun(stop, true);
        }
        // --quit-after came, or the window was closed, before a watched run ended: its report says so.
        if (!reportWritten && watch != null)
        {
            bool ended = chain?.Done ?? report.Ended;
            EndRun(ended ? null : cl.QuitAfter is { } qa && world.Time.UnscaledTime >= qa - 1e-9
                ? new RunWatch.Stop("quit_after", "--quit-after " + qa.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s of game time came before the run ended")
                : new RunWatch.Stop("window_closed", "the game was closed before the run ended"), false);
        }
        watch?.Detach();
        int code = world.ExitCode;
        if (player is { Done: false })
        {
            // The window was closed (or --quit-after came) before the playback ended.
            Console.Error.WriteLine(Printable.Line($"{cl.ReplayPath}: the playback was stopped before the end of the run."));
            code = Math.Max(code, 1);
        }
        MyMusic.Stop(TimeSpan.FromSeconds(2));
        RunRecorder.Current?.Shutdown();
        AdsContext.ShutdownCurrent();
        World.ShutdownCurrent();
        Log.Info("PulseRoad stopped.");
        Log.CloseFile();
        return code;
    }

    /// <summary>Writes a report when one was asked for; false (with a message, exit code 1) when it cannot be written.</summary>
    static bool WriteReport(string? path, string json, World world)
    {
        if (path == null) return true;
        try
        {
            File.WriteAllText(path, json);
            Log.Info($"Run report written to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The run report could not be written to {path}: {ex.Message}");
            world.Quit(1);
            return false;
        }
    }

    const string AppName = "PulseRoad";

    /// <summary>
    /// --list-songs: the shipped song table, printed one whole line a song. It needs no profile, so
    /// the data folder is neither opened nor locked nor named, and no log file is written.
    /// </summary>
    static int ListSongs(CommandLine cl)
    {
        World.Create(new HeadlessBackend(), cl.Seed);
        Paths.AppName = AppName;
        ContentSettings.Load(Path.Combine(AppContext.BaseDirectory, ContentSettings.FileName));
        int code = ApplyLanguageOption(cl) ? LevelLauncher.ListSongs(Console.Out) : 2;
        Console.Out.Flush();
        World.ShutdownCurrent();
        return code;
    }

    /// <summary>
    /// --rejudge: the replay's song and chart are read (a headless world serves the content loading
    /// only; no level is built), and the run is judged again against the chart alone. Exit codes as
    /// --replay: 0 the same, 1 it differs, 2 refused.
    /// </summary>
    static int Rejudge(CommandLine cl, string data)
    {
        int Refuse(string message)
        {
            Console.Error.WriteLine(Printable.Line(message));
            if (World.Exists) World.ShutdownCurrent();
            Log.CloseFile();
            return 2;
        }
        var replay = ReplayFile.Read(cl.RejudgePath!, out var readError);
        if (replay == null) return Refuse(readError ?? "The replay cannot be read.");
        var world = World.Create(new HeadlessBackend { KeepsSceneDraws = false, KeepsOverlayDraws = false }, replay.Seed);
        Configure(world, cl, data);
        // Nothing is booked: the profile is read, never written.
        world.UsePreferences(world.Prefs.CopyInMemory());
        if (!LanguagesManager.Instance.IsLoaded) LanguagesManager.Instance.InitLanguage();
        if (replay.SongId >= MyMusic.FirstId) MyMusic.LoadCached();
        var song = ReplayPlayer.SongOf(replay, out var songError);
        if (song == null) return Refuse($"{cl.RejudgePath}: {songError}");
        string? chart = null;
        bool loaded = false;
        ResourcesManager.Instance.LoadNote(song.Note, null, text => { chart = text; loaded = true; });
        // The chart comes from the package or the player's imported songs within a few frames.
        for (int i = 0; i < 600 && !loaded; i++) world.Step();
        if (chart == null) return Refuse($"{cl.RejudgePath}: the chart of '{Printable.Line(song.Name ?? "")}' could not be loaded; the replay cannot be re-judged.");
        var outcome = ReplayJudge.Check(replay, chart);
        (outcome.Code == 2 ? Console.Error : Console.Out).WriteLine(Printable.Lines(outcome.Code == 2 ? $"{cl.RejudgePath}: {outcome}" : outcome.ToString()));
        if (outcome.Same) Log.Info(outcome.Message); else Log.Warning(outcome.Message);
        World.ShutdownCurrent();
        Log.CloseFile();
        return outcome.Code;
    }

    /// <summary>Points a new world at the data folder, the settings file and the command line's server.</summary>
    static void Configure(World world, CommandLine cl, string data)
    {
        Paths.AppName = AppName;
        Paths.PersistentDataPath = data;
        world.UsePreferences(new PreferenceStore(Path.Combine(data, "prefs.json")));
        ContentSettings.Load(Path.Combine(AppContext.BaseDirectory, ContentSettings.FileName));
        if (cl.ContentServer != null) ContentSettings.ContentServer = cl.ContentServer.TrimEnd('/');
        AdSettings.CommandLineOverrides = cl.Settings;
    }

    /// <summary>
    /// Stores the --language choice once the language table is loaded; an unknown name is reported
    /// with the table's languages and nothing is stored.
    /// </summary>
    static bool ApplyLanguageOption(CommandLine cl)
    {
        if (cl.Language == null) return true;
        if (TryStoreLanguage(cl.Language, out var error)) return true;
        Console.Error.WriteLine(error);
        return false;
    }

    /// <summary>Stores <paramref name="name"/> (any letter case) as the interface language when the language table has it.</summary>
    public static bool TryStoreLanguage(string name, out string? error)
    {
        error = null;
        var languages = LanguagesManager.Instance;
        if (!languages.IsLoaded) languages.InitLanguage();
        var list = languages.SupportedList;
        if (list.Count == 0)
        {
            error = "The language table could not be read, so --language cannot be checked.";
            return false;
        }
        string? match = list.FirstOrDefault(l => string.Equals(l, name.Trim(), StringComparison.OrdinalIgnoreCase));
        if (match == null)
        {
            error = "Unknown language '" + name + "'. Choose one of: " + string.Join(", ", list) + ".";
            return false;
        }
        DataManager.Language = match;
        languages.InitLanguage();
        Log.Info("Interface language set to " + match);
        return true;
    }
}
