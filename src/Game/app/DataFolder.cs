using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The data folder of one running game: checked before anything is written into it (it must be a
/// folder the game can create and write to, with a readable profile), and held with a lock file
/// for as long as the game runs, so a second game on the same folder cannot overwrite the first
/// one's progress: it is told that another one is running and exits.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "pulseroad.lock";

    readonly FileStream lockFile;

    public string Path { get; }

    DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        this.lockFile = lockFile;
    }

    /// <summary>Checks and locks <paramref name="path"/>; null with one line for the player when it cannot be used.</summary>
    public static DataFolder? Open(string path, out string? error)
    {
        error = null;
        if (File.Exists(path))
        {
            error = $"The data folder {path} is a file, not a folder. Give --data-dir a folder (it is made when missing).";
            return null;
        }
        try { Directory.CreateDirectory(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"The data folder {path} cannot be created ({ex.Message}). Give --data-dir a folder you can write to.";
            return null;
        }
        string probe = System.IO.Path.Combine(path, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"The data folder {path} is not writable ({ex.Message}). Make it writable, or give --data-dir another folder.";
            return null;
        }
        FileStream held;
        try
        {
            // FileShare.None is an exclusive lock that the system drops when the process ends, however it ends.
            held = new FileStream(System.IO.Path.Combine(path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            error = $"Another PulseRoad is running with the data folder {path}. Close it first, or give this one another --data-dir.";
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            error = $"The lock file in {path} cannot be opened ({ex.Message}). Make the folder writable, or give --data-dir another folder.";
            return null;
        }
        string prefs = System.IO.Path.Combine(path, "prefs.json");
        if (Directory.Exists(prefs))
        {
            held.Dispose();
            error = $"The profile {prefs} is a folder, not a file. Move it away to start a new profile.";
            return null;
        }
        if (File.Exists(prefs))
        {
            try { using (File.OpenRead(prefs)) { } }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                held.Dispose();
                error = $"The profile {prefs} cannot be read ({ex.Message}). Fix its permissions, or move it away to start a new profile.";
                return null;
            }
        }
        return new DataFolder(path, held);
    }

    /// <summary>When the profile cannot be saved, the player is told once on screen; the game goes on.</summary>
    public static void TellWhenSavesFail(World world)
    {
        world.Prefs.SaveFailed += _ => MainThread.Post(() =>
        {
            try { UITips.I().ShowTip("Your progress cannot be saved right now (the disk may be full). It is kept and saved as soon as it can be.", false); }
            catch (Exception ex) { GameDebug.Exception(ex); }
        });
    }

    public void Dispose() => lockFile.Dispose();
}
