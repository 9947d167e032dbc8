using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Plays runs one after another by itself (--autoplay --chain N): the ready screen starts each run,
/// a revive offer is taken (the advertisement decides), and the result screen goes on to the next
/// song once its opening has ended. Every run's figures are kept with what its result booked into
/// the profile (coins and stars before and after), so the report can show that the profile's totals
/// are the sum of the runs. A song the chain cannot play (locked, with no advertisement granted to
/// unlock it; or its music could not be loaded) is skipped, named in the report with the reason,
/// and the chain goes on with the next song it can play.
/// </summary>
public sealed class RunChain : MonoSingleton<RunChain>
{
    public int Total;
    readonly List<Dictionary<string, object>> runs = new();
    RunReport? current;
    float coinsBefore, starsBefore;
    bool nextPressed;

    public int Played => runs.Count;
    public bool Done => Total > 0 && runs.Count >= Total;
    public IReadOnlyList<Dictionary<string, object>> Runs => runs;

    /// <summary>Songs the chain could not play, by id, with the reason (each is tried once).</summary>
    readonly Dictionary<int, string> cannot = new();
    readonly List<Dictionary<string, object>> skipped = new();
    public IReadOnlyList<Dictionary<string, object>> Skipped => skipped;

    /// <summary>Set when the chain cannot go on (nothing left that it can play), or by the harness when it stops it.</summary>
    public RunWatch.Stop? Stopped;

    int giveUpsSeen;
    bool playAfterGiveUp;

    /// <summary>Starts a chain of <paramref name="total"/> runs in this world.</summary>
    public static RunChain Begin(int total)
    {
        var c = Instance;
        c.Total = total;
        c.runs.Clear();
        c.cannot.Clear();
        c.skipped.Clear();
        c.Stopped = null;
        c.giveUpsSeen = UILoading.I().GiveUpCount;
        c.NewReport();
        GameManager.RunEnded += c.OnRunEnded;
        return c;
    }

    protected override void OnDestroy()
    {
        if (World.Exists) GameManager.RunEnded -= OnRunEnded;
        current?.Detach();
        base.OnDestroy();
    }

    void NewReport()
    {
        current?.Detach();
        current = new RunReport();
        current.Attach();
        coinsBefore = DataManager.CoinCount;
        starsBefore = DataManager.StarCount;
    }

    /// <summary>A run ended; its result has been booked by now.</summary>
    void OnRunEnded(bool finished)
    {
        if (current == null || Done) return;
        var world = World.Current;
        current.Finished = finished;
        current.Ended = true;
        current.SongId = DataManager.mCurrentSong?.SongId ?? 0;
        current.Notes = RoadMananger.HasInstance ? Math.Max(0, RoadMananger.Instance.RoadCount - 1) : 0;
        var figures = current.Figures(world);
        figures["run"] = runs.Count + 1;
        figures["revives"] = revives;
        figures["coins_booked"] = (int)(DataManager.CoinCount - coinsBefore);
        figures["stars_booked"] = (int)(DataManager.StarCount - starsBefore);
        figures["best_score"] = DataManager.mCurrentSong?.BestScore ?? 0;
        runs.Add(figures);
        revives = 0;
        GameDebug.Log("Chain: run " + runs.Count.ToString(CultureInfo.InvariantCulture) + " of " + Total.ToString(CultureInfo.InvariantCulture) + " booked");
        NewReport();
    }

    int revives;
    bool reviveAsked;

    protected override void Update()
    {
        if (Total <= 0) return;
        var revive = UIGameRevive.I();
        if (revive.isShow)
        {
            // Once per count: a refused advertisement lets the count run on and it is asked again.
            if (revive.IsCounting && !reviveAsked)
            {
                reviveAsked = true;
                revive.AdClicked();
                revives++;
            }
            else if (revive.IsCounting) reviveAsked = false;
        }
        else reviveAsked = false;

        if (Done || Stopped != null) return;
        SkipWhatCannotLoad();

        var result = UIGameSettlement.I();
        if (!result.isShow) { nextPressed = false; return; }
        if (nextPressed || !result.isShowOver) return;
        // The result's choice is a song that failed the chain already: the next one it can play after this run's.
        if (result.Nextdata is { } next && cannot.ContainsKey(next.SongId)) result.Nextdata = Playable(DataManager.mCurrentSong);
        if (result.Nextdata == null)
        {
            NothingLeft();
            return;
        }
        nextPressed = true;
        result.NextRefused = OnNextRefused;
        result.Next();
    }

