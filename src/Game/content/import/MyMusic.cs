using System.Buffers.Binary;
using System.Collections.Concurrent;
using PulseEngine;

namespace PulseRoad;

/// <summary>Where one of the player's files stands.</summary>
public enum MyMusicState { Waiting, Analysing, Ready, Failed }

/// <summary>One file of the "My music" folder and the catalogue row made for it.</summary>
public sealed class MyMusicSong
{
    public MyMusicSong(string path)
    {
        Path = path;
        Song = new SongData { Name = System.IO.Path.GetFileNameWithoutExtension(path), UnlockType = (int)EUnlockType.eFree };
    }

    public string Path { get; }
    public string FileName => System.IO.Path.GetFileName(Path);
    /// <summary>The row the catalogue and the level use; its id is set (from the file's hash) once the song is ready.</summary>
    public SongData Song { get; }
    public MyMusicState State { get; internal set; }
    /// <summary>0…1 while analysing.</summary>
    public float Progress { get; internal set; }
    /// <summary>Why the file was skipped (English, for the log and tests); the player sees a localised line.</summary>
    public string? Error { get; internal set; }
    /// <summary>Why it failed, as the player is told (meaningful while <see cref="State"/> is Failed).</summary>
    public ImportFailure Failure { get; internal set; }
    public ImportCacheEntry? Entry { get; internal set; }
    /// <summary>The level the player picked (remembered in the cache entry), or null: the level the music suggests.</summary>
    public int? ChosenLevel { get; internal set; }
    internal Texture? CoverTexture;
    /// <summary>The last write time of the file when it was queued: a changed file is imported again.</summary>
    internal DateTime Stamp;
}

/// <summary>
/// The player's own songs: every audio file in the "My music" folder of the data folder becomes a
/// free song of the catalogue's "My music" tab. Files are imported one at a time on a worker
/// thread (decode, tags, chart, cover; cached by content hash), with the progress and the result
/// posted back to the main thread; a file that cannot be read is listed as such and skipped. The
/// level gets an imported song's chart from the cache and its music from the file itself.
/// </summary>
public static class MyMusic
{
    public const string FolderName = "My music";
    public const string CacheFolderName = "MyMusicCache";
    /// <summary>Prefix of the music, chart and cover names of imported songs (never a table name).</summary>
    public const string NamePrefix = "mymusic:";
    /// <summary>Imported songs' ids start here, far above any song table's.</summary>
    public const int FirstId = 1_000_000_000;
    /// <summary>Longest one file's import may take before it is given up (a test sets a shorter one).</summary>
    public static TimeSpan ImportLimit { get => L.Limit; set => L.Limit = value; }
    /// <summary>Files the folder scan takes at most (the rest wait for a tidier folder).</summary>
    public const int MaxFiles = 2000;

    sealed class Library
    {
        public readonly List<MyMusicSong> Songs = new();
        public readonly Dictionary<string, MyMusicSong> ByName = new(StringComparer.Ordinal);
        public readonly Dictionary<string, MyMusicSong> ByPath = new(StringComparer.Ordinal);
        public readonly Dictionary<SongData, MyMusicSong> BySong = new(ReferenceEqualityComparer.Instance);
        public readonly ConcurrentQueue<MyMusicSong> Queue = new();
        public CancellationTokenSource Stop = new();
        public Task? Worker;
        /// <summary>1 while a worker owns the queue (set by whoever starts one, cleared by the worker when it finds the queue empty).</summary>
        public int Running;
        public IChartMaker? Maker;
        public Action<MyMusicSong?>? Changed;
        public Action<MyMusicSong>? Failed;
        /// <summary>Songs not ready yet hold negative ids of their own: none is 0 (no song) and none is a real song's.</summary>
        public int NextPlaceholderId = -1;
        /// <summary>A walk of the folder is under way; another was asked for meanwhile.</summary>
        public bool Scanning, ScanAgain, EverScanned;
        /// <summary>The session's first walk saw the whole folder (no bound cut it short).</summary>
        public bool FirstWalkComplete;
        /// <summary>Bumped when the game stops the imports: answers of walks begun before are dropped.</summary>
        public int Session;
        public TimeSpan Limit = TimeSpan.FromMinutes(2);
        public string FolderPath = "";
        /// <summary>Contents (hashes) of the files looked at this session: what the cache keeps.</summary>
        public readonly ConcurrentDictionary<string, byte> Seen = new(StringComparer.Ordinal);
        /// <summary>1 once the cache's leftovers were swept, once it was pruned (this session).</summary>
        public int Swept, Pruned;
    }

