using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Watches a run played for its outcome (--report, --bot, --chain), which nobody may be there to
/// help along, and tells when it can no longer go on by itself, and why. Like a patient player it
/// waits on the loading screen until the level is built or the screen gives up (a download may
/// finish on a later attempt), and never stops a run that is still getting somewhere.
/// </summary>
public sealed class RunWatch
{
    /// <summary>Why a run stopped: a short code for scripts and the same in words.</summary>
    public sealed record Stop(string Code, string Detail)
    {
        /// <summary>The one line on stderr.</summary>
        public override string ToString() => "The run stopped before its end (" + Code + "): " + Detail;
    }

    /// <summary>Game seconds without anything happening after which a watched run is given up.</summary>
    public const double StallSeconds = 600;

    readonly bool nobodyTouches;
    readonly bool skipsSongs;
    int giveUpsSeen;
    double lastProgress;
    string lastState = "";
    int landings;
    Action<RoadObj, RoadObj.ERoadResult>? landed;

    /// <param name="nobodyTouches">nothing presses the screen (--bot none, or a headless run without a player)</param>
    /// <param name="skipsSongs">a chain: it goes past a song that cannot be loaded by itself</param>
    public RunWatch(bool nobodyTouches, bool skipsSongs)
    {
        this.nobodyTouches = nobodyTouches;
        this.skipsSongs = skipsSongs;
        giveUpsSeen = UILoading.I().GiveUpCount;
        lastProgress = World.Current.Time.UnscaledTime;
        landed = (_, _) => landings++;
        RoadObj.Landed += landed;
    }

    /// <summary>Stops listening.</summary>
    public void Detach()
    {
        if (landed != null && World.Exists) RoadObj.Landed -= landed;
        landed = null;
    }

    /// <summary>Once per frame: why the run cannot go on, or null while it can.</summary>
    public Stop? Check()
    {
        var loading = UILoading.I();
        if (!skipsSongs && loading.GiveUpCount != giveUpsSeen)
        {
            giveUpsSeen = loading.GiveUpCount;
            string cause = ResourcesManager.HasInstance && ResourcesManager.Instance.LastMusicError is { } e ? e : "the level was still loading";
            return new Stop("loading_gave_up", "the loading screen gave up after " + Seconds(UILoading.GiveUpAfter) + " s: " + cause);
        }
        if (nobodyTouches && GuideManager.HasInstance && UIGuidePause.I().isShow)
            return new Stop("guide_waits_for_touch", "the guided first run goes on only while the screen is held, and nobody touches it");
        if (!skipsSongs && SongListScreen.Current.IsShown && !LevelScreens.Current.IsLoadingShown)
        {
            string music = ResourcesManager.HasInstance && ResourcesManager.Instance.LastMusicError is { } e ? "; " + e : "";
            return new Stop("song_list", "the song list is shown and nothing here chooses a song (give --song ID)" + music);
        }
        return Stalled();
    }

    /// <summary>
    /// The last guard: a watched run in which nothing happens (no landing, no change of state or
    /// scene) for <see cref="StallSeconds"/> of game time ends, so every watched run ends.
    /// </summary>
    Stop? Stalled()
    {
        var world = World.Current;
        string state = (GameManager.HasInstance ? GameManager.Instance.Run.State.ToString() : "-") + "/" +
                       world.Scenes.ActiveScene.Name + "/" + landings.ToString(CultureInfo.InvariantCulture);
        double now = world.Time.UnscaledTime;
        if (state != lastState || world.IsPacedToWallClock)
        {
            // Waiting on the outside world (a download, a server) is not standing still.
            lastState = state;
            lastProgress = now;
            return null;
        }
        if (now - lastProgress < StallSeconds) return null;
        return new Stop("stalled", "nothing happened for " + Seconds(StallSeconds) + " s of game time (" + state + ")");
    }

    static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);
}
