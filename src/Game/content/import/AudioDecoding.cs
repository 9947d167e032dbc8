using NLayer;
using NVorbis;
using PulseEngine;

namespace PulseRoad;

/// <summary>Receives one channel of sound a block at a time (the block is only valid during the call).</summary>
public delegate void MonoBlock(ReadOnlySpan<float> block);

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

    /// <summary>Sample rates a file may claim; anything else is a damaged or forged header.</summary>
    public const int MinRate = 8000, MaxRate = 192000;
    /// <summary>Longest song imported (a whole DJ set fits; a header that claims days does not).</summary>
    public const double MaxSeconds = 3 * 3600;

    /// <summary>
    /// The sound of <paramref name="data"/> as one channel at <paramref name="rate"/> Hz, or null
    /// with <paramref name="error"/>. <paramref name="progress"/> goes from 0 to 1.
    /// </summary>
    public static float[]? DecodeMono(byte[] data, int rate, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        float[] all = Array.Empty<float>();
        long count = 0;
        long frames = DecodeMono(new MemoryStream(data, writable: false), rate, expected => all = new float[Math.Clamp(expected, 0, Array.MaxLength)], block =>
        {
            if (count + block.Length > all.Length) Array.Resize(ref all, (int)Math.Min(Array.MaxLength, Math.Max(count + block.Length, all.Length + all.Length / 4)));
            block.CopyTo(all.AsSpan((int)count));
            count += block.Length;
        }, progress, cancel, out error);
        if (frames < 0) return null;
        if (count != all.Length) Array.Resize(ref all, (int)count);
        return all;
    }

    /// <summary>
    /// Decodes <paramref name="input"/> (a seekable stream of a whole file) to one channel at
    /// <paramref name="rate"/> Hz, handing it to <paramref name="output"/> a block at a time as it
    /// is decoded: nothing of the size of the song is held here. <paramref name="expect"/> is told
    /// first how many samples to expect (from the headers; the decoding may give a few more or
    /// fewer). Returns the samples given, or -1 with <paramref name="error"/>.
    /// </summary>
    public static long DecodeMono(Stream input, int rate, Action<long>? expect, MonoBlock output, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        var format = Sniff(input);
        error = Unsupported(format);
        if (error != null) return -1;
        var resampler = new StreamResampler(rate, expect, output);
        try
        {
            bool ok = format switch
            {
                AudioFormat.Mp3 => Mp3Mono(input, resampler, progress, cancel, out error),
                AudioFormat.Ogg => OggMono(input, resampler, progress, cancel, out error),
                _ => WavMono(input, resampler, progress, cancel, out error),
            };
            if (!ok) return -1;
            long given = resampler.End();
            if (given == 0)
            {
                error = "The file holds no sound.";
                return -1;
            }
            progress?.Invoke(1f);
            return given;
        }
        catch (OperationCanceledException)
        {
            error = "The import was stopped.";
            return -1;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "The file could not be decoded (" + ex.Message + ").";
            return -1;
        }
    }

    /// <summary>The format of a stream by its first bytes; the position is kept.</summary>
    public static AudioFormat Sniff(Stream s)
    {
        long at = s.Position;
        s.Position = 0;
        var head = new byte[12];
        int n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        s.Position = at;
        return Sniff(head.AsSpan(0, n));
    }

    /// <summary>Why a file that claims <paramref name="rate"/> Hz and <paramref name="frames"/> frames is not read, or null.</summary>
    static string? Implausible(int rate, long frames)
    {
        if (rate < MinRate || rate > MaxRate)
            return $"The file claims a sample rate of {rate} Hz; songs have {MinRate}–{MaxRate} Hz, so its header is damaged.";
        if (frames / (double)rate > MaxSeconds)
            return $"The file claims {frames / (double)rate / 3600:0.#} hours of sound; songs up to {MaxSeconds / 3600:0} hours are imported.";
        return null;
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

    static bool Mp3Mono(Stream input, StreamResampler output, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        error = null;
        // The engine's own check first: NLayer alone hunts for frame headers anywhere and would
        // turn noise into "audio".
        if (!AudioClip.OpensLikeMpegAudio(input))
        {
            error = "The file is not an MP3 that can be decoded.";
            return false;
        }
        input.Position = 0;
        using var mp3 = new MpegFile(new KeptOpen(input));
        int channels = mp3.Channels, rate = mp3.SampleRate;
        if (channels < 1 || channels > 2 || rate <= 0)
        {
            error = "The file is not an MP3 that can be decoded.";
            return false;
        }
        long expected = Math.Max(1, mp3.Length / sizeof(float) / channels - AudioClip.DecoderDelayFrames);
        if ((error = Implausible(rate, expected)) != null) return false;
        output.Begin(rate, expected, MaxSeconds);
        var buffer = new float[Chunk * channels];
        var mono = new float[Chunk];
        // The decoder's own delay is dropped, as the engine drops it when it plays the file.
        long skip = AudioClip.DecoderDelayFrames;
        long read = 0;
        int n;
        while ((n = mp3.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            int frames = n / channels, m = 0;
            for (int f = 0; f < frames; f++)
            {
                if (skip > 0) { skip--; continue; }
                mono[m++] = channels == 2 ? (buffer[f * 2] + buffer[f * 2 + 1]) * 0.5f : buffer[f];
            }
            if (!output.Add(mono.AsSpan(0, m), out error)) return false;
            read += frames;
            progress?.Invoke(Math.Min(1f, read / (float)expected));
        }
        return true;
    }

    // ---- OGG Vorbis ----

    static bool OggMono(Stream input, StreamResampler output, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        error = null;
        input.Position = 0;
        using var ogg = new VorbisReader(input, false);
        int channels = ogg.Channels, rate = ogg.SampleRate;
        if (channels < 1 || rate <= 0)
        {
            error = "The file is not an OGG Vorbis file that can be decoded.";
            return false;
        }
        long expected = Math.Max(1, ogg.TotalSamples);
        if ((error = Implausible(rate, expected)) != null) return false;
        output.Begin(rate, expected, MaxSeconds);
        var buffer = new float[Chunk * channels];
        var mono = new float[Chunk];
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
                mono[f] = sum / channels;
            }
            if (!output.Add(mono.AsSpan(0, frames), out error)) return false;
            read += frames;
            progress?.Invoke(Math.Min(1f, read / (float)expected));
        }
        return true;
    }

    /// <summary>
    /// The whole OGG file as a stereo clip at the mixer rate (the first two channels). At the mixer
    /// rate the 16-bit samples are written straight into the clip's array, sized from the file's
    /// length: no float copy of the song, no second array.
    /// </summary>
    static AudioClip OggClip(string name, byte[] data)
    {
        using var ogg = new VorbisReader(new MemoryStream(data, writable: false), true);
        int channels = ogg.Channels, rate = ogg.SampleRate;
        if (channels < 1 || rate <= 0) return AudioClip.Empty(name);
        var buffer = new float[Chunk * channels];
        int n;
        if (rate == AudioClip.SampleRate)
        {
            var pcm = new short[Math.Clamp(Math.Max(0, ogg.TotalSamples) * 2, 0, Array.MaxLength & ~1)];
            long at = 0;
            while ((n = ogg.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                int frames = n / channels;
                if (at + frames * 2L > pcm.Length) Array.Resize(ref pcm, (int)Math.Min(Array.MaxLength & ~1, Math.Max(at + frames * 2L, pcm.Length + pcm.Length / 4 + 2)));
                for (int f = 0; f < frames && at + 1 < pcm.Length; f++)
                {
                    float l = buffer[f * channels];
                    pcm[at++] = ToShort(l);
                    pcm[at++] = ToShort(channels > 1 ? buffer[f * channels + 1] : l);
                }
            }
            if (at != pcm.Length) Array.Resize(ref pcm, (int)at);
            return new AudioClip(name, pcm);
        }
        var stereo = new FloatList(Math.Max(0, ogg.TotalSamples) * 2);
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
        return new AudioClip(name, ResampleStereo(stereo.ToArray(), rate, AudioClip.SampleRate));
    }

    /// <summary>A float sample as the clip stores it (as the engine rounds its own).</summary>
    static short ToShort(float x) => (short)Math.Clamp(MathF.Round(x * 32768f), -32768f, 32767f);

    // ---- WAV ----

    /// <summary>
    /// 16-bit PCM read straight to one channel, by the engine's reader's rules (the first data
    /// chunk; one claiming more than the file holds is read as far as it goes), a block at a time.
    /// </summary>
    static bool WavMono(Stream input, StreamResampler output, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        error = null;
        long length = input.Length;
        var header = new byte[8];
        int channels = 0, rate = 0;
        bool format = false;
        long p = 12;
        while (p + 8 <= length)
        {
            input.Position = p;
            input.ReadExactly(header);
            int size = BitConverter.ToInt32(header, 4);
            if (header[0] == 'f' && header[1] == 'm' && header[2] == 't' && header[3] == ' ')
            {
                if (size < 16 || p + 24 > length) { error = "The WAV file's header is damaged."; return false; }
                var f = new byte[16];
                input.ReadExactly(f);
                int tag = BitConverter.ToUInt16(f, 0), bits = BitConverter.ToUInt16(f, 14);
                channels = BitConverter.ToUInt16(f, 2);
                rate = BitConverter.ToInt32(f, 4);
                if (tag != 1 && tag != 0xFFFE) { error = "This WAV file is not plain PCM; save it as 16-bit PCM WAV, MP3 or OGG."; return false; }
                if (bits != 16) { error = $"This WAV file has {bits}-bit samples; save it as 16-bit PCM WAV, MP3 or OGG."; return false; }
                if (channels < 1 || channels > 2) { error = $"This WAV file has {channels} channels; save it as mono or stereo."; return false; }
                format = true;
            }
            else if (header[0] == 'd' && header[1] == 'a' && header[2] == 't' && header[3] == 'a')
            {
                if (!format) break;
                long bytes = Math.Min((uint)size, length - (p + 8));
                long frames = bytes / (2 * channels);
                if ((error = Implausible(rate, frames)) != null) return false;
                output.Begin(rate, frames, MaxSeconds);
                var raw = new byte[Chunk * 2 * channels];
                var mono = new float[Chunk];
                long done = 0;
                while (done < frames)
                {
                    cancel.ThrowIfCancellationRequested();
                    int n = (int)Math.Min(Chunk, frames - done);
                    input.ReadExactly(raw, 0, n * 2 * channels);
                    var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(raw.AsSpan(0, n * 2 * channels));
                    for (int i = 0; i < n; i++)
                        mono[i] = channels == 2 ? (pcm[i * 2] + pcm[i * 2 + 1]) * (0.5f / 32768f) : pcm[i] / 32768f;
                    if (!output.Add(mono.AsSpan(0, n), out error)) return false;
                    done += n;
                    progress?.Invoke(done / (float)frames);
                }
                return true;
            }
            if (size < 0) break;
            p += 8 + (long)size + (size & 1);
        }
        error = format ? "The WAV file holds no sound that can be read." : "The WAV file's header is damaged (no format chunk).";
        return false;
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

    /// <summary>
    /// Linear resampling of one channel as it streams by, to the very samples <see cref="Resample"/>
    /// makes of the whole: the last sample made is held back until the length is known, since the
    /// whole-file count rounds down. Also stops a sound longer than its limit.
    /// </summary>
    sealed class StreamResampler(int toRate, Action<long>? expect, MonoBlock output)
    {
        int fromRate;
        double step;
        long limit, received, made;
        float last;
        readonly float[] block = new float[Chunk * 4 + 8];
        int pending;

        public void Begin(int rate, long expectedFrames, double maxSeconds)
        {
            fromRate = rate;
            step = fromRate / (double)toRate;
            limit = (long)(maxSeconds * rate);
            expect?.Invoke(rate == toRate ? expectedFrames : expectedFrames * toRate / rate);
        }

        public bool Add(ReadOnlySpan<float> x, out string? error)
        {
            error = null;
            if (x.IsEmpty) return true;
            if (received + x.Length > limit)
            {
                error = $"The song is longer than {MaxSeconds / 3600:0} hours; longer files are not imported.";
                return false;
            }
            if (fromRate == toRate)
            {
                output(x);
                received += x.Length;
                return true;
            }
            long first = received;
            long end = received + x.Length;
            while (true)
            {
                double p = made * step;
                long a = (long)p;
                if (a + 1 > end - 1) break;
                float xa = a < first ? last : x[(int)(a - first)];
                float xb = x[(int)(a + 1 - first)];
                Put(xa + (xb - xa) * (float)(p - a));
            }
            last = x[^1];
            received = end;
            return true;
        }

        void Put(float v)
        {
            made++;
            if (pending == block.Length)
            {
                // All but the last one go out; it waits until the length is known.
                output(block.AsSpan(0, pending - 1));
                block[0] = block[pending - 1];
                pending = 1;
            }
            block[pending++] = v;
        }

        /// <summary>Gives what is held back; returns the samples given in all.</summary>
        public long End()
        {
            if (fromRate == toRate || received == 0) return received;
            long total = received * toRate / fromRate;
            while (made < total) Put(last);
            long extra = made - total;
            output(block.AsSpan(0, pending - (int)extra));
            return total;
        }
    }

    /// <summary>A stream that the decoder may dispose of without closing the file underneath.</summary>
    sealed class KeptOpen(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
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
