using System.Diagnostics;

namespace PulseEngine.Tests.Audio;

/// <summary>
/// The window's audio output through a private PulseAudio server whose null sink plays in real
/// time: the frames it reports played follow real time, the queue ahead of the sound is the
/// stream's buffering, and a source reads what has been played of it.
/// </summary>
public sealed class PulseOutputTests : IDisposable
{
    readonly string runtime = Directory.CreateTempSubdirectory("pulse-test-").FullName;
    readonly Process? server;
    readonly string? previousServer = Environment.GetEnvironmentVariable("PULSE_SERVER");
    readonly List<string> serverLog = new();

    string ServerLog() { lock (serverLog) return string.Join(" | ", serverLog.TakeLast(8)); }

    public PulseOutputTests()
    {
        if (!TestMachine.OnPath("pulseaudio")) return;
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-target=stderr",
                     "-L", $"module-native-protocol-unix socket={runtime}/native auth-anonymous=1", "-L", "module-null-sink sink_name=test rate=48000 channels=2" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        psi.Environment["HOME"] = runtime;
        server = Process.Start(psi);
        server!.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (serverLog) serverLog.Add(e.Data); };
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lock (serverLog) serverLog.Add(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        Environment.SetEnvironmentVariable("PULSE_SERVER", $"unix:{runtime}/native");
        SpinWait.SpinUntil(Accepting, TimeSpan.FromSeconds(10));
    }

    /// <summary>True once the server takes connections on its socket.</summary>
    bool Accepting()
    {
        if (server is { HasExited: true }) return true; // gave up: the test says why
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(Path.Combine(runtime, "native")));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PULSE_SERVER", previousServer);
        if (server is { HasExited: false }) server.Kill();
        server?.WaitForExit(5000);
        server?.Dispose();
        try { Directory.Delete(runtime, true); } catch (IOException) { }
    }

    [PulseFact]
    public void A_server_that_goes_away_is_reported_as_the_output_stopping()
    {
        Log.ToConsole = false;
        using var logs = Log.Capture();
        var w = World.Create();
        var m = w.Audio.Mixer;
        m.FollowsDevice = true;
        var output = new RaylibAudioOutput();
        try
        {
            output.Start(m);
            Assert.True(output.DeviceActive, "the output did not start on the private server: " + ServerLog());
            SpinWait.SpinUntil(() => m.FramesPlayed > AudioClip.SampleRate / 5, TimeSpan.FromSeconds(5));
            Assert.Null(m.OutputStopped);
            server!.Kill();
            server.WaitForExit(5000);
            Assert.True(SpinWait.SpinUntil(() => m.OutputStopped != null, TimeSpan.FromSeconds(5)), "the lost server went unnoticed");
            Assert.True(logs.Contains("Audio output stopped"));
        }
        finally
        {
            output.Dispose();
            World.ShutdownCurrent();
        }
    }

    [PulseFact]
    public void Played_frames_follow_real_time_and_a_source_reads_what_was_heard()
    {
        Log.ToConsole = false;
        using var logs = Log.Capture();
        var w = World.Create();
        var m = w.Audio.Mixer;
        m.FollowsDevice = true;
        m.RenderSamples = true;
        var output = new RaylibAudioOutput();
        try
        {
            output.Start(m);
            Assert.True(output.DeviceActive, "the output did not start on the private server: " + string.Join(" | ", logs.Lines.Select(l => l.Text)) + "; server: " + ServerLog());
            Assert.Equal("PulseAudio", output.Route);
            var src = new SceneObject("music").AddComponent<AudioSource>();
            src.Clip = new AudioClip("tone", Enumerable.Range(0, AudioClip.SampleRate * 2 * 10).Select(i => MathF.Sin(i * 0.01f) * 0.1f).ToArray());
            SpinWait.SpinUntil(() => m.FramesPlayed > AudioClip.SampleRate / 5, TimeSpan.FromSeconds(5)); // the stream is under way
            src.Play();
            long mixedAtPlay = m.FramesMixed;
            // Each reading of the played frames is bracketed by clock readings: on a busy machine this
            // thread may be held up between the two, and the frames go on playing meanwhile.
            var wall = Stopwatch.StartNew();
            long played0 = m.FramesPlayed;
            double firstRead = wall.Elapsed.TotalSeconds;
            SpinWait.SpinUntil(() => wall.Elapsed.TotalSeconds >= 1.5, TimeSpan.FromSeconds(3));
            double before = wall.Elapsed.TotalSeconds;
            long played1 = m.FramesPlayed;
            double after = wall.Elapsed.TotalSeconds;
            double played = (played1 - played0) / (double)AudioClip.SampleRate;
            // A null sink keeps time with the system clock to within a fraction of a percent.
            Assert.InRange(played, before - firstRead - 0.03, after + 0.03);
            double queued = m.FramesQueued / (double)AudioClip.SampleRate;
            Assert.InRange(queued, 0.005, 0.25);
            // The source is heard from the first frame mixed after Play: its reading is what has been played since.
            double heardBefore = (m.FramesPlayed - mixedAtPlay) / (double)AudioClip.SampleRate;
            double reading = src.TimePrecise;
            double heardAfter = (m.FramesPlayed - mixedAtPlay) / (double)AudioClip.SampleRate;
            Assert.InRange(reading, heardBefore - 0.003, heardAfter + 0.003);
            Assert.True(src.TimeSamples / (double)AudioClip.SampleRate > src.TimePrecise, "the mix should run ahead of what is heard");
        }
        finally
        {
            output.Dispose();
            World.ShutdownCurrent();
        }
    }
}
