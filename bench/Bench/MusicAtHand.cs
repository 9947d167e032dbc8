using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>The songs of the table whose music lies in assets/music, put where the game looks for downloaded music.</summary>
static class MusicAtHand
{
    /// <summary>The songs of the table, in table order, whose MP3 is in <paramref name="music"/>.</summary>
    public static IEnumerable<SongData> Songs(string music) =>
        SongDataManager.Instance.GetAllItem().Where(x => File.Exists(Path.Combine(music, x.MP3 + ".mp3")));

    /// <summary>Copies each song's MP3 into the raw asset folder, as a finished download would leave it.</summary>
    public static void CopyIn(IEnumerable<SongData> songs, string music)
    {
        foreach (var song in songs)
        {
            string raw = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(song.MP3));
            Directory.CreateDirectory(Path.GetDirectoryName(raw)!);
            File.Copy(Path.Combine(music, song.MP3 + ".mp3"), raw, overwrite: true);
        }
    }
}
