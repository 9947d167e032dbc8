using System.Diagnostics;
using System.Globalization;
using PulseEngine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseRoad.Bench;

/// <summary>
/// Memory of a session that plays every song, against a bare raylib program doing the same job,
/// each in a process of its own whose resident high-water mark (VmHWM) is followed from outside
/// the same way (<see cref="ChildPeak"/>).
/// <para>
/// The game: one process opens the window and plays each of the 14 songs with music in
/// assets/music (autoplay) for a few seconds of its run, one after another, the mixer rendering
/// samples as on a sound device; it prints its resident memory after each song, split into
/// anonymous memory (of which the managed heap), mapped files and shared memory. It also saves
/// 300 frames of its first level as drawn. With --chain the game itself is run as a player starts
/// it, in the window: `--autoplay --chain 14` on a fresh profile with every song in its download
/// cache, every song played whole with its result screen (about 25 minutes a round).
/// </para>
/// <para>
/// The bare program: the window of the same size, raylib's audio device, each of the same 14 MP3s
/// streamed with raylib's own music stream for the same seconds while the frame benchmark's bare
/// scene (<see cref="BareScene"/>) draws the saved frames, read from the file one at a time.
/// </para>
/// Run under the real-time null sink for a sound device (/work/shared/tools/with-pulse-null.sh) and
/// a display (xvfb-run -a -s "-screen 0 1280x1024x24"). Targets: game peak ≤ 1.5× the bare peak,
/// and ≤ 250 MB. Options: [seconds of each song, default 4] [--rounds N, default 3] [--chain]
/// [--game OTHER/PulseRoad.dll, for --chain].
/// </summary>
static class MusicMemoryBench
{
    const double TargetMb = 250, TargetRatio = 1.5;
    const int RecordedFrames = 300;

