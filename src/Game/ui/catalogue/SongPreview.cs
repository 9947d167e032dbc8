using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The preview of a song's music from its cell: plays at once when the music is loaded, else loads it
/// (cache, shipped files, then the content server) with the progress shown on the cell, and plays it
/// when it arrives. A download that ends without music leaves the cell idle.
/// </summary>
public static class SongPreview
{
    sealed class State
    {
        public float Progress;
    }

    /// <summary>The progress (0…1) of the preview download of <see cref="DataManager.CurrentDownSongID"/>.</summary>
    public static float Progress => World.Current.Get<State>().Progress;

    public static void Start(UIItemSongBtn cell)
    {
        var song = cell.mData;
        if (song == null) return;
        DataManager.mCurrentSong = song;
        var messages = World.Current.Messages;
        if (ResourcesManager.Instance.GetAudio(song.MP3) != null)
        {
            if (DataManager.IsMusicOn) SoundManager.Instance.PlayMusic(song.MP3, true, 0, 1);
            DataManager.CurrentPlaySongID = song.SongId;
            messages.Send("PlayMusicBtn", null);
            return;
        }
        var state = World.Current.Get<State>();
        state.Progress = 0;
        DataManager.CurrentDownSongID = song.SongId;
        messages.Send("SongItemRefresh", null);
        cell.ShowProgress(0);
        var world = World.Current;
        ResourcesManager.Instance.LoadAudio(song.MP3, v =>
        {
            if (World.Current != world) return;
            if (DataManager.CurrentDownSongID == song.SongId) state.Progress = v;
            if (!cell.IsAlive) return;
            cell.ShowProgress(v);
        }, (clip, name) =>
        {
            if (World.Current != world) return;
            Done(cell, song, clip, name);
        }, false);
    }

    static void Done(UIItemSongBtn cell, SongData song, AudioClip? clip, string name)
    {
        var messages = World.Current.Messages;
        if (clip == null)
        {
            song.isDownLoad = false;
            // Nothing waits any more: the cells go back to idle.
            if (DataManager.CurrentDownSongID == song.SongId) DataManager.CurrentDownSongID = 0;
            if (cell.IsAlive) cell.EndProgress(false);
            messages.Send("SongItemRefresh", null);
            return;
        }
        if (cell.IsAlive && cell.OwnerGone) return;
        bool wasWaited = DataManager.CurrentDownSongID == song.SongId;
        if (SongDataManager.Instance.MusicNameDic.TryGetValue(name, out var named))
        {
            named.isDownLoad = false;
            // A later preview click on another song wins: only the song still waited for starts playing.
            if (wasWaited)
            {
                DataManager.CurrentPlaySongID = named.SongId;
                if (DataManager.IsMusicOn) SoundManager.Instance.PlayMusic(clip, true, 0, 1);
            }
        }
        else if (wasWaited)
        {
            DataManager.CurrentPlaySongID = song.SongId;
            song.isDownLoad = false;
        }
        if (wasWaited)
        {
            World.Current.Get<State>().Progress = 1;
            DataManager.CurrentDownSongID = 0;
        }
        if (cell.IsAlive) cell.EndProgress(true);
        messages.Send("PlayMusicBtn", null);
        messages.Send("SongItemRefresh", null);
    }
}
