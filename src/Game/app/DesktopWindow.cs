using PulseEngine;

namespace PulseRoad;

/// <summary>
/// What the desktop window does around the game: F11 turns fullscreen on and off (remembered in the
/// profile), the title names the song while a level is up, and the mouse cursor hides while the
/// ball is in play (it comes back on pause, revive and result). Checked after the work of every
/// frame, before it is drawn, against the game's own state, so no screen has to remember to call it.
/// </summary>
public static class DesktopWindow
{
    /// <summary>The window's name when it opens: desktops take it as the window's class and match it to the menu entry.</summary>
    public const string AppName = "PulseRoad";

    /// <summary>"PulseRoad 1.0.0": the title outside a level and the end of the title in one.</summary>
    public static string AppTitle => AppName + " " + GameVersion.Number;

    /// <summary>The profile key that remembers fullscreen (1 on, 0 off).</summary>
    public const string FullscreenKey = "window_fullscreen";

    /// <summary>Puts the window in the remembered mode and follows the game from the next frame on.</summary>
    public static void Attach(World world)
    {
        var backend = world.Backend;
        if (world.Prefs.GetInt(FullscreenKey, 0) == 1) backend.Fullscreen = true;
        backend.Title = AppTitle;
        world.BeforeRender += () => Follow(world);
    }

    static void Follow(World world)
    {
        var backend = world.Backend;
        if (world.Input.KeyDown(Key.F11))
        {
            backend.Fullscreen = !backend.Fullscreen;
            world.Prefs.SetInt(FullscreenKey, backend.Fullscreen ? 1 : 0);
            world.Prefs.Flush();
            Log.Info($"Fullscreen {(backend.Fullscreen ? "on" : "off")}");
        }
        backend.Title = TitleNow();
        backend.CursorVisible = !GameManager.IsPlaying;
    }

    /// <summary>"Song – Artist – PulseRoad 1.0.0" while a level is up, else the game's name and version.</summary>
    public static string TitleNow()
    {
        var song = GameScene.Instance != null ? DataManager.mCurrentSong : null;
        return song == null || string.IsNullOrWhiteSpace(song.Name) ? AppTitle : TitleFor(song.Name, song.Author);
    }

    public static string TitleFor(string song, string? artist) =>
        string.IsNullOrWhiteSpace(artist) ? $"{song.Trim()} – {AppTitle}" : $"{song.Trim()} – {artist.Trim()} – {AppTitle}";
}
