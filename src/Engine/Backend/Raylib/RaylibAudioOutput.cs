using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseEngine;

/// <summary>
/// Feeds the engine's mixer to the sound card, and tells the mixer how much of it the device has
/// really played, so music positions are what the player hears.
/// <para>
/// Where a PulseAudio server runs (most Linux desktops), the mix goes to it directly: a stream of
/// 44.1 kHz float frames written from our own thread, and the server's latency of that stream
/// (which covers its resampling to the device's rate, 48 kHz on many) gives the frames played.
/// Elsewhere a raylib audio stream pulls the mix from its callback on raylib's audio thread; raylib
/// tells nothing of what its device has played, so the frames played are those handed out minus
/// the stream's buffering. Without a device the output stays inactive and says so once; the world
/// then paces the mixer from the frame loop. PULSEROAD_AUDIO=raylib skips PulseAudio.
/// </para>
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per raylib stream sub-buffer: small for low latency, large enough not to starve.</summary>
    public const int BufferFrames = 1024;
    /// <summary>Frames per write to PulseAudio (10 ms) and the buffering asked of it.</summary>
    const int PulseChunk = 441, PulseTargetMs = 50;

    // The raylib callback is a static function (raylib takes a plain C pointer), so its state is
    // static too. Only one output runs at a time.
    static AudioMixer? mixer;
    static volatile bool feeding;
    static long callbacks;
    static long framesServed;
    static long lastCallbackTicks;
    static int failed;

    readonly bool enabled;
    bool deviceOpen;
    AudioStream stream;
    bool streamLoaded;
    bool active;

    PulseSimple? pulse;
    Thread? pulseThread;
    volatile bool pulseRunning;
    AudioMixer? pulseMixer;

    public RaylibAudioOutput(bool enabled = true) { this.enabled = enabled; }

    public bool DeviceActive => active;

    /// <summary>Which way the sound goes: "PulseAudio", "raylib" or "none".</summary>
    public string Route => !active ? "none" : pulse != null ? "PulseAudio" : "raylib";

    /// <summary>
    /// Output latency now: the frames mixed but not yet played. Through raylib it is the estimate
    /// its frames-played count rests on: the stream's two sub-buffers half full on average
    /// (1.5 sub-buffers queued ahead of the device) plus the device buffer (PulseAudio reported
    /// about 17 ms for such a stream on a null sink).
    /// </summary>
    public double LatencySeconds => !active ? 0
        : pulse != null ? (pulseMixer?.FramesQueued ?? 0) / (double)AudioClip.SampleRate
        : RaylibLatencyFrames / (double)AudioClip.SampleRate;

    const long RaylibLatencyFrames = (long)(1.5 * BufferFrames) + AudioClip.SampleRate * 17 / 1000;

    /// <summary>Frames the output has handed to the device (diagnostics, tests).</summary>
    public static long FramesServed => Interlocked.Read(ref framesServed);

    public void Start(AudioMixer m)
    {
        if (!enabled) { Log.Info("Audio output disabled: running silently."); return; }
        if (streamLoaded || active) return;
        if (Environment.GetEnvironmentVariable("PULSEROAD_AUDIO") != "raylib" && StartPulse(m)) return;
        StartRaylib(m);
    }

    // ---- PulseAudio ----

    bool StartPulse(AudioMixer m)
    {
        var p = PulseSimple.OpenPlayback("PulseRoad", AudioClip.SampleRate, 2, PulseTargetMs, 10, out string problem);
        if (p == null)
        {
            Log.Info($"{problem}; trying raylib's audio device.");
            return false;
        }
        pulse = p;
        pulseMixer = m;
        pulseRunning = true;
        pulseThread = new Thread(PulseLoop) { IsBackground = true, Name = "audio output", Priority = ThreadPriority.Highest };
        pulseThread.Start();
        active = true;
        Log.Info($"Audio device running: PulseAudio, {AudioClip.SampleRate} Hz stereo float, {PulseChunk}-frame writes, {PulseTargetMs} ms asked.");
        return true;
    }

    void PulseLoop()
    {
        var m = pulseMixer!;
        var p = pulse!;
        var buffer = new float[PulseChunk * 2];
        long written = 0;
        while (pulseRunning)
        {
            try
            {
                m.Mix(buffer);
                if (!p.Write(buffer, out string problem))
                {
                    Log.Error("Audio output stopped: " + problem);
                    m.ReportStopped(problem);
                    break;
                }
                written += PulseChunk;
                Interlocked.Add(ref framesServed, PulseChunk);
                long us = p.LatencyMicroseconds();
                if (us >= 0) m.ReportPlayed(written - us * AudioClip.SampleRate / 1_000_000);
            }
            catch (Exception ex)
            {
                if (Interlocked.Exchange(ref failed, 1) == 0) Log.Error($"Audio mixer failed on the output thread: {ex}");
                m.ReportStopped("the mixer failed: " + ex.Message);
                break;
            }
        }
    }

    // ---- raylib ----

    void StartRaylib(AudioMixer m)
    {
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
        lastCallbackTicks = 0;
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
        Log.Info($"Audio device running: raylib, {AudioClip.SampleRate} Hz stereo float, {BufferFrames}-frame buffers, ~{LatencySeconds * 1000:0} ms latency.");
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
            // raylib asks for a device period in several calls at once; the first of them marks the
            // moment the device has taken what was handed out before, less what the buffers hold.
            long now = WallClock.Ticks;
            if (now - lastCallbackTicks > WallClock.Frequency / 500) m.ReportPlayed(m.FramesMixed - RaylibLatencyFrames);
            lastCallbackTicks = now;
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
        if (pulse != null)
        {
            pulseRunning = false;
            pulseThread?.Join(TimeSpan.FromSeconds(1));
            if (pulseThread is { IsAlive: false }) pulse.Dispose(); // a write stuck in the server keeps its stream
            pulse = null;
            active = false;
        }
        StopStream();
        if (deviceOpen)
        {
            CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
