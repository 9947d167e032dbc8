using System.Collections.Concurrent;
using System.Reflection;
using NVorbis;

namespace PulseRoad;

/// <summary>
/// An OGG Vorbis file decoded to one channel in pieces on several threads, to the very samples of
/// one pass. The first piece is decoded from the start as one pass decodes it; every other one by
/// a reader of its own that seeks a little before the piece (the decoder's overlap then holds what
/// it would in one pass; that sound is dropped) and reads on a little past its end. Those last
/// samples must come out as the next piece's first: that proves the next piece and places it (a
/// seek that lands a block away from the sample it reports is found there and set right); where
/// no placing fits, the caller decodes on in one pass from the end of the last proven piece.
/// </summary>
internal static class OggPieces
{
    /// <summary>Seconds of sound in a piece at least, and at most.</summary>
    public const int PieceSeconds = 8, MaxPieceSeconds = 15;
    /// <summary>Samples decoded after a piece's seek before its first (the longest Vorbis block is 8,192).</summary>
    const int WarmSamples = 16384;
    /// <summary>Samples past a piece's end decoded again by it and compared with the next piece.</summary>
    const int CheckSamples = 4096;
    /// <summary>How far from where a seek says it is a piece is looked for.</summary>
    const int MaxShift = 16384;

    /// <summary>
    /// Decodes the file in pieces, giving <paramref name="emit"/> the one-pass samples (the mean of
    /// the channels) from the first on, in order; <paramref name="total"/> is the length the
    /// file claims. Returns how many were given: all of them (the piece after the last proven one
    /// ends where one pass ends), fewer when it stopped at a piece it could not place (the caller
    /// goes on from there; <paramref name="whole"/> tells them apart), 0 when the file is too short
    /// to cut, -1 when <paramref name="emit"/> said stop.
    /// </summary>
    public static long Decode(Stream input, long total, int rate, int threads, Func<ReadOnlySpan<float>, bool> emit, CancellationToken cancel, out bool whole, int pieceSamples = 0)
    {
        whole = false;
        // A few pieces a thread (each reader reads the file's set-up first), of 8 to 15 s. Never
        // shorter: the decoder's seeks into the first second or two of a file can go wrong for good
        // after a page (caught by the check, but then the whole rest is one pass).
        long shortest = (long)PieceSeconds * rate;
        long size = pieceSamples > 0 ? Math.Max(pieceSamples, shortest) : Math.Clamp(total / (3L * Math.Max(1, threads)), shortest, (long)MaxPieceSeconds * rate);
        if (threads < 2 || total / size < 2 || total / size > int.MaxValue) return 0;
        int pieces = (int)(total / size);

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var gate = new object();
        var spare = new ConcurrentBag<float[]>();
        // Readers done with a piece, for the next one (each has read the file's set-up once).
        var readers = new ConcurrentBag<VorbisReader>();
        var tasks = new Task<Decoded?>[pieces];
        int window = Math.Min(threads + 2, pieces);
        for (int k = 0; k < window; k++) tasks[k] = Start(k);
        long given = 0;
        try
        {
            Decoded? before = null;
            for (int k = 0; k < pieces; k++)
            {
                var got = tasks[k].GetAwaiter().GetResult();
                if (k + window < pieces) tasks[k + window] = Start(k + window);
                if (got == null || cancel.IsCancellationRequested) return given;
                if (k > 0)
                {
                    if (!Place(before!, got, k * size)) return given;
                    if (Give(before!, k * size) is var r and <= 0) return r < 0 ? -1 : given;
                    spare.Add(before!.Samples);
                }
                before = got;
            }
            // The last piece runs to the end of the sound that the file claims, as one pass does (a
            // reader that seeked may not trim the last block where one pass does).
            if (before!.Start + before.Count < total) return given;
            int last = Give(before, total);
            whole = last > 0;
            return last < 0 ? -1 : given;
        }
        finally
        {
            // Nothing may read the file beside the caller once this returns.
            stop.Cancel();
            try { Task.WaitAll(tasks.Where(t => t != null).ToArray()); }
            catch (AggregateException) { }
            while (readers.TryTake(out var reader)) reader.Dispose();
        }

        Task<Decoded?> Start(int k) => Task.Run(() => Piece(input, gate, k * size, k == pieces - 1 ? long.MaxValue : (k + 1) * size + CheckSamples, spare, readers, stop.Token));

        // The one-pass samples from `given` up to `upTo`: 1 given, 0 the piece is short of them, -1 the receiver said stop.
        int Give(Decoded piece, long upTo)
        {
            long from = given - piece.Start;
            long to = upTo - piece.Start;
            if (from < 0 || to < from || to > piece.Count) return 0;
            if (!emit(piece.Samples.AsSpan((int)from, (int)(to - from)))) return -1;
            given = piece.Start + to;
            return 1;
        }
    }

