using System.Runtime.InteropServices;

namespace PulseEngine;

/// <summary>
/// The PulseAudio "simple" client: one blocking playback or record stream and the server's own
/// measure of its latency. Loaded at run time; on a machine without PulseAudio every call reports
/// that it is missing instead of throwing.
/// </summary>
public sealed class PulseSimple : IDisposable
{
    const string Lib = "libpulse-simple.so.0";
    const int PlaybackDirection = 1, RecordDirection = 2;
    public const int SampleFloat32 = 5, SampleS16 = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct SampleSpec { public int Format; public uint Rate; public byte Channels; }

    [StructLayout(LayoutKind.Sequential)]
    struct BufferAttr { public uint MaxLength, TLength, PreBuf, MinReq, FragSize; }

    [DllImport(Lib, EntryPoint = "pa_simple_new")]
    static extern IntPtr New(string? server, string name, int dir, string? dev, string streamName,
        ref SampleSpec ss, IntPtr map, ref BufferAttr attr, out int error);

    [DllImport(Lib, EntryPoint = "pa_simple_write")]
    static extern unsafe int Write(IntPtr s, void* data, UIntPtr bytes, out int error);

    [DllImport(Lib, EntryPoint = "pa_simple_read")]
    static extern unsafe int Read(IntPtr s, void* data, UIntPtr bytes, out int error);

    [DllImport(Lib, EntryPoint = "pa_simple_get_latency")]
    static extern ulong GetLatency(IntPtr s, out int error);

    [DllImport(Lib, EntryPoint = "pa_simple_free")]
    static extern void Free(IntPtr s);

    [DllImport("libpulse.so.0", EntryPoint = "pa_strerror")]
    static extern IntPtr StrError(int error);

    IntPtr handle;

    public int Rate { get; }
    public int Channels { get; }
    public int BytesPerFrame { get; }

    PulseSimple(IntPtr h, int rate, int channels, int bytesPerSample)
    {
        handle = h;
        Rate = rate;
        Channels = channels;
        BytesPerFrame = channels * bytesPerSample;
    }

    /// <summary>
    /// Opens a playback stream of 32-bit float frames that keeps about <paramref name="targetLatencyMs"/>
    /// queued. Null (and <paramref name="problem"/> says why) when there is no PulseAudio server or library.
    /// </summary>
    public static PulseSimple? OpenPlayback(string appName, int rate, int channels, int targetLatencyMs, int requestMs, out string problem) =>
        Open(appName, PlaybackDirection, null, rate, channels, SampleFloat32, 4, targetLatencyMs, requestMs, out problem);

    /// <summary>
    /// The server named by PULSE_SERVER as this process sees it (set from managed code, the native
    /// environment does not show it to the library), else the library's default.
    /// </summary>
    static string? Server => Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 } s ? s : null;

    /// <summary>Opens a record stream of 16-bit frames from <paramref name="device"/> (e.g. a sink's monitor).</summary>
    public static PulseSimple? OpenRecord(string appName, string? device, int rate, int channels, int fragmentMs, out string problem) =>
        Open(appName, RecordDirection, device, rate, channels, SampleS16, 2, 0, fragmentMs, out problem);

    static PulseSimple? Open(string app, int dir, string? device, int rate, int channels, int format, int bytesPerSample,
        int targetMs, int requestMs, out string problem)
    {
        try
        {
            var sampleFormat = new SampleSpec { Format = format, Rate = (uint)rate, Channels = (byte)channels };
            uint Bytes(int ms) => (uint)(rate * ms / 1000 * channels * bytesPerSample);
            var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = uint.MaxValue };
            // No prebuffering: a stream that runs dry plays silence and keeps its timeline (what comes
            // late is dropped) rather than stopping and putting the music behind for good.
            if (dir == PlaybackDirection) { attr.TLength = Bytes(targetMs); attr.MinReq = Bytes(requestMs); attr.PreBuf = 0; }
            else attr.FragSize = Bytes(requestMs);
            var h = New(Server, app, dir, device, dir == PlaybackDirection ? "music" : "capture", ref sampleFormat, IntPtr.Zero, ref attr, out int error);
            if (h == IntPtr.Zero)
            {
                problem = "PulseAudio: " + Describe(error);
                return null;
            }
            problem = "";
            return new PulseSimple(h, rate, channels, bytesPerSample);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "PulseAudio is not installed (" + ex.Message + ")";
            return null;
        }
    }

    static string Describe(int error)
    {
        try { return Marshal.PtrToStringUTF8(StrError(error)) ?? ("error " + error); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return "error " + error; }
    }

    /// <summary>Writes whole frames; blocks while the stream's buffer is full. False when the stream failed.</summary>
    public unsafe bool Write(ReadOnlySpan<float> samples, out string problem)
    {
        fixed (float* p = samples)
        {
            if (Write(handle, p, (UIntPtr)(samples.Length * sizeof(float)), out int error) < 0) { problem = Describe(error); return false; }
        }
        problem = "";
        return true;
    }

    /// <summary>Reads whole frames; blocks until they are there. False when the stream failed.</summary>
    public unsafe bool Read(Span<short> samples, out string problem)
    {
        fixed (short* p = samples)
        {
            if (Read(handle, p, (UIntPtr)(samples.Length * sizeof(short)), out int error) < 0) { problem = Describe(error); return false; }
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// The server's latency of this stream in microseconds: for playback, how long until what was
    /// written last is played; for recording, how long ago what was read last was captured.
    /// Negative when the server cannot tell.
    /// </summary>
    public long LatencyMicroseconds()
    {
        ulong us = GetLatency(handle, out int error);
        return us == ulong.MaxValue || (us == 0 && error != 0) ? -1 : (long)us;
    }

    public void Dispose()
    {
        if (handle != IntPtr.Zero) Free(handle);
        handle = IntPtr.Zero;
    }
}
