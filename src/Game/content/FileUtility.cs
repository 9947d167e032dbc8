/*
 * Moves, deletes and reads whole files, turning the exceptions it catches into a log line and a
 * false or null result. The move clears its destination through the delete, and
 * DownloadHandlerFileRange uses it to put a finished temporary file in place. No state is kept
 * between calls.
 */
namespace PulseRoad;

/// <summary>The few file operations the downloader needs; errors are logged and reported as false.</summary>
public static class FileUtility
{
    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName)) return false;
        try
        {
            if (File.Exists(sourceFileName))
            {
                // File.Move throws if the destination exists, so the old file goes first; should
                // this delete fail, the move throws and the catch returns false.
                SafeDeleteFile(destFileName);
                File.SetAttributes(sourceFileName, FileAttributes.Normal);
                File.Move(sourceFileName, destFileName);
            }
            // Also reached when the source is missing, so true alone does not prove a move.
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameDebug.LogError(string.Format("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, ex.Message));
            return false;
        }
    }

    public static bool SafeDeleteFile(string filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
            {
                // Clears a read-only flag, which would make File.Delete throw on Windows.
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameDebug.LogError(string.Format("SafeDeleteFile failed! path = {0} with err: {1}", filePath, ex.Message));
            return false;
        }
    }

    /// <summary>The whole file, or null; a relative path is taken below the persistent data folder.</summary>
    public static byte[]? LoadFile(string filePath, bool isAbsolutePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        string path = isAbsolutePath ? filePath : PulseEngine.Paths.PersistentDataPath + "/" + filePath;
        try
        {
            // A missing file gives null without a log line; a caught read error logs one.
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("LoadFile failed! path = " + path + " with err: " + ex.Message);
            return null;
        }
    }
}