    static Library L => World.Current.Get<Library>();

    /// <summary>The folder the player drops files into.</summary>
    public static string Folder => Path.Combine(Paths.PersistentDataPath, FolderName);
    public static string CacheFolder => Path.Combine(Paths.PersistentDataPath, CacheFolderName);

    /// <summary>The player's songs in file-name order.</summary>
    public static IReadOnlyList<MyMusicSong> Songs => L.Songs;

    /// <summary>The chart maker imports use (a test sets a stand-in).</summary>
    public static IChartMaker Maker { get => L.Maker ??= new ChartMakerAdapter(); set => L.Maker = value; }

    /// <summary>A song changed state, progress or tags; null: songs came or went (main thread).</summary>
    public static event Action<MyMusicSong?>? Changed { add => L.Changed += value; remove => L.Changed -= value; }

    /// <summary>A file could not be imported (main thread); the catalogue shows a tip.</summary>
    public static event Action<MyMusicSong>? Failed { add => L.Failed += value; remove => L.Failed -= value; }

    public static bool IsBusy => L.Scanning || Volatile.Read(ref L.Running) == 1 || L.Worker is { IsCompleted: false };

    public static MyMusicSong? Of(SongData? song) => song != null && L.BySong.TryGetValue(song, out var s) ? s : null;

    public static bool Owns(string? name) => name != null && name.StartsWith(NamePrefix, StringComparison.Ordinal);

    static SongImporter Importer() => new(new ImportCache(CacheFolder), Maker);

    // ---- the folder ----

