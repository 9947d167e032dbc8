using System.Diagnostics;
using PulseEngine;

namespace PulseRoad.Tests.content;

/// <summary>
/// What the download tests share: a song of random bytes laid out for a server under a folder of
/// their own, the queue whose cache lies beside it, and frames run until a load ends.
/// </summary>
public abstract class DownloadTest : IDisposable
{
    protected string Dir { get; } = Path.Combine(Path.GetTempPath(), "pulse-dl-" + Guid.NewGuid().ToString("N"));
    /// <summary>The folder a server serves.</summary>
    protected string ServerRoot { get; }
    protected byte[] SongBytes { get; }
    protected string Hash { get; }
    protected string Rel => "resources/Songs/" + Hash + ".mp3";
    protected DownLoadManager Dlm { get; } = new();

    /// <param name="site">the folder below <see cref="ServerRoot"/> the song's path starts from</param>
    protected DownloadTest(string hash, int songBytes, int seed, string serverRoot = "content", string site = "")
    {
        World.Create();
        Hash = hash;
        ServerRoot = Path.Combine(Dir, serverRoot);
        string top = Path.Combine(ServerRoot, site);
        Directory.CreateDirectory(Path.Combine(top, "resources", "Songs"));
        SongBytes = new byte[songBytes];
        new Random(seed).NextBytes(SongBytes);
        File.WriteAllBytes(Path.Combine(top, Rel), SongBytes);
        DownLoadManager.CacheUrl = Path.Combine(Dir, "Cache");
        DowningTask.AttemptSeconds = 5f;
    }

    public void Dispose()
    {
        DowningTask.AttemptSeconds = 5f;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected string Target => Path.Combine(DownLoadManager.CacheUrl, Rel);
    protected string Temp => Target + ".temp";

    /// <summary>One frame, with one queue step.</summary>
    protected void Frame() { World.Current.Step(); Dlm.Tick(); }

    /// <summary>Runs frames until the condition holds; fails the test when the wall-clock limit passes first.</summary>
    protected void RunUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out: the download waited without an end");
            Frame();
        }
    }

    /// <summary>Loads the URL through the queue; returns how it ended and how many requests were sent.</summary>
    protected (WebRequest Result, int Attempts) Download(string url, double seconds = 20)
    {
        WebRequest? result = null;
        var sent = new HashSet<WebRequest>();
        Dlm.Load(url, Rel, "song", (r, _) => result = r, null, true);
        RunUntil(() =>
        {
            foreach (var t in Dlm.downingTaskList) if (t.www != null) sent.Add(t.www);
            return result != null;
        }, seconds);
        return (result!, sent.Count);
    }
}
