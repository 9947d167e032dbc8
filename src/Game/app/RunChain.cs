using System.Globalization;
using System.Text.Json;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Plays runs one after another by itself (--autoplay --chain N): the ready screen starts each run,
/// a revive offer is taken (the advertisement decides), and the result screen goes on to the next
/// song once its opening has ended. Every run's figures are kept with what its result booked into
/// the profile (coins and stars before and after), so the report can show that the profile's totals
/// are the sum of the runs.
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

    /// <summary>Starts a chain of <paramref name="total"/> runs in this world.</summary>
    public static RunChain Begin(int total)
    {
        var c = Instance;
        c.Total = total;
        c.runs.Clear();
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

        var result = UIGameSettlement.I();
        if (!result.isShow) { nextPressed = false; return; }
        if (Done || nextPressed || !result.isShowOver) return;
        nextPressed = true;
        result.Next();
    }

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
        return JsonSerializer.Serialize(data, new JsonSerializerOptions { WriteIndented = true });
    }
}
