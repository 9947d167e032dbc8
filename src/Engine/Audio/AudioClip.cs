using NLayer;

namespace PulseEngine;

/// <summary>
/// Audio at the mixer rate, kept as interleaved stereo 16-bit samples. A clip that could not be
/// decoded is empty (length 0), never null, so callers can test <see cref="Length"/>.
/// <para>
/// A long MP3 (music) keeps its compressed bytes and is decoded only when it is first played, on
/// a background thread that runs far ahead of playback; its length is known at once from the
/// frame headers. Its decoded samples can be released again (<see cref="Release"/>) and are
/// decoded anew when it plays next, so a session that plays every song holds only a few decoded.
/// A headless run never decodes music at all: it needs positions, not samples.
/// </para>
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>The MP3 decoder's own delay that the LAME tag does not cover (samples per channel).</summary>
    public const int DecoderDelayFrames = 529;
    /// <summary>MP3s up to this many frames (sound effects) are decoded when made; longer ones when played.</summary>
    public const int EagerFrames = SampleRate * 5;

    const float FromShort = 1f / 32768f;

    readonly byte[]? source;
    readonly object gate = new();
    short[]? pcm;
    int decodedFrames;
    int generation;
    ManualResetEventSlim? finished;

    public string Name { get; }
    public int Frames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;
    public bool IsEmpty => Frames == 0;

    /// <summary>Frames decoded so far from the start (all of them for a clip made from samples).</summary>
    public int DecodedFrames => Volatile.Read(ref decodedFrames);
    public bool IsDecoded => DecodedFrames >= Frames;
    /// <summary>True when the samples can be dropped and decoded again from the compressed data.</summary>
    public bool IsReleasable => source != null && !IsShort;

    /// <summary>A sound effect left undecoded where nothing is heard: decoded at once when it first plays with sound.</summary>
    internal bool IsShort { get; private init; }

    /// <summary>True when the compressed data is kept and the samples are decoded from it on demand.</summary>
    internal bool DecodesOnDemand => source != null;
    /// <summary>Bytes of the compressed data kept to decode from (0 for a clip made from samples).</summary>
    public long SourceBytes => source?.LongLength ?? 0;
    /// <summary>Bytes held by decoded samples now.</summary>
    public long DecodedBytes => Volatile.Read(ref pcm)?.LongLength * sizeof(short) ?? 0;

    /// <summary>The decoded samples (interleaved, valid up to <see cref="DecodedFrames"/>); null when not decoded.</summary>
    internal short[]? Pcm => Volatile.Read(ref pcm);

    /// <summary>A clip of float samples (−1…1, interleaved L R L R …), stored as 16-bit.</summary>
    public AudioClip(string name, float[] interleavedStereo) : this(name, ToShorts(interleavedStereo)) { }

    /// <summary>A clip of 16-bit samples (interleaved L R L R …).</summary>
    public AudioClip(string name, short[] interleavedStereo)
    {
        Name = name;
        pcm = interleavedStereo;
        Frames = interleavedStereo.Length / Channels;
        decodedFrames = Frames;
    }

    AudioClip(string name, byte[] mp3, int frames)
    {
        Name = name;
        source = mp3;
        Frames = frames;
    }

    public static AudioClip Empty(string name) => new(name, Array.Empty<short>());

    /// <summary>Sample <paramref name="index"/> of the interleaved data (0 where not decoded).</summary>
    public float Sample(long index)
    {
        var p = Pcm;
        return p != null && index >= 0 && index < (long)DecodedFrames * Channels ? p[index] * FromShort : 0f;
    }

    /// <summary>All samples as floats, decoding first when needed (tools and tests; waits up to 30 s).</summary>
    public float[] ToFloats()
    {
        WaitDecoded(TimeSpan.FromSeconds(30));
        var p = Pcm;
        var f = new float[(long)Frames * Channels];
        if (p == null) return f;
        long n = Math.Min(f.LongLength, (long)DecodedFrames * Channels);
        for (long i = 0; i < n; i++) f[i] = p[i] * FromShort;
        return f;
    }

    /// <summary>Starts decoding unless the samples are there or on their way (a sound effect at once, music in the background).</summary>
    public void EnsureDecoding() => StartDecoding(background: !IsShort);

    void StartDecoding(bool background)
    {
        if (source == null || Frames == 0) return;
        short[] target;
        int gen;
        ManualResetEventSlim done;
        lock (gate)
        {
            if (pcm != null) return;
            target = new short[(long)Frames * Channels];
            gen = ++generation;
            done = finished = new ManualResetEventSlim(false);
            Volatile.Write(ref decodedFrames, 0);
            Volatile.Write(ref pcm, target);
        }
        if (background) ThreadPool.UnsafeQueueUserWorkItem(_ => DecodeInto(target, gen, done), null);
        else DecodeInto(target, gen, done);
    }

    /// <summary>Decodes if needed and waits until every frame is there; false when the wait ran out.</summary>
    public bool WaitDecoded(TimeSpan timeout)
    {
        EnsureDecoding();
        if (IsDecoded) return true;
        ManualResetEventSlim? done;
        lock (gate) done = finished;
        return done == null ? IsDecoded : done.Wait(timeout) && IsDecoded;
    }

    /// <summary>
    /// Drops the decoded samples of a clip that can decode them again (a decode under way stops).
    /// The caller makes sure nothing is playing it. False when the clip keeps its samples.
    /// </summary>
    public bool Release()
    {
        if (!IsReleasable) return false;
        lock (gate)
        {
            generation++;
            finished?.Set();
            finished = null;
            Volatile.Write(ref pcm, null);
            Volatile.Write(ref decodedFrames, 0);
        }
        return true;
    }

    bool Current(int gen) => Volatile.Read(ref generation) == gen;

    void DecodeInto(short[] target, int gen, ManualResetEventSlim done)
    {
        try
        {
            using var mp3 = new MpegFile(new MemoryStream(source!, writable: false));
            int channels = mp3.Channels, rate = mp3.SampleRate;
            // Not at the mixer rate: resampled as it decodes, straight into the clip's samples.
            var resampler = rate == SampleRate ? null : new Resampler(rate, SampleRate, Channels);
            var buf = new float[1152 * 2 * 8];
            var stereo = resampler == null ? null : new float[buf.Length * 2];
            int put = 0;
            void Store(ReadOnlySpan<float> b)
            {
                int n = Math.Min(b.Length / 2, Frames - put);
                long o = (long)put * 2;
                for (int k = 0; k < n * 2; k++) target[o + k] = ToShort(b[k]);
                put += n;
                if (Current(gen)) Volatile.Write(ref decodedFrames, put);
            }
            long skip = (long)DecoderDelayFrames * channels; // interleaved samples still to drop
            int frame = 0;
            int got;
            while (frame < Frames && (got = mp3.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                if (!Current(gen)) return;
                int at = 0;
                if (skip > 0)
                {
                    int drop = (int)Math.Min(skip, got);
                    skip -= drop;
                    at = drop;
                }
                if (resampler != null)
                {
                    int m = (got - at) / channels;
                    for (int k = 0; k < m; k++)
                    {
                        stereo![2 * k] = buf[at + k * channels];
                        stereo[2 * k + 1] = buf[at + k * channels + channels - 1];
                    }
                    resampler.Add(stereo.AsSpan(0, m * 2), Store);
                    continue;
                }
                int frames = Math.Min((got - at) / channels, Frames - frame);
                long o = (long)frame * 2;
                if (channels == 2)
                    for (int k = 0; k < frames * 2; k++) target[o + k] = ToShort(buf[at + k]);
                else
                    for (int k = 0; k < frames; k++) target[o + 2 * k] = target[o + 2 * k + 1] = ToShort(buf[at + k]);
                frame += frames;
                Volatile.Write(ref decodedFrames, frame);
            }
            resampler?.End(Store);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"Audio clip '{Name}' stopped decoding: {ex.Message}");
        }
        finally
        {
            // Whatever did not decode (a file cut short) stays silent; the clip counts as complete.
            if (Current(gen)) Volatile.Write(ref decodedFrames, Frames);
            done.Set();
        }
    }

    static float[] DecodeAll(MpegFile mp3)
    {
        int channels = mp3.Channels;
        var raw = new List<float[]>();
        var buf = new float[16384];
        long total = 0;
        int n;
        while ((n = mp3.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            raw.Add(buf[..n]);
            total += n;
        }
        long frames = Math.Max(0, total / channels - DecoderDelayFrames);
        var stereo = new float[frames * 2];
        long skip = (long)DecoderDelayFrames * channels, f = 0, seen = 0;
        foreach (var chunk in raw)
        {
            for (int i = 0; i + channels <= chunk.Length && f < frames; i += channels, seen += channels)
            {
                if (seen < skip) continue;
                stereo[f * 2] = chunk[i];
                stereo[f * 2 + 1] = channels == 2 ? chunk[i + 1] : chunk[i];
                f++;
            }
        }
        return stereo;
    }

    /// <summary>
    /// An MP3. Bad or empty data gives an empty clip and a logged error. The length comes from the
    /// frame headers; a short clip is decoded now, a long one when it is first played.
    /// </summary>
    public static AudioClip FromMp3(string name, byte[] data) => FromMp3(name, data, EagerFrames);

    /// <summary>As <see cref="FromMp3(string, byte[])"/>, decoding at once only up to <paramref name="eagerFrames"/> frames.</summary>
    internal static AudioClip FromMp3(string name, byte[] data, int eagerFrames)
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
        long frames;
        try
        {
            using var mp3 = new MpegFile(new MemoryStream(data, writable: false));
            int channels = mp3.Channels, rate = mp3.SampleRate;
            if (channels < 1 || channels > 2 || rate <= 0) throw new InvalidDataException("not an MPEG audio stream");
            if (!FramesRunToTheEnd(data))
            {
                // Cut short (an interrupted copy): the headers promise more than is there, so decode
                // what is there now and take its length from that.
                var all = DecodeAll(mp3);
                var stereo = rate == SampleRate ? all : Resample(all, rate);
                if (stereo.Length == 0) throw new InvalidDataException("no audio frames");
                return new AudioClip(name, stereo);
            }
            long sourceFrames = mp3.Length / sizeof(float) / channels - DecoderDelayFrames;
            frames = Resampler.OutputFrames(sourceFrames, rate, SampleRate);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"Audio clip '{name}' could not be decoded: {ex.Message}");
            return Empty(name);
        }
        if (frames <= 0 || frames > int.MaxValue / Channels)
        {
            Log.Error($"Audio clip '{name}': no audio frames could be decoded.");
            return Empty(name);
        }
        var clip = new AudioClip(name, data, (int)frames);
        if (frames > eagerFrames) return clip;
        // A sound effect must sound the moment it is played: decode it now and keep it. Where
        // nothing is heard (a headless world) it is decoded only if it ever is.
        if (World.Exists && !World.Current.Audio.Mixer.RenderSamples) return new AudioClip(name, data, (int)frames) { IsShort = true };
        clip.StartDecoding(background: false);
        return new AudioClip(name, clip.Pcm ?? new short[frames * Channels]);
    }

    /// <summary>
    /// True when the MPEG frames, walked header to header from the first, end with the data (or
    /// where an ID3v1 tag or other trailing bytes start) rather than with a frame cut off.
    /// </summary>
    public static bool FramesRunToTheEnd(byte[] d)
    {
        long p = 0;
        if (d.Length >= 10 && d[0] == 'I' && d[1] == 'D' && d[2] == '3')
            p = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F)) + ((d[5] & 0x10) != 0 ? 10 : 0);
        while (p < d.Length)
        {
            int n = MpegFrameLength(d, p);
            // A header cut off at the very end is a cut frame; anything else is a trailing tag or junk.
            if (n <= 0) return !(d.Length - p < 4 && d[p] == 0xFF);
            if (p + n > d.Length) return false;
            p += n;
        }
        return true;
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

    /// <summary>
    /// As the check an MP3 clip makes of its bytes, of a seekable stream: it opens (after an
    /// optional ID3v2 tag) with an MPEG audio frame header and a second one right after the first
    /// frame, unless that frame is the whole file. Reads a few kilobytes; the position is kept.
    /// </summary>
    public static bool OpensLikeMpegAudio(Stream s)
    {
        long start = s.Position;
        try
        {
            s.Position = 0;
            var tag = new byte[10];
            int got = s.ReadAtLeast(tag, tag.Length, throwOnEndOfStream: false);
            long p = 0;
            if (got == 10 && tag[0] == 'I' && tag[1] == 'D' && tag[2] == '3')
                p = 10 + ((tag[6] & 0x7F) << 21 | (tag[7] & 0x7F) << 14 | (tag[8] & 0x7F) << 7 | (tag[9] & 0x7F)) + ((tag[5] & 0x10) != 0 ? 10 : 0);
            if (p >= s.Length) return false;
            s.Position = p;
            // Two of the longest frames and a header.
            var head = new byte[2 * 2881 + 4];
            int n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            Array.Resize(ref head, n);
            int first = MpegFrameLength(head, 0);
            if (first <= 0) return false;
            return p + first >= s.Length || MpegFrameLength(head, first) > 0;
        }
        finally { s.Position = start; }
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

    static short ToShort(float x) => (short)Math.Clamp(MathF.Round(x * 32768f), -32768f, 32767f);

    static short[] ToShorts(float[] x)
    {
        var s = new short[x.Length];
        for (int i = 0; i < x.Length; i++) s[i] = ToShort(x[i]);
        return s;
    }

    /// <summary>Interleaved stereo at the mixer rate, band-limited (see <see cref="Resampler"/>).</summary>
    static float[] Resample(float[] stereo, int fromRate) => Resampler.Convert(stereo, Channels, fromRate, SampleRate);

    /// <summary>16-bit interleaved stereo at the mixer rate, a block at a time (no float copy of the whole).</summary>
    static short[] ResampleShorts(short[] stereo, int fromRate)
    {
        var o = new short[Resampler.OutputFrames(stereo.Length / Channels, fromRate, SampleRate) * Channels];
        var r = new Resampler(fromRate, SampleRate, Channels);
        var block = new float[8192 * Channels];
        long at = 0;
        SampleBlock put = b =>
        {
            for (int i = 0; i < b.Length; i++) o[at + i] = ToShort(b[i]);
            at += b.Length;
        };
        for (int i = 0; i < stereo.Length; i += block.Length)
        {
            int n = Math.Min(block.Length, stereo.Length - i);
            for (int k = 0; k < n; k++) block[k] = stereo[i + k] * FromShort;
            r.Add(block.AsSpan(0, n), put);
        }
        r.End(put);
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
                    var s = new short[frames * 2];
                    for (int f = 0; f < frames; f++)
                    {
                        short l = r.ReadInt16();
                        short rr = channels == 2 ? r.ReadInt16() : l;
                        s[f * 2] = l; s[f * 2 + 1] = rr;
                    }
                    if (rate == SampleRate) return new AudioClip(name, s);
                    return new AudioClip(name, ResampleShorts(s, rate));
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
