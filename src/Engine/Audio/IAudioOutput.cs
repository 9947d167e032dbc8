namespace PulseEngine;

/// <summary>
/// Where mixed audio goes. The device pulls samples from the mixer on its own thread (window
/// backend) or the engine pushes one frame's worth per step (headless, or no device).
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when a real device is playing; false means the mixer is paced by the frame loop.</summary>
    bool DeviceActive { get; }

    /// <summary>Output latency of the device in seconds (0 when unknown or no device).</summary>
    double LatencySeconds { get; }

    void Start(AudioMixer mixer);
}

/// <summary>No device: the frame loop advances the mixer by each frame's real duration.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public bool DeviceActive => false;
    public double LatencySeconds => 0;
    public void Start(AudioMixer mixer) { }
    public void Dispose() { }
}
