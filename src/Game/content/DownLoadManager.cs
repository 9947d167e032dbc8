using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The load queue for cache, raw-asset and content-server files. At most five requests run at
/// once; each frame starts at most one and visits one running request for its progress report
/// (round robin, with one frame in each round that visits none). A request's end is taken as soon
/// as it happens, not at its next visit, and every running attempt's no-data timer counts every
/// frame. Loads are keyed by URL: a second load of a pending URL only replaces its callbacks.
/// </summary>
public sealed class DownLoadManager
{
    public readonly Queue<DownInfo> downInfoQueue = new();
    public readonly List<DowningTask> downingTaskList = new();
    public int MaxLoadCount = 5;
    public readonly Dictionary<string, DownInfo> downInfoDic = new(StringComparer.Ordinal);
    public int index;
    IDisposable? pacing;

    /// <summary>Pace headless frames to the wall clock while loads run (so timeouts are real seconds).</summary>
    public bool PaceHeadless = true;

    /// <summary>Where the world's downloads come from and go (set by the resource manager as it starts).</summary>
    sealed class Places
    {
        public string RemoteUrl = "";
        public string CacheUrl = "";
        public string StreamUrl = "";
    }

    static Places Where => World.Current.Get<Places>();

    public static string RemoteUrl { get => Where.RemoteUrl; set => Where.RemoteUrl = value; }
    public static string CacheUrl { get => Where.CacheUrl; set => Where.CacheUrl = value; }
    public static string StreamUrl { get => Where.StreamUrl; set => Where.StreamUrl = value; }

    public int PendingCount => downInfoDic.Count;

    public void Load(string url, string path, string tag, Action<WebRequest, string>? onload, Action<float>? onProgress, bool remote)
    {
        if (downInfoDic.TryGetValue(url, out var pending))
        {
            pending.onload = onload;
            pending.onProgress = onProgress;
            return;
        }
        var info = new DownInfo(url, path, tag, onload, onProgress, remote);
        downInfoDic[url] = info;
        downInfoQueue.Enqueue(info);
    }

    public static string GetCacheUrl(string path) => "file://" + CacheUrl + "/" + path;

    public static string GetRawAssetUrl(string path) => StreamUrl + "/" + path;

    public static string GetRemoteUrl(string path)
    {
        string url = RemoteUrl.Replace("{0}", path.Replace("//", "/"));
        GameDebug.Log("remote url: " + url);
        return url;
    }

    /// <summary>One step of the queue; called once per frame.</summary>
    public void Tick()
    {
        UpdatePacing();
        if (downingTaskList.Count < MaxLoadCount && downInfoQueue.Count > 0)
            downingTaskList.Add(new DowningTask(downInfoQueue.Dequeue(), OnTaskEnded));

        // Every attempt's no-data timer counts real frame time, whichever request is visited.
        float dt = Time.UnscaledDeltaTime;
        for (int i = downingTaskList.Count - 1; i >= 0; i--)
        {
            if (i >= downingTaskList.Count) continue;
            var t = downingTaskList[i];
            if (t.IsFinished || !t.TickTimeout(dt)) continue;
            var info = t.downInfo;
            if (info.onProgress != null) Call(info.onProgress, t.Progress);
            if (info.download) GameDebug.Log("download gave up " + info.path + " progress " + t.Progress.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            Remove(t);
            Complete(info, t.www!);
        }

        if (index >= downingTaskList.Count)
        {
            index = 0;
            return;
        }
        var task = downingTaskList[index];
        if (!task.IsFinished)
        {
            var info = task.downInfo;
            float p = task.Progress;
            if (info.onProgress != null)
            {
                Call(info.onProgress, p);
                if (info.download) GameDebug.Log("download " + info.path + " progress " + p.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        else Finish(task);
        index++;
    }

    /// <summary>A running request ended (main thread): complete it now instead of at its next visit.</summary>
    void OnTaskEnded(DowningTask task)
    {
        if (downingTaskList.Contains(task)) Finish(task);
    }

    void Finish(DowningTask task)
    {
        var info = task.downInfo;
        var www = task.www!;
        if (www.Result is WebResult.ConnectionError or WebResult.ProtocolError)
        {
            GameDebug.Log("load failed " + info.url + " : " + www.Error);
            // 416: the temporary file already reaches (or passes) the end of the server's file, so
            // asking for its tail can never succeed; start again from byte 0 next time. Servers word
            // the reason differently: only the code counts.
            if (www.StatusCode == 416 && task.handler != null) task.handler.CleanTemp();
            task.Abort();
            Remove(task);
            if (info.onProgress != null) Call(info.onProgress, 0f);
            Complete(info, www);
        }
        else
        {
            if (www.Result != WebResult.Success) GameDebug.Log("load stopped " + info.url + " : " + www.Error);
            if (info.onProgress != null) Call(info.onProgress, task.Progress);
            Remove(task);
            Complete(info, www);
        }
    }

    void Remove(DowningTask task)
    {
        int at = downingTaskList.IndexOf(task);
        if (at < 0) return;
        downingTaskList.RemoveAt(at);
        // Keep the round robin on the request it would have visited next.
        if (at < index) index--;
        downInfoDic.Remove(task.downInfo.url);
        task.handler?.Dispose();
    }

    static void Complete(DownInfo info, WebRequest www)
    {
        try { info.onload?.Invoke(www, info.tag); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    static void Call(Action<float> progress, float p)
    {
        try { progress(p); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    /// <summary>While requests are running, headless frames follow the wall clock so timeouts are real seconds.</summary>
    void UpdatePacing()
    {
        bool busy = downingTaskList.Count > 0 || downInfoQueue.Count > 0;
        if (busy && pacing == null && PaceHeadless && World.Exists) pacing = World.Current.PaceToWallClock();
        else if (!busy && pacing != null) { pacing.Dispose(); pacing = null; }
    }
}
