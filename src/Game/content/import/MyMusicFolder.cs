namespace PulseRoad;

/// <summary>One audio file the folder walk found, with its last write time.</summary>
public readonly record struct FoundFile(string Path, DateTime Stamp);

/// <summary>What a walk of the folder found; <see cref="Complete"/> is false when a bound cut it short.</summary>
public sealed record FolderWalk(IReadOnlyList<FoundFile> Files, bool Complete, string? Error);

/// <summary>
/// Walks the "My music" folder for audio files. Links are followed, but every real folder is
/// entered once however many links lead to it (a link to the folder itself, or to a system folder
/// with loops of its own, would otherwise list the same file again and again for ever), the walk
/// goes at most <see cref="MaxDepth"/> folders deep and looks at most at <see cref="MaxEntries"/>
/// names. Files come in a stable order: folder by folder, each folder's real entries before its
/// links, names sorted.
/// </summary>
public static class MyMusicFolder
{
    /// <summary>Folders below the top one the walk goes into.</summary>
    public const int MaxDepth = 8;
    /// <summary>Names (files and folders) the walk looks at before it stops.</summary>
    public const int MaxEntries = 50_000;

    static readonly EnumerationOptions Options = new()
    {
        RecurseSubdirectories = false,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        IgnoreInaccessible = true,
        ReturnSpecialDirectories = false,
    };

    public static bool IsAudioFile(string path) => Path.GetExtension(path).ToLowerInvariant() is ".mp3" or ".ogg" or ".oga" or ".wav" or ".flac";

    public static FolderWalk Walk(string root, int maxFiles, CancellationToken cancel = default)
    {
        var files = new List<FoundFile>();
        if (!Directory.Exists(root)) return new FolderWalk(files, true, null);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (PlayerFiles.IdentityOf(root) is { } rootId) seen.Add(rootId);
        var pending = new Queue<(string Dir, int Depth)>();
        pending.Enqueue((root, 0));
        int looked = 0;
        bool complete = true;
        while (pending.Count > 0)
        {
            if (cancel.IsCancellationRequested) return new FolderWalk(files, false, null);
            var (dir, depth) = pending.Dequeue();
            List<string> names;
            try
            {
                // Real entries before links, so a file is listed under its real path where it has one.
                // No more names are taken from one folder than the walk may still look at.
                names = new DirectoryInfo(dir).EnumerateFileSystemInfos("*", Options)
                    .Take(MaxEntries - looked + 1)
                    .OrderBy(e => (e.Attributes & FileAttributes.ReparsePoint) != 0)
                    .ThenBy(e => e.Name, StringComparer.Ordinal)
                    .Select(e => e.FullName)
                    .ToList();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                if (depth == 0) return new FolderWalk(files, false, "the folder " + root + " cannot be read (" + ex.Message + ")");
                // A folder further down that cannot be read is left out; the rest is listed.
                continue;
            }
            foreach (var path in names)
            {
                if (++looked > MaxEntries || files.Count >= maxFiles) return new FolderWalk(files, false, null);
                var kind = PlayerFiles.KindOf(path);
                if (kind == PlayerFileKind.Folder)
                {
                    if (depth >= MaxDepth) { complete = false; continue; }
                    // Entered once: a second way into the same real folder is skipped.
                    var id = PlayerFiles.IdentityOf(path);
                    if (id == null || !seen.Add(id)) continue;
                    pending.Enqueue((path, depth + 1));
                }
                else if (IsAudioFile(path))
                {
                    // Devices, pipes and dangling links are listed too: the import says what they are.
                    files.Add(new FoundFile(path, StampOf(path)));
                }
            }
        }
        return new FolderWalk(files, complete, null);
    }

    public static DateTime StampOf(string file)
    {
        try { return File.GetLastWriteTimeUtc(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return default; }
    }
}
