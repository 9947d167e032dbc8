using PulseEngine;

namespace PulseRoad;

/// <summary>One house advertisement: one of our songs with its cover, a title, a line below it and a call to action.</summary>
public sealed record HouseCreative(string Title, string Subtitle, string Cover, int SongId)
{
    /// <summary>A song of the song table drawn with <paramref name="random"/>; a plain card for the game when there is no table.</summary>
    public static HouseCreative Pick(Random random)
    {
        SongData[] songs;
        try { songs = SongDataManager.Instance.GetAllItem(); }
        catch (Exception ex)
        {
            GameDebug.LogWarning("House advertisement without the song table: " + ex.Message);
            songs = Array.Empty<SongData>();
        }
        if (songs.Length == 0) return new HouseCreative("PulseRoad", "", "", 0);
        var s = songs[random.Next(songs.Length)];
        return new HouseCreative(s.Name, s.Author, s.Cover, s.SongId);
    }
}
