using System.Collections;
using System.Text;
using PulseEngine;

namespace PulseRoad;

/// <summary>What the content-server stage of a music load reports.</summary>
public enum ServerStageResult
{
    /// <summary>The file was downloaded into the cache.</summary>
    Saved,
    ConnectionError,
    HttpError,
    /// <summary>Any other ending (cancelled, timed out, disk full).</summary>
    Failed,
}

/// <summary>
/// The one entry point for a song's content: music from the download cache, the raw-asset folder
/// or the content server; charts decrypted from the package; sound effects; small texts by URL.
/// Everything loaded stays cached for the life of the app.
/// </summary>
public class ResourcesManager : MonoSingleton<ResourcesManager>
{
    public DownLoadManager? downLoadManager;
    public Dictionary<string, AudioClip> MusicDic = new(StringComparer.Ordinal);
    public Dictionary<string, AudioClip?> SoundDic = new(StringComparer.Ordinal);
    public Dictionary<string, string> NoteDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Downloads a relative content path into the cache (the content server stage). Null until the
    /// download queue is plugged in; a load that needs it then ends with nothing and a logged error.
    /// </summary>
    public static Action<string, Action<float>?, Action<ServerStageResult>>? ServerStage;

    /// <summary>Fetches a text by URL (null on error). Null until the web requests are plugged in.</summary>
    public static Action<string, Action<string?>>? UrlFetcher;

    /// <summary>Shows a localised tip (the tips screen plugs in).</summary>
    public static Action<string>? ShowTip;

    /// <summary>The download cache folder.</summary>
    public static string CacheUrl { get; private set; } = "";
    /// <summary>The raw-asset folder shipped with the game.</summary>
    public static string StreamUrl { get; private set; } = "";
    /// <summary>The content server's path format ({0} = relative content path).</summary>
    public static string RemoteUrl { get; set; } = "/velmora/{0}";

    static ResourcesManager()
    {
        World.OnReset += () => { ServerStage = null; UrlFetcher = null; ShowTip = null; };
    }

    protected override void Init()
    {
        downLoadManager = new DownLoadManager();
        CacheUrl = Path.Combine(Paths.PersistentDataPath, "Cache");
        StreamUrl = Paths.RawAssetPath;
        DownLoadManager.CacheUrl = CacheUrl;
        DownLoadManager.StreamUrl = StreamUrl;
        DownLoadManager.RemoteUrl = ContentSettings.ContentServer.TrimEnd('/') + RemoteUrl;
    }

    protected override void Update() => downLoadManager?.Tick();

    /// <summary>"resources/Songs/" + hash + ".mp3" for a music name.</summary>
    public static string MusicContentPath(string audioName) => "resources/Songs/" + Global.GetBase64Name(audioName) + ".mp3";

    public static string CacheFile(string relativePath) => Path.Combine(CacheUrl, relativePath);
    public static string StreamFile(string relativePath) => Path.Combine(StreamUrl, relativePath);

    public void LoadAudio(string audioName, Action<float>? progress, Action<AudioClip?, string> done, bool isReLoad)
    {
        string rel = MusicContentPath(audioName);
        if (MusicDic.TryGetValue(audioName, out var held) && (isReLoad || held.Length == 0)) MusicDic.Remove(audioName);
        if (MusicDic.TryGetValue(audioName, out held))
        {
            done(held, audioName);
            return;
        }
        string cache = CacheFile(rel), stream = StreamFile(rel);
        Task.Run(() =>
        {
            string? found = File.Exists(cache) ? cache : File.Exists(stream) ? stream : null;
            if (found == null)
            {
                MainThread.Post(() => FromServer(audioName, rel, progress, done));
                return;
            }
            var clip = ReadMusic(audioName, found);
            MainThread.Post(() => Finish(audioName, clip, done));
        });
    }

