using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace PulseRoad.Bench;

/// <summary>
/// "My music" imports against aubio on the same files in the same run: the game importing a file
/// as a player's own (`--list-songs --import FILE` on a fresh data folder: start, hash, tags,
/// decoding, the chart maker, cover and cache, then the song list) and `aubio beat FILE` as its
/// users run it (it decodes the file too, at the file's rate), one process each, alternating, for
/// a number of rounds. Wall time, CPU time (user + system, from the kernel's account of the ended
/// child) and peak resident memory of each; the game's ratios to aubio in each round.
/// Files: a 3-minute MP3 (two shipped songs joined, 192 kbit/s, as the figures before) and a
/// 9-minute OGG (real recordings joined with sox: --real DIR, default /tmp/realset, made by
/// scripts/real-music.sh; else the shipped songs), made once in --dir.
/// Usage: import-aubio [--game PulseRoad.dll]... [--runs 3] [--dir DIR] [--real DIR] [--only mp3|ogg]
/// (several --game: each build in every round, e.g. before and after a change).
/// </summary>
static class ImportAubioBench
{
    readonly record struct Measured(double Wall, double Cpu, double PeakMb, int Exit, string Error);

    public static int Run(string[] args)
    {
        var games = new List<string>();
        string dir = Path.Combine(Path.GetTempPath(), "pulseroad-import-aubio");
        string real = "/tmp/realset";
        string? only = null;
        int runs = 3;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game": games.Add(Path.GetFullPath(args[++i])); break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--dir": dir = args[++i]; break;
                case "--real": real = args[++i]; break;
                case "--only": only = args[++i]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        if (games.Count == 0 && ChildPeak.FindGame() is { } built) games.Add(built);
        if (games.Count == 0) { Console.Error.WriteLine("src/Game/bin/Release/net10.0/PulseRoad.dll is not built"); return 2; }
        string? aubio = PulseRoad.Testing.TestMachine.Find("aubio");
        if (aubio == null) { Console.Error.WriteLine("import-aubio: aubio is not installed (apt-get install -y aubio-tools)"); return 2; }
        Directory.CreateDirectory(dir);
        var files = new List<(string Label, string Path)>();
        if (only is null or "mp3")
        {
            var mp3 = ThreeMinuteMp3(dir);
            if (mp3 == null) return 2;
            files.Add(("3-minute MP3", mp3));
        }
        if (only is null or "ogg")
        {
            var ogg = NineMinuteOgg(dir, real);
            if (ogg == null) return 2;
            files.Add(("9-minute OGG", ogg));
        }
        Console.WriteLine($"load before: {Load()}; {Environment.ProcessorCount} cores");
        for (int g = 0; g < games.Count; g++) Console.WriteLine($"game {g + 1}: {games[g]}");
        foreach (var (label, path) in files)
            Console.WriteLine($"{label}: {path} ({new FileInfo(path).Length / 1048576.0:F1} MB)");
        var ratios = new Dictionary<string, List<(double Wall, double Cpu)>>();
        for (int round = 1; round <= runs; round++)
        {
            foreach (var (label, path) in files)
            {
                var baseline = Measure(aubio, ["beat", path], 600);
                for (int g = 0; g < games.Count; g++)
                {
                    string data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N")[..8]);
                    Directory.CreateDirectory(data);
                    var game = Measure("dotnet", [games[g], "--data-dir", data, "--list-songs", "--import", path], 600);
                    try { Directory.Delete(data, true); } catch (IOException) { }
                    string name = games.Count > 1 ? $"game {g + 1}" : "game";
                    Console.WriteLine($"  round {round} {label}: {name} {Row(game)}; aubio beat {Row(baseline)}; " +
                                      $"game/aubio wall x{game.Wall / baseline.Wall:F2}, CPU x{game.Cpu / baseline.Cpu:F2}" +
                                      (game.Exit != 0 ? $"; EXIT {game.Exit}: {game.Error}" : ""));
                    string key = label + " / " + name;
                    if (!ratios.TryGetValue(key, out var list)) ratios[key] = list = [];
                    list.Add((game.Wall / baseline.Wall, game.Cpu / baseline.Cpu));
                }
            }
        }
        Console.WriteLine($"load after: {Load()}");
        foreach (var (key, list) in ratios)
            Console.WriteLine($"{key}: wall x{string.Join(", x", list.Select(r => r.Wall.ToString("F2", CultureInfo.InvariantCulture)))} of aubio's; " +
                              $"CPU x{string.Join(", x", list.Select(r => r.Cpu.ToString("F2", CultureInfo.InvariantCulture)))} (targets: wall <= x1, CPU <= x3)");
        return 0;
    }

