/*
 * Measures what importing a long audio file costs the game in peak memory and time. Run parses the
 * options, has MakeFiles supply the test files, then measures child processes: the game only
 * listing songs, the game importing each file, and an outside decoder on that same file. MakeFiles
 * reuses files already in the work folder and otherwise joins the decoded songs through Songs and
 * writes them with Encode. Playback is a separate mode that times clip creation inside this
 * process and starts no child.
 */
using System.Diagnostics;
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Peak memory and time of the game importing one long file of the player's (a 9-minute MP3, WAV
/// and OGG, a 2-hour MP3 and OGG), each in a process of its own (`--list-songs --import FILE`
/// on a fresh data folder), against decoders nobody here wrote decoding the same file to nothing
/// (lame --decode, oggdec, sox): what streaming the file costs.
/// Usage: import-memory [--dir DIR] [--game PulseRoad.dll] [--runs N] [--only 9min|2h]
/// </summary>
public static class ImportMemoryBench
{
    /// <summary>
    /// Returns 2 for an unknown option, a missing game build or test files that could not be made,
    /// and 0 once the measurements are printed.
    /// </summary>
    public static int Run(string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pulseroad-import-memory");
        string? game = null, only = null;
        int runs = 2;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--dir": dir = args[++i]; break;
                case "--game": game = args[++i]; break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--only": only = args[++i]; break;
                // Leaves at once: later options are not read, and neither a built game nor the
                // test files are needed.
                case "--playback": return Playback(args[++i]);
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        game ??= ChildPeak.FindGame();
        if (game == null) { Console.Error.WriteLine("src/Game/bin/Release/net10.0/PulseRoad.dll is not built"); return 2; }
        Directory.CreateDirectory(dir);
        var files = MakeFiles(dir, only);
        if (files == null) return 2;
        Console.WriteLine($"game: {game}");
        // MinBy picks the run with the lowest peak, so the seconds printed are that run's time,
        // not necessarily the fastest. This figure is the floor subtracted from each import below.
        var bare = Enumerable.Range(0, runs).Select(i => ChildPeak.Measure("dotnet", new[] { game, "--data-dir", Fresh(dir, "bare"), "--list-songs" }, 60)).MinBy(m => m.PeakKb);
        Console.WriteLine($"the game only listing its songs: peak {bare.PeakKb / 1024.0:F0} MB, {bare.Seconds:F2} s");
        foreach (var (label, path, yardstick) in files)
        {
            // The run count hangs on the label text built in MakeFiles: a label containing
            // "2-hour" is imported once, the others `runs` times.
            var best = Enumerable.Range(0, label.Contains("2-hour", StringComparison.Ordinal) ? 1 : runs)
                .Select(i => ChildPeak.Measure("dotnet", new[] { game, "--data-dir", Fresh(dir, "import"), "--list-songs", "--import", path }, 600))
                .MinBy(m => m.PeakKb);
            // The first element is the program, the rest its arguments.
            var baseline = ChildPeak.Measure(yardstick[0], yardstick[1..], 600);
            // Peaks are in KB and the file length in bytes, hence the two divisors. An import peak
            // of 204800 KB over a bare 153600 KB prints as 200 MB, 50 MB above listing. A failed
            // import prints its exit code and error, and the loop goes on.
            Console.WriteLine($"{label} ({new FileInfo(path).Length / 1048576.0:F0} MB): game importing it peak {best.PeakKb / 1024.0:F0} MB " +
                              $"({(best.PeakKb - bare.PeakKb) / 1024.0:F0} MB above listing), {best.Seconds:F1} s, exit {best.Exit}{(best.Exit != 0 ? ": " + best.Error : "")}; " +
                              $"{Path.GetFileName(yardstick[0])} decoding it: peak {baseline.PeakKb / 1024.0:F0} MB, {baseline.Seconds:F1} s");
        }
        return 0;
    }

