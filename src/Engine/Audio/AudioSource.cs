namespace PulseEngine;

/// <summary>
/// Plays clips through the world's mixer. <see cref="Time"/> is the number of seconds the mixer
/// has played of the current clip (exact; settable to seek). One-shots overlap each other and the main clip.
/// </summary>
public sealed class AudioSource : Component
{
    AudioVoice voice = new();
    List<AudioVoice> shots = new();
    AudioClip? clip;

    AudioMixer Mixer => SceneObject.World.Audio.Mixer;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            lock (Mixer.Gate)
            {
                clip = value;
                voice.Clip = value;
                voice.Position = 0;
                voice.Playing = false;
                voice.Paused = false;
            }
        }
    }

    public bool Loop { get => voice.Loop; set { lock (Mixer.Gate) voice.Loop = value; } }
    public float Volume
    {
        get => voice.Volume;
        set { lock (Mixer.Gate) { voice.Volume = Math.Clamp(value, 0f, 1f); foreach (var s in shots) s.Volume = voice.Volume * s.Scale; } }
    }
    public bool Mute { get => voice.Mute; set { lock (Mixer.Gate) { voice.Mute = value; foreach (var s in shots) s.Mute = value; } } }
    public bool IsPlaying => voice.Playing && !voice.Paused;
    public bool IsPaused => voice.Playing && voice.Paused;

    /// <summary>Playback position in seconds (see <see cref="TimePrecise"/>); setting it seeks.</summary>
    public float Time
    {
        get => (float)TimePrecise;
        set => SeekFrames((long)Math.Round(value * (double)AudioClip.SampleRate));
    }

    /// <summary>
    /// Playback position in seconds. Without a device it is the frames mixed so far; with one it is
    /// read from the wall clock between the device's chunks, so it runs smoothly.
    /// </summary>
    public double TimePrecise => ReadFrames() / (double)AudioClip.SampleRate;

    /// <summary>Frames handed to the output so far (steps by whole chunks when a device plays).</summary>
    public long TimeSamples
    {
        get => voice.Position;
        set => SeekFrames(value);
    }

    double ReadFrames()
    {
        var m = Mixer;
        lock (m.Gate)
        {
            if (!m.WallClockPositions || !voice.Playing || voice.Paused || voice.AnchorTicks == 0) return voice.Position;
            long now = WallClock.Ticks;
            double est = voice.AnchorPosition + (now - voice.AnchorTicks) * AudioMixer.TicksToFrames;
            // Never more than a chunk past what was handed out (the device may have stalled).
            return Math.Clamp(est, 0, voice.Position + AudioClip.SampleRate / 40);
        }
    }

    /// <summary>
    /// Puts the voice at <paramref name="frames"/> as of now. With a device, the voice is placed where
    /// the next chunk will find it, so the reading continues from here without a jump.
    /// </summary>
    void SeekFrames(long frames)
    {
        var m = Mixer;
        lock (m.Gate)
        {
            long max = clip?.Frames ?? 0;
            frames = Math.Clamp(frames, 0, max);
            if (m.WallClockPositions && voice.Playing && !voice.Paused) AlignFrom(m, frames);
            else
            {
                voice.Position = frames;
                voice.AnchorTicks = 0;
            }
        }
    }

    /// <summary>Under the mixer lock: reading <paramref name="frames"/> now, the next chunk starts a little further on.</summary>
    void AlignFrom(AudioMixer m, long frames)
    {
        long now = WallClock.Ticks;
        long lead = m.FramesUntilNextMix(now);
        voice.Position = Math.Min(frames + lead, clip?.Frames ?? 0);
        voice.AnchorPosition = frames;
        voice.AnchorTicks = now;
    }

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (clip == null) return;
        var m = Mixer;
        lock (m.Gate)
        {
            voice.Playing = true;
            voice.Paused = false;
            if (m.WallClockPositions) AlignFrom(m, 0);
            else { voice.Position = 0; voice.AnchorTicks = 0; }
        }
        m.Add(voice);
    }

    /// <summary>Plays from the current position (used after seeking).</summary>
    public void PlayFromPosition()
    {
        if (clip == null) return;
        var m = Mixer;
        lock (m.Gate)
        {
            long at = voice.Position;
            voice.Playing = true;
            voice.Paused = false;
            if (m.WallClockPositions) AlignFrom(m, at);
        }
        m.Add(voice);
    }

    double followError;

    /// <summary>
    /// Keeps the playback reading on <paramref name="targetSeconds"/> (call once per frame): a device's
    /// clock and the wall clock part by a few hundred parts per million, which over a song adds up
    /// to tens of milliseconds. The error is filtered and worked off a few frames per chunk, so the
    /// sound never jumps; without a device (headless) the reading is exact and nothing changes.
    /// </summary>
    public void FollowClock(double targetSeconds)
    {
        var m = Mixer;
        if (!m.WallClockPositions || !IsPlaying) { followError = 0; return; }
        double error = TimePrecise - targetSeconds;
        // Far off (a seek, a stall): leave it to whoever seeks; only follow small drift.
        if (Math.Abs(error) > 0.1) { followError = 0; return; }
        followError += 0.1 * (error - followError);
        lock (m.Gate) voice.PendingDrift = Math.Abs(followError) < 0.001 ? 0 : -followError * AudioClip.SampleRate;
    }

    /// <summary>Pauses where the reading stands now (with a device, the unplayed rest of the chunk is taken back).</summary>
    public void Pause()
    {
        var m = Mixer;
        long at = (long)Math.Round(ReadFrames());
        lock (m.Gate)
        {
            if (!voice.Playing) return;
            if (m.WallClockPositions) voice.Position = Math.Min(at, voice.Position);
            voice.Paused = true;
            voice.AnchorTicks = 0;
        }
    }

    public void UnPause()
    {
        var m = Mixer;
        lock (m.Gate)
        {
            if (!voice.Paused) return;
            voice.Paused = false;
            if (m.WallClockPositions && voice.Playing) AlignFrom(m, voice.Position);
        }
    }

    public void Stop()
    {
        lock (Mixer.Gate)
        {
            voice.Playing = false;
            voice.Paused = false;
            voice.Position = 0;
            foreach (var s in shots) s.Playing = false;
            shots.Clear();
        }
    }

    /// <summary>Plays a clip on top of whatever this source plays; repeats overlap.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null || c.IsEmpty) return;
        var v = new AudioVoice { Clip = c, Playing = true, OneShot = true, Volume = voice.Volume * volumeScale, Scale = volumeScale, Mute = voice.Mute };
        lock (Mixer.Gate)
        {
            shots.RemoveAll(s => !s.Playing);
            shots.Add(v);
        }
        Mixer.Add(v);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        Mixer.Remove(voice);
    }

    protected internal override void OnCloned(Component original)
    {
        var o = (AudioSource)original;
        voice = new AudioVoice { Clip = o.clip, Loop = o.voice.Loop, Volume = o.voice.Volume, Mute = o.voice.Mute };
        shots = new List<AudioVoice>();
    }
}

/// <summary>The world's audio: the mixer, the output device and the "audio output changed" signal.</summary>
public sealed class AudioSystem
{
    public AudioMixer Mixer { get; } = new();
    public IAudioOutput Output { get; internal set; } = new NullAudioOutput();

    /// <summary>Raised when the audio output device changes (headphones plugged in, a device switch).</summary>
    public event Action<bool>? OutputChanged;

    public bool DeviceActive => Output.DeviceActive;

    /// <summary>Raises <see cref="OutputChanged"/>; the window backend calls it on a key, tests call it directly.</summary>
    public void RaiseOutputChanged(bool deviceWasReset = true)
    {
        Log.Info("Audio output changed.");
        OutputChanged?.Invoke(deviceWasReset);
    }
}
