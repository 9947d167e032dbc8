namespace PulseEngine;

/// <summary>
/// Mixes every playing voice into the output. The device thread calls <see cref="Mix"/>; the main
/// thread changes voices under the same short lock. A voice's position is the number of frames the
/// mixer has handed out for it, so a source's playback time is exact and seekable.
/// </summary>
public sealed class AudioMixer
{
    internal readonly object Gate = new();
    readonly List<AudioVoice> voices = new();
    double pendingFrames;
    float[] scratch = new float[4096];

    /// <summary>Total frames mixed since start (the audio clock).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>When false, headless pacing only moves positions without summing samples.</summary>
    public bool RenderSamples { get; set; } = true;

    /// <summary>Everything mixed is also appended here when set (tests measure what was played).</summary>
    public List<float>? Recording { get; set; }

    public float MasterVolume { get; set; } = 1f;

    /// <summary>
    /// A device pulls the mix in chunks (about 23 ms each), so the frames handed out move in steps.
    /// With this on (a real device), a source's time is read between chunks from the wall clock: it
    /// runs continuously and lands on the handed-out position at each chunk. Starting, resuming and
    /// seeking take effect "now" on that clock, by placing the voice where the next chunk will find it.
    /// </summary>
    public bool WallClockPositions { get; set; }

    // The device's chunk times jitter (its thread is woken late, sometimes two chunks come at once);
    // a smoothed chunk clock keeps readings steady: each chunk's time is predicted from the last one
    // and only nudged toward the real call time. A jump of more than 50 ms (a stall, a device change)
    // is taken over at once.
    double smoothedTicks;
    long lastMixTicks;
    int lastMixFrames;
    const double Follow = 0.05;
    // Wall-clock ticks per frame as the device really takes them (its rate may differ from nominal).
    double ticksPerFrame = 1 / TicksToFrames;


    static readonly double SnapTicks = 0.05 * WallClock.Frequency;

    internal static readonly double TicksToFrames = AudioClip.SampleRate / (double)WallClock.Frequency;

    /// <summary>Frames from now until the device is expected to ask for the next chunk (0 when overdue or unknown).</summary>
    internal long FramesUntilNextMix(long now)
    {
        if (lastMixTicks == 0) return 0;
        double next = smoothedTicks + lastMixFrames * ticksPerFrame;
        return next > now ? (long)Math.Round((next - now) * TicksToFrames) : 0;
    }

    internal void Add(AudioVoice v)
    {
        lock (Gate) if (!voices.Contains(v)) voices.Add(v);
        if (v.Clip != null) Use(v.Clip);
    }

    // Music that decodes on demand, least recently played first.
    readonly List<AudioClip> decodedClips = new();

    /// <summary>
    /// Decoded music kept at most (bytes, 16-bit stereo: about 10 MB a minute). Beyond it, clips that
    /// nothing plays drop their samples, the least recently played first; they decode again when played.
    /// </summary>
    public long DecodedMusicBudget { get; set; } = 64L << 20;

    /// <summary>Bytes of decoded music held now.</summary>
    public long DecodedMusicBytes { get { lock (Gate) return decodedClips.Sum(c => c.DecodedBytes); } }

    /// <summary>A clip starts playing: decode it when its samples are needed, and keep the budget.</summary>
    void Use(AudioClip clip)
    {
        if (!clip.IsReleasable) return;
        lock (Gate)
        {
            decodedClips.Remove(clip);
            decodedClips.Add(clip);
            if (RenderSamples) clip.EnsureDecoding();
            long total = 0;
            foreach (var c in decodedClips) total += c.DecodedBytes;
            for (int i = 0; i < decodedClips.Count - 1 && total > DecodedMusicBudget;)
            {
                var old = decodedClips[i];
                if (IsInUse(old)) { i++; continue; }
                total -= old.DecodedBytes;
                old.Release();
                decodedClips.RemoveAt(i);
            }
        }
    }

    bool IsInUse(AudioClip clip)
    {
        foreach (var v in voices)
            if (v.Playing && v.Clip == clip) return true;
        return false;
    }
    internal void Remove(AudioVoice v) { lock (Gate) voices.Remove(v); }

