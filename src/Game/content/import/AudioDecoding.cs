using System.Buffers.Binary;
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

    /// <summary>Whether the engine's own WAV reader plays the file as it stands (16-bit PCM, one or two channels).</summary>
    static bool WavReadByEngine(byte[] data)
    {
        using var input = new MemoryStream(data, writable: false);
        try { return FindWav(input, out _) is { Format.EngineReads: true }; }
        catch (EndOfStreamException) { return false; }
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
                AudioFormat.Wav => WavReadByEngine(data) ? AudioClip.FromWav(name, data) : WavClip(name, data, out error) ?? AudioClip.Empty(name),
                _ => OggClip(name, data),
            };
            if (clip.IsEmpty && error != null) return null;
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

    /// <summary>Threads an MP3 or OGG file is decoded on at most (each decodes a piece of it).</summary>
    static int DecodeThreads => Math.Clamp(Environment.ProcessorCount, 1, 8);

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
        int channels, rate;
        long total;
        using (var probe = new MpegFile(new KeptOpen(input)))
        {
            channels = probe.Channels;
            rate = probe.SampleRate;
            total = channels is >= 1 and <= 2 ? probe.Length / sizeof(float) / channels : 0;
        }
        if (channels < 1 || channels > 2 || rate <= 0)
        {
            error = "The file is not an MP3 that can be decoded.";
            return false;
        }
        long expected = Math.Max(1, total - AudioClip.DecoderDelayFrames);
        if ((error = Implausible(rate, expected)) != null) return false;
        output.Begin(rate, expected, MaxSeconds);
        // The decoder's own delay is dropped, as the engine drops it when it plays the file.
        long skip = AudioClip.DecoderDelayFrames;
        long read = 0;
        string? refused = null;
        bool Give(ReadOnlySpan<float> mono)
        {
            cancel.ThrowIfCancellationRequested();
            read += mono.Length;
            if (skip > 0)
            {
                int drop = (int)Math.Min(skip, mono.Length);
                skip -= drop;
                mono = mono[drop..];
            }
            if (!output.Add(mono, out refused)) return false;
            progress?.Invoke(Math.Min(1f, read / (float)expected));
            return true;
        }
        // The decoder's own downmix (the mean of the two sides before its synthesis, the same
        // sound to float rounding) at a few threads at once; one pass where the pieces cannot be proven.
        long done = Mp3Pieces.Decode(input, total, DecodeThreads, Give, cancel);
        if (done < 0)
        {
            error = refused;
            return false;
        }
        if (done > 0 && done >= total) return true;
        input.Position = 0;
        using var mp3 = new MpegFile(new KeptOpen(input)) { StereoMode = StereoMode.DownmixToMono };
        var buffer = new float[Chunk];
        long decoded = 0;
        int n;
        while ((n = mp3.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            var block = buffer.AsSpan(0, n);
            // What the pieces gave already.
            if (decoded < done) block = block[(int)Math.Min(n, done - decoded)..];
            decoded += n;
            if (!block.IsEmpty && !Give(block))
            {
                error = refused;
                return false;
            }
        }
        return true;
    }

    // ---- OGG Vorbis ----

    static bool OggMono(Stream input, StreamResampler output, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        error = null;
        input.Position = 0;
        int channels, rate;
        long expected;
        using (var probe = new VorbisReader(input, false))
        {
            channels = probe.Channels;
            rate = probe.SampleRate;
            expected = probe.TotalSamples;
        }
        if (channels < 1 || rate <= 0)
        {
            error = "The file is not an OGG Vorbis file that can be decoded.";
            return false;
        }
        expected = Math.Max(1, expected);
        if ((error = Implausible(rate, expected)) != null) return false;
        output.Begin(rate, expected, MaxSeconds);
        long read = 0;
        string? refused = null;
        bool Give(ReadOnlySpan<float> mono)
        {
            cancel.ThrowIfCancellationRequested();
            if (!output.Add(mono, out refused)) return false;
            read += mono.Length;
            progress?.Invoke(Math.Min(1f, read / (float)expected));
            return true;
        }
        // A few pieces at once; one pass where they cannot be placed.
        long done = OggPieces.Decode(input, expected, rate, DecodeThreads, Give, cancel, out bool whole);
        if (done < 0)
        {
            error = refused;
            return false;
        }
        if (whole) return true;
        input.Position = 0;
        using var ogg = new VorbisReader(input, false);
        var buffer = new float[Chunk * channels];
        var mono = new float[Chunk];
        long decoded = 0;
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
            var block = mono.AsSpan(0, frames);
            // What the pieces gave already.
            if (decoded < done) block = block[(int)Math.Min(frames, done - decoded)..];
            decoded += frames;
            if (!block.IsEmpty && !Give(block))
            {
                error = refused;
                return false;
            }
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
        // Another rate: resampled a block at a time straight into the clip's samples.
        var into = new ResampledPcm(rate, Math.Max(0, ogg.TotalSamples));
        var stereo = new float[Chunk * 2];
        while ((n = ogg.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            int frames = n / channels;
            for (int f = 0; f < frames; f++)
            {
                float l = buffer[f * channels];
                stereo[2 * f] = l;
                stereo[2 * f + 1] = channels > 1 ? buffer[f * channels + 1] : l;
            }
            into.Add(stereo.AsSpan(0, frames * 2));
        }
        return new AudioClip(name, into.End());
    }

    /// <summary>A float sample as the clip stores it (as the engine rounds its own).</summary>
    static short ToShort(float x) => (short)Math.Clamp(MathF.Round(x * 32768f), -32768f, 32767f);

    // ---- WAV ----

    /// <summary>How a WAV file's samples are stored: integer PCM of 8, 16, 24 or 32 bits or float of 32 or 64, any number of channels.</summary>
    sealed record WavFormat(int Channels, int Rate, int Bits, bool Float, int BlockAlign, int ChannelMask)
    {
        public int BytesPerSample => Bits / 8;

        /// <summary>The engine's own reader plays this one as it stands (16-bit PCM, mono or stereo).</summary>
        public bool EngineReads => !Float && Bits == 16 && Channels <= 2;

        /// <summary>
        /// Left and right weights of each channel for a stereo downmix, by the speakers the channel
        /// mask names (or the usual layout for the count): front left and right at full weight, the
        /// centre, the surround and back ones at 0.707 (to both sides when in the middle), the
        /// subwoofer left out; each side then scaled so a full-scale signal on every channel stays
        /// within full scale.
        /// </summary>
        public (float[] L, float[] R) Downmix()
        {
            var l = new float[Channels];
            var r = new float[Channels];
            if (Channels == 1) { l[0] = r[0] = 1; return (l, r); }
            int mask = ChannelMask != 0 ? ChannelMask : Channels switch
            {
                2 => 0x3, 3 => 0x7, 4 => 0x33, 5 => 0x37, 6 => 0x3F, 7 => 0x13F, 8 => 0x63F, _ => 0,
            };
            const float side = 0.7071f;
            int c = 0;
            for (int bit = 0; bit < 18 && c < Channels; bit++)
            {
                if ((mask & (1 << bit)) == 0) continue;
                // Speaker bits: FL FR FC LFE BL BR FLC FRC BC SL SR TC TFL TFC TFR TBL TBC TBR.
                (l[c], r[c]) = bit switch
                {
                    0 => (1f, 0f), 1 => (0f, 1f), 2 => (side, side), 3 => (0f, 0f),
                    4 or 6 or 9 or 12 or 15 => (side, 0f), 5 or 7 or 10 or 14 or 17 => (0f, side),
                    _ => (side * side, side * side),
                };
                c++;
            }
            // Channels the mask does not name: odd ones left, even ones right, beside the rest.
            for (; c < Channels; c++) (l[c], r[c]) = c % 2 == 0 ? (side, 0f) : (0f, side);
            float sl = l.Sum(), sr = r.Sum();
            for (int i = 0; i < Channels; i++) { l[i] /= Math.Max(1, sl); r[i] /= Math.Max(1, sr); }
            return (l, r);
        }

        /// <summary>Sample <paramref name="i"/> of <paramref name="raw"/> as a float in −1 … 1.</summary>
        public float Sample(ReadOnlySpan<byte> raw, int i)
        {
            int at = i * BytesPerSample;
            if (Float)
                return Bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(raw[at..]) : (float)BinaryPrimitives.ReadDoubleLittleEndian(raw[at..]);
            return Bits switch
            {
                8 => (raw[at] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(raw[at..]) / 32768f,
                24 => ((raw[at] | raw[at + 1] << 8 | (sbyte)raw[at + 2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(raw[at..]) / 2147483648f,
            };
        }
    }

    /// <summary>The format of a WAV file from its fmt chunk's body, or null with the reason it cannot be read.</summary>
    static WavFormat? ReadWavFormat(ReadOnlySpan<byte> f, out string? error)
    {
        error = null;
        int tag = BinaryPrimitives.ReadUInt16LittleEndian(f), channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]), align = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]), mask = 0;
        if (tag == 0xFFFE)
        {
            // The extensible header names the kind of samples in its sub-format (PCM 1, float 3) and the speakers.
            if (f.Length < 40) { error = "The WAV file's header is damaged."; return null; }
            mask = BinaryPrimitives.ReadInt32LittleEndian(f[20..]);
            tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
        }
        bool isFloat = tag == 3;
        if (tag != 1 && tag != 3) { error = "This WAV file holds compressed sound, not PCM samples; save it as PCM WAV, MP3 or OGG."; return null; }
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
        {
            error = $"This WAV file has {bits}-bit {(isFloat ? "float" : "integer")} samples; the game reads 8-, 16-, 24- and 32-bit PCM and 32- or 64-bit float: save it as one of those, MP3 or OGG.";
            return null;
        }
        if (channels < 1 || channels > MaxWavChannels) { error = $"This WAV file claims {channels} channels; the game reads 1 to {MaxWavChannels}."; return null; }
        if (align != channels * bits / 8) { error = "The WAV file's header is damaged (its frame size does not match its channels and samples)."; return null; }
        return new WavFormat(channels, rate, bits, isFloat, align, mask);
    }

    /// <summary>Most channels a WAV file may have (a 22.2 layout has 24).</summary>
    public const int MaxWavChannels = 32;

    /// <summary>
    /// The fmt chunk and where the data chunk's samples start and how many bytes it holds, by the
    /// engine's reader's rules (the first data chunk; one claiming more than the file holds is read
    /// as far as it goes); null with the reason when there is none that can be read.
    /// </summary>
    static (WavFormat Format, long Start, long Bytes)? FindWav(Stream input, out string? error)
    {
        error = null;
        long length = input.Length;
        var header = new byte[8];
        WavFormat? format = null;
        long p = 12;
        while (p + 8 <= length)
        {
            input.Position = p;
            input.ReadExactly(header);
            int size = BitConverter.ToInt32(header, 4);
            if (header[0] == 'f' && header[1] == 'm' && header[2] == 't' && header[3] == ' ')
            {
                if (size < 16 || p + 8 + 16 > length) { error = "The WAV file's header is damaged."; return null; }
                var f = new byte[Math.Min(size, 40)];
                int got = input.ReadAtLeast(f, 16, throwOnEndOfStream: false);
                format = ReadWavFormat(f.AsSpan(0, got), out error);
                if (format == null) return null;
            }
            else if (header[0] == 'd' && header[1] == 'a' && header[2] == 't' && header[3] == 'a')
            {
                if (format == null) break;
                return (format, p + 8, Math.Min((uint)size, length - (p + 8)));
            }
            if (size < 0) break;
            p += 8 + (long)size + (size & 1);
        }
        error = format != null ? "The WAV file holds no sound that can be read." : "The WAV file's header is damaged (no format chunk).";
        return null;
    }

    /// <summary>The WAV file's samples read to one channel (the mean of the stereo downmix's sides), a block at a time.</summary>
    static bool WavMono(Stream input, StreamResampler output, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        if (FindWav(input, out error) is not var (format, start, bytes)) return false;
        long frames = bytes / format.BlockAlign;
        if ((error = Implausible(format.Rate, frames)) != null) return false;
        output.Begin(format.Rate, frames, MaxSeconds);
        var (wl, wr) = format.Downmix();
        var raw = new byte[Chunk * format.BlockAlign];
        var mono = new float[Chunk];
        input.Position = start;
        long done = 0;
        int channels = format.Channels;
        while (done < frames)
        {
            cancel.ThrowIfCancellationRequested();
            int n = (int)Math.Min(Chunk, frames - done);
            input.ReadExactly(raw, 0, n * format.BlockAlign);
            for (int i = 0; i < n; i++)
            {
                float l = 0, r = 0;
                for (int c = 0; c < channels; c++)
                {
                    float v = format.Sample(raw, i * channels + c);
                    l += wl[c] * v;
                    r += wr[c] * v;
                }
                mono[i] = channels == 1 ? l : (l + r) * 0.5f;
            }
            if (!output.Add(mono.AsSpan(0, n), out error)) return false;
            done += n;
            progress?.Invoke(done / (float)frames);
        }
        return true;
    }

    /// <summary>
    /// A WAV file the engine's reader does not take (other sample sizes, float, more than two
    /// channels) as a stereo clip at the mixer rate; null with the reason when it cannot be read.
    /// </summary>
    static AudioClip? WavClip(string name, byte[] data, out string? error)
    {
        using var input = new MemoryStream(data, writable: false);
        if (FindWav(input, out error) is not var (format, start, bytes)) return null;
        long frames = bytes / format.BlockAlign;
        if ((error = Implausible(format.Rate, frames)) != null) return null;
        var (wl, wr) = format.Downmix();
        var raw = data.AsSpan((int)start, (int)(frames * format.BlockAlign));
        int channels = format.Channels;
        if (format.Rate == AudioClip.SampleRate)
        {
            var pcm = new short[checked(frames * 2)];
            for (long i = 0; i < frames; i++)
            {
                var (l, r) = Frame(raw.Slice((int)(i * format.BlockAlign), format.BlockAlign));
                pcm[2 * i] = ToShort(l);
                pcm[2 * i + 1] = ToShort(r);
            }
            return new AudioClip(name, pcm);
        }
        // Another rate: resampled a block at a time straight into the clip's samples.
        var into = new ResampledPcm(format.Rate, frames);
        var stereo = new float[Chunk * 2];
        for (long done = 0; done < frames;)
        {
            int n = (int)Math.Min(Chunk, frames - done);
            for (int i = 0; i < n; i++)
                (stereo[2 * i], stereo[2 * i + 1]) = Frame(raw.Slice((int)((done + i) * format.BlockAlign), format.BlockAlign));
            into.Add(stereo.AsSpan(0, n * 2));
            done += n;
        }
        return new AudioClip(name, into.End());

        (float L, float R) Frame(ReadOnlySpan<byte> frame)
        {
            float l = 0, r = 0;
            for (int c = 0; c < channels; c++)
            {
                float v = format.Sample(frame, c);
                l += wl[c] * v;
                r += wr[c] * v;
            }
            return (l, r);
        }
    }

    /// <summary>
    /// Stereo resampled to the mixer rate as it is decoded, into the clip's 16-bit samples (sized
    /// from the length the file claims, grown when it holds more): no float copy of the song.
    /// </summary>
    sealed class ResampledPcm(int rate, long expectedFrames)
    {
        readonly Resampler resampler = new(rate, AudioClip.SampleRate, 2);
        short[] pcm = new short[Math.Clamp(Resampler.OutputFrames(expectedFrames, rate, AudioClip.SampleRate) * 2, 0, Array.MaxLength & ~1)];
        long at;

        public void Add(ReadOnlySpan<float> stereo) => resampler.Add(stereo, Put);

        public short[] End()
        {
            resampler.End(Put);
            if (at != pcm.Length) Array.Resize(ref pcm, (int)at);
            return pcm;
        }

        void Put(ReadOnlySpan<float> b)
        {
            if (at + b.Length > pcm.Length) Array.Resize(ref pcm, (int)Math.Min(Array.MaxLength & ~1, Math.Max(at + b.Length, pcm.Length + pcm.Length / 4 + 2)));
            int n = (int)Math.Min(b.Length, pcm.Length - at);
            for (int i = 0; i < n; i++) pcm[at + i] = ToShort(b[i]);
            at += n;
        }
    }

    /// <summary>Why the WAV file cannot be read (its kind of samples), or null when it can.</summary>
    static string? WavProblem(byte[] d)
    {
        using var input = new MemoryStream(d, writable: false);
        try { return FindWav(input, out var error) == null ? error : null; }
        catch (EndOfStreamException) { return "The WAV file's header is damaged."; }
    }

    // ---- resampling ----

    /// <summary>One channel at another rate, band-limited (see <see cref="Resampler"/>): round(n·to/from) samples.</summary>
    public static float[] Resample(float[] x, int fromRate, int toRate) => Resampler.Convert(x, 1, fromRate, toRate);

    /// <summary>
    /// One channel resampled as it streams by, to the very samples <see cref="Resample"/> makes of
    /// the whole. Also stops a sound longer than its limit.
    /// </summary>
    sealed class StreamResampler(int toRate, Action<long>? expect, MonoBlock output)
    {
        Resampler? resampler;
        bool same;
        long limit, received;
        readonly SampleBlock give = b => output(b);

        public void Begin(int rate, long expectedFrames, double maxSeconds)
        {
            same = rate == toRate;
            resampler = same ? null : new Resampler(rate, toRate, 1);
            limit = (long)(maxSeconds * rate);
            expect?.Invoke(Resampler.OutputFrames(expectedFrames, rate, toRate));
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
            received += x.Length;
            if (same) output(x);
            else resampler!.Add(x, give);
            return true;
        }

        /// <summary>Gives what is held back; returns the samples given in all.</summary>
        public long End() => same || resampler == null ? received : resampler.End(give);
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
}
