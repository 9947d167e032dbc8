using PulseRoad.ChartMaking;
using System.Globalization;
using System.Text;

namespace PulseRoad.Tests.content.import;

/// <summary>A chart maker for tests: a note every half second from 1 s to the end, and a count of its calls.</summary>
internal sealed class CountingChartMaker(string version = "test-maker 1", int sampleRate = 22050) : IChartMaker
{
    public int Calls;
    public int SampleRate => sampleRate;
    public string Version => version;
    public ChartMade? Make(ChartSound sound, ulong seed, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        Interlocked.Increment(ref Calls);
        error = null;
        double seconds = sound.Seconds;
        var sb = new StringBuilder("lane\tstart\nLine\tStartTime\n");
        int n = 0;
        for (double t = 1.0; t < seconds - 0.4; t += 0.5, n++)
        {
            sb.Append(n % 2 == 0 ? 200 : 312).Append('\t').Append((t * 1000).ToString(CultureInfo.InvariantCulture)).Append('\n');
            progress?.Invoke((float)(t / seconds));
        }
        if (n == 0) { error = "the sound is too short"; return null; }
        return new ChartMade(sb.ToString(), -1, n + " notes");
    }
}

/// <summary>A test chart maker that charts every level (level l: a note every 1 / (l + 1) s) and suggests Normal.</summary>
internal sealed class LevelledChartMaker : IChartMaker
{
    public int Calls;
    public int SampleRate => 22050;
    public string Version => "test-levels 1";
    public ChartMade? Make(ChartSound sound, ulong seed, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        Interlocked.Increment(ref Calls);
        error = null;
        var levels = Enumerable.Range(0, 4).Select(l =>
        {
            var sb = new StringBuilder("lane\tstart\nLine\tStartTime\n");
            for (double t = 1.0; t < sound.Seconds - 0.4; t += 1.0 / (l + 1))
                sb.Append(256).Append('\t').Append(Math.Round(t * 1000).ToString(CultureInfo.InvariantCulture)).Append('\n');
            return (string?)sb.ToString();
        }).ToList();
        return new ChartMade(levels[1]!, 1, "levelled", levels);
    }

    public static int NotesOf(string chart) => chart.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length - 2;
}

/// <summary>Small audio files made by the tests themselves.</summary>
internal static class ImportFixtures
{
    public static string OggPath => Path.Combine(RepoFiles.Root, "tests", "Game.Tests", "content", "import", "fixtures", "clicks.ogg");

    /// <summary>
    /// A WAV: clicks (a short decaying tone) at <paramref name="clicksAt"/> seconds, silence between,
    /// the same on every channel; 8-, 16-, 24- or 32-bit PCM or 32- or 64-bit float
    /// (<paramref name="isFloat"/>), with the plain or the extensible header.
    /// </summary>
    public static byte[] Wav(double seconds, int rate = 44100, int channels = 2, int bits = 16, params double[] clicksAt) =>
        Wav(seconds, rate, channels, bits, false, false, clicksAt);

    public static byte[] Wav(double seconds, int rate, int channels, int bits, bool isFloat, bool extensible, params double[] clicksAt)
    {
        int frames = (int)(seconds * rate);
        var samples = new float[frames];
        foreach (double at in clicksAt)
        {
            int start = (int)Math.Round(at * rate);
            for (int i = 0; i < rate / 20 && start + i < frames; i++)
                samples[start + i] = 0.8f * MathF.Sin(2 * MathF.PI * 880 * i / rate) * MathF.Exp(-i / (float)rate * 40) + (i == 0 ? 0.01f : 0);
        }
        int bytesPer = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = frames * channels * bytesPer;
        int fmtBytes = extensible ? 40 : 16;
        w.Write("RIFF"u8); w.Write(20 + fmtBytes + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtBytes); w.Write((short)(extensible ? -2 : isFloat ? 3 : 1)); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytesPer); w.Write((short)(channels * bytesPer)); w.Write((short)bits);
        if (extensible)
        {
            // cbSize, valid bits, channel mask (0: the usual layout), the sub-format GUID (PCM 1 or float 3).
            w.Write((short)22); w.Write((short)bits); w.Write(0);
            w.Write((short)(isFloat ? 3 : 1)); w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8); w.Write(dataBytes);
        foreach (float s in samples)
            for (int c = 0; c < channels; c++)
            {
                double x = Math.Clamp(s, -1, 1);
                if (isFloat && bits == 32) w.Write((float)x);
                else if (isFloat) w.Write(x);
                else if (bits == 8) w.Write((byte)Math.Round(128 + x * 127));
                else if (bits == 16) w.Write((short)Math.Round(x * 32767));
                else if (bits == 24) { int v = (int)Math.Round(x * 8388607); w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16)); }
                else w.Write((int)Math.Round(x * 2147483647.0));
            }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Writes title and artist into the file at <paramref name="path"/> with the tag library.</summary>
    public static void Tag(string path, string title, string artist)
    {
        using var f = TagLib.File.Create(path);
        f.Tag.Title = title;
        f.Tag.Performers = new[] { artist };
        // The new tags reach the disk only here.
        f.Save();
    }

    /// <summary>A fresh temporary folder, removed when disposed.</summary>
    public sealed class TempDir : IDisposable
    {
        /// <summary>
        /// System.IO.Path is spelled out because this field hides the class name inside TempDir.
        /// </summary>
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pulse-import-" + Guid.NewGuid().ToString("N"));
        public TempDir() => Directory.CreateDirectory(Path);
        /// <summary>
        /// Only builds the path; no file is created.
        /// </summary>
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
