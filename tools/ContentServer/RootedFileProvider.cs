using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace PulseRoad.ContentServer;

/// <summary>
/// Serves files of the content folder only: a path whose real location, with every symbolic
/// link on the way followed, lies outside the folder is answered as missing. Links that stay
/// inside the folder are served as usual.
/// </summary>
sealed class RootedFileProvider : IFileProvider
{
    const int MaxLinkHops = 40;
    readonly PhysicalFileProvider inner;
    readonly string realRoot;

    public RootedFileProvider(PhysicalFileProvider inner, string root)
    {
        this.inner = inner;
        realRoot = RealPath(Path.GetFullPath(root)) ?? Path.GetFullPath(root);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = inner.GetFileInfo(subpath);
        if (!info.Exists || info.PhysicalPath == null) return info;
        return Inside(info.PhysicalPath) ? info : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath)
    {
        var contents = inner.GetDirectoryContents(subpath);
        string? dir = contents.Exists ? Path.Combine(realRoot, subpath.TrimStart('/')) : null;
        return dir == null || Inside(dir) ? contents : NotFoundDirectoryContents.Singleton;
    }

    public IChangeToken Watch(string filter) => inner.Watch(filter);

    bool Inside(string physical)
    {
        string? real = RealPath(Path.GetFullPath(physical));
        return real != null && (real == realRoot || real.StartsWith(realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    /// <summary>The path with every link of every component followed; null for a loop or an unreadable link.</summary>
    public static string? RealPath(string full)
    {
        var todo = new Queue<string>(full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        string current = Path.GetPathRoot(full) ?? "/";
        int hops = 0;
        while (todo.Count > 0)
        {
            string part = todo.Dequeue();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            string next = Path.Combine(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            // Resolve the link's target, then whatever was left after it, from the top again.
            string resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
            var rest = todo.ToArray();
            todo = new Queue<string>(resolved.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Concat(rest));
            current = Path.GetPathRoot(resolved) ?? "/";
        }
        return current;
    }
}