    /// <summary>
    /// Proves <paramref name="next"/> against the samples <paramref name="last"/> decoded past its
    /// end, from one-pass sample <paramref name="at"/> on: where its reader said it is, else at the
    /// one shift that fits (its start then set right). False when none does.
    /// </summary>
    static bool Place(Decoded last, Decoded next, long at)
    {
        long theirs = at - last.Start;
        if (theirs < 0 || theirs + CheckSamples > last.Count) return false;
        bool Fits(long start)
        {
            long mine = at - start;
            return mine >= 0 && mine + CheckSamples <= next.Count
                && next.Samples.AsSpan((int)mine, CheckSamples).SequenceEqual(last.Samples.AsSpan((int)theirs, CheckSamples));
        }
        if (Fits(next.Start)) return true;
        // Silence there fits anywhere: nothing to place the piece by.
        var probe = last.Samples.AsSpan((int)theirs, CheckSamples);
        bool varies = false;
        foreach (float v in probe) if (v != probe[0]) { varies = true; break; }
        if (!varies) return false;
        long? found = null;
        for (long d = -MaxShift; d <= MaxShift; d++)
        {
            if (d == 0 || !Fits(next.Start + d)) continue;
            if (found != null) return false;
            found = next.Start + d;
        }
        if (found is not long start) return false;
        next.Start = start;
        return true;
    }

    /// <summary>
    /// One-pass samples from a little before <paramref name="first"/> (from the start for the first
    /// piece) up to <paramref name="end"/> or the end of the sound, where the reader says they are.
    /// </summary>
    static Decoded? Piece(Stream input, object gate, long first, long end, ConcurrentBag<float[]> spare, ConcurrentBag<VorbisReader> readers, CancellationToken cancel)
    {
        // The first piece reads from the start as one pass does, with a reader of its own.
        VorbisReader? ogg = first > 0 && readers.TryTake(out var kept) ? kept : null;
        bool reusable = false;
        try
        {
            ogg ??= new VorbisReader(new StreamView(input, gate, 0, input.Length), false);
            int channels = ogg.Channels;
            if (channels < 1) return null;
            long start = 0;
            if (first > 0)
            {
                // A seek that would never read is tried again a little earlier.
                bool holds = false;
                for (int attempt = 0; attempt < 4 && !holds; attempt++)
                {
                    ogg.SeekTo(Math.Max(0, first - WarmSamples - attempt * 2048L));
                    holds = SeekHolds(ogg);
                }
                if (!holds) return null;
                start = ogg.SamplePosition;
            }
            long want = end == long.MaxValue ? Math.Max(0, ogg.TotalSamples - start) + 2 * MaxShift : end - start;
            if (want <= 0 || want > Array.MaxLength) return null;
            if (!spare.TryTake(out var samples) || samples.Length < want) samples = new float[want];
            var buffer = new float[4096 * channels];
            int count = 0, n;
            while (count < want && (n = ogg.ReadSamples(buffer, 0, (int)Math.Min(buffer.Length, (want - count) * channels))) > 0)
            {
                if (cancel.IsCancellationRequested) return null;
                int frames = n / channels;
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += buffer[f * channels + c];
                    samples[count + f] = sum / channels;
                }
                count += frames;
            }
            // The last piece must have read to the end of the sound.
            reusable = true;
            if (end == long.MaxValue && count >= want) return null;
            return new Decoded(samples, count) { Start = start };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return null; }
        finally
        {
            // A reader that failed is let go; the next seek sets a good one up afresh.
            if (ogg != null)
            {
                if (reusable) readers.Add(ogg);
                else ogg.Dispose();
            }
        }
    }

    /// <summary>
    /// Whether the reader can read on from its last seek. The decoder (NVorbis 0.10.5) may land a
    /// seek further into the block it decoded than the block holds, and its read then never
    /// returns (its next sample is past the block's end); its own counters show it. False also
    /// when they cannot be read (another version of the decoder): no piece is then decoded from
    /// a seek.
    /// </summary>
    internal static bool SeekHolds(VorbisReader ogg)
    {
        const BindingFlags hidden = BindingFlags.NonPublic | BindingFlags.Instance;
        var decoder = typeof(VorbisReader).GetField("_streamDecoder", hidden)?.GetValue(ogg);
        if (decoder is not StreamDecoder) return false;
        var next = typeof(StreamDecoder).GetField("_prevPacketStart", hidden)?.GetValue(decoder);
        var end = typeof(StreamDecoder).GetField("_prevPacketEnd", hidden)?.GetValue(decoder);
        return next is int n && end is int e && n <= e;
    }

    /// <summary>A piece's samples: the first <paramref name="Count"/> of the array, the first of them one-pass sample <see cref="Start"/>.</summary>
    sealed record Decoded(float[] Samples, int Count)
    {
        public long Start { get; set; }
    }
}
