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
            if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not RIFF");
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not WAVE");
            int channels = 0, rate = 0, bits = 0;
            while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
            {
                string id = new(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                    r.BaseStream.Position += size - 16;
                }
                else if (id == "data")
                {
                    if (bits != 16 || channels < 1 || channels > 2) throw new InvalidDataException("only 16-bit mono/stereo PCM");
                    int frames = size / (2 * channels);
                    var s = new float[frames * 2];
                    for (int f = 0; f < frames; f++)
                    {
                        float l = r.ReadInt16() / 32768f;
                        float rr = channels == 2 ? r.ReadInt16() / 32768f : l;
                        s[f * 2] = l; s[f * 2 + 1] = rr;
                    }
                    return rate == SampleRate ? new AudioClip(name, s) : new AudioClip(name, Resample(s, rate));
                }
                else r.BaseStream.Position += size;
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
