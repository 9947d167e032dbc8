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
                voice.Speed = 1;
                voice.Forget();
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

    /// <summary>
    /// Clip seconds per real second (0.5 to 1): below 1 the clip plays slower at the same pitch,
    /// time-stretched. <see cref="Time"/> stays in clip seconds. A new <see cref="Clip"/> plays at 1.
    /// </summary>
    public double Speed
    {
        get => voice.Speed;
        set { lock (Mixer.Gate) voice.Speed = double.IsFinite(value) ? Math.Clamp(value, 0.5, 1) : 1; }
    }
    public bool IsPaused => voice.Playing && voice.Paused;

    /// <summary>Playback position in seconds (see <see cref="TimePrecise"/>); setting it seeks.</summary>
    public float Time
    {
        get => (float)TimePrecise;
        set => SeekFrames((long)Math.Round(value * (double)AudioClip.SampleRate));
    }

    /// <summary>
    /// Playback position in seconds: what has been heard. Without a device it is the frames mixed so
    /// far; with one, the frame of this clip that the device is playing now.
    /// </summary>
    public double TimePrecise => ReadFrames() / (double)AudioClip.SampleRate;

    /// <summary>The next frame to mix (with a device, ahead of what is heard by the output latency); setting it seeks.</summary>
    public long TimeSamples
    {
        get => voice.Position;
        set => SeekFrames(value);
    }

    long ReadFrames()
    {
        var m = Mixer;
        // Without a device the frame loop mixes on this thread: the position is the one to read.
        if (!m.FollowsDevice) return voice.Position;
        lock (m.Gate) return voice.PositionAt(m.PlayedNow());
    }

    /// <summary>
    /// Puts the clip at <paramref name="frames"/> as heard now. With a device playing it, the frames
    /// already mixed are still to be heard, so the voice goes on from that much further: its new
    /// frames reach the ear just when the reading gets there.
    /// </summary>
    void SeekFrames(long frames)
    {
        var m = Mixer;
        lock (m.Gate)
        {
            long max = clip?.Frames ?? 0;
            frames = Math.Clamp(frames, 0, max);
            // A streamed clip starts decoding around its new place at once.
            clip?.PlayingAt(frames);
            if (m.FollowsDevice && voice.Playing && !voice.Paused)
                voice.Position = Math.Min(frames + (long)Math.Round((m.FramesMixed - m.PlayedNow()) * voice.Speed), max);
            else
            {
                voice.Position = frames;
                voice.Forget();
            }
        }
    }

    /// <summary>Plays the clip from the start (heard once the device has played what it holds).</summary>
    public void Play()
    {
        if (clip == null) return;
        var m = Mixer;
        lock (m.Gate)
        {
            voice.Playing = true;
            voice.Paused = false;
            voice.Position = 0;
            voice.Forget();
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
            if (!voice.Playing) voice.Forget();
            voice.Playing = true;
            voice.Paused = false;
        }
        m.Add(voice);
    }

    /// <summary>
    /// Stands the clip at its current position as if it had been paused there, so that
    /// <see cref="UnPause"/> starts it from that point (a source that takes over from a paused one).
    /// </summary>
    public void Cue()
    {
        if (clip == null) return;
        var m = Mixer;
        lock (m.Gate)
        {
            if (!voice.Playing) voice.Forget();
            voice.Playing = true;
            voice.Paused = true;
        }
        m.Add(voice);
    }

    /// <summary>Pauses. With a device, what was already mixed is still heard; the reading stops after it.</summary>
    public void Pause()
    {
        lock (Mixer.Gate)
        {
            if (!voice.Playing) return;
            voice.Paused = true;
        }
    }

    public void UnPause()
    {
        lock (Mixer.Gate)
        {
            if (!voice.Paused) return;
            voice.Paused = false;
        }
    }

    public void Stop()
    {
        lock (Mixer.Gate)
        {
            voice.Playing = false;
            voice.Paused = false;
            voice.Position = 0;
            voice.Forget();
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
