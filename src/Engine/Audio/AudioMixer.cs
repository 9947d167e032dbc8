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

    internal void Add(AudioVoice v) { lock (Gate) if (!voices.Contains(v)) voices.Add(v); }
    internal void Remove(AudioVoice v) { lock (Gate) voices.Remove(v); }

    public int ActiveVoices { get { lock (Gate) return voices.Count(v => v.Playing && !v.Paused); } }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) and advances every playing voice.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (Gate)
        {
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (!v.Playing || v.Paused || v.Clip == null) continue;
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
    public bool Playing;
    public bool Paused;
    public bool Loop;
    public bool OneShot;
    public float Volume = 1f;
    /// <summary>A one-shot's own volume factor; its volume is the source's volume times this.</summary>
    public float Scale = 1f;
    public bool Mute;

    public void MixInto(Span<float> output, int frames, bool render, float master)
    {
        var clip = Clip!;
        int clipFrames = clip.Frames;
        if (clipFrames == 0) { Playing = false; return; }
        float vol = Mute ? 0f : Volume * master;
        int written = 0;
        var s = clip.Samples;
        while (written < frames)
        {
            if (Position >= clipFrames)
            {
                if (Loop) Position = 0;
                else { Playing = false; Position = clipFrames; return; }
            }
            int n = (int)Math.Min(frames - written, clipFrames - Position);
            if (render && vol > 0f)
            {
                int si = (int)(Position * 2), oi = written * 2;
                for (int k = 0; k < n * 2; k++) output[oi + k] += s[si + k] * vol;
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
    }
}
