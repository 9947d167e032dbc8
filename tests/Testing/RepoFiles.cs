namespace PulseRoad.Testing;

/// <summary>Files the repository holds, found from the test's output folder, so no test reads the machine's own.</summary>
public static class RepoFiles
{
    static readonly Lazy<string> RootPath = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PulseRoad.sln")))
                return dir.FullName;
        throw new InvalidOperationException("repository root (the folder with PulseRoad.sln) not found above " + AppContext.BaseDirectory);
    });

    public static string Root => RootPath.Value;

    /// <summary>A font of assets/fonts, e.g. "noto_sans.ttf"; fails with the path when the file is missing.</summary>
    public static string Font(string file)
    {
        string path = Path.Combine(Root, "assets", "fonts", file);
        return File.Exists(path) ? path : throw new FileNotFoundException("font missing from the repository", path);
    }
}
