using System.Collections.Concurrent;
using NLayer;

namespace PulseRoad;

/// <summary>
/// An MP3 decoded to one channel in pieces on several threads, to the very samples of one pass.
/// The frames are walked header to header first. The first piece is decoded from the file's start
/// as one pass decodes it (the tag's delay and the start as the decoder treats them); every other
/// piece by a decoder of its own from a view of the file that starts some frames early (so the
/// bit reservoir, the overlap and the synthesis filter hold what they would in one pass; that
/// sound is dropped) and ends a couple of frames late. Those last frames must come out sample for
/// sample as the next piece decodes them, which places each piece and proves its start; where
/// they do not, or the file is not a plain run of frames, the caller decodes on in one pass from
/// where the last proven piece ended.
/// </summary>
internal static class Mp3Pieces
{
    /// <summary>Frames of a piece (about 7 s at 44.1 kHz).</summary>
    public const int PieceFrames = 256;
    /// <summary>Frames past a piece's end decoded again by it and compared with the next piece.</summary>
    const int CheckFrames = 2;
    /// <summary>Bytes of frames decoded before a piece: more than the bit reservoir reaches back (at most 511).</summary>
    const int WarmBytes = 1024;
    /// <summary>Most samples a decoder may trim from the start (the encoder delay's 12 bits and a frame).</summary>
    const int MaxStartTrim = 4096 + 1152;

    /// <summary>
    /// Decodes the file in pieces, giving <paramref name="emit"/> the one-pass samples (the
    /// decoder's downmix to one channel) from the first on, in order; <paramref name="total"/> is
    /// how many one pass gives. Returns how many were given: all of them, fewer when it stopped at
    /// a piece it could not prove (the caller goes on from there), 0 when the file is not one to
    /// cut, -1 when <paramref name="emit"/> said stop.
    /// </summary>
    public static long Decode(Stream input, long total, int threads, Func<ReadOnlySpan<float>, bool> emit, CancellationToken cancel, int pieceFrames = PieceFrames)
    {
        if (threads < 2) return 0;
        var offsets = Walk(input, out int spf);
        int frames = offsets == null ? 0 : offsets.Length - 1;
        int size = Math.Max(8, pieceFrames);
        int pieces = frames / size;
        if (offsets == null || pieces < 2) return 0;

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var gate = new object();
        // A piece's samples go back here once given, for a piece still to come.
        var spare = new ConcurrentBag<float[]>();
        var tasks = new Task<Decoded?>[pieces];
        int window = Math.Min(threads + 2, pieces);
        for (int k = 0; k < window; k++) tasks[k] = Start(k);
        long given = 0, trim = 0;
        try
        {
            Decoded? before = null;
            for (int k = 0; k < pieces; k++)
            {
                var got = tasks[k].GetAwaiter().GetResult();
                if (k + window < pieces) tasks[k + window] = Start(k + window);
                if (got == null || cancel.IsCancellationRequested) return given;
                if (k == 0)
                {
                    // The first piece holds its frames whole but for what the decoder trims from the start.
                    trim = (long)End(0) * spf - got.Count;
                    // A length the frames do not bear out (a header that claims another) is left to one pass.
                    long end = (long)frames * spf - trim;
                    if (trim < -spf || trim > MaxStartTrim || total > end || total < end - 3L * spf - MaxStartTrim) return given;
                }
                else
                {
                    // The frames the last piece decoded past its end must be this piece's first.
                    int theirs = At(before!, k - 1, k * size), mine = At(got, k, k * size);
                    if (theirs < 0 || mine < 0 || theirs + CheckFrames * spf > before!.Count || mine + CheckFrames * spf > got.Count
                        || !before.Samples.AsSpan(theirs, CheckFrames * spf).SequenceEqual(got.Samples.AsSpan(mine, CheckFrames * spf))) return given;
                    if (Give(before, k - 1, k == 1 ? 0 : At(before, k - 1, (k - 1) * size)) is var r and <= 0) return r < 0 ? -1 : given;
                    spare.Add(before.Samples);
                }
                before = got;
            }
            int last = At(before!, pieces - 1, (pieces - 1) * size);
            return last < 0 ? given : Give(before!, pieces - 1, last) < 0 ? -1 : given;
        }
        finally
        {
            // Nothing may read the file beside the caller once this returns.
            stop.Cancel();
            try { Task.WaitAll(tasks.Where(t => t != null).ToArray()); }
            catch (AggregateException) { }
        }

        Task<Decoded?> Start(int k) => Task.Run(() => Piece(input, gate, offsets, k * size, End(k), k == pieces - 1, spf, spare, stop.Token));

        // The last frame a piece decodes (its end, a couple of frames into the next, or the file's end).
        int End(int k) => k == pieces - 1 ? frames : Math.Min(frames, (k + 1) * size + CheckFrames);

        // Where frame `frame` starts in piece k's samples, counted back from its last frame's end (-1: not there).
        int At(Decoded piece, int k, int frame)
        {
            long i = piece.Count - (long)(End(k) - frame) * spf;
            return i < 0 ? -1 : (int)i;
        }

        // Piece k's one-pass samples, from `from` in its array, up to the next piece's start or to
        // the end: 1 given, 0 the piece is short of them, -1 the receiver said stop.
        int Give(Decoded piece, int k, int from)
        {
            long upTo = k == pieces - 1 ? total : (long)(k + 1) * size * spf - trim;
            long count = upTo - given;
            if (count < 0 || from + count > piece.Count) return 0;
            if (!emit(piece.Samples.AsSpan(from, (int)count))) return -1;
            given = upTo;
            return 1;
        }
    }

