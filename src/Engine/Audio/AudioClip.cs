using NLayer;

namespace PulseEngine;

/// <summary>
/// Decoded audio: interleaved stereo float samples at the mixer rate. A clip that could not be
/// decoded is empty (length 0), never null, so callers can test <see cref="Length"/>.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>The MP3 decoder's own delay that the LAME tag does not cover (samples per channel).</summary>
    public const int DecoderDelayFrames = 529;

    public string Name { get; }
    /// <summary>Interleaved L R L R …</summary>
    public float[] Samples { get; }
    public int Frames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;
    public bool IsEmpty => Samples.Length == 0;

    public AudioClip(string name, float[] interleavedStereo)
    {
        Name = name;
        Samples = interleavedStereo;
    }

    public static AudioClip Empty(string name) => new(name, Array.Empty<float>());

    /// <summary>Decodes an MP3. Bad or empty data gives an empty clip and a logged error.</summary>
    public static AudioClip FromMp3(string name, byte[] data)
    {
        if (data.Length == 0)
        {
            Log.Error($"Audio clip '{name}': the file is empty.");
            return Empty(name);
        }
        if (!OpensLikeMpegAudio(data))
        {
            // The decoder hunts for frame headers anywhere and would turn noise into "audio".
            Log.Error($"Audio clip '{name}' is not an MP3 (no ID3 tag or MPEG audio frames at its start).");
            return Empty(name);
        }
        try
        {
            using var mp3 = new MpegFile(new MemoryStream(data, writable: false));
            int channels = mp3.Channels, rate = mp3.SampleRate;
            if (channels < 1 || channels > 2 || rate <= 0) throw new InvalidDataException("not an MPEG audio stream");
            var raw = new List<float[]>();
            var buf = new float[16384];
            long total = 0;
            int n;
            while ((n = mp3.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                raw.Add(buf[..n]);
                total += n;
            }
            var all = new float[total];
            long o = 0;
            foreach (var chunk in raw) { chunk.CopyTo(all, o); o += chunk.Length; }
            long frames = total / channels - DecoderDelayFrames;
            if (frames <= 0)
            {
                Log.Error($"Audio clip '{name}': no audio frames could be decoded.");
                return Empty(name);
            }
            var stereo = new float[frames * 2];
            int skip = DecoderDelayFrames * channels;
            for (long f = 0; f < frames; f++)
            {
                float l = all[skip + f * channels];
                float r = channels == 2 ? all[skip + f * channels + 1] : l;
                stereo[f * 2] = l;
                stereo[f * 2 + 1] = r;
            }
            return rate == SampleRate ? new AudioClip(name, stereo) : new AudioClip(name, Resample(stereo, rate));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"Audio clip '{name}' could not be decoded: {ex.Message}");
            return Empty(name);
        }
    }

    static readonly int[][] Kbps =
    {
        new[] { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 }, // MPEG-1 layer I
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },    // MPEG-1 layer II
        new[] { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },     // MPEG-1 layer III
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },    // MPEG-2/2.5 layer I
        new[] { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },         // MPEG-2/2.5 layers II, III
    };

    /// <summary>
    /// True when the data starts (after an optional ID3v2 tag) with an MPEG audio frame header and,
    /// unless that frame is the whole file, a second header right after the first frame.
    /// </summary>
    static bool OpensLikeMpegAudio(byte[] d)
    {
        long p = 0;
        if (d.Length >= 10 && d[0] == 'I' && d[1] == 'D' && d[2] == '3')
            p = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F)) + ((d[5] & 0x10) != 0 ? 10 : 0);
        int first = MpegFrameLength(d, p);
        if (first <= 0) return false;
        return p + first >= d.Length || MpegFrameLength(d, p + first) > 0;
    }

    /// <summary>Length in bytes of the MPEG audio frame whose header is at <paramref name="p"/>; 0 when there is none.</summary>
    static int MpegFrameLength(byte[] d, long p)
    {
        if (p < 0 || p + 4 > d.Length || d[p] != 0xFF || (d[p + 1] & 0xE0) != 0xE0) return 0;
        int version = (d[p + 1] >> 3) & 3, layer = (d[p + 1] >> 1) & 3;
        int bitrateIndex = d[p + 2] >> 4, rateIndex = (d[p + 2] >> 2) & 3, pad = (d[p + 2] >> 1) & 1;
        if (version == 1 || layer == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return 0;
        bool mpeg1 = version == 3;
        int rate = new[] { 44100, 48000, 32000 }[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        int table = mpeg1 ? 3 - layer : layer == 3 ? 3 : 4;
        int bitrate = Kbps[table][bitrateIndex] * 1000;
        if (layer == 3) return (12 * bitrate / rate + pad) * 4;
        return (layer == 1 && !mpeg1 ? 72 : 144) * bitrate / rate + pad;
    }

    /// <summary>Linear resampling of interleaved stereo to the mixer rate.</summary>
    static float[] Resample(float[] stereo, int fromRate)
    {
        long inFrames = stereo.Length / 2;
        long outFrames = inFrames * SampleRate / fromRate;
        var o = new float[outFrames * 2];
        double step = fromRate / (double)SampleRate;
        for (long i = 0; i < outFrames; i++)
        {
            double p = i * step;
            long a = (long)p;
            long b = Math.Min(a + 1, inFrames - 1);
            float t = (float)(p - a);
            o[i * 2] = stereo[a * 2] + (stereo[b * 2] - stereo[a * 2]) * t;
            o[i * 2 + 1] = stereo[a * 2 + 1] + (stereo[b * 2 + 1] - stereo[a * 2 + 1]) * t;
        }
        return o;
    }

    /// <summary>A clip from 16-bit PCM WAV bytes (tests and generated sounds).</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(wav));
            // Chunk ids are read as bytes: reading them as text fails on bytes that are not UTF-8.
            string Id() => System.Text.Encoding.ASCII.GetString(r.ReadBytes(4));
            if (Id() != "RIFF") throw new InvalidDataException("not RIFF");
            r.ReadInt32();
            if (Id() != "WAVE") throw new InvalidDataException("not WAVE");
            int channels = 0, rate = 0, bits = 0;
            while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
            {
                string id = Id();
                int size = r.ReadInt32();
                if (size < 0) throw new InvalidDataException($"chunk '{id}' has a negative size");
                long next = r.BaseStream.Position + size + (size & 1);
                if (id == "fmt ")
                {
                    if (size < 16) throw new InvalidDataException("fmt chunk too short");
                    r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                    r.BaseStream.Position = next;
                }
                else if (id == "data")
                {
                    if (bits != 16 || channels < 1 || channels > 2 || rate <= 0) throw new InvalidDataException("only 16-bit mono/stereo PCM");
                    // A data chunk that claims more than the file holds is read as far as it goes.
                    int frames = (int)(Math.Min(size, r.BaseStream.Length - r.BaseStream.Position) / (2 * channels));
                    var s = new float[frames * 2];
                    for (int f = 0; f < frames; f++)
                    {
                        float l = r.ReadInt16() / 32768f;
                        float rr = channels == 2 ? r.ReadInt16() / 32768f : l;
                        s[f * 2] = l; s[f * 2 + 1] = rr;
                    }
                    return rate == SampleRate ? new AudioClip(name, s) : new AudioClip(name, Resample(s, rate));
                }
                else r.BaseStream.Position = next;
            }
            throw new InvalidDataException("no data chunk");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or EndOfStreamException)
        {
            Log.Error($"Audio clip '{name}' could not be read as WAV: {ex.Message}");
            return Empty(name);
        }
    }
}
