/*
 * Moves audio between float samples, 16-bit PCM, WAV files and MP3 files. On the way out,
 * Interleave turns two float channels into stereo PCM through ToPcm, Scale can change its level,
 * WriteWav stores it and EncodeMp3 runs the external lame program on the stored file. On the way
 * back, DecodeMp3 returns float channels lined up with the source. The class keeps no state, so
 * the only required order is that a WAV is written before it is encoded.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using NLayer;

namespace PulseRoad.SongGen;

/// <summary>16-bit WAV writing, encoding with lame and decoding with NLayer.</summary>
public static class AudioFiles
{
    /// <summary>Samples the decoder emits before the first sample of the source.</summary>
    public const int DecoderDelay = 529;

    /// <summary>
    /// Clamping comes first, so overshoots saturate instead of wrapping in the cast: 1.5 and 1 both
    /// give 32767, and -1 gives -32767.
    /// </summary>
    public static short ToPcm(float x) => (short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767);

    /// <summary>Interleaved 16-bit PCM, as it goes into the WAV.</summary>
    public static short[] Interleave(float[] l, float[] r)
    {
        var pcm = new short[l.Length * 2];
        for (int i = 0; i < l.Length; i++)
        {
            pcm[2 * i] = ToPcm(l[i]);
            pcm[2 * i + 1] = ToPcm(r[i]);
        }
        return pcm;
    }

    /// <summary>
    /// Nothing clamps here, so the caller picks a gain that keeps the peaks within 16 bits, as one
    /// from 0 to 1 does.
    /// </summary>
    public static short[] Scale(short[] pcm, float gain)
    {
        var o = new short[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) o[i] = (short)Math.Round(pcm[i] * gain);
        return o;
    }

    /// <summary>
    /// Hashes the samples alone, without a WAV header, as bytes in the machine's own order; the
    /// result is uppercase hex.
    /// </summary>
    public static string Sha256(short[] pcm)
    {
        var bytes = new byte[pcm.Length * 2];
        Buffer.BlockCopy(pcm, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    public static void WriteWav(string path, short[] interleaved, int channels = 2, int sampleRate = Score.SampleRate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = interleaved.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36. 1000 stereo frames give 4000 data bytes and 4036 here.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        var bytes = new byte[dataBytes];
        Buffer.BlockCopy(interleaved, 0, bytes, 0, dataBytes);
        w.Write(bytes);
    }

    /// <summary>Encodes a WAV with lame at a constant bit rate.</summary>
    public static void EncodeMp3(string wavPath, string mp3Path, int kbps = 128)
    {
        var psi = new ProcessStartInfo("lame")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--quiet", "-b", kbps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--cbr", "-q", "2", wavPath, mp3Path })
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("could not start lame");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("lame was not found on PATH; install it with 'apt-get install -y lame'");
        }
        // Drained before waiting, since lame could block on a full error pipe and never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"lame failed on {wavPath} (exit {p.ExitCode}): {err.Trim()}");
    }

    /// <summary>
    /// Decodes an MP3 the way the game does: NLayer (which trims the encoder delay and padding
    /// from the LAME tag) and then the first 529 samples dropped, so sample 0 is the source's sample 0.
    /// </summary>
    public static (float[] Left, float[] Right, int SampleRate) DecodeMp3(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no such MP3: {path}", path);
        MpegFile mp3;
        try
        {
            mp3 = new MpegFile(path);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"{path} is not a readable MP3: {e.Message}", e);
        }
        using (mp3)
        {
            int ch = mp3.Channels;
            var all = new List<float>(1 << 20);
            var buf = new float[4096 * ch];
            int got;
            while ((got = mp3.ReadSamples(buf, 0, buf.Length)) > 0)
                for (int i = 0; i < got; i++) all.Add(buf[i]);
            // The list holds interleaved floats, so 4000 of them in stereo are 2000 frames, of
            // which 1471 remain once the delay is dropped.
            int frames = all.Count / ch - DecoderDelay;
            if (frames <= 0) throw new InvalidDataException($"{path} decodes to no audio");
            var l = new float[frames];
            var r = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                int at = (i + DecoderDelay) * ch;
                l[i] = all[at];
                r[i] = ch > 1 ? all[at + 1] : all[at];
            }
            return (l, r, mp3.SampleRate);
        }
    }
}