    /// <summary>The result's next song is locked and its advertisement was not granted: skip to the next one.</summary>
    void OnNextRefused(SongData song)
    {
        Skip(song, "it is locked, and the advertisement that unlocks it was not granted");
        var result = UIGameSettlement.I();
        result.Nextdata = Playable(song);
        // Pressed again on the next frame, with a song that needs no advertisement.
        nextPressed = false;
    }

    /// <summary>
    /// The loading screen gave up on a song (its music could not be had): the chain names it and,
    /// once back on the song list, loads the next song it can play. A chain that finds itself on the
    /// song list otherwise (a returning player's start) plays the current song, or the next it can.
    /// </summary>
    void SkipWhatCannotLoad()
    {
        var loading = UILoading.I();
        if (loading.GiveUpCount != giveUpsSeen)
        {
            giveUpsSeen = loading.GiveUpCount;
            string why = ResourcesManager.HasInstance && ResourcesManager.Instance.LastMusicError is { } e ? e : "the loading screen gave up";
            if (loading.GiveUpSong is { } song) Skip(song, "its level could not be loaded: " + why);
            playAfterGiveUp = true;
        }
        if (!SongListScreen.Current.IsShown || LevelScreens.Current.IsLoadingShown) return;
        SongData? next;
        if (playAfterGiveUp) next = Playable(loading.GiveUpSong);
        else
        {
            SongDataManager.Instance.SondIdDic.TryGetValue(DataManager.CurrentPlaySongID, out var current);
            next = current != null && CanPlay(current) ? current : Playable(current);
        }
        playAfterGiveUp = false;
        if (next == null)
        {
            NothingLeft();
            return;
        }
        DataManager.mCurrentSong = next;
        Global.LoadScene("GameScene");
    }

    void Skip(SongData song, string why)
    {
        cannot[song.SongId] = why;
        skipped.Add(new Dictionary<string, object>
        {
            ["song_id"] = song.SongId,
            ["after_run"] = runs.Count,
            ["because"] = why,
        });
        GameDebug.LogWarning("Chain: song " + song.SongId.ToString(CultureInfo.InvariantCulture) + " skipped: " + why);
    }

    void NothingLeft() =>
        Stopped = new RunWatch.Stop("nothing_to_play", "no song is left that the chain can play (" + skipped.Count.ToString(CultureInfo.InvariantCulture) + " skipped)");

    /// <summary>
    /// The first song after <paramref name="after"/> in table order (round to the start) that needs
    /// no unlocking and has not failed the chain; null when there is none.
    /// </summary>
    SongData? Playable(SongData? after)
    {
        var rows = SongDataManager.Instance.GetAllItem();
        int start = after == null ? -1 : Array.FindIndex(rows, s => s.SongId == after.SongId);
        for (int i = 1; i <= rows.Length; i++)
        {
            var s = rows[((start + i) % rows.Length + rows.Length) % rows.Length];
            if (CanPlay(s)) return s;
        }
        return null;
    }

    /// <summary>A song that needs no unlocking and has not failed the chain.</summary>
    bool CanPlay(SongData s) => !cannot.ContainsKey(s.SongId) && (s.UnlockType == 0 || s.IsUnLock);

    /// <summary>The chain's report: every run, the sums of what they booked and the profile's totals.</summary>
    public string ToJson()
    {
        var songs = SongDataManager.Instance.GetAllItem();
        var best = new Dictionary<string, object>();
        foreach (var s in songs)
            if (s.BestScore > 0) best[s.SongId.ToString(CultureInfo.InvariantCulture)] = s.BestScore;
        var data = new Dictionary<string, object>
        {
            ["runs"] = runs,
            ["skipped"] = skipped,
            ["stopped_because"] = Stopped?.Code!,
            ["stopped_detail"] = Stopped?.Detail!,
            ["sum"] = new Dictionary<string, object>
            {
                ["coins"] = runs.Sum(r => (int)r["coins"]),
                ["coins_booked"] = runs.Sum(r => (int)r["coins_booked"]),
                ["stars_booked"] = runs.Sum(r => (int)r["stars_booked"]),
                ["finished"] = runs.Count(r => (bool)r["finished"]),
            },
            ["profile"] = new Dictionary<string, object>
            {
                ["coins"] = DataManager.CoinCount,
                ["stars"] = DataManager.StarCount,
                ["stars_of_songs"] = songs.Sum(s => s.StarNum),
                ["results_shown"] = DataManager.OpenSettlementCount,
                ["best_scores"] = best,
            },
        };
        return PlainJson.Write(data, indented: true);
    }
}
