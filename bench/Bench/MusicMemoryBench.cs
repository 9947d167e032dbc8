using System.Diagnostics;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Memory of a session that plays every song: one process opens the window, then plays each song
/// with music in assets/music (autoplay) for a few seconds of its run, one after another, with the
/// mixer rendering samples as it does on a sound device. Reports the peak resident memory of the
/// process (VmHWM) and the resident memory after each song. Target: peak ≤ 250 MB.
/// Needs a display: xvfb-run -a -s "-screen 0 1280x1024x24". Options: [seconds of each run, default 4].
/// </summary>
static class MusicMemoryBench
{
    const double TargetMb = 250;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 4;
        string? music = LevelBench.FindMusicFolder();
        if (music == null) { Console.Error.WriteLine("music-memory: assets/music was not found"); return 2; }
        Log.ToConsole = Environment.GetEnvironmentVariable("PULSEROAD_BENCH_LOG") == "1";
        RaylibBackend backend;
        try { backend = new RaylibBackend(enableAudio: true); }
        catch (InvalidOperationException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        string dir = Directory.CreateTempSubdirectory("pulse-memory-").FullName;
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
            Console.WriteLine($"music-memory: {songs.Count} songs, {seconds:0.#} s of each run, audio device {(world.Audio.DeviceActive ? "on" : "off (mixing as if on)")}");
            Console.WriteLine($"  start: resident {ResidentMb():0} MB");
            foreach (var song in songs)
            {
                LevelLauncher.Start(world, song, autoplay: true);
                var wait = Stopwatch.StartNew();
                while (!GameManager.IsPlaying && wait.Elapsed.TotalSeconds < 60) world.Step();
                if (!GameManager.IsPlaying) { Console.Error.WriteLine($"music-memory: song {song.SongId} did not start in 60 s"); return 1; }
                var play = Stopwatch.StartNew();
                while (play.Elapsed.TotalSeconds < seconds) world.Step();
                Console.WriteLine($"  after {song.SongId} {song.Name,-18}: resident {ResidentMb():0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB");
            }
            double peak = PeakMb();
            World.ShutdownCurrent();
            bool ok = peak <= TargetMb;
            Console.WriteLine($"  peak resident {peak:0} MB " + (ok ? $"(target <= {TargetMb} MB met)" : $"(TARGET MISSED: <= {TargetMb} MB)"));
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double ResidentMb() => ProcStatus.SelfMb("VmRSS");
    static double PeakMb() => ProcStatus.SelfMb("VmHWM");
}
