using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// One running load of the queue. An attempt that receives no new bytes for 5 s is aborted and
/// sent again (resuming a download from its temporary file), however far it had got; after three
/// such attempts the task gives up and its request ends as a connection error. The queue hears
/// of the end as soon as the request (and, for music, its decoding) has finished.
/// </summary>
public sealed class DowningTask
{
    public WebRequest? www;
    public readonly DownInfo downInfo;
    public DownloadHandlerFileRange? handler;
    public float tempDownLoadTimer;
    public int loopDownCount;
    public readonly float downLoadTimer = AttemptSeconds;

    /// <summary>Seconds an attempt may receive no new bytes (tests shorten it).</summary>
    public static float AttemptSeconds { get => World.Current.Get<Timing>().AttemptSeconds; set => World.Current.Get<Timing>().AttemptSeconds = value; }

    sealed class Timing
    {
        public float AttemptSeconds = 5f;
    }
    public readonly int counterNum = 3;

    long lastBytes;

    /// <summary>Called on the main thread when the task has finished (see <see cref="IsFinished"/>).</summary>
    public Action<DowningTask>? Ended;

    public DowningTask(DownInfo info, Action<DowningTask>? ended = null)
    {
        downInfo = info;
        Ended = ended;
        tempDownLoadTimer = downLoadTimer;
        loopDownCount = counterNum;
        SendWebRequest();
    }

    public void SendWebRequest()
    {
        var req = WebRequest.Get(downInfo.url);
        if (downInfo.download)
        {
            string target = Path.Combine(DownLoadManager.CacheUrl, downInfo.path);
            handler = new DownloadHandlerFileRange(target, req);
        }
        else if (downInfo.url.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
        {
            req.Receiver = new MusicReceiver(downInfo.tag) { Decoded = () => MainThread.Post(() => NotifyEnded(req)) };
        }
        req.OnComplete = NotifyEnded;
        www = req;
        lastBytes = 0;
        req.Send();
    }

    void NotifyEnded(WebRequest req)
    {
        if (req != www || !IsFinished) return;
        Ended?.Invoke(this);
    }

    /// <summary>Finished: the request ended and, for music, its decoding is done too.</summary>
    public bool IsFinished => www != null && www.IsDone && (www.Receiver is not MusicReceiver m || !www.Succeeded || m.IsDecoded);

    public float Progress => www == null ? 0f : handler?.GetProgress() ?? Math.Max(0f, www.DownloadProgress);

    public void Abort()
    {
        www?.Abort();
        ReleaseHandler();
    }

    void ReleaseHandler()
    {
        if (handler != null)
        {
            handler.Dispose();
            handler = null;
        }
    }

    /// <summary>
    /// Counts <paramref name="deltaTime"/> against the current attempt unless new bytes arrived
    /// since the last call; true when the task must give up (its request then reports a connection error).
    /// </summary>
    public bool TickTimeout(float deltaTime)
    {
        if (www == null || www.IsDone) return false;
        long bytes = www.DownloadedBytes;
        if (bytes != lastBytes)
        {
            lastBytes = bytes;
            tempDownLoadTimer = downLoadTimer;
            return false;
        }
        if (!(tempDownLoadTimer > 0f)) return false;
        tempDownLoadTimer -= deltaTime;
        if (tempDownLoadTimer >= 0f) return false;
        loopDownCount--;
        tempDownLoadTimer = downLoadTimer;
        if (loopDownCount <= 0)
        {
            www.GiveUp(string.Format(CultureInfo.InvariantCulture, "No new data for {0:0.###} s in each of {1} attempts", downLoadTimer, counterNum));
            ReleaseHandler();
            return true;
        }
        Abort();
        SendWebRequest();
        return false;
    }
}