    static AudioClip? ReadMusic(string audioName, string file)
    {
        try
        {
            return AudioClip.FromMp3(audioName, File.ReadAllBytes(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError(" get music error:" + audioName + " (" + ex.Message + ")");
            return null;
        }
    }

    void FromServer(string audioName, string rel, Action<float>? progress, Action<AudioClip?, string> done)
    {
        var stage = ServerStage;
        if (stage == null)
        {
            GameDebug.LogError("Music " + audioName + " is neither cached nor shipped, and no content server is set up");
            done(null, audioName);
            return;
        }
        stage(rel, progress, result =>
        {
            if (result is ServerStageResult.ConnectionError or ServerStageResult.HttpError)
            {
                ShowTip?.Invoke("net_connection_failed");
                done(null, audioName);
                return;
            }
            string cache = CacheFile(rel);
            if (result != ServerStageResult.Saved || !File.Exists(cache))
            {
                GameDebug.LogError("not music key" + audioName);
                done(null, audioName);
                return;
            }
            Task.Run(() =>
            {
                var clip = ReadMusic(audioName, cache);
                MainThread.Post(() => Finish(audioName, clip, done));
            });
        });
    }

    void Finish(string audioName, AudioClip? clip, Action<AudioClip?, string> done)
    {
        if (clip == null || clip.IsEmpty)
        {
            GameDebug.LogError(" get music error:" + audioName);
            done(null, audioName);
            return;
        }
        try
        {
            if (MusicDic.ContainsKey(audioName)) GameDebug.LogError("MusicDic have key: " + audioName);
            MusicDic[audioName] = clip;
        }
        catch (Exception ex)
        {
            GameDebug.LogError(" load music error:" + ex.Message + "name:" + audioName);
            return;
        }
        done(clip, audioName);
    }

    /// <summary>The decoded music of that name, or null when absent or empty.</summary>
    public AudioClip? GetAudio(string path) =>
        path != null && MusicDic.TryGetValue(path, out var c) && c.Length > 0 ? c : null;

    public void LoadNote(string path, Action<float>? progress, Action<string?>? done)
    {
        string k = Global.GetBase64Name(path);
        if (NoteDic.TryGetValue(k, out var text))
        {
            done?.Invoke(text);
            return;
        }
        StartRoutine(LoadNoteRoutine(path, k, progress, done));
    }

    IEnumerator LoadNoteRoutine(string path, string k, Action<float>? progress, Action<string?>? done)
    {
        progress?.Invoke(0f);
        yield return null;
        progress?.Invoke(1f);
        if (done == null) yield break;
        if (NoteDic.TryGetValue(k, out var cached)) { done(cached); yield break; }
        byte[]? bytes = BuiltinResources.Load("Notes/" + k);
        if (bytes == null)
        {
            GameDebug.LogError("Chart " + path + " is not in the package (Notes/" + k + ")");
            done(null);
            yield break;
        }
        string? text = null;
        try
        {
            text = Encoding.UTF8.GetString(Encryption.Decrypt(bytes, Const.EncryptionKey));
        }
        catch (Exception ex)
        {
            GameDebug.LogError("Chart " + path + " cannot be decrypted: " + ex.Message);
        }
        if (text != null) NoteDic.TryAdd(k, text);
        done(text);
    }

    public string? GetNote(string path) =>
        path != null && NoteDic.TryGetValue(Global.GetBase64Name(path), out var t) ? t : null;

    public AudioClip? LoadSoundEff(string name)
    {
        if (!SoundDic.TryGetValue(name, out var clip))
        {
            var bytes = BuiltinResources.Load("Sounds/" + name);
            clip = bytes == null ? null : AudioClip.FromMp3(name, bytes);
            if (clip != null && clip.IsEmpty) clip = null;
            SoundDic[name] = clip;
        }
        return clip;
    }

    public void urlDownload(string url, Action<string?> done, int timeout)
    {
        var fetch = UrlFetcher;
        if (fetch == null)
        {
            GameDebug.LogError("urlDownload " + url + ": no web requests are set up");
            StartRoutine(CallBackNextFrame(done));
            return;
        }
        fetch(url, done);
    }

    static IEnumerator CallBackNextFrame(Action<string?> done)
    {
        yield return null;
        done(null);
    }
}
