using System.Collections;
using System.Text;
using PulseEngine;

namespace PulseRoad;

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

    readonly Dictionary<string, List<Action<AudioClip?, string>>> loading = new(StringComparer.Ordinal);

    /// <summary>What went wrong with the last music that could not be loaded (a run report names it).</summary>
    public string? LastMusicError;

    /// <summary>Shows a localised tip (the tips screen plugs in).</summary>
    public static Action<string>? ShowTip { get => World.Current.Get<TipHook>().Show; set => World.Current.Get<TipHook>().Show = value; }

    sealed class TipHook
    {
        public Action<string>? Show;
    }

    /// <summary>The world's content places.</summary>
    sealed class Places
    {
        public string CacheUrl = "";
        public string StreamUrl = "";
        public string RemoteUrl = "/velmora/{0}";
    }

    static Places Where => World.Current.Get<Places>();

    /// <summary>The download cache folder.</summary>
    public static string CacheUrl { get => Where.CacheUrl; private set => Where.CacheUrl = value; }
    /// <summary>The raw-asset folder shipped with the game.</summary>
    public static string StreamUrl { get => Where.StreamUrl; private set => Where.StreamUrl = value; }
    /// <summary>The content server's path format ({0} = relative content path).</summary>
    public static string RemoteUrl { get => Where.RemoteUrl; set => Where.RemoteUrl = value; }

    protected override void Init()
    {
        downLoadManager = new DownLoadManager();
        CacheUrl = Path.Combine(Paths.PersistentDataPath, "Cache");
        StreamUrl = new Uri(Path.GetFullPath(Paths.RawAssetPath) + Path.DirectorySeparatorChar).AbsoluteUri.TrimEnd('/');
        DownLoadManager.CacheUrl = CacheUrl;
        DownLoadManager.StreamUrl = StreamUrl;
        DownLoadManager.RemoteUrl = ContentSettings.ContentServer.TrimEnd('/') + RemoteUrl;
    }

    protected override void Update() => downLoadManager?.Tick();

    /// <summary>"resources/Songs/" + hash + ".mp3" for a music name.</summary>
    public static string MusicContentPath(string audioName) => "resources/Songs/" + Global.GetBase64Name(audioName) + ".mp3";

    public static string CacheFile(string relativePath) => Path.Combine(CacheUrl, relativePath);

    /// <summary>The file of a content path in the raw-asset folder (music shipped with the game).</summary>
    static string RawFile(string relativePath) => Path.Combine(Path.GetFullPath(Paths.RawAssetPath), relativePath);

    /// <summary>
    /// Finds a song's music: the download cache, then the raw-asset folder, then the content server
    /// (downloaded into the cache and read back). Every path ends in exactly one call of
    /// <paramref name="done"/>, with the music or with nothing.
    /// </summary>
    public void LoadAudio(string audioName, Action<float>? progress, Action<AudioClip?, string> done, bool isReLoad)
    {
        // Music already on its way (a preview and the level, a reload after an output change): the
        // second ask waits for the same load and gets the same clip; the file is read and stored once.
        if (loading.TryGetValue(audioName, out var waiters))
        {
            waiters.Add(done);
            return;
        }
        if (MusicDic.TryGetValue(audioName, out var held) && (isReLoad || held.Length == 0)) MusicDic.Remove(audioName);
        if (MusicDic.TryGetValue(audioName, out held))
        {
            done(held, audioName);
            return;
        }
        loading[audioName] = new List<Action<AudioClip?, string>> { done };
        done = (clip, name) =>
        {
            if (!loading.Remove(audioName, out var all)) return;
            foreach (var d in all)
            {
                try { d(clip, name); }
                catch (Exception ex) { GameDebug.Exception(ex); }
            }
        };
        // A player's own song plays from its own file.
        if (MyMusic.Owns(audioName))
        {
            MyMusic.LoadAudio(audioName, done);
            return;
        }
        string rel = MusicContentPath(audioName);
        var queue = downLoadManager!;
        // A cached file is used only when it is whole: one cut short or grown against its record is
        // fetched again. One without a record is checked before it is trusted (below).
        string cacheFile = CacheFile(rel);
        var verdict = CacheIntegrity.Check(cacheFile, out string damage);
        if (verdict == CacheIntegrity.Verdict.Damaged)
        {
            GameDebug.LogError(" get music error:" + audioName + " (the cached file is damaged: " + damage + "; removed so it is fetched again)");
            CacheIntegrity.Drop(cacheFile);
        }
        // Stage 2: shipped with the game.
        void FromShipped() => queue.Load(DownLoadManager.GetRawAssetUrl(rel), rel, audioName, (req2, _) =>
        {
            if (req2.Succeeded && Decoded(req2) is { } shipped) { Finish(audioName, shipped, done, RawFile(rel)); return; }
            if (req2.Succeeded) GameDebug.LogError(" get music error:" + audioName + " (the shipped file does not decode)");
            FromServer(audioName, rel, progress, done);
        }, null, false);
        // Stage 1: the cache.
        queue.Load(DownLoadManager.GetCacheUrl(rel), rel, audioName, (req, _) =>
        {
            if (req.Succeeded && Decoded(req) is { } cached)
            {
                if (verdict != CacheIntegrity.Verdict.Unrecorded) { Finish(audioName, cached, done, cacheFile); return; }
                CheckUnrecorded(audioName, rel, (req.Receiver as MusicReceiver)!.Data, cached, whole =>
                {
                    if (whole) Finish(audioName, cached, done, cacheFile);
                    // Kept on disk: a whole download replaces it, and nothing is lost if none comes.
                    else FromShipped();
                });
                return;
            }
            if (req.Succeeded) DropBrokenCache(audioName, rel);
            FromShipped();
        }, null, false);
    }

    /// <summary>Seconds an unrecorded cached file's length question may wait for the content server.</summary>
    public const float LengthQuestionSeconds = 5f;

    /// <summary>
    /// A cached file without a length record (a cache kept before records were, or copied in) is
    /// never deleted on suspicion. It is whole when it decodes to its end and lasts as long as its
    /// chart needs, or when its length is the content server's; a whole one gets its record. When
    /// the server cannot be asked and no chart says what is needed, it is played unrecorded and
    /// asked about next time.
    /// </summary>
    void CheckUnrecorded(string audioName, string rel, byte[] bytes, AudioClip clip, Action<bool> verdict)
    {
        string file = CacheFile(rel);
        bool runsToTheEnd = AudioClip.FramesRunToTheEnd(bytes);
        float? need = ChartSeconds(audioName);
        if (runsToTheEnd && need is { } n && clip.Length >= n)
        {
            GameDebug.Log("Cached music " + audioName + " has no length record; it decodes to its end and covers its chart: recorded and kept");
            CacheIntegrity.Record(file, bytes.LongLength);
            verdict(true);
            return;
        }
        string local = !runsToTheEnd ? "its last frame is cut off" : need == null ? "no chart says how long it must last"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it lasts {clip.Length:0.###} s of the {need:0.###} s its chart needs");
        AskServerLength(DownLoadManager.GetRemoteUrl(rel), serverLength =>
        {
            if (serverLength is { } l)
            {
                bool same = l == bytes.LongLength;
                GameDebug.Log("Cached music " + audioName + " has no length record (" + local + "); the server's file is " +
                              l.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes, the cached one " +
                              bytes.LongLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + (same ? ": recorded and kept" : ": fetched again"));
                if (same) CacheIntegrity.Record(file, l);
                verdict(same);
                return;
            }
            bool play = runsToTheEnd && need == null;
            GameDebug.Log("Cached music " + audioName + " has no length record (" + local + ") and the server did not say its length: " +
                          (play ? "played as it is" : "not played; kept until a whole copy replaces it"));
            verdict(play);
        });
    }

    /// <summary>How long the chart of the song whose music is <paramref name="audioName"/> runs, or null when no song table or chart says.</summary>
    float? ChartSeconds(string audioName)
    {
        // Only a table already read: the song table must not be read before the review switch settles.
        var songs = World.Current.Find<SongDataManager>();
        if (songs == null || !songs.MusicNameDic.TryGetValue(audioName, out var song)) return null;
        string? text = GetNote(song.Note);
        if (text == null)
        {
            byte[]? packed = BuiltinResources.Load("Notes/" + Global.GetBase64Name(song.Note));
            if (packed == null) return null;
            try { text = Encoding.UTF8.GetString(Encryption.Decrypt(packed, Const.EncryptionKey)); }
            catch (Exception) { return null; }
        }
        try
        {
            var notes = TableParser.ParseValue<MusicNoteData>(text);
            if (notes == null || notes.Length == 0) return null;
            return notes.Max(x => Math.Max(x.StartTime, x.EndTime)) / 1000f;
        }
        catch (Exception) { return null; }
    }

    /// <summary>Stops a length question at the first body byte: the headers said what was asked.</summary>
    sealed class HeadersOnly : IWebReceiver
    {
        public bool ReceiveData(byte[] data, int length) => false;
    }

    /// <summary>
    /// Asks the content server for the length of a file with a one-byte range request; calls back
    /// with it, or with null when the server does not answer it within <see cref="LengthQuestionSeconds"/>.
    /// </summary>
    static void AskServerLength(string url, Action<long?> answer)
    {
        var pacing = World.Current.PaceToWallClock();
        var req = WebRequest.Get(url).SetHeader("Range", "bytes=0-0");
        req.Receiver = new HeadersOnly();
        req.IdleTimeout = TimeSpan.FromSeconds(LengthQuestionSeconds);
        var limit = new Timer(_ => req.GiveUp("no length within " + LengthQuestionSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"),
            null, TimeSpan.FromSeconds(LengthQuestionSeconds), Timeout.InfiniteTimeSpan);
        req.OnComplete = r =>
        {
            limit.Dispose();
            pacing.Dispose();
            long? length = null;
            if (r.StatusCode == 206 || r.StatusCode == 416)
            {
                // "bytes 0-0/N", or "bytes */N" for an empty file.
                string? range = r.GetResponseHeader("Content-Range");
                if (DownloadHandlerFileRange.TryParseContentRange(range, out _, out long total) && total >= 0) length = total;
                else if (range != null && range.StartsWith("bytes */", StringComparison.OrdinalIgnoreCase)
                         && long.TryParse(range.AsSpan(8), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long all)) length = all;
            }
            else if (r.StatusCode == 200 && r.ContentLength >= 0) length = r.ContentLength;
            if (length == null) GameDebug.Log("length of " + url + " not known: " + (r.StatusCode > 0 ? "status " + r.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : r.Error));
            try { answer(length); }
            catch (Exception ex) { GameDebug.Exception(ex); }
        };
        req.Send();
    }

    /// <summary>Stage 3 and 4: download into the cache, then read it back from there.</summary>
    void FromServer(string audioName, string rel, Action<float>? progress, Action<AudioClip?, string> done)
    {
        var queue = downLoadManager!;
        queue.Load(DownLoadManager.GetRemoteUrl(rel), rel, audioName, (req, _) =>
        {
            if (!req.Succeeded)
            {
                // A network fault, an error status, or a file that could not be written (a full
                // disk): the player is told the download failed; a partial file stays for a resume.
                GameDebug.LogError("Music " + audioName + " could not be downloaded: " + req.Error);
                LastMusicError = "the music " + audioName + " could not be downloaded: " + req.Error;
                ShowTip?.Invoke("net_connection_failed");
                done(null, audioName);
                return;
            }
            queue.Load(DownLoadManager.GetCacheUrl(rel), rel, audioName, (req2, _) =>
            {
                if (req2.Succeeded && Decoded(req2) is { } clip) { Finish(audioName, clip, done, CacheFile(rel)); return; }
                GameDebug.LogError("not music key" + audioName);
                if (req2.Succeeded) DropBrokenCache(audioName, rel);
                done(null, audioName);
            }, null, false);
        }, progress, true);
    }

    static AudioClip? Decoded(WebRequest req) => (req.Receiver as MusicReceiver)?.Clip;

    /// <summary>
    /// A cached file that does not decode would fail on every later load for good: remove it so the
    /// music is fetched again.
    /// </summary>
    static void DropBrokenCache(string audioName, string rel)
    {
        GameDebug.LogError(" get music error:" + audioName + " (the cached file does not decode; removed so it is fetched again)");
        CacheIntegrity.Drop(CacheFile(rel));
    }

    /// <param name="file">the file the music was read from: a song not playing lets go of its bytes and reads them again from there</param>
    void Finish(string audioName, AudioClip? clip, Action<AudioClip?, string> done, string file)
    {
        if (clip == null || clip.IsEmpty)
        {
            GameDebug.LogError(" get music error:" + audioName);
            done(null, audioName);
            return;
        }
        clip.ReadsAgainFrom(file);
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
        if (MyMusic.Owns(path))
        {
            // A player's own song: the chart made when it was imported.
            string? made = MyMusic.ChartText(path);
            if (made == null) GameDebug.LogError("Chart " + path + " is not among the imported songs");
            else NoteDic.TryAdd(k, made);
            done(made);
            yield break;
        }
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

    /// <summary>Seconds a text fetch may take when its caller gives no timeout.</summary>
    public const int DefaultTextTimeoutSeconds = 10;

    /// <summary>
    /// Fetches a text by HTTP GET; <paramref name="done"/> gets it, or nothing on any error or
    /// after <paramref name="timeout"/> seconds (wall time; 0 or less: <see cref="DefaultTextTimeoutSeconds"/>).
    /// </summary>
    public void urlDownload(string url, Action<string?> done, int timeout) => StartRoutine(UrlDownloadRoutine(url, done, timeout));

    static IEnumerator UrlDownloadRoutine(string url, Action<string?> done, int timeout)
    {
        string? text = null;
        bool finished = false;
        WebRequest req;
        using (World.Current.PaceToWallClock())
        {
            req = WebRequest.GetText(url, TimeSpan.FromSeconds(timeout > 0 ? timeout : DefaultTextTimeoutSeconds), (t, _) => { text = t; finished = true; });
            while (!finished) yield return null;
        }
        if (!req.Succeeded) GameDebug.Log("urlDownload " + url + " failed: " + req.Error);
        done(text);
    }
}
