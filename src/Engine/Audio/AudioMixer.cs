namespace PulseEngine;

/// <summary>Where audio timing reads "now" from: the system's monotonic clock, or a hand-driven one in tests.</summary>
public interface ITickSource
{
    long Now { get; }
    double TicksPerSecond { get; }
}

/// <summary>The system's monotonic clock.</summary>
public sealed class SystemTicks : ITickSource
{
    public long Now => WallClock.Ticks;
    public double TicksPerSecond => WallClock.Frequency;
}

/// <summary>
/// Mixes every playing voice into the output. The device thread calls <see cref="Mix"/>; the main
/// thread changes voices under the same short lock.
/// <para>
/// Without a device, a voice's position is exactly the frames mixed for it. With one, the mix
/// runs ahead of the sound by the device's buffer, so a position is read as the device tells it:
/// the output reports how many of the mixed frames it has played (<see cref="ReportPlayed"/>,
/// from the audio library's own measure), each voice remembers where it stood at every chunk
/// it was mixed into, and a reading is the voice's place at the frame the device is playing now.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    internal readonly Lock Gate = new();
    readonly List<AudioVoice> voices = new();
    double pendingFrames;
    float[] scratch = new float[4096];

    /// <summary>Total frames mixed since start (the frames handed to the output).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>When false, headless pacing only moves positions without summing samples.</summary>
    public bool RenderSamples { get; set; } = true;

    /// <summary>Everything mixed is also appended here when set (tests measure what was played).</summary>
    public List<float>? Recording { get; set; }

    public float MasterVolume { get; set; } = 1f;

    // The held-back sound (interleaved stereo, a ring) and where it is read and written.
    float[] delayLine = Array.Empty<float>();
    int delayHead;

    /// <summary>
    /// Frames the mixed sound is held back on its way to the output and the recording, with no word of
    /// it in the positions: an output whose latency goes unreported, as a wireless headset's does
    /// (tests of the latency calibration). 0, the default, holds nothing back.
    /// </summary>
    public int OutputDelayFrames
    {
        get { lock (Gate) return delayLine.Length / 2; }
        set
        {
            lock (Gate)
            {
                delayLine = new float[Math.Max(0, value) * 2];
                delayHead = 0;
            }
        }
    }

    /// <summary><see cref="OutputDelayFrames"/> in seconds.</summary>
    public double OutputDelaySeconds => OutputDelayFrames / (double)AudioClip.SampleRate;

    /// <summary>
    /// True when a device plays the mix: positions are then read at the frame the device is playing
    /// (see <see cref="ReportPlayed"/>), and starting or seeking a voice places it for the moment its
    /// first new frame will be heard.
    /// </summary>
    public bool FollowsDevice { get; set; }

    /// <summary>The clock that readings between two device reports run on.</summary>
    public ITickSource Ticks { get; set; } = new SystemTicks();

    // The device's last word: frames played and when it said so.
    long reportedPlayed = -1;
    long reportedTicks;
    long lastReading;

    /// <summary>
    /// The output tells how many of the mixed frames the device has played as of now (any thread).
    /// The readings run on from here on <see cref="Ticks"/> until the next report.
    /// </summary>
    public void ReportPlayed(long framesPlayed)
    {
        long now = Ticks.Now;
        lock (Gate)
        {
            reportedPlayed = Math.Clamp(framesPlayed, 0, FramesMixed);
            reportedTicks = now;
        }
    }

    /// <summary>
    /// Why the device stopped taking the mix (its server went away, a write failed), or null while it
    /// plays or when there is none. From then on the positions read here no longer follow any sound.
    /// </summary>
    public string? OutputStopped { get; private set; }

    /// <summary>The output tells that the device stopped for good (any thread); the first word stays.</summary>
    public void ReportStopped(string problem)
    {
        lock (Gate) OutputStopped ??= problem;
    }

    /// <summary>Frames the device has played by now (all mixed frames without a device).</summary>
    public long FramesPlayed { get { lock (Gate) return PlayedNow(); } }

    /// <summary>Frames mixed but not yet heard: the output latency as it stands now.</summary>
    public long FramesQueued { get { lock (Gate) return FramesMixed - PlayedNow(); } }

    /// <summary>Under the lock: the device's played count now, run on from its last report.</summary>
    internal long PlayedNow()
    {
        if (!FollowsDevice || reportedPlayed < 0) return FramesMixed;
        double since = (Ticks.Now - reportedTicks) / Ticks.TicksPerSecond;
        // Run on at the nominal rate for at most 100 ms (a stalled device stops the readings), never
        // past what was mixed, never back (a new report a hair behind the run-on is not a step back).
        long est = reportedPlayed + (long)(Math.Clamp(since, 0, 0.1) * AudioClip.SampleRate);
        est = Math.Min(est, FramesMixed);
        if (est < lastReading && lastReading - est < AudioClip.SampleRate / 200) est = lastReading;
        lastReading = est;
        return est;
    }

    internal void Add(AudioVoice v)
    {
        lock (Gate) if (!voices.Contains(v)) voices.Add(v);
        if (v.Clip != null) Use(v.Clip, v.Position);
    }

    internal void Remove(AudioVoice v) { lock (Gate) voices.Remove(v); }

    // Music that decodes on demand, least recently played first.
    readonly List<AudioClip> decodedClips = new();

    /// <summary>
    /// Decoded music kept at most by songs nothing plays (bytes). Beyond it, such clips drop their
    /// samples, the least recently played first; they decode again when played. A streamed song holds
    /// only the seconds around where it plays (about 2 MB), so by default none is kept but the newest:
    /// the song left behind lets go of its samples and its decoding thread when another one starts.
    /// </summary>
    public long DecodedMusicBudget { get; set; } = 0;

    /// <summary>Bytes of decoded music held now.</summary>
    public long DecodedMusicBytes { get { lock (Gate) return decodedClips.Sum(c => c.DecodedBytes); } }

    /// <summary>
    /// A clip is about to play from <paramref name="from"/> (a level's song, before its start):
    /// a streamed one starts decoding there now, so its first frames are ready when it plays, and
    /// counts as the newest for the budget. Nothing where no samples are rendered.
    /// </summary>
    public void Prepare(AudioClip clip, long from = 0) => Use(clip, from);

    /// <summary>A clip starts playing: decode it when its samples are needed, and keep the budget.</summary>
    void Use(AudioClip clip, long from)
    {
        if (!clip.DecodesOnDemand) return;
        if (!clip.IsReleasable)
        {
            if (RenderSamples) clip.EnsureDecoding();
            return;
        }
        lock (Gate)
        {
            // A clip without decoded samples has nothing to release: kept here it would only pin its
            // compressed data (where nothing is heard no song is ever decoded, and every song played
            // would stay for good).
            decodedClips.RemoveAll(c => c != clip && c.DecodedBytes == 0 && !c.HasSamples);
            decodedClips.Remove(clip);
            decodedClips.Add(clip);
            if (RenderSamples) clip.EnsureDecoding(from);
            // The clip starting now counts with what it comes to hold: its samples are still on their way.
            long total = 0;
            foreach (var c in decodedClips) total += c == clip ? Math.Max(c.DecodedBytes, c.HoldsAtMostBytes) : c.DecodedBytes;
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

    public int ActiveVoices { get { lock (Gate) return voices.Count(v => v.Playing && !v.Paused); } }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) and advances every playing voice.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        Advance(output, output.Length / 2);
        if (RenderSamples)
        {
            for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
            HoldBack(output);
            Recording?.AddRange(output.ToArray());
        }
    }

    /// <summary>Passes the mix through the delay line: out goes what went in <see cref="OutputDelayFrames"/> frames ago.</summary>
    void HoldBack(Span<float> output)
    {
        lock (Gate)
        {
            var line = delayLine;
            if (line.Length == 0) return;
            int head = delayHead;
            for (int i = 0; i < output.Length; i++)
            {
                (line[head], output[i]) = (output[i], line[head]);
                if (++head == line.Length) head = 0;
            }
            delayHead = head;
        }
    }

    /// <summary>Mixes <paramref name="frames"/> frames into <paramref name="output"/> (positions only while samples are not rendered).</summary>
    void Advance(Span<float> output, int frames)
    {
        lock (Gate)
        {
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (!v.Playing || v.Paused || v.Clip == null) continue;
                long start = v.Position;
                int n = v.MixInto(output, frames, RenderSamples, MasterVolume);
                if (FollowsDevice) v.Remember(FramesMixed, start, n, v.Speed);
                if (v.OneShot && !v.Playing) voices.RemoveAt(i);
            }
            FramesMixed += frames;
        }
    }

    /// <summary>Advances the mix by <paramref name="seconds"/> when no device pulls it (headless or no sound card).</summary>
    public void Pace(double seconds)
    {
        pendingFrames += seconds * AudioClip.SampleRate;
        int frames = (int)pendingFrames;
        if (frames <= 0) return;
        pendingFrames -= frames;
        // Headless: no samples to sum, only positions to move.
        if (!RenderSamples) { Advance(Span<float>.Empty, frames); return; }
        if (scratch.Length < frames * 2) scratch = new float[frames * 2];
        Mix(scratch.AsSpan(0, frames * 2));
    }
}

