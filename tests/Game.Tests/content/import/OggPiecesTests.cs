/*
 * Checks that decoding an Ogg file in pieces gives exactly the samples of decoding it from start
 * to end. Oggenc encodes a synthesized track with the outside program of that name, OnePass
 * decodes the result straight through as the reference, and OggPieces.Decode or
 * AudioDecoding.DecodeMono is compared with it. Samples are compared as mono, the mean of the
 * channels, with no tolerance. The remaining tests cover the fall back to one pass, cancelling,
 * and the check on seeks that the pieces depend on.
 */
using System.Diagnostics;
using NVorbis;

namespace PulseRoad.Tests.content.import;

public class OggPiecesTests
{
    /// <summary>The whole file decoded in one pass to the mean of its channels.</summary>
    static float[] OnePass(byte[] ogg, out long total, out int rate)
    {
        using var reader = new VorbisReader(new MemoryStream(ogg, writable: false), true);
        int channels = reader.Channels;
        // What the file claims; the array returned holds what was really decoded, so the two can
        // be told apart.
        total = reader.TotalSamples;
        rate = reader.SampleRate;
        var all = new List<float>();
        var buffer = new float[4096 * channels];
        int n;
        // The count covers all channels together: in stereo 8192 values are 4096 moments, and
        // moment 1 is made of values 2 and 3. Zero means the end.
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int f = 0; f < n / channels; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += buffer[f * channels + c];
                all.Add(sum / channels);
            }
        }
        return all.ToArray();
    }

    /// <summary>
    /// Needs the oggenc program on the path and works through a temporary folder that is deleted
    /// even when a check fails. Options are split at spaces, so "-q 3" becomes two arguments and no
    /// single value can contain a space.
    /// </summary>
    static byte[] Oggenc(byte[] wav, string options)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pulse-oggpieces-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "in.wav"), output = Path.Combine(dir, "out.ogg");
            File.WriteAllBytes(input, wav);
            var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("-Q");
            foreach (var o in options.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(o);
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(output);
            psi.ArgumentList.Add(input);
            using var p = Process.Start(psi)!;
            // The exit code can be read only after the process has ended, so the wait comes first.
            Assert.True(p.WaitForExit(60_000), "oggenc did not finish in a minute");
            Assert.Equal(0, p.ExitCode);
            return File.ReadAllBytes(output);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// At 44100 Hz a piece of 8 * 44100 is 352800 samples or 8 s, so the 90 s track spans more than
    /// eleven and has many joins to get wrong. Odd additions such as 777 shift each join against
    /// the codec's blocks.
    /// </summary>
    [OggencTheory]
    [InlineData("-q 3", 8 * 44100)]               // the shortest pieces
    [InlineData("-q 3", 8 * 44100 + 777)]         // every seek somewhere else in its block
    [InlineData("-q 8", 9 * 44100 + 4321)]        // larger blocks and codebooks
    [InlineData("-q 0 --downmix", 8 * 44100 + 61)] // one channel
    [InlineData("-q 4 --resample 48000", 8 * 48000 + 9001)]
    [InlineData("-q 3", 0)]                       // the length the import cuts a song into
    public void An_ogg_cut_in_pieces_gives_the_very_samples_of_one_pass(string options, int pieceSamples)
    {
        var ogg = Oggenc(TrackSynth.Wav(90), options);
        var one = OnePass(ogg, out long total, out int rate);
        var got = new List<float>();
        long given = OggPieces.Decode(new MemoryStream(ogg, writable: false), total, rate, 4, b => { got.AddRange(b); return true; }, CancellationToken.None, out bool whole, pieceSamples);
        // All of it came from the pieces (none left to one pass), and to the bit.
        Assert.True(whole, $"the pieces gave {given} of {one.Length} samples (claimed {total})");
        // The count is checked before the content, so a lost or doubled stretch at a join shows up
        // as a wrong length.
        Assert.Equal(one.Length, given);
        Assert.Equal(one.Length, got.Count);
        Assert.True(one.AsSpan().SequenceEqual(got.ToArray()), $"first difference at sample {FirstDifference(one, got)} of {one.Length}");
    }

    [OggencFact]
    public void An_ogg_too_short_to_cut_or_on_one_thread_is_left_to_one_pass_and_the_import_still_decodes_it_whole()
    {
        var ogg = Oggenc(TrackSynth.Wav(20), "-q 3");
        var one = OnePass(ogg, out long total, out int rate);
        var seen = new List<float>();
        // Nothing may have been handed over when the pieces are declined: a caller that then
        // decodes in one pass would otherwise get those samples twice.
        Assert.Equal(0, OggPieces.Decode(new MemoryStream(ogg, writable: false), total, rate, 1, b => { seen.AddRange(b); return true; }, CancellationToken.None, out bool whole));
        Assert.False(whole);
        Assert.Empty(seen);

        // Through the import's decoding: pieces (20 s is two) or one pass, the same samples.
        var mono = AudioDecoding.DecodeMono(ogg, rate, null, CancellationToken.None, out var error);
        Assert.Null(error);
        Assert.True(one.AsSpan().SequenceEqual(mono), $"first difference at sample {FirstDifference(one, mono!)} of {one.Length}");
    }

    [OggencFact]
    public void An_import_of_an_ogg_stops_when_cancelled_while_its_pieces_decode()
    {
        var ogg = Oggenc(TrackSynth.Wav(60), "-q 3");
        using var cancel = new CancellationTokenSource();
        int reports = 0;
        // Cancels at the second progress report, so the decoding has started and is stopped midway
        // rather than refused at the start.
        var mono = AudioDecoding.DecodeMono(ogg, 44100, p => { if (++reports == 2) cancel.Cancel(); }, cancel.Token, out var error);
        Assert.Null(mono);
        Assert.Equal("The import was stopped.", error);
    }

    [OggencFact]
    public void A_reader_can_tell_whether_it_reads_on_from_its_seek()
    {
        // The check reads the decoder's own counters: on a version without them it would say no
        // for every seek and the pieces would never be used.
        var ogg = Oggenc(TrackSynth.Wav(12), "-q 3");
        using var reader = new VorbisReader(new MemoryStream(ogg, writable: false), true);
        // A fresh reader that has not been moved must pass too.
        Assert.True(OggPieces.SeekHolds(reader));
        int held = 0;
        // Eighty seeks between 1 s and 10 s. Vorbis blocks are powers of two long, so a step of
        // 4999 lands at a different place in a block each time.
        for (long at = 44100; at < 10 * 44100; at += 4999)
        {
            reader.SeekTo(at);
            // A single seek may fail the check; only those that pass promise a readable position.
            if (!OggPieces.SeekHolds(reader)) continue;
            held++;
            // Where it says it holds, a read returns.
            Assert.True(reader.ReadSamples(new float[4096 * reader.Channels], 0, 4096 * reader.Channels) > 0);
        }
        // Without this the loop would pass even if the check refused every seek.
        Assert.True(held > 0);
    }

    /// <summary>
    /// Gives the shorter length when one list is the beginning of the other, so equal lists give
    /// their full length.
    /// </summary>
    static int FirstDifference(float[] a, IReadOnlyList<float> b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Count); i++)
            if (a[i] != b[i]) return i;
        return Math.Min(a.Length, b.Count);
    }
}
