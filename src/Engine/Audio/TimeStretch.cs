namespace PulseEngine;

/// <summary>
/// Plays a clip slower (or faster) at the same pitch, as it is mixed: overlap-add of short windowed
/// pieces of the clip, each taken where it best continues the piece before it (waveform-similarity
/// overlap-add). Output frame t stands for clip frame <c>start + t × speed</c>, within a few
/// milliseconds either way, so a reading of <see cref="Position"/> is the clip's place as heard.
/// Both channels take the same pieces, so the stereo image stays whole. Not thread-safe: the
/// mixer calls it under its lock.
/// </summary>
internal sealed class TimeStretch
{
    /// <summary>Window length in frames (23 ms): long enough for a low note, short enough that a drum hit stays one hit.</summary>
    public const int Window = 1024;
    /// <summary>Output frames between two pieces: half a window, so the Hann windows add up to exactly 1.</summary>
    public const int Hop = Window / 2;
    /// <summary>How far (frames) a piece may be taken from its nominal place to continue the one before it (5.8 ms).</summary>
    public const int Tolerance = 256;
    /// <summary>Every how many frames the similarity is sampled (the search still moves a frame at a time).</summary>
    const int Decimate = 4;

    readonly float[] hann = MakeHann();

    readonly float[] acc = new float[Window * 2];
    readonly float[] ready = new float[Hop * 2];
    readonly float[] mono = new float[2 * Tolerance + Hop];
    readonly float[] target = new float[Hop];
    int readyCount, readyRead;
    // The clip frame of output frame 0, the output frames made since, where the next piece goes in
    // the output, and where in the clip the last piece was taken from.
    long origin, outDone, pieceOut, previous = long.MinValue;
    bool primed;

    public double Speed { get; private set; } = 1;

    // How many output frames the sound is held back against the nominal place. Slowed, a beat shows
    // up first in the piece that holds it near its far end, which lays it down earlier than its
    // nominal place by (1 − speed) / speed of its distance into the piece: about 6 ms at 0.75 where
    // the window still weighs 0.3 (80 % in). Holding the pieces back by that much puts what is heard
    // on the position (measured: clicks 4.8–7.4 ms early without it).
    long lead;

    /// <summary>The clip frame that the next output frame stands for.</summary>
    public long Position => origin + (long)Math.Round(outDone * Speed);

    /// <summary>Starts again at clip frame <paramref name="position"/> at <paramref name="speed"/>: nothing of the old place is heard after it.</summary>
    public void Reset(long position, double speed)
    {
        origin = position;
        Speed = speed;
        lead = speed >= 1 ? 0 : (long)Math.Round((1 - speed) / speed * 0.8 * Window);
        outDone = 0;
        Restart();
    }

    /// <summary>Drops what the pieces held: the next sound starts afresh at the output frame reached.</summary>
    void Restart()
    {
        previous = long.MinValue;
        readyCount = readyRead = 0;
        Array.Clear(acc);
        primed = false;
    }

    /// <summary>Moves on <paramref name="frames"/> output frames without making sound (nothing is heard); the next sound starts afresh there.</summary>
    public void Skip(int frames)
    {
        outDone += frames;
        Restart();
    }

    /// <summary>
    /// Adds up to <paramref name="frames"/> stretched frames of <paramref name="pcm"/> (frames not
    /// decoded count as silence; the clip <paramref name="clipFrames"/> long) to <paramref name="output"/>
    /// at <paramref name="volume"/> (per 16-bit unit). Returns the frames made: fewer when the
    /// clip's end was reached.
    /// </summary>
    public int Render(AudioClip pcm, int clipFrames, Span<float> output, int frames, float volume)
    {
        if (!primed)
        {
            // A piece before the first, whose second half the first piece overlaps: no fade-in at a start or a seek.
            primed = true;
            pieceOut = outDone - Hop;
            MakePiece(pcm);
            readyCount = readyRead = 0;
        }
        int done = 0;
        while (done < frames)
        {
            if (readyRead == readyCount)
            {
                if (Position >= clipFrames) break;
                MakePiece(pcm);
            }
            int n = Math.Min(frames - done, readyCount - readyRead);
            int o = done * 2, r = readyRead * 2;
            for (int i = 0; i < n * 2; i++) output[o + i] += ready[r + i] * volume;
            readyRead += n;
            done += n;
            outDone += n;
            // The last piece can run past the clip's end: stop where the clip ends.
            if (Position >= clipFrames && readyRead < readyCount) { readyRead = readyCount; break; }
        }
        return done;
    }

    /// <summary>Takes the next piece, adds it into the overlap, and hands on the frames now complete.</summary>
    void MakePiece(AudioClip pcm)
    {
        long nominal = origin + (long)Math.Round((pieceOut - lead) * Speed);
        long chosen = previous == long.MinValue ? nominal : BestMatch(pcm, nominal, previous + Hop);
        for (int i = 0; i < Window; i++)
        {
            if (!pcm.FrameAt(chosen + i, out short l, out short r)) continue;
            float w = hann[i];
            acc[i * 2] += l * w;
            acc[i * 2 + 1] += r * w;
        }
        Array.Copy(acc, 0, ready, 0, Hop * 2);
        Array.Copy(acc, Hop * 2, acc, 0, (Window - Hop) * 2);
        Array.Clear(acc, (Window - Hop) * 2, Hop * 2);
        readyCount = Hop;
        readyRead = 0;
        previous = chosen;
        pieceOut += Hop;
    }

    /// <summary>
    /// The start, within <see cref="Tolerance"/> of <paramref name="nominal"/>, whose first half
    /// window looks most like the clip at <paramref name="continuation"/> (what the previous piece
    /// would have gone on with): normalised correlation of the channels' sum.
    /// </summary>
    long BestMatch(AudioClip pcm, long nominal, long continuation)
    {
        for (int i = 0; i < Hop; i++) target[i] = MonoAt(pcm, continuation + i);
        long from = nominal - Tolerance;
        for (int i = 0; i < mono.Length; i++) mono[i] = MonoAt(pcm, from + i);
        // The nominal place wins ties (silence matches everywhere equally).
        double best = Score(Tolerance) + 1e-9;
        int bestAt = Tolerance;
        for (int d = 0; d <= 2 * Tolerance; d++)
        {
            double score = Score(d);
            if (score > best)
            {
                best = score;
                bestAt = d;
            }
        }
        return from + bestAt;

        double Score(int d)
        {
            double dot = 0, energy = 1e-3;
            for (int j = 0; j < Hop; j += Decimate)
            {
                float m = mono[d + j];
                dot += m * target[j];
                energy += m * m;
            }
            return dot / Math.Sqrt(energy);
        }
    }

    static float MonoAt(AudioClip pcm, long frame) =>
        pcm.FrameAt(frame, out short l, out short r) ? l + (float)r : 0f;

    static float[] MakeHann()
    {
        var w = new float[Window];
        for (int i = 0; i < Window; i++) w[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Window));
        return w;
    }
}
