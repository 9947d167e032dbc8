using NLayer;
using NVorbis;
using PulseEngine;

namespace PulseRoad;

/// <summary>The audio formats a player's file is recognised as (by its first bytes, not its name).</summary>
public enum AudioFormat { Unknown, Mp3, Ogg, Wav, Flac }

/// <summary>
/// Decodes a player's own audio file: to one channel at the chart maker's rate for the analysis,
/// and to a clip for playing. MP3 goes through the engine's decoder (the same samples the level
/// plays, so the chart lines up with what is heard), OGG Vorbis through NVorbis, WAV through the
/// engine's reader (16-bit PCM). Nothing here throws: a file that does not decode gives a message
/// for the player.
/// </summary>
public static class AudioDecoding
{
    /// <summary>Samples read from a decoder at a time (a check for cancelling between reads).</summary>
    const int Chunk = 16384;

    public static AudioFormat Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 4 && d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S') return AudioFormat.Ogg;
        if (d.Length >= 12 && d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F' && d[8] == 'W' && d[9] == 'A' && d[10] == 'V' && d[11] == 'E') return AudioFormat.Wav;
        if (d.Length >= 4 && d[0] == 'f' && d[1] == 'L' && d[2] == 'a' && d[3] == 'C') return AudioFormat.Flac;
        if (d.Length >= 3 && d[0] == 'I' && d[1] == 'D' && d[2] == '3') return AudioFormat.Mp3;
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>The message for a format the game does not play, or null when it does.</summary>
    public static string? Unsupported(AudioFormat format) => format switch
    {
        AudioFormat.Flac => "FLAC files cannot be played yet: convert it to MP3 or OGG.",
        AudioFormat.Unknown => "This is not an audio file the game can read (MP3, OGG or WAV).",
        _ => null,
    };

    /// <summary>
    /// The sound of <paramref name="data"/> as one channel at <paramref name="rate"/> Hz, or null
    /// with <paramref name="error"/>. <paramref name="progress"/> goes from 0 to 1.
    /// </summary>
    public static float[]? DecodeMono(byte[] data, int rate, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        var format = Sniff(data);
        error = Unsupported(format);
        if (error != null) return null;
        try
        {
            var (mono, sourceRate) = format switch
            {
                AudioFormat.Mp3 => Mp3Mono(data, progress, cancel, out error),
                AudioFormat.Ogg => OggMono(data, progress, cancel, out error),
                _ => WavMono(data, out error),
            };
            if (mono == null) return null;
            if (mono.Length == 0)
            {
                error = "The file holds no sound.";
                return null;
            }
            progress?.Invoke(1f);
            return sourceRate == rate ? mono : Resample(mono, sourceRate, rate);
        }
        catch (OperationCanceledException)
        {
            error = "The import was stopped.";
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "The file could not be decoded (" + ex.Message + ").";
            return null;
        }
    }

    /// <summary>A clip of the file for playing, or null with <paramref name="error"/>.</summary>
    public static AudioClip? PlaybackClip(string name, byte[] data, out string? error)
    {
        var format = Sniff(data);
        error = Unsupported(format);
        if (error != null) return null;
        try
        {
            AudioClip clip = format switch
            {
                AudioFormat.Mp3 => AudioClip.FromMp3(name, data),
                AudioFormat.Wav => AudioClip.FromWav(name, data),
                _ => OggClip(name, data),
            };
            if (!clip.IsEmpty) return clip;
            error = format == AudioFormat.Wav ? WavProblem(data) ?? "The file holds no sound." : "The file could not be decoded.";
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "The file could not be decoded (" + ex.Message + ").";
            return null;
        }
    }

    // ---- MP3 ----

    static (float[]?, int) Mp3Mono(byte[] data, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        error = null;
        // The engine's own checks first: NLayer alone hunts for frame headers anywhere and would
        // turn noise into "audio".
        if (AudioClip.FromMp3("import", data).IsEmpty)
        {
            error = "The file is not an MP3 that can be decoded.";
            return (null, 0);
        }
        using var mp3 = new MpegFile(new MemoryStream(data, writable: false));
        int channels = mp3.Channels, rate = mp3.SampleRate;
        if (channels < 1 || channels > 2 || rate <= 0)
        {
            error = "The file is not an MP3 that can be decoded.";
            return (null, 0);
        }
        long expected = Math.Max(1, mp3.Length / sizeof(float) / channels);
        // Sized as the engine counts the clip's frames, so the samples are handed out without a copy.
        var mono = new FloatList(expected - AudioClip.DecoderDelayFrames);
        var buffer = new float[Chunk * channels];
        // The decoder's own delay is dropped, as the engine drops it when it plays the file.
        long skip = AudioClip.DecoderDelayFrames;
        long read = 0;
        int n;
        while ((n = mp3.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            int frames = n / channels;
            for (int f = 0; f < frames; f++)
            {
                if (skip > 0) { skip--; continue; }
                mono.Add(channels == 2 ? (buffer[f * 2] + buffer[f * 2 + 1]) * 0.5f : buffer[f]);
            }
            read += frames;
            progress?.Invoke(Math.Min(1f, read / (float)expected));
        }
        return (mono.ToArray(), rate);
    }

    // ---- OGG Vorbis ----

    static (float[]?, int) OggMono(byte[] data, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        error = null;
        using var ogg = new VorbisReader(new MemoryStream(data, writable: false), true);
        int channels = ogg.Channels, rate = ogg.SampleRate;
        if (channels < 1 || rate <= 0)
        {
            error = "The file is not an OGG Vorbis file that can be decoded.";
            return (null, 0);
        }
        long expected = Math.Max(1, ogg.TotalSamples);
        var mono = new FloatList(expected);
        var buffer = new float[Chunk * channels];
        long read = 0;
        int n;
        while ((n = ogg.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            int frames = n / channels;
            for (int f = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += buffer[f * channels + c];
                mono.Add(sum / channels);
            }
            read += frames;
            progress?.Invoke(Math.Min(1f, read / (float)expected));
        }
        return (mono.ToArray(), rate);
    }

    /// <summary>The whole OGG file as a stereo clip at the mixer rate (the first two channels).</summary>
    static AudioClip OggClip(string name, byte[] data)
    {
        using var ogg = new VorbisReader(new MemoryStream(data, writable: false), true);
        int channels = ogg.Channels, rate = ogg.SampleRate;
        if (channels < 1 || rate <= 0) return AudioClip.Empty(name);
        var stereo = new FloatList(Math.Max(0, ogg.TotalSamples) * 2);
        var buffer = new float[Chunk * channels];
        int n;
        while ((n = ogg.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            int frames = n / channels;
            for (int f = 0; f < frames; f++)
            {
                float l = buffer[f * channels];
                stereo.Add(l);
                stereo.Add(channels > 1 ? buffer[f * channels + 1] : l);
            }
        }
        var samples = stereo.ToArray();
        if (rate != AudioClip.SampleRate) samples = ResampleStereo(samples, rate, AudioClip.SampleRate);
        return new AudioClip(name, samples);
    }

    // ---- WAV ----

    /// <summary>
    /// 16-bit PCM read straight to one channel, by the engine's reader's rules (the first data
    /// chunk; one claiming more than the file holds is read as far as it goes).
    /// </summary>
    static (float[]?, int) WavMono(byte[] d, out string? error)
    {
        error = WavProblem(d);
        if (error != null) return (null, 0);
        int channels = 0, rate = 0;
        int p = 12;
        while (p + 8 <= d.Length)
        {
            int size = BitConverter.ToInt32(d, p + 4);
            bool fmt = d[p] == 'f' && d[p + 1] == 'm' && d[p + 2] == 't' && d[p + 3] == ' ';
            bool data = d[p] == 'd' && d[p + 1] == 'a' && d[p + 2] == 't' && d[p + 3] == 'a';
            if (fmt)
            {
                channels = BitConverter.ToUInt16(d, p + 10);
                rate = BitConverter.ToInt32(d, p + 12);
            }
            else if (data)
            {
                if (rate <= 0) break;
                long bytes = Math.Min((long)(uint)size, d.Length - (p + 8L));
                int frames = (int)(bytes / (2 * channels));
                var mono = new float[frames];
                var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(d.AsSpan(p + 8, frames * 2 * channels));
                for (int f = 0; f < frames; f++)
                    mono[f] = channels == 2 ? (pcm[f * 2] + pcm[f * 2 + 1]) * (0.5f / 32768f) : pcm[f] / 32768f;
                return (mono, rate);
            }
            if (size < 0) break;
            p += 8 + size + (size & 1);
        }
        error = "The WAV file holds no sound that can be read.";
        return (null, 0);
    }

    /// <summary>Why the WAV file cannot be read (its kind of samples), or null when it can.</summary>
    static string? WavProblem(byte[] d)
    {
        int p = 12;
        while (p + 8 <= d.Length)
        {
            int size = BitConverter.ToInt32(d, p + 4);
            if (d[p] == 'f' && d[p + 1] == 'm' && d[p + 2] == 't' && d[p + 3] == ' ')
            {
                if (size < 16 || p + 24 > d.Length) return "The WAV file's header is damaged.";
                int tag = BitConverter.ToUInt16(d, p + 8), channels = BitConverter.ToUInt16(d, p + 10), bits = BitConverter.ToUInt16(d, p + 22);
                if (tag != 1 && tag != 0xFFFE) return "This WAV file is not plain PCM; save it as 16-bit PCM WAV, MP3 or OGG.";
                if (bits != 16) return $"This WAV file has {bits}-bit samples; save it as 16-bit PCM WAV, MP3 or OGG.";
                if (channels < 1 || channels > 2) return $"This WAV file has {channels} channels; save it as mono or stereo.";
                return null;
            }
            if (size < 0) break;
            p += 8 + size + (size & 1);
        }
        return "The WAV file's header is damaged (no format chunk).";
    }

    // ---- resampling ----

    /// <summary>Linear resampling of one channel.</summary>
    public static float[] Resample(float[] x, int fromRate, int toRate)
    {
        long outN = x.LongLength * toRate / fromRate;
        var o = new float[outN];
        double step = fromRate / (double)toRate;
        for (long i = 0; i < outN; i++)
        {
            double p = i * step;
            long a = (long)p;
            long b = Math.Min(a + 1, x.LongLength - 1);
            float t = (float)(p - a);
            o[i] = x[a] + (x[b] - x[a]) * t;
        }
        return o;
    }

    static float[] ResampleStereo(float[] x, int fromRate, int toRate)
    {
        var l = new float[x.Length / 2];
        var r = new float[x.Length / 2];
        for (int i = 0; i < l.Length; i++) { l[i] = x[i * 2]; r[i] = x[i * 2 + 1]; }
        l = Resample(l, fromRate, toRate);
        r = Resample(r, fromRate, toRate);
        var o = new float[l.Length * 2];
        for (int i = 0; i < l.Length; i++) { o[i * 2] = l[i]; o[i * 2 + 1] = r[i]; }
        return o;
    }

    /// <summary>A growing array of samples that is handed out without a copy when the guess of its length was right.</summary>
    sealed class FloatList(long expected)
    {
        float[] items = new float[Math.Clamp(expected, 1024, 1L << 28)];
        int count;

        public void Add(float v)
        {
            if (count == items.Length) Array.Resize(ref items, checked(items.Length * 2));
            items[count++] = v;
        }

        public float[] ToArray()
        {
            if (count != items.Length) Array.Resize(ref items, count);
            return items;
        }
    }
}
