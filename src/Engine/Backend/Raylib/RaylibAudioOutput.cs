using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseEngine;

/// <summary>
/// Feeds the engine's mixer to the sound card: a raylib audio stream (44.1 kHz, 32-bit float,
/// stereo) whose callback runs on raylib's audio thread and pulls samples from
/// <see cref="AudioMixer.Mix"/>. Without a device it stays inactive and says so once; the world
/// then paces the mixer from the frame loop.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream sub-buffer: small for low latency, large enough not to starve.</summary>
    public const int BufferFrames = 1024;

    // The callback is a static function (raylib takes a plain C pointer), so its state is static too.
    // Only one output runs at a time.
    static AudioMixer? mixer;
    static volatile bool feeding;
    static long callbacks;
    static long framesServed;
    static int failed;

    readonly bool enabled;
    bool deviceOpen;
    AudioStream stream;
    bool streamLoaded;
    bool active;

    public RaylibAudioOutput(bool enabled = true) { this.enabled = enabled; }

    public bool DeviceActive => active;

    /// <summary>
    /// Estimate: the stream's two sub-buffers are half full on average (1.5 sub-buffers queued
    /// ahead of the device) plus the device buffer
    /// (PulseAudio reported about 17 ms for this stream on a null sink; 1.5 sub-buffers are 35 ms).
    /// </summary>
    public double LatencySeconds => active ? (1.5 * BufferFrames) / AudioClip.SampleRate + 0.017 : 0;

    /// <summary>Frames the callback has handed to the device (diagnostics, tests).</summary>
    public static long FramesServed => Interlocked.Read(ref framesServed);

    public void Start(AudioMixer m)
    {
        if (!enabled) { Log.Info("Audio output disabled: running silently."); return; }
        if (streamLoaded) return;
        InitAudioDevice();
        deviceOpen = IsAudioDeviceReady();
        if (!deviceOpen)
        {
            Log.Once(LogLevel.Warning, "no-audio-device", "No audio device: running silently");
            return;
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = LoadAudioStream(AudioClip.SampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            Log.Once(LogLevel.Warning, "no-audio-device", "No audio device: running silently");
            return;
        }
        streamLoaded = true;
        mixer = m;
        feeding = false;
        Interlocked.Exchange(ref callbacks, 0);
        SetAudioStreamCallback(stream, &Fill);
        PlayAudioStream(stream);

        // Count the stream as running only once the device has really asked for samples. Until
        // then the callback hands out silence, so the mixer is never advanced twice.
        SpinWait.SpinUntil(() => Interlocked.Read(ref callbacks) != 0, TimeSpan.FromMilliseconds(750));
        if (Interlocked.Read(ref callbacks) == 0)
        {
            Log.Once(LogLevel.Warning, "no-audio-device", "No audio device: running silently (the device never asked for samples)");
            StopStream();
            return;
        }
        feeding = true;
        active = true;
        Log.Info($"Audio device running: {AudioClip.SampleRate} Hz stereo float, {BufferFrames}-frame buffers, ~{LatencySeconds * 1000:0} ms latency.");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        Interlocked.Increment(ref callbacks);
        var m = mixer;
        if (!feeding || m == null) { output.Clear(); return; }
        try
        {
            m.Mix(output);
            Interlocked.Add(ref framesServed, frames);
        }
        catch (Exception ex)
        {
            // An exception must not cross into native code; play silence and report once.
            output.Clear();
            if (Interlocked.Exchange(ref failed, 1) == 0) Log.Error($"Audio mixer failed on the device thread: {ex}");
        }
    }

    void StopStream()
    {
        feeding = false;
        if (streamLoaded)
        {
            StopAudioStream(stream);
            UnloadAudioStream(stream);
            streamLoaded = false;
        }
        mixer = null;
        active = false;
    }

    public void Dispose()
    {
        StopStream();
        if (deviceOpen)
        {
            CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