    public static int Run(string[] args)
    {
        if (args.Length > 2 && args[0] == "--game-child") return GameChild(Seconds(args, 1), args[2]);
        if (args.Length > 1 && args[0] == "--bare-child") return BareChild(args[1], Seconds(args, 2));
        double seconds = 4;
        int rounds = 3;
        bool chain = false;
        string? game = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--chain": chain = true; break;
                case "--game": game = args[++i]; break;
                default:
                    if (!double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0)
                    { Console.Error.WriteLine("music-memory: unknown option " + args[i]); return 2; }
                    break;
            }
        }
        if (LevelBench.FindMusicFolder() == null) { Console.Error.WriteLine("music-memory: assets/music was not found"); return 2; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("music-memory: needs a display (xvfb-run -a -s \"-screen 0 1280x1024x24\" ...)"); return 2; }
        game ??= ChildPeak.FindGame();
        if (chain && game == null) { Console.Error.WriteLine("music-memory --chain: src/Game/bin/Release/net10.0/PulseRoad.dll is not built"); return 2; }
        string self = typeof(MusicMemoryBench).Assembly.Location;
        string dir = Directory.CreateTempSubdirectory("pulse-memory-").FullName;
        var ratios = new List<double>();
        var peaks = new List<double>();
        try
        {
            Console.WriteLine($"music-memory: {rounds} rounds, {seconds:0.#} s of each song; each side a process of its own, peak resident (VmHWM) followed from outside");
            string recording = Path.Combine(dir, "frames.bin");
            for (int round = 1; round <= rounds; round++)
            {
                var lines = new List<string>();
                var g = ChildPeak.Measure("dotnet", new[] { self, "music-memory", "--game-child", Inv(seconds), recording }, 900, l => { lock (lines) lines.Add(l); });
                if (g.Exit != 0 || !File.Exists(recording)) { Console.Error.WriteLine($"music-memory: the game's process failed (exit {g.Exit}): {g.Error}"); return 1; }
                lock (lines) foreach (var l in lines) Console.WriteLine("    " + l);
                var b = ChildPeak.Measure("dotnet", new[] { self, "music-memory", "--bare-child", recording, Inv(seconds) }, 900, l => Console.WriteLine("    bare: " + l));
                if (b.Exit != 0) { Console.Error.WriteLine($"music-memory: the bare scene's process failed (exit {b.Exit}): {b.Error}"); return 1; }
                double gm = g.PeakKb / 1024.0, bm = b.PeakKb / 1024.0;
                ratios.Add(gm / bm);
                peaks.Add(gm);
                Console.WriteLine(Inv($"  round {round}: game peak {gm:0} MB ({g.Seconds:0} s), bare raylib peak {bm:0} MB ({b.Seconds:0} s), game/bare x{gm / bm:0.00}"));
                if (chain)
                {
                    var c = Chain(game!, dir);
                    if (c == null) return 1;
                    double cm = c.Value.PeakKb / 1024.0;
                    Console.WriteLine(Inv($"  round {round}: game --autoplay --chain 14 in the window: peak {cm:0} MB ({c.Value.Seconds / 60:0.0} min), against the bare peak x{cm / bm:0.00}"));
                    ratios.Add(cm / bm);
                    peaks.Add(cm);
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        bool ok = ratios.Max() <= TargetRatio && peaks.Max() <= TargetMb;
        Console.WriteLine(Inv($"  worst game/bare x{ratios.Max():0.00} (target <= {TargetRatio}), worst game peak {peaks.Max():0} MB (target <= {TargetMb})") + (ok ? ": targets met" : ": TARGET MISSED"));
        return ok ? 0 : 1;
    }

    static double Seconds(string[] args, int at) =>
        args.Length > at && double.TryParse(args[at], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 4;

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
    static string Inv(double d) => d.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game as a player starts it: a chain of every song in the window, on a fresh profile with the songs in its cache.</summary>
    static ChildPeak.Measured? Chain(string game, string dir)
    {
        string data = Path.Combine(dir, "chain-" + Guid.NewGuid().ToString("N")[..8]);
        string music = LevelBench.FindMusicFolder()!;
        foreach (var mp3 in Directory.GetFiles(music, "*.mp3"))
        {
            string rel = "resources/Songs/" + Md5(Path.GetFileNameWithoutExtension(mp3)) + ".mp3";
            string to = Path.Combine(data, "Cache", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(mp3, to);
        }
        string report = Path.Combine(data, "chain.json");
        var m = ChildPeak.Measure("dotnet", new[] { game, "--data-dir", data, "--autoplay", "--chain", "14", "--report", report }, 3600);
        if (m.Exit != 0) { Console.Error.WriteLine($"music-memory: the chain did not end well (exit {m.Exit}): {m.Error}; see {data}/logs"); return null; }
        return m;
    }

    static string Md5(string name) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(name)));

    /// <summary>Resident memory of this process now, split as Linux counts it, and the managed heap's share.</summary>
    static string Resident()
    {
        var info = GC.GetGCMemoryInfo();
        static double Mb(string key) => ProcStatus.SelfMb(key);
        return Inv($"resident {Mb("VmRSS"):0} MB (anonymous {Mb("RssAnon"):0}, of it managed heap {info.TotalCommittedBytes / 1048576.0:0} committed; files {Mb("RssFile"):0}; shared {Mb("RssShmem"):0})");
    }

    /// <summary>The game's side: every song with music at hand, a few seconds of each run, in one window.</summary>
    static int GameChild(double seconds, string recording)
    {
        string music = LevelBench.FindMusicFolder()!;
        Log.ToConsole = Environment.GetEnvironmentVariable("PULSEROAD_BENCH_LOG") == "1";
        RaylibBackend backend;
        try { backend = new RaylibBackend(enableAudio: true); }
        catch (InvalidOperationException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        string dir = Directory.CreateTempSubdirectory("pulse-memory-game-").FullName;
        try
        {
            var world = World.Create(backend);
            Paths.PersistentDataPath = Path.Combine(dir, "data");
            Paths.RawAssetPath = Path.Combine(dir, "raw");
            LevelLauncher.RegisterContent(world);
            AppScenes.Register(world);
            ScreenTemplates.Register(world);
            // As on a sound device, whether or not this machine has one: music is decoded to be heard.
            world.Audio.Mixer.RenderSamples = true;
            DataManager.OpenSettlementCount = 1;
            var songs = MusicAtHand.Songs(music).ToList();
            MusicAtHand.CopyIn(songs, music);
            Console.WriteLine($"game: {songs.Count} songs, audio device {(world.Audio.DeviceActive ? "on" : "off (mixing as if on)")}; start: {Resident()}");
            var rec = new FrameRecording();
            foreach (var song in songs)
            {
                LevelLauncher.Start(world, song, autoplay: true);
                var wait = Stopwatch.StartNew();
                while (!GameManager.IsPlaying && wait.Elapsed.TotalSeconds < 60) world.Step();
                if (!GameManager.IsPlaying) { Console.Error.WriteLine($"music-memory: song {song.SongId} did not start in 60 s"); return 1; }
                var play = Stopwatch.StartNew();
                while (play.Elapsed.TotalSeconds < seconds)
                {
                    world.Step();
                    if (rec.Frames.Count < RecordedFrames) rec.Add(world.LastFrame);
                }
                if (!File.Exists(recording) && rec.Frames.Count > 0) rec.Save(recording);
                Console.WriteLine($"after {song.SongId} {song.Name,-18}: {Resident()}");
            }
            Console.WriteLine(Inv($"peak {ProcStatus.SelfMb("VmHWM"):0} MB as the game saw it"));
            World.ShutdownCurrent();
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The bare side: what a raylib programmer would write for the same job. The game's window
    /// (size, flags, multisampling as the game chooses it), raylib's audio device, each song
    /// streamed from its file by raylib while the saved frames are drawn by the bare scene.
    /// </summary>
    static int BareChild(string recording, double seconds)
    {
        string music = LevelBench.FindMusicFolder()!;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (RaylibBackend.MultisamplingWanted ? ConfigFlags.Msaa4xHint : 0));
        InitWindow(540, 960, "bare");
        if (!IsWindowReady()) { Console.Error.WriteLine("the window could not be opened"); return 2; }
        SetTargetFPS(60);
        InitAudioDevice();
        bool sound = IsAudioDeviceReady();
        var files = Directory.GetFiles(music, "*.mp3").Order(StringComparer.Ordinal).ToArray();
        using (var bare = new BareScene())
        using (var frames = new FrameRecording.Reader(recording))
        {
            foreach (var file in files)
            {
                var song = LoadMusicStream(file);
                PlayMusicStream(song);
                var play = Stopwatch.StartNew();
                while (play.Elapsed.TotalSeconds < seconds)
                {
                    UpdateMusicStream(song);
                    bare.DrawFrame(frames.Next());
                }
                StopMusicStream(song);
                UnloadMusicStream(song);
            }
        }
        Console.WriteLine(Inv($"{files.Length} songs streamed by raylib (audio device {(sound ? "on" : "off")}); {Resident()}; peak {ProcStatus.SelfMb("VmHWM"):0} MB"));
        if (sound) CloseAudioDevice();
        CloseWindow();
        return 0;
    }
}
