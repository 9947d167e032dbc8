using System.Globalization;

namespace PulseRoad;

/// <summary>The command line's --import: imports a file before the game starts, with its progress on the console.</summary>
public static class MyMusicLaunch
{
    /// <summary>The imported song, or null with a message for the console.</summary>
    public static SongData? Import(string file, TextWriter output, out string? error)
    {
        output.WriteLine("Importing " + file + " into " + MyMusic.Folder + " ...");
        int shown = -1;
        var song = MyMusic.ImportNow(file, p =>
        {
            // Every tenth, from whichever thread the chart maker reports on.
            int tenth = (int)(Math.Clamp(p, 0, 1) * 10);
            if (Interlocked.Exchange(ref shown, tenth) != tenth) output.WriteLine("  " + (tenth * 10).ToString(CultureInfo.InvariantCulture) + "%");
        }, out error);
        if (song != null)
            output.WriteLine("Imported as song " + song.SongId.ToString(CultureInfo.InvariantCulture) + ": " + song.Name + (song.Author.Length > 0 ? " — " + song.Author : ""));
        return song;
    }
}
