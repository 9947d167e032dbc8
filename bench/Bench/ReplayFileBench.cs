/*
 * Measures how compact and how fast the replay format is, using a run read from a file or one made
 * by Synthetic. The same frames also go through JSON and gzip as a baseline, and Best times each
 * operation. It only prints figures: there is no target, so a completed run returns 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// A 90-second run as a window with a sound device records it (every frame's step and the clock's
/// step a little off 1/60 s, the pointer moving): its replay file's size and the time to pack,
/// unpack and save it (atomic, flushed to disk), against the same frames written as plain JSON and
/// gzipped in the same run. Give a .replay file to measure that one instead.
/// </summary>
static class ReplayFileBench
{
    public static int Run(string[] args)
    {
        World.Create(new HeadlessBackend());
        // A file that can't be read stops the bench with the reader's error; without an argument,
        // 90 seconds at 60 frames make 5,400 frames.
        var run = args.Length > 0 ? ReplayFile.Read(args[0], out var error) ?? throw new InvalidOperationException(error) : Synthetic(90 * 60);
        int rounds = 7;
        byte[] packed = run.ToBytes();
        double pack = Best(rounds, () => run.ToBytes());
        double unpack = Best(rounds, () => ReplayFile.FromBytes(packed, out _));
        // The list is built once, outside the timing, so the baseline pays only for serialising
        // and compressing. Property names repeat in every JSON record, so short ones keep the
        // baseline small.
        var plain = run.Frames.Select(f => new { d = f.Delta, s = f.Step, x = f.Input.Pointer.X, y = f.Input.Pointer.Y, h = f.Input.Held, p = f.Input.Down, k = f.Input.Keys }).ToList();
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(plain);
        byte[] jsonGz = Gzip(json);
        double jsonPack = Best(rounds, () => Gzip(JsonSerializer.SerializeToUtf8Bytes(plain)));
        string dir = Path.Combine(Path.GetTempPath(), "pulse-replay-bench-" + Guid.NewGuid().ToString("N"));
        var store = new ReplayStore(dir);
        double save = Best(rounds, () => store.Save(run));
        Directory.Delete(dir, true);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} frames, {1} landings: replay file {2:N0} bytes ({3:F2} bytes a frame); plain JSON {4:N0} bytes, gzipped {5:N0} ({6:F1}x the replay)",
            run.Frames.Count, run.Landings.Count, packed.Length, packed.Length / (double)run.Frames.Count, json.Length, jsonGz.Length, jsonGz.Length / (double)packed.Length));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "pack {0:F2} ms, unpack {1:F2} ms, save (pack, write, flush to disk, rename, trim) {2:F2} ms; plain JSON + gzip {3:F2} ms (pack {4:F2}x of it)",
            pack, unpack, save, jsonPack, pack / jsonPack));
        return 0;
    }

    static ReplayFile Synthetic(int frames)
    {
        // The fixed seed gives the same run each time, so sizes can be compared between runs of
        // the bench.
        var random = new Random(7);
        var run = new ReplayFile { SongId = 1001, SongName = "bench", Chart = "0011223344556677", GameVersion = "bench", Score = 14000 };
        run.Calls.Add(new ReplayCall(0, RunPhase.AfterHead, RunCall.Start));
        float x = 270;
        for (int i = 0; i < frames; i++)
        {
            // Up to 1 ms either way around 1/60 s.
            float dt = 1f / 60 + (float)(random.NextDouble() - 0.5) * 0.002f;
            // The clock stands still for the first 20 frames, then follows the frame time to
            // within 0.2 %.
            float step = i < 20 ? 0 : dt * (1 + (float)(random.NextDouble() - 0.5) * 0.004f);
            // The pointer moves for 18 frames of every 30 and rests for 12, so the data holds both
            // changing and repeated positions.
            if (i % 30 < 18) x = MathF.Round(x + (float)Math.Sin(i * 0.05) * 6, 2);
            run.Frames.Add(new ReplayFrame(dt, step, new SteerInput(new Vector2(x, 600), i > 10, i == 11, 0)));
            // One landing every 33 frames, numbered from 1: 5,400 frames give 164.
            if (i % 33 == 0) run.Landings.Add(new ReplayLanding(i / 33 + 1, RoadObj.ERoadResult.ePrefect, (float)random.NextDouble(), i / 60.0));
        }
        return run;
    }

    static byte[] Gzip(byte[] data)
    {
        var o = new MemoryStream();
        // The stream must be disposed before ToArray, since the last compressed data and the gzip
        // trailer are written only then.
        using (var z = new GZipStream(o, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return o.ToArray();
    }

    /// <summary>
    /// Keeps the fastest round, because interruptions only add time; the first round, which also
    /// pays for JIT compilation, rarely counts.
    /// </summary>
    static double Best(int rounds, Action a)
    {
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            a();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
