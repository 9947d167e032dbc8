using System.Diagnostics;
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// "My music" end to end. Each of the 14 MP3s of assets/music is imported as a player's own file
/// (copied in under another name into a fresh data folder, so its chart is the chart maker's, not
/// the shipped one) and autoplayed headless to the end: notes, perfect, good, deaths, finished and
/// the import's time (hash, tags, decoding, analysis, cache). Then a 3-minute file (the songs
/// joined, as 16-bit WAV, and as MP3 when lame is on the PATH) is imported: time (best of 3, cache
/// emptied in between) and the process's peak memory above its level before the import.
/// Exit 1 when a song did not finish with every landing perfect.
/// Options: [--songs a,b] only those songs; [--no-long] skip the 3-minute file.
/// </summary>
static class ImportAutoplayBench
{
    sealed record Row(string Name, int Notes, int Perfect, int Good, int Deaths, bool Finished, double ImportS, double Seconds, int Level);

    public static int Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.ToConsole = false;
        string? music = LevelBench.FindMusicFolder();
        if (music == null) { Console.Error.WriteLine("import-autoplay: assets/music was not found above " + AppContext.BaseDirectory); return 2; }
        int at = Array.IndexOf(args, "--songs");
        var only = at >= 0 && at + 1 < args.Length ? args[at + 1].Split(',') : null;
        var files = Directory.GetFiles(music, "*.mp3").Where(f => only == null || only.Contains(Path.GetFileNameWithoutExtension(f))).Order(StringComparer.Ordinal).ToList();
        string dir = Path.Combine(Path.GetTempPath(), "pulse-importbench-" + Environment.ProcessId);
        var rows = new List<Row>();
        try
        {
            if (!args.Contains("--no-long")) LongFile(Directory.GetFiles(music, "*.mp3").Order(StringComparer.Ordinal).ToList(), dir);
            foreach (var file in files)
            {
                var row = ImportAndPlay(file, Path.Combine(dir, Path.GetFileNameWithoutExtension(file)));
                if (row == null) return 1;
                rows.Add(row);
                Console.WriteLine($"  {row.Name,-18} notes {row.Notes,4}  perfect {row.Perfect,4}  good {row.Good,2}  deaths {row.Deaths,2}  finished {row.Finished,-5}  level {row.Level}  import {row.ImportS,5:F2} s for {row.Seconds,5:F1} s of music");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        bool ok = rows.All(r => r.Finished && r.Perfect == r.Notes && r.Deaths == 0 && r.Good == 0);
        Console.WriteLine($"import-autoplay: {rows.Count} songs, {rows.Count(r => r.Finished && r.Perfect == r.Notes)} finished with every landing perfect, " +
                          $"{rows.Sum(r => r.Notes)} notes; import median {rows.Select(r => r.ImportS).Order().ElementAtOrDefault(rows.Count / 2):F2} s");
        Console.WriteLine(ok ? "  every chart made from the player's files plays to the end, all perfect" : "  SOME RUNS FAILED");
        return ok ? 0 : 1;
    }

    static Row? ImportAndPlay(string mp3, string dir)
    {
        var world = World.Create(new HeadlessBackend { KeepsSceneDraws = false });
        try
        {
            Paths.PersistentDataPath = Path.Combine(dir, "data");
            Paths.RawAssetPath = Path.Combine(dir, "raw");
            LevelLauncher.RegisterContent(world);
            ScreenTemplates.Register(world);
            DataManager.OpenSettlementCount = 1;
            // A player's copy: another name, nowhere the game looks for its own songs.
            string name = Path.GetFileNameWithoutExtension(mp3);
            string mine = Path.Combine(dir, "From my phone - " + name + ".mp3");
            Directory.CreateDirectory(dir);
            File.Copy(mp3, mine, true);
            var sw = Stopwatch.StartNew();
            var song = MyMusic.ImportNow(mine, null, out var error);
            sw.Stop();
            if (song == null) { Console.Error.WriteLine("import-autoplay: " + error); return null; }
            var info = MyMusic.Songs.Single().Entry!.Info;
            var report = new RunReport { SongId = song.SongId };
            report.Attach();
            LevelLauncher.Start(world, song, autoplay: true);
            var wait = Stopwatch.StartNew();
            while (!GameManager.IsPlaying)
            {
                world.Step();
                if (MainThread.Pending == 0) Thread.Sleep(1);
                if (wait.Elapsed.TotalSeconds > 60) { Console.Error.WriteLine("import-autoplay: the level of " + name + " was not built in 60 s"); return null; }
            }
            long frame0 = world.Time.FrameCount;
            while (!report.Ended && world.Time.FrameCount - frame0 < 200_000) world.Step();
            return new Row(name, info.Notes, report.Perfect, report.Good, report.Deaths, report.Finished, sw.Elapsed.TotalSeconds, info.Seconds, info.Difficulty);
        }
        finally
        {
            World.ShutdownCurrent();
        }
    }

    /// <summary>The songs joined into one 3-minute file and imported end to end, three times.</summary>
    static void LongFile(List<string> files, string dir)
    {
        Directory.CreateDirectory(dir);
        World.Create(new HeadlessBackend { KeepsSceneDraws = false });
        var mono = new List<float>(180 * 44100);
        foreach (var f in files)
        {
            if (mono.Count >= 180 * 44100) break;
            var part = AudioDecoding.DecodeMono(File.ReadAllBytes(f), 44100, null, CancellationToken.None, out _);
            if (part != null) mono.AddRange(part);
        }
        World.ShutdownCurrent();
        if (mono.Count < 180 * 44100) { Console.WriteLine("  (too little music for a 3-minute file)"); return; }
        string wav = Path.Combine(dir, "three minutes.wav");
        WriteWav(wav, mono.Take(180 * 44100).ToArray());
        mono.Clear();
        mono.TrimExcess();
        var kinds = new List<(string Kind, string Path)> { ("WAV", wav) };
        string mp3 = Path.Combine(dir, "three minutes.mp3");
        if (Lame(wav, mp3)) kinds.Add(("MP3", mp3));
        else Console.WriteLine("  (lame is not on the PATH: the 3-minute MP3 is not measured)");
        foreach (var (kind, path) in kinds)
        {
            double best = double.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                var world = World.Create(new HeadlessBackend { KeepsSceneDraws = false });
                Paths.PersistentDataPath = Path.Combine(dir, "long-" + kind + i);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var sw = Stopwatch.StartNew();
                var song = MyMusic.ImportNow(path, null, out var error);
                sw.Stop();
                if (song == null) { Console.WriteLine($"  3-minute {kind}: not imported: {error}"); break; }
                best = Math.Min(best, sw.Elapsed.TotalSeconds);
                if (i == 0)
                {
                    var info = MyMusic.Songs.Single().Entry!.Info;
                    Console.WriteLine($"  3-minute {kind} ({new FileInfo(path).Length / 1048576.0:F1} MB): {info.Notes} notes, level {info.Difficulty}");
                }
                World.ShutdownCurrent();
            }
            // The baseline of the same run: decoding the same file alone, as the import does it.
            World.Create(new HeadlessBackend { KeepsSceneDraws = false });
            var bytes = File.ReadAllBytes(path);
            double decode = double.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                var dw = Stopwatch.StartNew();
                AudioDecoding.DecodeMono(bytes, 44100, null, CancellationToken.None, out _);
                decode = Math.Min(decode, dw.Elapsed.TotalSeconds);
            }
            World.ShutdownCurrent();
            Console.WriteLine($"  3-minute {kind}: import end to end (hash, tags, decode, analysis, cache) best of 3 {best:F2} s; " +
                              $"decoding it alone {decode:F2} s (the import takes {best / decode:F1}x the decoding)");
        }
        // Memory in processes of their own (this one holds the joined songs): the game importing each
        // file and listing its songs, against the game only listing them.
        string? game = ChildPeak.FindGame();
        if (game == null) { Console.WriteLine("  (src/Game/bin/Release/net10.0/PulseRoad.dll not built: memory not measured)"); return; }
        var bare = Enumerable.Range(0, 3).Select(i => PeakOfGame(game, Path.Combine(dir, "bare" + i), null)).Min();
        Console.WriteLine($"  peak resident memory of the game listing its songs (no import): {bare / 1024.0:F0} MB (best of 3)");
        foreach (var (kind, path) in kinds)
        {
            var peak = Enumerable.Range(0, 3).Select(i => PeakOfGame(game, Path.Combine(dir, "mem-" + kind + i), path)).Min();
            Console.WriteLine($"  ... importing the 3-minute {kind} first: {peak / 1024.0:F0} MB, {(peak - bare) / 1024.0:F0} MB more (best of 3)");
        }
    }

    /// <summary>The peak resident memory (kB) of the game run headless with --list-songs, importing <paramref name="file"/> first when given.</summary>
    static long PeakOfGame(string game, string data, string? file)
    {
        var args = new List<string> { game, "--data-dir", data, "--list-songs" };
        if (file != null) args.AddRange(["--import", file]);
        return ChildPeak.Measure("dotnet", args, 120).PeakKb;
    }

    static void WriteWav(string path, float[] mono)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = mono.Length * 4;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(44100); w.Write(44100 * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float x in mono)
        {
            short s = (short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767);
            w.Write(s); w.Write(s);
        }
    }

    static bool Lame(string wav, string mp3)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("lame", new[] { "--quiet", "-b", "192", wav, mp3 }) { RedirectStandardError = true });
            if (p == null) return false;
            if (!p.WaitForExit(120_000)) { p.Kill(); return false; }
            return p.ExitCode == 0 && File.Exists(mp3);
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
