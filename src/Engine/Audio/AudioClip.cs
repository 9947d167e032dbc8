using NLayer;

namespace PulseEngine;

/// <summary>
/// Audio at the mixer rate, as interleaved stereo 16-bit samples. A clip that could not be
/// decoded is empty (length 0), never null, so callers can test <see cref="Length"/>.
/// <para>
/// A long MP3 (music) keeps its compressed bytes and is streamed from them while it plays: a
/// decoding thread of its own keeps the few seconds around the place being played decoded
/// (<see cref="AheadFrames"/> ahead, <see cref="BehindFrames"/> behind, and the first
/// <see cref="HeadBlocks"/> blocks for a loop back to the start), in blocks small enough to stay
/// out of the large-object heap; a song never sits in memory whole. Its length is known at once
/// from the frame headers. A jump back past what is held decodes again from the start of the file
/// (the decoder's output is the same however it got there, so every frame is sample for sample
/// what a decode of the whole would give), fast enough to be ready within the next few blocks.
/// <see cref="Release"/> drops the blocks and stops the thread. A headless run never decodes music
/// at all: it needs positions, not samples.
/// </para>
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>The MP3 decoder's own delay that the LAME tag does not cover (samples per channel).</summary>
    public const int DecoderDelayFrames = 529;
    /// <summary>MP3s up to this many frames (sound effects) are decoded when made; longer ones stream when played.</summary>
    public const int EagerFrames = SampleRate * 5;

    /// <summary>Frames a streamed block holds: 16,384 (64 KB of samples, below the large-object threshold).</summary>
    public const int BlockFrames = 1 << BlockShift;
    const int BlockShift = 14, BlockMask = BlockFrames - 1;
    /// <summary>How far ahead of the place played a stream keeps its music decoded (8 s).</summary>
    public const int AheadFrames = SampleRate * 8;
    /// <summary>How far behind the place played a stream keeps what it decoded (3 s: the run's small jumps back).</summary>
    public const int BehindFrames = SampleRate * 3;
    /// <summary>Blocks at the start a stream keeps once decoded (0.74 s), so a loop goes on while the decoder starts again.</summary>
    public const int HeadBlocks = 2;

    const float FromShort = 1f / 32768f;

    // The compressed data (null for a clip made from samples); a streamed clip's may be let go of
    // while it is released and read again from its file.
    readonly SourceBytesBox? source;
    readonly object gate = new();
    short[]? pcm;
    int decodedFrames;
    int generation;
    ManualResetEventSlim? finished;
    MusicStream? stream;

    public string Name { get; }
    public int Frames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;
    public bool IsEmpty => Frames == 0;

    /// <summary>Frames decoded and held from the start on without a gap (all of them for a clip made from samples).</summary>
    public int DecodedFrames => Volatile.Read(ref stream) is { } s ? s.HeldFromStart() : Volatile.Read(ref decodedFrames);
    public bool IsDecoded => DecodedFrames >= Frames;
    /// <summary>True when the clip streams from its compressed data: its samples are dropped and decoded again at will.</summary>
    public bool IsReleasable => source != null && !IsShort;

    /// <summary>
    /// The file this clip's MP3 bytes came from: while the clip is released it holds neither samples
    /// nor its compressed bytes, and reads them again from the file when it plays next (checked to
    /// be the same bytes; a file that changed meanwhile plays as silence, with a logged error).
    /// Returns false (and keeps the bytes) when the clip does not stream or the file does not hold them.
    /// </summary>
    public bool ReadsAgainFrom(string file)
    {
        if (!IsReleasable) return false;
        return source!.KeepFile(file, Name);
    }

    /// <summary>A sound effect left undecoded where nothing is heard: decoded at once when it first plays with sound.</summary>
    internal bool IsShort { get; private init; }

    /// <summary>True when the compressed data is kept and the samples are decoded from it on demand.</summary>
    internal bool DecodesOnDemand => source != null;
    /// <summary>Bytes of the compressed data kept to decode from (0 for a clip made from samples).</summary>
    public long SourceBytes => source?.Held ?? 0;
    /// <summary>Bytes held by decoded samples now.</summary>
    public long DecodedBytes => Volatile.Read(ref stream) is { } s ? s.HeldFrames() * Channels * sizeof(short) : Volatile.Read(ref pcm)?.LongLength * sizeof(short) ?? 0;

    /// <summary>Bytes of decoded samples the clip comes to hold once it plays: the stretch a stream keeps, or the whole.</summary>
    internal long HoldsAtMostBytes => (IsReleasable
        ? Math.Min(Frames, AheadFrames + BehindFrames + (HeadBlocks + 2L) * BlockFrames)
        : (long)Frames) * Channels * sizeof(short);

    /// <summary>The decoded samples of a clip held whole (interleaved, valid up to <see cref="DecodedFrames"/>); null when not decoded or streamed.</summary>
    internal short[]? Pcm => Volatile.Read(ref pcm);

    /// <summary>True while the samples are there or on their way (held whole, or a stream under way).</summary>
    internal bool HasSamples => Volatile.Read(ref pcm) != null || Volatile.Read(ref stream) is { Running: true };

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
        source = new SourceBytesBox(mp3);
        Frames = frames;
    }

    public static AudioClip Empty(string name) => new(name, Array.Empty<short>());

    /// <summary>Sample <paramref name="index"/> of the interleaved data (0 where not decoded).</summary>
    public float Sample(long index)
    {
        if (index < 0 || !FrameAt(index >> 1, out short l, out short r)) return 0f;
        return ((index & 1) == 0 ? l : r) * FromShort;
    }

    /// <summary>Frame <paramref name="frame"/>'s two samples; false (and silence) where it is not decoded or held.</summary>
    internal bool FrameAt(long frame, out short left, out short right)
    {
        if (Volatile.Read(ref stream) is { } s) return s.FrameAt(frame, out left, out right);
        var p = Pcm;
        if (p != null && frame >= 0 && frame < DecodedFrames)
        {
            left = p[frame * 2];
            right = p[frame * 2 + 1];
            return true;
        }
        left = right = 0;
        return false;
    }

    /// <summary>
    /// The run of frames from <paramref name="frame"/> on (at most <paramref name="max"/>, at least
    /// one) that is either all decoded, in <paramref name="samples"/> from <paramref name="offset"/>
    /// (interleaved), or all silence (<paramref name="samples"/> null). Any thread.
    /// </summary>
    internal int Run(long frame, int max, out short[]? samples, out int offset)
    {
        if (Volatile.Read(ref stream) is { } s) return s.Run(frame, max, out samples, out offset);
        var p = Pcm;
        long decoded = DecodedFrames;
        if (p == null || frame < 0 || frame >= decoded)
        {
            samples = null;
            offset = 0;
            return max;
        }
        samples = p;
        offset = (int)(frame * 2);
        return (int)Math.Min(max, decoded - frame);
    }

    /// <summary>
    /// The mixer (or a seek) tells where the clip is being played: a stream keeps the music
    /// around there decoded. Cheap and free of locks; any thread.
    /// </summary>
    internal void PlayingAt(long frame) => Volatile.Read(ref stream)?.MoveTo(frame);

    /// <summary>All samples as floats (tools and tests): a streamed clip is decoded whole for it, apart from what it holds.</summary>
    public float[] ToFloats()
    {
        var f = new float[(long)Frames * Channels];
        if (IsReleasable)
        {
            if (Frames > 0 && source!.Get() is { } bytes)
                Decode(bytes, Frames, (at, st) =>
                {
                    st.CopyTo(f.AsSpan((int)(at * 2)));
                    return true;
                }, Name);
            // What reaches the clip is 16-bit: the same rounding as the samples played.
            for (long i = 0; i < f.LongLength; i++) f[i] = ToShort(f[i]) * FromShort;
            return f;
        }
        WaitDecoded(TimeSpan.FromSeconds(30));
        var p = Pcm;
        if (p == null) return f;
        long n = Math.Min(f.LongLength, (long)DecodedFrames * Channels);
        for (long i = 0; i < n; i++) f[i] = p[i] * FromShort;
        return f;
    }

    /// <summary>
    /// Starts decoding unless the samples are there or on their way: a sound effect at once, music as
    /// a stream from frame <paramref name="from"/> on (where it is to play, if it has not been told since).
    /// </summary>
    public void EnsureDecoding(long from = 0)
    {
        if (IsReleasable) StartStream(from);
        else StartDecoding(background: false);
    }

    void StartStream(long from)
    {
        if (Frames == 0) return;
        MusicStream s;
        lock (gate)
        {
            if (stream == null)
            {
                stream = new MusicStream(source!, Frames, Name);
                stream.MoveTo(from);
            }
            s = stream;
            if (s.Running) return;
            s.Running = true;
        }
        // A thread of its own, not the pool's: it waits on the music most of its life. It holds the
        // stream, not the clip, so a clip the game lets go of is not kept alive by it.
        new Thread(() => MusicStream.Loop(s)) { IsBackground = true, Name = "music " + Name }.Start();
    }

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

    /// <summary>
    /// Decodes if needed and waits until the samples are there: every frame of a clip held whole,
    /// the stretch ahead of the place played of a stream. False when the wait ran out.
    /// </summary>
    public bool WaitDecoded(TimeSpan timeout)
    {
        EnsureDecoding();
        if (Volatile.Read(ref stream) is { } s)
        {
            long start = WallClock.Ticks;
            while (!s.AheadIsHeld())
            {
                if (WallClock.SecondsSince(start) >= timeout.TotalSeconds || !s.Running) return s.AheadIsHeld();
                WallClock.Sleep(TimeSpan.FromMilliseconds(1));
            }
            return true;
        }
        if (IsDecoded) return true;
        ManualResetEventSlim? done;
        lock (gate) done = finished;
        return done == null ? IsDecoded : done.Wait(timeout) && IsDecoded;
    }

    /// <summary>
    /// Drops the decoded samples of a clip that can decode them again (its stream's thread stops).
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
            stream?.Stop();
            Volatile.Write(ref stream, null);
            source!.LetGo();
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
            if (source!.Get() is not { } bytes) return;
            Decode(bytes, Frames, (at, st) =>
            {
                if (!Current(gen)) return false;
                long o = at * 2;
                for (int k = 0; k < st.Length; k++) target[o + k] = ToShort(st[k]);
                Volatile.Write(ref decodedFrames, (int)(at + st.Length / 2));
                return true;
            }, Name);
        }
        finally
        {
            // Whatever did not decode (a file cut short) stays silent; the clip counts as complete.
            if (Current(gen)) Volatile.Write(ref decodedFrames, Frames);
            done.Set();
        }
    }

    /// <summary>Interleaved stereo at the mixer rate, <paramref name="at"/> its first frame; false stops the decode.</summary>
    delegate bool Piece(long at, ReadOnlySpan<float> stereo);

    /// <summary>
    /// Decodes <paramref name="mp3"/> from its start into <paramref name="frames"/> frames of
    /// stereo at the mixer rate, in order, piece by piece (the decoder's delay dropped, mono made
    /// stereo, another rate resampled as it goes). A decoder fault ends it with a logged error.
    /// </summary>
    static void Decode(byte[] mp3bytes, int frames, Piece put, string name)
    {
        try
        {
            using var mp3 = new MpegFile(new MemoryStream(mp3bytes, writable: false));
            int channels = mp3.Channels, rate = mp3.SampleRate;
            // Not at the mixer rate: resampled as it decodes.
            var resampler = rate == SampleRate ? null : new Resampler(rate, SampleRate, Channels);
            var buf = new float[1152 * 2 * 8];
            var stereo = new float[buf.Length * 2];
            long done = 0;
            bool go = true;
            void Emit(ReadOnlySpan<float> b)
            {
                if (!go) return;
                int n = (int)Math.Min(b.Length / 2, frames - done);
                if (n <= 0) { go = false; return; }
                go = put(done, b[..(n * 2)]);
                done += n;
            }
            SampleBlock emit = Emit;
            long skip = (long)DecoderDelayFrames * channels; // interleaved samples still to drop
            int got;
            while (go && done < frames && (got = mp3.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                int at = 0;
                if (skip > 0)
                {
                    int drop = (int)Math.Min(skip, got);
                    skip -= drop;
                    at = drop;
                }
                int m = (got - at) / channels;
                ReadOnlySpan<float> piece;
                if (channels == 2 && resampler == null) piece = buf.AsSpan(at, m * 2);
                else
                {
                    for (int k = 0; k < m; k++)
                    {
                        stereo[2 * k] = buf[at + k * channels];
                        stereo[2 * k + 1] = buf[at + k * channels + channels - 1];
                    }
                    piece = stereo.AsSpan(0, m * 2);
                }
                if (resampler != null) resampler.Add(piece, emit);
                else Emit(piece);
            }
            if (go) resampler?.End(emit);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"Audio clip '{name}' stopped decoding: {ex.Message}");
        }
    }

    /// <summary>
    /// A clip's MP3 bytes, held, or let go of and read again from the file they came from. Shared
    /// by the clip and its stream's thread (which must not hold the clip itself).
    /// </summary>
    sealed class SourceBytesBox
    {
        readonly Lock gate = new();
        readonly long length;
        readonly int hash;
        byte[]? bytes;
        string? file;
        bool failed;

        public SourceBytesBox(byte[] bytes)
        {
            this.bytes = bytes;
            length = bytes.LongLength;
            hash = Hash(bytes);
        }

        public long Held { get { lock (gate) return bytes?.LongLength ?? 0; } }

        static int Hash(byte[] b)
        {
            var h = new HashCode();
            h.AddBytes(b);
            return h.ToHashCode();
        }

        public bool KeepFile(string path, string name)
        {
            try
            {
                if (new FileInfo(path).Length != length) return false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
            lock (gate) file = Path.GetFullPath(path);
            return true;
        }

        /// <summary>Lets the bytes go when they can be read again.</summary>
        public void LetGo()
        {
            lock (gate) if (file != null) bytes = null;
        }

        /// <summary>The bytes, read again from the file when let go of; null (logged once) when the file no longer holds them.</summary>
        public byte[]? Get()
        {
            string? path;
            lock (gate)
            {
                if (bytes != null) return bytes;
                if (failed) return null;
                path = file;
            }
            byte[]? read = null;
            string? why = null;
            try
            {
                read = File.ReadAllBytes(path!);
                if (read.LongLength != length || Hash(read) != hash) why = "it changed since it was loaded";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { why = ex.Message; }
            lock (gate)
            {
                if (why != null)
                {
                    if (!failed) Log.Error($"Music file {path} could not be read again ({why}); the song plays silent until it is loaded anew.");
                    failed = true;
                    return null;
                }
                return bytes ??= read;
            }
        }
    }

    /// <summary>
    /// The decoded stretch of a streamed clip and the thread that keeps it up. Blocks are written
    /// by that thread only and read by any (the mixer's): a block's filled count is written after
    /// its samples, and a dropped block is unhooked, never written again, so a reader sees either
    /// finished samples or none.
    /// </summary>
    sealed class MusicStream
    {
        readonly SourceBytesBox source;
        readonly int frames;
        readonly string name;
        readonly short[]?[] blocks;
        readonly int[] filled;
        readonly ManualResetEventSlim wake = new(false);
        long cursor;
        volatile bool stopped;
        /// <summary>True while its thread runs (it ends by itself after a while with nothing to do).</summary>
        public volatile bool Running;

        /// <summary>Seconds the thread waits with nothing to decode before it ends (the blocks stay).</summary>
        const double IdleSeconds = 10;

        public MusicStream(SourceBytesBox source, int frames, string name)
        {
            this.source = source;
            this.frames = frames;
            this.name = name;
            int n = (int)(((long)frames + BlockFrames - 1) >> BlockShift);
            blocks = new short[n][];
            filled = new int[n];
        }

        int BlockLength(int b) => Math.Min(BlockFrames, frames - (b << BlockShift));

        public void Stop()
        {
            stopped = true;
            wake.Set();
        }

        public void MoveTo(long frame)
        {
            long old = Interlocked.Exchange(ref cursor, frame);
            // A jump (a seek, a loop) wakes the decoder; playing on, it looks by itself often enough.
            if (Math.Abs(frame - old) >= BlockFrames / 4) wake.Set();
        }

        public bool FrameAt(long frame, out short left, out short right)
        {
            if (frame >= 0 && frame < frames)
            {
                int b = (int)(frame >> BlockShift), w = (int)(frame & BlockMask);
                var a = Volatile.Read(ref blocks[b]);
                if (a != null && w < Volatile.Read(ref filled[b]))
                {
                    left = a[w * 2];
                    right = a[w * 2 + 1];
                    return true;
                }
            }
            left = right = 0;
            return false;
        }

        bool Held(long frame) => FrameAt(frame, out _, out _);

        public int Run(long frame, int max, out short[]? samples, out int offset)
        {
            samples = null;
            offset = 0;
            if (frame < 0 || frame >= frames) return max;
            int b = (int)(frame >> BlockShift), w = (int)(frame & BlockMask);
            int room = Math.Min(max, BlockFrames - w);
            var a = Volatile.Read(ref blocks[b]);
            int have = a == null ? 0 : Volatile.Read(ref filled[b]) - w;
            if (have <= 0) return room;
            samples = a;
            offset = w * 2;
            return Math.Min(room, have);
        }

        public int HeldFromStart()
        {
            int n = 0;
            for (int b = 0; b < blocks.Length; b++)
            {
                int f = Volatile.Read(ref blocks[b]) == null ? 0 : Volatile.Read(ref filled[b]);
                n += f;
                if (f < BlockLength(b)) break;
            }
            return n;
        }

        public long HeldFrames()
        {
            long n = 0;
            for (int b = 0; b < blocks.Length; b++)
                if (Volatile.Read(ref blocks[b]) != null) n += Volatile.Read(ref filled[b]);
            return n;
        }

        /// <summary>Everything from the place played to <see cref="AheadFrames"/> past it (or the end) is decoded.</summary>
        public bool AheadIsHeld()
        {
            long c = Math.Clamp(Interlocked.Read(ref cursor), 0, frames);
            long end = Math.Min(frames, c + AheadFrames);
            for (long f = c; f < end; f = (f | BlockMask) + 1)
                if (!Held(f) || !Held(Math.Min(end, (f | BlockMask) + 1) - 1)) return false;
            return true;
        }

        /// <summary>
        /// True when some of the music from the place played to half the stretch ahead lies behind
        /// what the decoder has reached and is not held: a jump back (or a loop round to the head),
        /// so decoding starts again from the top of the file.
        /// </summary>
        bool JumpedBack(long reached)
        {
            long c = Interlocked.Read(ref cursor);
            if (c < 0 || c >= frames) return false;
            long end = Math.Min(Math.Min(frames, c + AheadFrames / 2), reached);
            for (long f = c; f < end; f = (f | BlockMask) + 1)
                if (!Held(f)) return true;
            return false;
        }

        /// <summary>Drops blocks well behind the place played (not the head) and any left far ahead of it by a jump back.</summary>
        void DropFar()
        {
            long c = Interlocked.Read(ref cursor);
            for (int b = HeadBlocks; b < blocks.Length; b++)
            {
                if (Volatile.Read(ref blocks[b]) == null) continue;
                long start = (long)b << BlockShift, end = start + BlockLength(b);
                if (end > c - BehindFrames && start < c + AheadFrames + BlockFrames) continue;
                Volatile.Write(ref filled[b], 0);
                Volatile.Write(ref blocks[b], null);
            }
        }

        /// <summary>Stores frames from <paramref name="at"/> that are worth keeping: the head, and from a little behind the place played on.</summary>
        void Store(long at, ReadOnlySpan<float> st)
        {
            int n = st.Length / 2;
            long keepFrom = Interlocked.Read(ref cursor) - BehindFrames;
            for (int i = 0; i < n;)
            {
                long f = at + i;
                int b = (int)(f >> BlockShift), w = (int)(f & BlockMask);
                int run = Math.Min(n - i, BlockFrames - w);
                if (b < HeadBlocks || f + run > keepFrom)
                {
                    var a = Volatile.Read(ref blocks[b]);
                    if (a == null)
                    {
                        a = new short[BlockLength(b) * 2];
                        Volatile.Write(ref filled[b], 0);
                        Volatile.Write(ref blocks[b], a);
                    }
                    var src = st.Slice(i * 2, run * 2);
                    for (int k = 0; k < src.Length; k++) a[w * 2 + k] = ToShort(src[k]);
                    if (w + run > Volatile.Read(ref filled[b])) Volatile.Write(ref filled[b], w + run);
                }
                i += run;
            }
        }

        /// <summary>Waits for the music to move on; false when the stream is stopped or has had nothing to do for a long while.</summary>
        bool Idle(ref long idleSince)
        {
            if (stopped) return false;
            wake.Wait(50);
            wake.Reset();
            if (stopped) return false;
            long now = WallClock.Ticks;
            if (idleSince == 0) idleSince = now;
            return WallClock.Seconds(idleSince, now) < IdleSeconds;
        }

        public static void Loop(MusicStream s)
        {
            try
            {
                while (!s.stopped)
                {
                    // One pass of the decoder from the start of the file, holding what is worth it.
                    long reached = 0, idleSince = 0, lastCursor = long.MinValue;
                    bool again = false, quit = false;
                    // Read on this thread when it was let go of: never on the main or the audio thread.
                    if (s.source.Get() is not { } bytes) return;
                    Decode(bytes, s.frames, (at, st) =>
                    {
                        if (s.stopped) { quit = true; return false; }
                        if (s.JumpedBack(at)) { again = true; return false; }
                        s.Store(at, st);
                        reached = at + st.Length / 2;
                        s.DropFar();
                        // Far enough ahead: wait for the music to catch up (or to jump).
                        while (reached >= Interlocked.Read(ref s.cursor) + AheadFrames)
                        {
                            long c = Interlocked.Read(ref s.cursor);
                            if (c != lastCursor) { lastCursor = c; idleSince = 0; }
                            if (!s.Idle(ref idleSince)) { quit = true; return false; }
                            if (s.JumpedBack(reached)) { again = true; return false; }
                            s.DropFar();
                        }
                        return true;
                    }, s.name);
                    if (quit) return;
                    if (again) continue;
                    // At the end: hold on until a jump back needs another pass.
                    while (!s.JumpedBack(s.frames))
                    {
                        long c = Interlocked.Read(ref s.cursor);
                        if (c != lastCursor) { lastCursor = c; idleSince = 0; }
                        if (!s.Idle(ref idleSince)) return;
                        s.DropFar();
                    }
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A fault on the music's own thread must not end the game: what is not decoded plays
                // as silence, and the fault is logged once.
                Log.Exception(ex);
            }
            finally
            {
                s.Running = false;
            }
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
