using PulseEngine;

namespace PulseRoad;

/// <summary>
/// One running load of the queue. An attempt that shows no progress for 5 s of visiting-frame time
/// is aborted and sent again (resuming a download from its temporary file); after three silent
/// attempts the task gives up.
/// </summary>
public sealed class DowningTask
{
    public WebRequest? www;
    public readonly DownInfo downInfo;
    public DownloadHandlerFileRange? handler;
    public float tempDownLoadTimer;
    public int loopDownCount;
    public readonly float downLoadTimer = AttemptSeconds;

    /// <summary>Seconds of visiting-frame time an attempt may show no progress (tests shorten it).</summary>
    public static float AttemptSeconds = 5f;
    public readonly int counterNum = 3;

    public DowningTask(DownInfo info)
    {
        downInfo = info;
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
            req.Receiver = new MusicReceiver(downInfo.tag);
        }
        www = req;
        req.Send();
    }

    /// <summary>Finished: the request ended and, for music, its decoding is done too.</summary>
    public bool IsFinished => www != null && www.IsDone && (www.Receiver is not MusicReceiver m || !www.Succeeded || m.IsDecoded);

    public float Progress => www == null ? 0f : handler?.GetProgress() ?? Math.Max(0f, www.DownloadProgress);

    public void Abort()
    {
        www?.Abort();
        if (handler != null)
        {
            handler.Dispose();
            handler = null;
        }
    }

    /// <summary>Advances this attempt's timeout; true when the task must give up.</summary>
    public bool TickTimeout(float deltaTime)
    {
        if (www == null) return false;
        if (Progress > 0f) return false;
        if (!(tempDownLoadTimer > 0f)) return false;
        tempDownLoadTimer -= deltaTime;
        if (tempDownLoadTimer >= 0f) return false;
        loopDownCount--;
        tempDownLoadTimer = downLoadTimer;
        Abort();
        if (loopDownCount <= 0) return true;
        SendWebRequest();
        return false;
    }
}