/// <summary>One clip playing on a source (its main voice or a one-shot).</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    /// <summary>The next frame to mix.</summary>
    public long Position;
    public bool Playing;
    public bool Paused;
    public bool Loop;
    public bool OneShot;
    public float Volume = 1f;
    /// <summary>A one-shot's own volume factor; its volume is the source's volume times this.</summary>
    public float Scale = 1f;
    public bool Mute;
    /// <summary>Clip frames per output frame: 1, or less to play slower at the same pitch (<see cref="TimeStretch"/>).</summary>
    public double Speed = 1;
    TimeStretch? stretch;

    // The chunks this voice was mixed into, newest last (a ring): where each began in the mix and
    // where the voice stood then, and how many of its frames it took. About a second of chunks.
    const int History = 128;
    readonly long[] chunkStart = new long[History];
    readonly long[] chunkPosition = new long[History];
    readonly int[] chunkFrames = new int[History];
    readonly double[] chunkSpeed = new double[History];
    int chunks, newest = -1;

    /// <param name="frames">output frames the voice filled in the chunk</param>
    /// <param name="speed">clip frames per output frame in it</param>
    public void Remember(long mixFrame, long position, int frames, double speed = 1)
    {
        newest = (newest + 1) % History;
        chunkStart[newest] = mixFrame;
        chunkPosition[newest] = position;
        chunkFrames[newest] = frames;
        chunkSpeed[newest] = speed;
        chunks = Math.Min(chunks + 1, History);
    }

    /// <summary>Forgets the chunks mixed so far (the voice stopped, or was placed anew while not playing).</summary>
    public void Forget() { chunks = 0; newest = -1; }

    /// <summary>Where the voice stood at mix frame <paramref name="played"/> (the frame being heard); its next frame when no chunk tells.</summary>
    public long PositionAt(long played)
    {
        if (chunks == 0 || Clip == null) return Position;
        for (int i = 0, k = newest; i < chunks; i++, k = (k - 1 + History) % History)
        {
            if (chunkStart[k] > played) continue;
            long into = Math.Min(played - chunkStart[k], chunkFrames[k]);
            long p = chunkPosition[k] + (chunkSpeed[k] == 1 ? into : (long)Math.Round(into * chunkSpeed[k]));
            int len = Clip.Frames;
            if (p >= len) p = Loop && len > 0 ? p % len : len;
            return p;
        }
        // Older than every chunk remembered: the voice's first new frame is not heard yet.
        return chunkPosition[(newest - chunks + 1 + History) % History];
    }

    /// <summary>Mixes up to <paramref name="frames"/> frames; returns how many output frames it filled (at speed 1, the clip's frames it went through).</summary>
    public int MixInto(Span<float> output, int frames, bool render, float master)
    {
        if (Speed != 1) return MixStretched(output, frames, render, master);
        stretch = null;
        var clip = Clip!;
        int clipFrames = clip.Frames;
        if (clipFrames == 0) { Playing = false; return 0; }
        float vol = (Mute ? 0f : Volume * master) / 32768f;
        int written = 0;
        bool hear = render && vol > 0f;
        if (render)
        {
            if (!clip.HasSamples) clip.EnsureDecoding(); // rendering was switched on while it played
            clip.PlayingAt(Position);
        }
        while (written < frames)
        {
            if (Position >= clipFrames)
            {
                if (Loop) { Position = 0; if (render) clip.PlayingAt(0); }
                else { Playing = false; Position = clipFrames; return written; }
            }
            int n = (int)Math.Min(frames - written, clipFrames - Position);
            // Frames not decoded (yet) play as silence; the position goes on.
            if (hear)
            {
                long p = Position;
                int left = n, oi = written * 2;
                while (left > 0)
                {
                    int got = clip.Run(p, left, out var s, out int si);
                    if (s != null)
                        for (int k = 0; k < got * 2; k++) output[oi + k] += s[si + k] * vol;
                    p += got;
                    left -= got;
                    oi += got * 2;
                }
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
        return written;
    }

    /// <summary>
    /// <see cref="MixInto"/> at a speed other than 1: the clip's frames go by at <see cref="Speed"/>
    /// per output frame, stretched so the pitch stays. <see cref="Position"/> is the clip frame the
    /// next output frame stands for; a position set from outside (a seek) starts the stretch afresh.
    /// </summary>
    int MixStretched(Span<float> output, int frames, bool render, float master)
    {
        var clip = Clip!;
        int clipFrames = clip.Frames;
        if (clipFrames == 0) { Playing = false; return 0; }
        stretch ??= new TimeStretch();
        if (stretch.Position != Position || stretch.Speed != Speed) stretch.Reset(Position, Speed);
        float vol = (Mute ? 0f : Volume * master) / 32768f;
        bool hear = render && vol > 0f;
        if (render)
        {
            if (!clip.HasSamples) clip.EnsureDecoding();
            clip.PlayingAt(stretch.Position);
        }
        int written = 0;
        while (written < frames)
        {
            if (stretch.Position >= clipFrames)
            {
                if (Loop) stretch.Reset(0, Speed);
                else break;
            }
            int want = frames - written;
            if (!hear)
            {
                // Nothing to hear (headless, muted): the place moves on, up to the clip's end.
                long left = (long)Math.Ceiling((clipFrames - stretch.Position) / Speed);
                int n = (int)Math.Max(1, Math.Min(want, left));
                stretch.Skip(n);
                written += n;
            }
            else
            {
                int n = stretch.Render(clip, clipFrames, output[(written * 2)..], want, vol);
                written += n;
                if (n == 0) break;
            }
        }
        Position = Math.Min(stretch.Position, clipFrames);
        if (Position >= clipFrames && !Loop) Playing = false;
        return written;
    }
}