    static string Row(Measured r) => $"{r.Wall:F2} s wall, {r.Cpu:F2} s CPU, {r.PeakMb:F0} MiB";

    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>One process: its wall time, its CPU time as the kernel counts it for an ended child, its peak resident memory.</summary>
    static Measured Measure(string program, string[] arguments, int limitSeconds)
    {
        var before = Children();
        var m = ChildPeak.Measure(program, arguments, limitSeconds);
        var after = Children();
        return new Measured(m.Seconds, after - before, m.PeakKb / 1024.0, m.Exit, m.Error);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, Ixrss, Idrss, Isrss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, out RUsage usage);

    /// <summary>CPU seconds (user and system) of this process's children that have ended and been waited for.</summary>
    static double Children()
    {
        const int children = -1; // RUSAGE_CHILDREN
        if (getrusage(children, out var u) != 0) return double.NaN;
        return u.UserSeconds + u.UserMicroseconds / 1e6 + u.SystemSeconds + u.SystemMicroseconds / 1e6;
    }

    /// <summary>Two shipped songs decoded with lame, joined and cut to 180 s with sox, encoded at 192 kbit/s.</summary>
    static string? ThreeMinuteMp3(string dir)
    {
        string mp3 = Path.Combine(dir, "three minutes.mp3");
        if (File.Exists(mp3)) return mp3;
        string? music = LevelBench.FindMusicFolder();
        if (music == null) { Console.Error.WriteLine("import-aubio: assets/music was not found"); return null; }
        string a = Path.Combine(dir, "a.wav"), b = Path.Combine(dir, "b.wav"), joined = Path.Combine(dir, "three minutes.wav");
        bool ok = Tool("lame", "--quiet", "--decode", Path.Combine(music, "deep_orbit.mp3"), a)
               && Tool("lame", "--quiet", "--decode", Path.Combine(music, "disco_satellite.mp3"), b)
               && Tool("sox", a, b, joined, "trim", "0", "180")
               && Tool("lame", "--quiet", "-b", "192", joined, mp3);
        foreach (var f in new[] { a, b, joined }) File.Delete(f);
        if (!ok) { Console.Error.WriteLine("import-aubio: could not make the 3-minute MP3 (needs lame and sox)"); return null; }
        return mp3;
    }

    /// <summary>
    /// Real recordings (the OGGs of <paramref name="real"/>, in name order) joined by sox and cut to
    /// 540 s, stereo at their rate as sox writes OGG Vorbis; the shipped songs when there are none.
    /// </summary>
    static string? NineMinuteOgg(string dir, string real)
    {
        string ogg = Path.Combine(dir, "nine minutes.ogg");
        if (File.Exists(ogg)) return ogg;
        var parts = Directory.Exists(real)
            ? Directory.GetFiles(real, "*.ogg").Where(f => Rate(f) == 44100).Order(StringComparer.Ordinal).ToList()
            : [];
        var made = new List<string>();
        if (parts.Count == 0)
        {
            Console.WriteLine($"  (no real recordings in {real}: the 9-minute OGG is made of the shipped songs)");
            string? music = LevelBench.FindMusicFolder();
            if (music == null) return null;
            foreach (var f in Directory.GetFiles(music, "*.mp3").Order(StringComparer.Ordinal))
            {
                string wav = Path.Combine(dir, Path.GetFileNameWithoutExtension(f) + ".wav");
                if (!Tool("lame", "--quiet", "--decode", f, wav)) return null;
                made.Add(wav);
            }
            parts = made;
        }
        var args = new List<string>(parts) { ogg, "trim", "0", "540" };
        bool ok = Tool("sox", [.. args]);
        foreach (var f in made) File.Delete(f);
        if (!ok) { Console.Error.WriteLine("import-aubio: could not make the 9-minute OGG (needs sox with OGG Vorbis)"); return null; }
        return ogg;
    }

    static int Rate(string file)
    {
        try
        {
            var psi = new ProcessStartInfo("soxi", ["-r", file]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 0;
        }
        catch (System.ComponentModel.Win32Exception) { return 0; }
    }

    static bool Tool(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(300_000)) { p.Kill(true); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