    /// <summary>
    /// Looks at the folder on a worker thread: new or changed audio files are queued for import,
    /// files gone are dropped from the list, when the walk's answer arrives on the main thread (a
    /// folder full of links can take a while to walk; the game keeps drawing meanwhile). A scan
    /// asked for while one is under way is made once that one has ended. Cheap enough to call every
    /// few seconds.
    /// </summary>
    public static void Scan()
    {
        // (The folder is made when the "My music" tab shows it, see MakeFolder.)
        var lib = L;
        if (lib.Scanning)
        {
            lib.ScanAgain = true;
            return;
        }
        lib.Scanning = true;
        var world = World.Current;
        string folder = Folder;
        var stop = lib.Stop.Token;
        int session = lib.Session;
        Task.Run(() =>
        {
            FolderWalk walk;
            try { walk = MyMusicFolder.Walk(folder, MaxFiles, stop); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { walk = new FolderWalk(Array.Empty<FoundFile>(), false, "the folder " + folder + " cannot be read (" + ex.Message + ")"); }
            Post(world, () => Scanned(lib, session, walk));
        });
    }

    /// <summary>The folder has been walked once this session (an empty list is then an empty folder).</summary>
    public static bool HasScanned => World.Exists && World.Current.Find<Library>() is { EverScanned: true };

    /// <summary>True while a walk of the folder is under way.</summary>
    public static bool IsScanning => World.Exists && World.Current.Find<Library>() is { Scanning: true };

    static void Scanned(Library lib, int session, FolderWalk walk)
    {
        if (lib.Session != session || !ReferenceEquals(World.Current.Find<Library>(), lib)) return;
        lib.Scanning = false;
        bool first = !lib.EverScanned;
        lib.EverScanned = true;
        if (walk.Error != null)
        {
            GameDebug.LogError("My music: " + walk.Error);
            if (first) Raise(null);
        }
        else Apply(lib, walk, first);
        if (lib.ScanAgain)
        {
            lib.ScanAgain = false;
            Scan();
        }
    }

    static void Apply(Library lib, FolderWalk walk, bool first)
    {
        if (first) Volatile.Write(ref lib.FirstWalkComplete, walk.Complete);
        var present = new HashSet<string>(walk.Files.Select(f => f.Path), StringComparer.Ordinal);
        bool changed = first;
        foreach (var gone in lib.Songs.Where(s => !present.Contains(s.Path)).ToList())
        {
            Forget(gone);
            changed = true;
        }
        foreach (var (file, stamp) in walk.Files)
        {
            lib.ByPath.TryGetValue(file, out var known);
            if (known != null && known.Stamp == stamp) continue;
            if (known != null)
            {
                // The player replaced the file: it is a new song.
                if (known.State is MyMusicState.Waiting or MyMusicState.Analysing) continue;
                Forget(known);
            }
            var song = Add(new MyMusicSong(file) { Stamp = stamp });
            Enqueue(song);
            changed = true;
        }
        // The cache is tidied even when no file needs a look.
        if (first && walk.Complete) StartWorker();
        if (changed)
        {
            lib.Songs.Sort((a, b) => string.Compare(a.FileName, b.FileName, StringComparison.CurrentCultureIgnoreCase));
            Raise(null);
        }
    }

    /// <summary>Makes the folder (so the player finds the one the empty tab names); false when it cannot be made.</summary>
    public static bool MakeFolder()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            GameDebug.LogError("My music: the folder " + Folder + " cannot be made (" + ex.Message + ")");
            return false;
        }
    }

    static DateTime StampOf(string file) => MyMusicFolder.StampOf(file);

    static MyMusicSong Add(MyMusicSong song)
    {
        var lib = L;
        if (song.Song.SongId == 0) song.Song.SongId = lib.NextPlaceholderId--;
        lib.Songs.Add(song);
        lib.BySong[song.Song] = song;
        lib.ByPath[song.Path] = song;
        return song;
    }

    static void Forget(MyMusicSong song)
    {
        var lib = L;
        lib.Songs.Remove(song);
        lib.BySong.Remove(song.Song);
        lib.ByPath.Remove(song.Path);
        if (song.Entry != null) Unregister(song);
    }

    // ---- the worker ----

    static void Enqueue(MyMusicSong song)
    {
        song.State = MyMusicState.Waiting;
        L.Queue.Enqueue(song);
        StartWorker();
    }

    /// <summary>Starts the worker unless one owns the queue (it also tidies the cache once a session).</summary>
    static void StartWorker()
    {
        var lib = L;
        if (Interlocked.CompareExchange(ref lib.Running, 1, 0) != 0) return;
        var world = World.Current;
        var importer = Importer();
        var stop = lib.Stop.Token;
        var limit = lib.Limit;
        lib.FolderPath = Folder;
        lib.Worker = Task.Run(() => Work(world, lib, importer, limit, stop));
    }

    static void Work(World world, Library lib, SongImporter importer, TimeSpan limit, CancellationToken stop)
    {
        if (Interlocked.Exchange(ref lib.Swept, 1) == 0)
        {
            importer.Cache.SweepLeftovers();
            SweepParts(lib.FolderPath);
        }
        while (true)
        {
            try
            {
                WorkQueue(world, lib, importer, limit, stop);
                if (!stop.IsCancellationRequested && lib.Queue.IsEmpty) PruneOnce(lib, importer.Cache);
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the queue goes on with the next file.
                GameDebug.Exception(ex);
            }
            // A file queued between the last look and the flag's clearing is taken by this worker.
            Volatile.Write(ref lib.Running, 0);
            if (stop.IsCancellationRequested || lib.Queue.IsEmpty || Interlocked.CompareExchange(ref lib.Running, 1, 0) != 0) return;
        }
    }

    /// <summary>
    /// Once a session, when the first walk saw the whole folder and every file it found has been
    /// looked at: the cache keeps only the contents of files in the folder (of which there is one
    /// at least).
    /// </summary>
    static void PruneOnce(Library lib, ImportCache cache)
    {
        if (!Volatile.Read(ref lib.FirstWalkComplete) || Interlocked.Exchange(ref lib.Pruned, 1) != 0) return;
        // A folder found empty (or missing) is more likely a drive not there than a player who took
        // every file out: its songs' analyses are kept for when it is back.
        if (lib.Seen.IsEmpty) return;
        var keep = new HashSet<string>(lib.Seen.Keys, StringComparer.Ordinal);
        int removed = cache.Prune(keep);
        if (removed > 0) GameDebug.Log("My music: " + removed + " cache entries of files no longer in the folder were removed");
    }

    static void WorkQueue(World world, Library lib, SongImporter importer, TimeSpan limitTime, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && lib.Queue.TryDequeue(out var song))
        {
            Post(world, () =>
            {
                song.State = MyMusicState.Analysing;
                song.Progress = 0;
                Raise(song);
            });
            var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
            limit.CancelAfter(limitTime);
            float shown = 0;
            var import = Task.Run(() => importer.Import(song.Path, p =>
            {
                // Posted in steps of 1 %: the bar moves smoothly without flooding the main thread.
                if (p < shown + 0.01f && p < 1) return;
                shown = p;
                Post(world, () =>
                {
                    if (song.State != MyMusicState.Analysing) return;
                    song.Progress = p;
                    Raise(song);
                });
            }, limit.Token, (title, artist) => Post(world, () =>
            {
                // The tags are known long before the chart: the cell shows them while it waits.
                if (song.State != MyMusicState.Analysing) return;
                song.Song.Name = title;
                song.Song.Author = artist;
                Raise(song);
            })));
            ImportResult result;
            string late = "The analysis took longer than " + limitTime.TotalSeconds + " s and was stopped.";
            try
            {
                // A step that does not heed the stop is left behind after a grace: the next file does not wait for it.
                if (import.Wait(limitTime + (limitTime < StopGrace ? limitTime : StopGrace), stop)) result = import.Result;
                else result = new ImportResult("", null, false, late);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (AggregateException ex)
            {
                var inner = ex.InnerException ?? ex;
                GameDebug.Exception(inner);
                result = new ImportResult("", null, false, inner is OutOfMemoryException
                    ? "The file needs more memory than the game could get to be imported."
                    : "The file could not be imported (" + inner.Message + ").");
            }
            bool timedOut = limit.IsCancellationRequested;
            if (import.IsCompleted) limit.Dispose();
            if (stop.IsCancellationRequested) return;
            if (!result.Succeeded && timedOut && result.Error != late) result = result with { Error = late };
            if (result.Hash.Length > 0) lib.Seen.TryAdd(result.Hash, 0);
            Post(world, () => Finish(song, result));
        }
    }

    /// <summary>How long past its limit an import that does not stop is waited for (at most as long as the limit).</summary>
    static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);

    static void Post(World world, Action action) => MainThread.Post(() =>
    {
        if (World.Exists && World.Current == world) action();
    });

    static void Finish(MyMusicSong song, ImportResult result)
    {
        if (!L.BySong.ContainsKey(song.Song)) return;
        if (result.Entry is { } entry)
        {
            Ready(song, entry);
            Raise(song);
            return;
        }
        song.State = MyMusicState.Failed;
        song.Error = result.Error;
        song.Failure = result.Failure;
        GameDebug.LogWarning("My music: " + song.FileName + " could not be read and is skipped: " + result.Error);
        Raise(song);
        try { L.Failed?.Invoke(song); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    static void Raise(MyMusicSong? song)
    {
        try { L.Changed?.Invoke(song); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    /// <summary>Stops the worker (the game quits): the file being analysed is left for the next start.</summary>
    public static void Stop(TimeSpan wait)
    {
        var lib = World.Exists ? World.Current.Find<Library>() : null;
        if (lib == null) return;
        lib.Stop.Cancel();
        var worker = lib.Worker;
        try
        {
            if (worker != null && !worker.Wait(wait)) GameDebug.LogWarning("My music: the import did not stop within " + wait.TotalSeconds + " s");
        }
        catch (AggregateException ex)
        {
            // A failed import never stops the game from closing.
            GameDebug.Exception(ex.InnerException ?? ex);
        }
        lib.Stop = new CancellationTokenSource();
        lib.Worker = null;
        lib.Session++;
        lib.Scanning = lib.ScanAgain = false;
        while (lib.Queue.TryDequeue(out _)) { }
        Volatile.Write(ref lib.Running, 0);
    }

    // ---- ready songs ----

    static void Ready(MyMusicSong song, ImportCacheEntry entry)
    {
        var info = entry.Info;
        var row = song.Song;
        song.Entry = entry;
        L.Seen.TryAdd(info.Hash, 0);
        song.State = MyMusicState.Ready;
        song.Progress = 1;
        song.Error = null;
        row.Name = info.Title;
        row.Author = info.Artist;
        song.ChosenLevel = entry.Levels.Count > 0 ? new ImportCache(CacheFolder).ChosenLevel(info.Hash) is int picked && entry.Levels.ElementAtOrDefault(picked) != null ? picked : null : null;
        row.DifficultyLevel = Math.Clamp(song.ChosenLevel ?? info.Difficulty, 0, 3);
        row.MP3 = row.Note = row.Cover = NamePrefix + info.Hash;
        row.UnlockType = (int)EUnlockType.eFree;
        row.TryStart = (float)(info.Seconds * 0.3);
        row.TryEnd = (float)Math.Min(info.Seconds, info.Seconds * 0.3 + 30);
        row.SongId = IdFor(info.Hash, row);
        var songs = SongDataManager.Instance;
        songs.SondIdDic[row.SongId] = row;
        songs.MusicNameDic[row.MP3] = row;
        L.ByName[row.MP3] = song;
    }

    static void Unregister(MyMusicSong song)
    {
        var row = song.Song;
        var songs = SongDataManager.Instance;
        if (songs.SondIdDic.TryGetValue(row.SongId, out var held) && ReferenceEquals(held, row)) songs.SondIdDic.Remove(row.SongId);
        // Copies of one file under other names share its music, chart and cover names: those stay
        // with a copy still in the folder.
        var twin = L.Songs.FirstOrDefault(s => s != song && s.State == MyMusicState.Ready && s.Song.MP3 == row.MP3);
        if (songs.MusicNameDic.TryGetValue(row.MP3, out var named) && ReferenceEquals(named, row))
        {
            if (twin != null) songs.MusicNameDic[row.MP3] = twin.Song;
            else songs.MusicNameDic.Remove(row.MP3);
        }
        if (L.ByName.TryGetValue(row.MP3, out var byName) && byName == song)
        {
            if (twin != null) L.ByName[row.MP3] = twin;
            else L.ByName.Remove(row.MP3);
        }
        if (twin == null) ResourcesManager.Instance.MusicDic.Remove(row.MP3);
    }

    /// <summary>
    /// The stable id of the song with this hash: from its first four bytes, in
    /// [<see cref="FirstId"/>, 2 000 000 000), stepping on past an id another song holds.
    /// </summary>
    public static int IdFor(string hash, SongData? self = null)
    {
        uint h = BinaryPrimitives.ReadUInt32BigEndian(Convert.FromHexString(hash.AsSpan(0, 8)));
        int id = FirstId + (int)(h % 1_000_000_000u);
        var taken = SongDataManager.Instance.SondIdDic;
        while (taken.TryGetValue(id, out var other) && !ReferenceEquals(other, self))
            id = id + 1 >= 2_000_000_000 ? FirstId : id + 1;
        return id;
    }

    // ---- what the level and the catalogue load ----

    /// <summary>The chart text of an imported song's chart name, at the level the player picked (else the one the music suggests), or null.</summary>
    public static string? ChartText(string noteName) =>
        World.Current.Find<Library>() is { } lib && lib.ByName.TryGetValue(noteName, out var s) ? s.Entry?.ChartAt(s.ChosenLevel) : null;

    /// <summary>The player's songs that are ready to play, in the folder's order (copies of one file once).</summary>
    public static IReadOnlyList<SongData> ReadySongs()
    {
        if (World.Current.Find<Library>() is not { } lib) return [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return lib.Songs.Where(s => s.State == MyMusicState.Ready && seen.Add(s.Song.MP3)).Select(s => s.Song).ToList();
    }

    /// <summary>The player's song after <paramref name="song"/> in the folder (after the last, the first); null when it is not one of them or the only one.</summary>
    public static SongData? After(SongData? song)
    {
        if (song == null || !Owns(song.MP3)) return null;
        var ready = ReadySongs();
        int at = ready.ToList().FindIndex(s => s.MP3 == song.MP3);
        if (at < 0 || ready.Count < 2) return null;
        return ready[(at + 1) % ready.Count];
    }

    /// <summary>The levels (0 Easy … 3 Expert) an imported song can be played at; empty for other songs and for one charted at one level only.</summary>
    public static IReadOnlyList<int> LevelsOf(SongData? song)
    {
        if (song == null || World.Current.Find<Library>() is not { } lib || !lib.ByName.TryGetValue(song.Note, out var s) || s.Entry is not { } entry) return [];
        return Enumerable.Range(0, entry.Levels.Count).Where(l => entry.Levels[l] != null).ToList();
    }

    /// <summary>
    /// Plays the imported song at <paramref name="level"/> from the next time its level is built,
    /// remembered for the song (its cache entry keeps it across sessions and a new analysis); false
    /// when the song has no chart at that level.
    /// </summary>
    public static bool ChooseLevel(SongData song, int level)
    {
        if (!LevelsOf(song).Contains(level) || World.Current.Find<Library>() is not { } lib || !lib.ByName.TryGetValue(song.Note, out var s) || s.Entry is not { } entry) return false;
        new ImportCache(CacheFolder).ChooseLevel(entry.Info.Hash, level);
        // The chart loaded before is the old level's.
        if (ResourcesManager.HasInstance) ResourcesManager.Instance.NoteDic.Remove(Global.GetBase64Name(song.Note));
        foreach (var twin in lib.Songs.Where(x => x.Entry?.Info.Hash == entry.Info.Hash))
        {
            twin.ChosenLevel = level;
            twin.Song.DifficultyLevel = level;
        }
        return true;
    }

    /// <summary>The cover of an imported song's cover name, or null.</summary>
    public static Texture? Cover(string coverName)
    {
        if (World.Current.Find<Library>() is not { } lib || !lib.ByName.TryGetValue(coverName, out var s) || s.Entry == null) return null;
        return s.CoverTexture ??= new Texture(coverName, s.Entry.Cover);
    }

    /// <summary>
    /// Loads an imported song's music from its file on a worker thread; <paramref name="done"/> is
    /// called once on the main thread, with nothing when the file is gone, changed or unreadable.
    /// </summary>
    public static void LoadAudio(string audioName, Action<AudioClip?, string> done)
    {
        if (!L.ByName.TryGetValue(audioName, out var song) || song.Entry == null)
        {
            GameDebug.LogError("My music: no imported song is called " + audioName);
            done(null, audioName);
            return;
        }
        var world = World.Current;
        string path = song.Path, hash = song.Entry.Info.Hash;
        // The decoding takes wall time on its own thread: a headless world waits for it in wall time
        // too, as a window does, or the loading screen's waits would run out before it is done.
        var pacing = world.PaceToWallClock();
        Task.Run(() =>
        {
            AudioClip? clip = null;
            string? error;
            try
            {
                var data = SongImporter.ReadFile(path, out error);
                if (data != null && ImportCache.Sha(data) != hash) error = "the file has changed since its chart was made";
                else if (data != null) clip = AudioDecoding.PlaybackClip(audioName, data, out error);
                // A streamed MP3 lets go of its bytes while it is not played, and reads them again from the file.
                clip?.ReadsAgainFrom(path);
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the caller hears of it (and the pacing above ends).
                error = ex.Message;
            }
            MainThread.Post(() =>
            {
                pacing.Dispose();
                if (!World.Exists || World.Current != world) return;
                if (clip == null)
                {
                    GameDebug.LogError("My music: the music of " + song.FileName + " cannot be played: " + error);
                    ResourcesManager.ShowTip?.Invoke("my_music_play_failed");
                    done(null, audioName);
                    // A changed or vanished file is looked at again.
                    Scan();
                    return;
                }
                ResourcesManager.Instance.MusicDic[audioName] = clip;
                done(clip, audioName);
            });
        });
    }

    // ---- the command line ----

    /// <summary>
    /// Lists the folder's files whose analysis is in the cache as ready songs, at once and without
    /// analysing anything (--list-songs, --song with an imported song's id). Returns how many.
    /// </summary>
    public static int LoadCached()
    {
        var lib = L;
        var cache = new ImportCache(CacheFolder);
        int ready = 0;
        var walk = MyMusicFolder.Walk(Folder, MaxFiles);
        if (walk.Error != null) { GameDebug.LogError("My music: " + walk.Error); return 0; }
        foreach (var (file, stamp) in walk.Files)
        {
            if (lib.ByPath.TryGetValue(file, out var known))
            {
                if (known.State == MyMusicState.Ready) ready++;
                continue;
            }
            using var stream = SongImporter.OpenFile(file, out _);
            if (stream == null) continue;
            ImportCacheEntry? entry;
            try
            {
                entry = cache.Read(SongImporter.HashOf(stream), Maker.Version);
                if (entry == null) continue;
                entry = SongImporter.NamedFor(entry, SongTags.Read(stream, Path.GetFileName(file), AudioDecoding.Sniff(stream)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            Ready(Add(new MyMusicSong(file) { Stamp = stamp }), entry);
            ready++;
        }
        lib.Songs.Sort((a, b) => string.Compare(a.FileName, b.FileName, StringComparison.CurrentCultureIgnoreCase));
        return ready;
    }


    /// <summary>
    /// Imports <paramref name="source"/> now, on the calling thread (the command line's --import):
    /// copies it into the folder unless a file of the same content is there, makes its chart and
    /// returns its song; null with a message when it cannot be imported.
    /// </summary>
    public static SongData? ImportNow(string source, Action<float>? progress, out string? error)
    {
        error = null;
        SweepParts(Folder);
        ImportResult result;
        long sourceLength;
        using (var file = SongImporter.OpenFile(source, out var openError))
        {
            if (file == null)
            {
                error = source + ": " + openError;
                return null;
            }
            // The length of what the link (if it is one) leads to, not of the link.
            sourceLength = file.Length;
            var limitTime = ImportLimit;
            using var limit = new CancellationTokenSource(limitTime);
            var importer = Importer();
            var stream = file;
            var import = Task.Run(() => importer.Import(stream, Path.GetFileName(source), progress, limit.Token));
            try
            {
                // A step deaf to the stop is left behind after a grace: the game says so and exits.
                if (!import.Wait(limitTime + (limitTime < StopGrace ? limitTime : StopGrace)))
                {
                    error = source + ": the analysis took longer than " + limitTime.TotalSeconds + " s and was stopped.";
                    return null;
                }
                result = import.Result;
            }
            catch (AggregateException ex)
            {
                var inner = ex.InnerException ?? ex;
                error = source + ": " + (inner is OutOfMemoryException
                    ? "the file needs more memory than the game could get to be imported."
                    : "the file could not be imported (" + inner.Message + ").");
                return null;
            }
            if (result.Entry == null)
            {
                // Nothing is copied: the folder holds only files that play.
                error = source + ": " + (limit.IsCancellationRequested ? "the analysis took longer than " + limitTime.TotalSeconds + " s and was stopped." : result.Error);
                return null;
            }
        }
        string? path = FindByContent(result.Hash, sourceLength) ?? CopyIn(source, result.Hash, out error);
        if (path == null) return null;
        var lib = L;
        if (!lib.ByPath.TryGetValue(path, out var song))
        {
            song = Add(new MyMusicSong(path) { Stamp = StampOf(path) });
            lib.Songs.Sort((a, b) => string.Compare(a.FileName, b.FileName, StringComparison.CurrentCultureIgnoreCase));
        }
        // Named as the file in the folder (the one the list shows at the next start): the same
        // content there under another name, or the copy renamed to keep clear of another file.
        (string, string) tags;
        using (var copy = SongImporter.OpenFile(path, out _))
            tags = copy != null ? SongTags.Read(copy, Path.GetFileName(path), AudioDecoding.Sniff(copy)) : (result.Entry.Info.Title, result.Entry.Info.Artist);
        Ready(song, SongImporter.NamedFor(result.Entry, tags));
        GameDebug.Log("My music: " + source + " imported as song " + song.Song.SongId + (result.FromCache ? " (from the cache)" : ""));
        return song.Song;
    }

    /// <summary>
    /// Removes the copies `--import` had not finished when the game was killed ("song.wav.part"
    /// in the folder; one game runs on a data folder at a time, so none is being written).
    /// </summary>
    static void SweepParts(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var part in Directory.EnumerateFiles(folder, "*.part"))
                if (MyMusicFolder.IsAudioFile(part[..^".part".Length]) && PlayerFiles.KindOf(part) == PlayerFileKind.Regular) File.Delete(part);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogWarning("My music: an unfinished copy could not be removed (" + ex.Message + ")");
        }
    }

    /// <summary>A file of the folder with this content, or null.</summary>
    static string? FindByContent(string hash, long length)
    {
        foreach (var (f, _) in MyMusicFolder.Walk(Folder, MaxFiles).Files)
        {
            using var s = SongImporter.OpenFile(f, out _);
            if (s == null || s.Length != length) continue;
            try
            {
                if (SongImporter.HashOf(s) == hash) return f;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>
    /// Copies <paramref name="source"/> into the folder under a name no file or folder holds, by way
    /// of a temporary file that is removed whatever happens; the copy must have the content that
    /// was imported. Returns its path, or null with a message.
    /// </summary>
    static string? CopyIn(string source, string hash, out string? error)
    {
        error = null;
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            string name = Path.GetFileNameWithoutExtension(source), ext = Path.GetExtension(source);
            string target = Path.Combine(Folder, name + ext);
            for (int n = 2; Path.Exists(target) || Path.Exists(target + ".part"); n++) target = Path.Combine(Folder, name + " (" + n + ")" + ext);
            temp = target + ".part";
            using (var from = SongImporter.OpenFile(source, out var openError))
            {
                if (from == null) { error = source + ": " + openError; return null; }
                using var to = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                from.CopyTo(to, 1 << 20);
                to.Flush(flushToDisk: true);
            }
            if (SongImporter.HashOf(temp, out _) != hash)
            {
                error = source + " changed while it was imported; import it again.";
                return null;
            }
            File.Move(temp, target);
            temp = null;
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = source + " cannot be copied into " + Folder + " (" + ex.Message + ").";
            return null;
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { GameDebug.LogWarning("My music: " + temp + " could not be removed (" + ex.Message + ")"); }
            }
        }
    }
}
