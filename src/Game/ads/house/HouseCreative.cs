using PulseEngine;

namespace PulseRoad;

/// <summary>One house advertisement: one of our songs with its cover, a title, a line below it and a call to action.</summary>
public sealed record HouseCreative(string Title, string Subtitle, string Cover, int SongId)
{
    /// <summary>The card for the game itself, without a song.</summary>
    public static HouseCreative Plain => new("PulseRoad", "", "", 0);

    /// <summary>
    /// A song of the song table drawn with <paramref name="random"/>; the plain card when there is no
    /// table, or while the start-up still waits for the review switch (which chooses the table).
    /// </summary>
    public static HouseCreative Pick(Random random)
    {
        if (AuditDataManager.Waiting) return Plain;
        SongData[] songs;
        try { songs = SongDataManager.Instance.GetAllItem(); }
        catch (Exception ex)
        {
            GameDebug.LogWarning("House advertisement without the song table: " + ex.Message);
            songs = Array.Empty<SongData>();
        }
        if (songs.Length == 0) return Plain;
        var s = songs[random.Next(songs.Length)];
        return new HouseCreative(s.Name, s.Author, s.Cover, s.SongId);
    }
}
