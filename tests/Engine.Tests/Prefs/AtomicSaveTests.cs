using System.Diagnostics;
using System.Reflection;

namespace PulseEngine.Tests;

/// <summary>
/// kills a process that saves the store in a loop, at random moments, and checks after each kill
/// that the file holds one whole save: the previous one or a later one, never a mix or a torn file.
/// </summary>
public sealed class AtomicSaveTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-kill-" + Guid.NewGuid().ToString("N"));

    public AtomicSaveTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static string WriterDll()
    {
        var path = typeof(AtomicSaveTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsWriterDll").Value!;
        Assert.True(File.Exists(path), $"writer not built at {path}");
        return path;
    }

    static string Payload(int round) => string.Create(48 * 1024, round, (span, r) =>
    {
        for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + (r + i) % 26);
    });

    [Fact]
    public async Task Killing_a_writer_mid_save_never_leaves_a_broken_store()
    {
        string dll = WriterDll();
        string file = Path.Combine(dir, "prefs.json");
        var rng = new Random(20240611);
        int lastRound = 0, advanced = 0;
        using var logs = Log.Capture();

        const int kills = 40;
        for (int k = 0; k < kills; k++)
        {
            // The dotnet CLI tells child processes which host it runs on; fall back to the one on the path.
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(file);
            using var p = Process.Start(psi)!;
            try
            {
                var ready = p.StandardOutput.ReadLineAsync();
                Assert.True(await Task.WhenAny(ready, Task.Delay(TimeSpan.FromSeconds(15))) == ready, "writer never started saving");
                Assert.Equal("saving", await ready);
                Thread.Sleep(rng.Next(0, 25));
            }
            finally
            {
                p.Kill();
                p.WaitForExit();
            }

            var store = new PreferenceStore(file);
            int round = store.GetInt("round", -1);
            Assert.True(round >= lastRound && round > 0, $"kill {k}: round {round} after {lastRound}");
            Assert.Equal(round / 2f, store.GetFloat("half", -1f));
            Assert.True(store.GetString("payload") == Payload(round), $"kill {k}: payload does not belong to round {round}");
            if (round > lastRound) advanced++;
            lastRound = round;
        }

        Assert.Empty(Directory.GetFiles(dir, "*.broken-*"));
        Assert.DoesNotContain(logs.Lines, l => l.Level >= LogLevel.Error);
        Assert.True(advanced == kills, $"only {advanced} of {kills} writers saved anything");
    }
}
