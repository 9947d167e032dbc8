using System.Diagnostics;
using PulseEngine;
using NLayer;

namespace PulseRoad.Tests.content.import;

public class Mp3PiecesTests
{
    /// <summary>The whole file decoded in one pass to the decoder's own downmix.</summary>
    static float[] OnePass(byte[] mp3)
    {
        using var file = new MpegFile(new MemoryStream(mp3, writable: false)) { StereoMode = StereoMode.DownmixToMono };
        var all = new List<float>();
        var buffer = new float[8192];
        int n;
        while ((n = file.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
        return all.ToArray();
    }

    static long Total(byte[] mp3)
    {
        using var file = new MpegFile(new MemoryStream(mp3, writable: false));
        return file.Length / sizeof(float) / file.Channels;
    }

    /// <summary>What the pieces give, and the count <see cref="Mp3Pieces.Decode"/> returns.</summary>
    static (float[] Samples, long Given) Pieces(byte[] mp3, int pieceFrames, int threads = 4)
    {
        var got = new List<float>();
        long given = Mp3Pieces.Decode(new MemoryStream(mp3, writable: false), Total(mp3), threads, b => { got.AddRange(b); return true; }, CancellationToken.None, pieceFrames);
        return (got.ToArray(), given);
    }

    static byte[] Lame(byte[] wav, string options)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pulse-mp3pieces-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "in.wav"), output = Path.Combine(dir, "out.mp3");
            File.WriteAllBytes(input, wav);
            var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--quiet");
            foreach (var o in options.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(o);
            psi.ArgumentList.Add(input);
            psi.ArgumentList.Add(output);
            using var p = Process.Start(psi)!;
            Assert.True(p.WaitForExit(60_000), "lame did not finish in a minute");
            Assert.Equal(0, p.ExitCode);
            return File.ReadAllBytes(output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [LameTheory]
    [InlineData("track", "-b 128")]                        // constant rate, stereo, 1,152 samples a frame
    [InlineData("track", "-V 4")]                          // variable rate: frames of many lengths
    [InlineData("track", "-b 32 -m m --resample 22.05")]   // MPEG-2 mono: 576 samples a frame, frames of ~100 bytes (the reservoir spans several)
    [InlineData("track", "-b 96 --resample 48")]
    [InlineData("track", "-b 320 -m s")]
    [InlineData("silence", "-b 128")]                      // nothing to tell the pieces apart by: placed by their frames alone
    public void An_mp3_cut_in_pieces_gives_the_very_samples_of_one_pass(string sound, string options)
    {
        var mp3 = Lame(sound == "silence" ? ImportFixtures.Wav(20) : TrackSynth.Wav(20), options);
        var one = OnePass(mp3);
        var (got, given) = Pieces(mp3, pieceFrames: 24);
        // All of it came from the pieces (none left to one pass), and to the bit.
        Assert.Equal(one.Length, given);
        Assert.Equal(one.Length, got.Length);
        Assert.True(one.AsSpan().SequenceEqual(got), $"first difference at sample {FirstDifference(one, got)} of {one.Length}");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void A_song_of_ours_cut_in_pieces_on_any_number_of_threads_gives_the_very_samples_of_one_pass(int threads)
    {
        var mp3 = File.ReadAllBytes(Path.Combine(RepoFiles.Root, "assets", "music", "glass_horizon.mp3"));
        var one = OnePass(mp3);
        var (got, given) = Pieces(mp3, Mp3Pieces.PieceFrames, threads);
        Assert.Equal(one.Length, given);
        Assert.True(one.AsSpan().SequenceEqual(got), $"first difference at sample {FirstDifference(one, got)} of {one.Length}");
    }

    public static TheoryData<string> NotCut => new() { "checksums", "cut short", "junk inside", "one thread" };

    /// <summary>
    /// Files the pieces cannot be proven on are left to one pass whole (the count given is 0),
    /// and the import's decoding of them is still the one pass.
    /// </summary>
    [LameTheory]
    [MemberData(nameof(NotCut))]
    public void A_file_the_pieces_cannot_be_proven_on_is_decoded_in_one_pass(string kind)
    {
        var mp3 = Lame(TrackSynth.Wav(12), kind == "checksums" ? "-b 128 -p" : "-b 128");
        if (kind == "cut short") mp3 = mp3[..^300];
        if (kind == "junk inside")
        {
            // Bytes that are no frame, between two frames in the middle.
            var offsets = Mp3Pieces.Walk(new MemoryStream(mp3), out _)!;
            int at = (int)offsets[offsets.Length / 2];
            mp3 = [.. mp3[..at], .. Enumerable.Repeat((byte)0x55, 333), .. mp3[at..]];
        }
        var (got, given) = Pieces(mp3, pieceFrames: 16, threads: kind == "one thread" ? 1 : 4);
        Assert.Equal(0, given);
        Assert.Empty(got);

        var mono = AudioDecoding.DecodeMono(mp3, OnePassRate(mp3), null, CancellationToken.None, out var error);
        Assert.Null(error);
        var one = OnePass(mp3)[AudioClip.DecoderDelayFrames..];
        Assert.True(one.AsSpan().SequenceEqual(mono), $"first difference at sample {FirstDifference(one, mono!)} of {one.Length}");
    }

    [LameFact]
    public void An_import_of_an_mp3_stops_when_cancelled_while_its_pieces_decode()
    {
        var mp3 = Lame(TrackSynth.Wav(30), "-b 128");
        using var cancel = new CancellationTokenSource();
        int blocks = 0;
        var mono = AudioDecoding.DecodeMono(mp3, 44100, p => { if (++blocks == 2) cancel.Cancel(); }, cancel.Token, out var error);
        Assert.Null(mono);
        Assert.Equal("The import was stopped.", error);
    }

    static int OnePassRate(byte[] mp3)
    {
        using var file = new MpegFile(new MemoryStream(mp3, writable: false));
        return file.SampleRate;
    }

    static int FirstDifference(float[] a, float[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return i;
        return Math.Min(a.Length, b.Length);
    }
}