    public int ActiveVoices { get { lock (Gate) return voices.Count(v => v.Playing && !v.Paused); } }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) and advances every playing voice.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        long now = WallClock.Ticks;
        lock (Gate)
        {
            double expected = smoothedTicks + lastMixFrames * ticksPerFrame;
            if (lastMixTicks == 0 || Math.Abs(now - expected) > SnapTicks) smoothedTicks = now;
            else
            {
                smoothedTicks = expected + Follow * (now - expected);
                double measured = (now - lastMixTicks) / (double)lastMixFrames;
                ticksPerFrame += 0.01 * (measured - ticksPerFrame);
            }
            lastMixTicks = now;
            lastMixFrames = frames;
            long anchor = (long)smoothedTicks;
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (!v.Playing || v.Paused || v.Clip == null) continue;
                v.AnchorPosition = v.Position;
                v.AnchorTicks = anchor;
                v.MixInto(output, frames, RenderSamples, MasterVolume);
                if (v.OneShot && !v.Playing) voices.RemoveAt(i);
            }
            FramesMixed += frames;
        }
        if (RenderSamples)
        {
            for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
            Recording?.AddRange(output.ToArray());
        }
    }

    /// <summary>Advances the mix by <paramref name="seconds"/> when no device pulls it (headless or no sound card).</summary>
    public void Pace(double seconds)
    {
        pendingFrames += seconds * AudioClip.SampleRate;
        int frames = (int)pendingFrames;
        if (frames <= 0) return;
        pendingFrames -= frames;
        if (scratch.Length < frames * 2) scratch = new float[frames * 2];
        Mix(scratch.AsSpan(0, frames * 2));
    }
}

/// <summary>One clip playing on a source (its main voice or a one-shot).</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    public long Position;
    /// <summary>Position and wall-clock time (WallClock ticks) the current reading runs from.</summary>
    public long AnchorPosition;
    public long AnchorTicks;
    public bool Playing;
    public bool Paused;
    public bool Loop;
    public bool OneShot;
    public float Volume = 1f;
    /// <summary>A one-shot's own volume factor; its volume is the source's volume times this.</summary>
    public float Scale = 1f;
    public bool Mute;
    /// <summary>Frames still to skip (positive) or repeat (negative) to follow a clock; a few per chunk.</summary>
    public double PendingDrift;

    public void MixInto(Span<float> output, int frames, bool render, float master)
    {
        var clip = Clip!;
        int clipFrames = clip.Frames;
        if (clipFrames == 0) { Playing = false; return; }
        float vol = (Mute ? 0f : Volume * master) / 32768f;
        int written = 0;
        var s = render && vol > 0f ? clip.Pcm : null;
        if (render && s == null) clip.EnsureDecoding(); // rendering was switched on while it played
        int decoded = s == null ? 0 : clip.DecodedFrames;
        while (written < frames)
        {
            if (Position >= clipFrames)
            {
                if (Loop) Position = 0;
                else { Playing = false; Position = clipFrames; return; }
            }
            int n = (int)Math.Min(frames - written, clipFrames - Position);
            // Frames the background decoder has not reached yet play as silence; the position goes on.
            int audible = s == null ? 0 : (int)Math.Clamp(decoded - Position, 0, n);
            if (audible > 0)
            {
                int si = (int)(Position * 2), oi = written * 2;
                for (int k = 0; k < audible * 2; k++) output[oi + k] += s![si + k] * vol;
            }
            Position += n;
            written += n;
        }
        if (Position >= clipFrames)
        {
            // A loop that ends exactly on its last frame is back at the start, not at its length.
            if (Loop) Position = 0;
            else { Playing = false; Position = clipFrames; }
        }
        if (PendingDrift != 0 && Playing)
        {
            // At most one frame in 256 so the correction never shows as a jump in the sound.
            int limit = Math.Max(1, frames / 256);
            int step = (int)Math.Clamp(Math.Round(PendingDrift), -limit, limit);
            Position = Math.Clamp(Position + step, 0, clip.Frames);
            PendingDrift -= step;
        }
    }
}