    /// <summary>How long the level takes to make the clip it plays from one file (OGG is decoded whole), best of 3.</summary>
    static int Playback(string file)
    {
        World.Create(new HeadlessBackend { KeepsSceneDraws = false });
        // Read once, outside the timed part, so disk time is not counted.
        var data = File.ReadAllBytes(file);
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // Clears the previous round's garbage so that collecting it is less likely to fall
            // inside the timing.
            GC.Collect();
            // A running total of bytes ever allocated, not live memory: the difference taken after
            // decoding includes buffers already freed.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            var clip = AudioDecoding.PlaybackClip("bench", data, out var error);
            clock.Stop();
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            if (clip == null) { Console.WriteLine("not played: " + error); return 1; }
            best = Math.Min(best, clock.Elapsed.TotalSeconds);
            Console.WriteLine($"{Path.GetFileName(file)}: clip of {clip.Length:F0} s made in {clock.Elapsed.TotalSeconds:F2} s, {allocated / 1048576.0:F0} MB allocated");
        }
        Console.WriteLine($"best of 3: {best:F2} s");
        World.ShutdownCurrent();
        return 0;
    }

    static string Fresh(string dir, string name)
    {
        // The random suffix gives each run an empty data folder, so nothing an earlier run saved
        // can change its figures.
        string d = Path.Combine(dir, "data-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>The test files, made once from our 14 songs joined (and repeated) as one channel.</summary>
    static List<(string Label, string Path, string[] Yardstick)>? MakeFiles(string dir, string? only)
    {
        var lengths = new List<(string Name, int Seconds)>();
        if (only is null or "9min") lengths.Add(("nine minutes", 9 * 60));
        if (only is null or "2h") lengths.Add(("two hours", 2 * 3600));
        var result = new List<(string, string, string[])>();
        // Filled on the first missing file and shared by the rest; when all files exist, no song
        // is decoded.
        float[]? music = null;
        foreach (var (name, seconds) in lengths)
        {
            // Two hours of WAV would be 7200 × 44100 × 2 bytes, about 635 MB; only the compressed
            // kinds are made at that length.
            var kinds = seconds < 3600 ? new[] { "mp3", "wav", "ogg" } : new[] { "mp3", "ogg" };
            foreach (var kind in kinds)
            {
                string path = Path.Combine(dir, name + "." + kind);
                // An existing file is taken by name alone, so a change to the songs or encoder
                // settings shows only after the old file is deleted.
                if (!File.Exists(path))
                {
                    music ??= Songs();
                    if (music.Length == 0) { Console.Error.WriteLine("no songs in assets/music"); return null; }
                    Console.WriteLine($"making {path} ...");
                    if (!Encode(kind, path, music, seconds)) { Console.Error.WriteLine("could not make " + path + " (lame, oggenc)"); return null; }
                }
                // Each decoder throws its output away, so its figures cover decoding without
                // storing a result.
                string[] yardstick = kind switch
                {
                    "mp3" => new[] { "lame", "--quiet", "--decode", path, "/dev/null" },
                    "ogg" => new[] { "oggdec", "--quiet", "-o", "/dev/null", path },
                    _ => new[] { "sox", path, "-n", "stat" },
                };
                result.Add(($"{(seconds < 3600 ? "9-minute" : "2-hour")} {kind.ToUpperInvariant()}", path, yardstick));
            }
        }
        return result;
    }

    static float[] Songs()
    {
        World.Create(new HeadlessBackend { KeepsSceneDraws = false });
        var all = new List<float>();
        // Ordinal order keeps the joined music the same whatever order the file system lists.
        foreach (var f in Directory.GetFiles(Path.Combine(ChildPeak.RepoRoot(), "assets", "music"), "*.mp3").Order(StringComparer.Ordinal))
        {
            // Encode writes 44100 samples per second without resampling, so the rate asked for
            // here must match it. A song that yields null is left out.
            var part = AudioDecoding.DecodeMono(File.ReadAllBytes(f), 44100, null, CancellationToken.None, out _);
            if (part != null) all.AddRange(part);
        }
        World.ShutdownCurrent();
        return all.ToArray();
    }

    /// <summary>Writes <paramref name="seconds"/> of the music (repeated) as 16-bit mono at 44.1 kHz through the encoder's standard input.</summary>
    static bool Encode(string kind, string path, float[] music, int seconds)
    {
        // Nine minutes give 540 × 44100 = 23,814,000 samples, or 47,628,000 bytes at two bytes
        // each.
        long total = (long)seconds * 44100;
        if (kind == "wav")
        {
            using var w = new BinaryWriter(File.Create(path));
            // The RIFF size counts what follows it: 36 header bytes plus the data. The int and
            // short casts here and below set the field widths, since BinaryWriter writes as many
            // bytes as the argument's type has.
            w.Write("RIFF"u8); w.Write((int)(36 + total * 2)); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(44100 * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write((int)(total * 2));
            // The modulo starts the music over when it runs out, so it must not be empty;
            // MakeFiles checks that. Clamping keeps the product within a short: 0.5 becomes 16384,
            // anything below -1 becomes -32767.
            for (long i = 0; i < total; i++) w.Write((short)Math.Round(Math.Clamp(music[i % music.Length], -1f, 1f) * 32767));
            return true;
        }
        // Raw samples carry no header, so these arguments must describe exactly what the loop
        // below writes: 44.1 kHz, 16-bit signed, little-endian, one channel.
        var psi = kind == "mp3"
            ? new ProcessStartInfo("lame", new[] { "--quiet", "-r", "-s", "44.1", "--bitwidth", "16", "--signed", "--little-endian", "-m", "m", "-b", "128", "-", path })
            : new ProcessStartInfo("oggenc", new[] { "--quiet", "-r", "-R", "44100", "-C", "1", "-B", "16", "-q", "3", "-o", path, "-" });
        psi.RedirectStandardInput = true;
        try
        {
            using var p = Process.Start(psi)!;
            // This inner using must close the pipe before WaitForExit: the encoder finishes only
            // at end of input, and waiting with the pipe open would hang.
            using (var input = new BinaryWriter(p.StandardInput.BaseStream))
            {
                // One second of samples, reused for each write so the whole raw stream is never
                // held in memory.
                var block = new byte[44100 * 2];
                for (long at = 0; at < total; at += 44100)
                {
                    int n = (int)Math.Min(44100, total - at);
                    for (int i = 0; i < n; i++)
                    {
                        short v = (short)Math.Round(Math.Clamp(music[(at + i) % music.Length], -1f, 1f) * 32767);
                        // Low byte first: 16384 (0x4000) goes out as 00 40.
                        block[i * 2] = (byte)v;
                        block[i * 2 + 1] = (byte)(v >> 8);
                    }
                    input.Write(block, 0, n * 2);
                }
            }
            p.WaitForExit();
            // Process.Start throws Win32Exception when the encoder is not installed; the catch
            // turns that into the same false as a failed encode.
            return p.ExitCode == 0 && File.Exists(path);
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
