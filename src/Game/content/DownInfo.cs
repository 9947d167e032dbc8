/*
 * Carries one load's settings from the queue to its running task, which reads them again on each
 * retry.
 */
using PulseEngine;

namespace PulseRoad;

/// <summary>One requested load: where from, where to, and who to tell.</summary>
public sealed class DownInfo
{
    public string path;
    public string tag;
    public string url;
    /// <summary>
    /// Replaced when the same pending URL is loaded again, so only the latest caller hears the end.
    /// </summary>
    public Action<WebRequest, string>? onload;
    public Action<float>? onProgress;
    /// <summary>
    /// True makes the task write to path under the cache folder; otherwise path is only logged.
    /// </summary>
    public bool download;
    public bool isDone;
    public float progress;

    public DownInfo(string url, string path, string tag, Action<WebRequest, string>? onload, Action<float>? onProgress, bool download)
    {
        this.url = url;
        this.path = path;
        this.tag = tag;
        this.onload = onload;
        this.onProgress = onProgress;
        this.download = download;
        GameDebug.Log("url: " + url + " path: " + path + " tag: " + tag);
    }
}
