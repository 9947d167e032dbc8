using System.Collections;
using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Starts a level straight from the command line (--song): registers the level content, pre-loads
/// the character and road templates, picks the song and loads the level scene the way every scene
/// is left; with --autoplay the game plays by itself.
/// </summary>
public static class LevelLauncher
{
    /// <summary>Registers the level's templates and scenes and points the table holders' template loads at them.</summary>
    public static void RegisterContent(World world)
    {
        RoadContent.Register(world.Templates);
        SceneryContent.Register(world);
        TemplateLoading.TemplateLoader = path => world.Templates.Load(path);
    }

    /// <summary>Prints "SongId TAB Name" for every song of the current song table (a name's control characters escaped: the player's own songs are named after their files).</summary>
    public static int ListSongs(TextWriter output)
    {
        foreach (var song in SongDataManager.Instance.GetAllItem())
            output.WriteLine(song.SongId.ToString(CultureInfo.InvariantCulture) + "\t" + Printable.Line(song.Name));
        // The player's own songs whose charts are made (when a data folder was looked at).
        foreach (var mine in MyMusic.Songs.Where(s => s.State == MyMusicState.Ready))
            output.WriteLine(mine.Song.SongId.ToString(CultureInfo.InvariantCulture) + "\t" + Printable.Line(mine.Song.Name));
        return 0;
    }

    /// <summary>The song to play: the given id, or the first song of the table; null (with a message) when there is none.</summary>
    public static SongData? PickSong(int? songId, out string? error)
    {
        error = null;
        var songs = SongDataManager.Instance;
        if (songId is { } id)
        {
            if (id >= MyMusic.FirstId) MyMusic.LoadCached();
            if (songs.SondIdDic.TryGetValue(id, out var s)) return s;
            error = "Song " + id.ToString(CultureInfo.InvariantCulture) + " is not in the song table (see --list-songs).";
            return null;
        }
        var first = songs.GetItemIndex(0);
        if (first == null) error = "The song table is empty: there is no song to play.";
        return first;
    }

    /// <summary>Pre-loads the templates, then loads the level scene of <paramref name="song"/>.</summary>
    public static void Start(World world, SongData song, bool autoplay)
    {
        DataManager.mCurrentSong = song;
        SetAutoplay(autoplay);
        // No start-up screen comes first: the level's loading screen is the song's, with its back
        // button and give-up, as for any level load after the start-up.
        UILoading.I().isFirst = 1;
        // The level asked for is what should be on screen: no start advertisement over it.
        if (AdsContext.Exists) AdsManager.canShowOpenAdOnStart = false;
        BaseScene.RoutineHost().StartRoutine(LoadLevel());
    }

    /// <summary>Whether the game plays every run by itself, starting as soon as the level is built.</summary>
    public static void SetAutoplay(bool autoplay)
    {
        AutoPlay.IsAutoRun = autoplay;
        LevelStart.ByItself = autoplay;
    }

    static IEnumerator LoadLevel()
    {
        yield return ActorDataManager.Instance.PreloadTemplates();
        yield return RoadDataManager.Instance.PreloadTemplates();
        Global.LoadScene(SceneId.GameScene);
    }
}