    /// <summary>
    /// Frames <paramref name="first"/> … <paramref name="end"/> − 1 (to the file's end for the last
    /// piece), decoded from a few frames before (the first piece from the file's start, tags and
    /// all, as one pass starts): every sample the decoder gives, the last one that of the last frame.
    /// </summary>
    static Decoded? Piece(Stream input, object gate, long[] offsets, int first, int end, bool last, int spf, ConcurrentBag<float[]> spare, CancellationToken cancel)
    {
        int from = 0;
        if (first > 0)
        {
            from = Math.Max(0, first - 2);
            while (from > 0 && offsets[first - 1] - offsets[from] < WarmBytes) from--;
            from = Math.Max(0, from - 1);
        }
        try
        {
            using var mp3 = new MpegFile(new StreamView(input, gate, first == 0 ? 0 : offsets[from], last ? input.Length : offsets[end])) { StereoMode = StereoMode.DownmixToMono };
            long count = Math.Min((long)(end - from + 1) * spf, Array.MaxLength);
            if (!spare.TryTake(out var samples) || samples.Length < count) samples = new float[count];
            int have = 0, n;
            while (have < count && (n = mp3.ReadSamples(samples, have, (int)count - have)) > 0)
            {
                if (cancel.IsCancellationRequested) return null;
                have += n;
            }
            return new Decoded(samples, have);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return null; }
    }

    /// <summary>A piece's samples: the first <paramref name="Count"/> of the array.</summary>
    sealed record Decoded(float[] Samples, int Count);

    /// <summary>
    /// The offsets of the audio frames and of the end of the last, walked header to header, when
    /// the file is a plain run of frames of one kind (after an optional ID3v2 tag, before an
    /// optional ID3v1 tag, without checksums); null otherwise.
    /// </summary>
    internal static long[]? Walk(Stream s, out int samplesPerFrame)
    {
        samplesPerFrame = 0;
        long length = s.Length;
        var offsets = new List<long>();
        var head = new byte[10];
        s.Position = 0;
        if (s.ReadAtLeast(head, 10, throwOnEndOfStream: false) < 10) return null;
        long p = 0;
        if (head[0] == 'I' && head[1] == 'D' && head[2] == '3')
            p = 10 + ((head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F)) + ((head[5] & 0x10) != 0 ? 10 : 0);
        var buffer = new byte[1 << 16];
        long bufferAt = -1;
        int bufferLength = 0;
        int kind = -1;
        bool firstFrame = true;
        while (p + 4 <= length)
        {
            if (!Fill(p, 40)) return null;
            int i = (int)(p - bufferAt);
            uint h = (uint)(buffer[i] << 24 | buffer[i + 1] << 16 | buffer[i + 2] << 8 | buffer[i + 3]);
            int n = FrameLength(h, out int spf, out int k);
            if (n <= 0) break;
            if (kind >= 0 && k != kind) return null;
            if ((h & 0x10000) == 0) return null; // a checksum: the decoder may drop or resync at a frame that fails it
            if (p + n > length) return null;     // cut short
            kind = k;
            samplesPerFrame = spf;
            // The first frame may be the encoder's info frame, which holds no sound.
            if (!(firstFrame && IsInfoFrame(h, i))) offsets.Add(p);
            firstFrame = false;
            p += n;
        }
        // Only an ID3v1 tag may follow the frames.
        long rest = length - p;
        if (rest != 0)
        {
            if (rest != 128 || !Fill(p, 3)) return null;
            int i = (int)(p - bufferAt);
            if (buffer[i] != 'T' || buffer[i + 1] != 'A' || buffer[i + 2] != 'G') return null;
        }
        if (offsets.Count == 0) return null;
        offsets.Add(p);
        return offsets.ToArray();

        // Makes the bytes from p on (up to `count`, fewer at the end) stand in the buffer.
        bool Fill(long at, int count)
        {
            if (bufferAt >= 0 && at >= bufferAt && at + Math.Min(count, length - at) <= bufferAt + bufferLength) return true;
            s.Position = at;
            bufferAt = at;
            bufferLength = s.ReadAtLeast(buffer, (int)Math.Min(buffer.Length, length - at), throwOnEndOfStream: false);
            return bufferLength >= Math.Min(count, length - at);
        }

        bool IsInfoFrame(uint h, int i)
        {
            bool mpeg1 = ((h >> 19) & 3) == 3, mono = ((h >> 6) & 3) == 3;
            int at = mpeg1 && !mono ? 36 : !mpeg1 && mono ? 13 : 21;
            bool Tag(int o, string t) => i + o + 4 <= bufferLength && buffer[i + o] == t[0] && buffer[i + o + 1] == t[1] && buffer[i + o + 2] == t[2] && buffer[i + o + 3] == t[3];
            return Tag(at, "Xing") || Tag(at, "Info") || Tag(36, "VBRI");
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
    /// The length of the frame whose header is <paramref name="h"/> (0 when it is none the decoder
    /// takes), its samples and its kind (version, layer, rate and whether it is mono).
    /// </summary>
    static int FrameLength(uint h, out int samples, out int kind)
    {
        samples = kind = 0;
        if ((h & 0xFFE00000) != 0xFFE00000) return 0;
        int version = (int)(h >> 19) & 3, layer = (int)(h >> 17) & 3, bitrateIndex = (int)(h >> 12) & 0xF, rateIndex = (int)(h >> 10) & 3;
        int pad = (int)(h >> 9) & 1, mode = (int)(h >> 4) & 0xF;
        if (version == 1 || layer == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return 0;
        // The channel modes with their extensions that the decoder syncs on.
        if (mode is not (0x0 or 0x4 or 0x5 or 0x6 or 0x7 or 0x8 or 0xC)) return 0;
        bool mpeg1 = version == 3;
        int rate = new[] { 44100, 48000, 32000 }[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        int table = mpeg1 ? 3 - layer : layer == 3 ? 3 : 4;
        int bitrate = Kbps[table][bitrateIndex] * 1000;
        kind = version << 4 | layer << 2 | rateIndex | (mode == 0xC ? 0x40 : 0);
        if (layer == 3)
        {
            samples = 384;
            return (12 * bitrate / rate + pad) * 4;
        }
        samples = layer == 1 && !mpeg1 ? 576 : 1152;
        return (layer == 1 && !mpeg1 ? 72 : 144) * bitrate / rate + pad;
    }
}
