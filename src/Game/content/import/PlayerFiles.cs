using System.Runtime.InteropServices;

namespace PulseRoad;

/// <summary>What a path of the player's folder turns out to be, links followed.</summary>
public enum PlayerFileKind { Missing, Regular, Folder, Other }

/// <summary>
/// Looks at a path of the player's folder the way the system does: the kind of what a link
/// finally points to (a regular file, a folder, or a device, pipe or socket, which must never be
/// read as a song: a pipe waits for a writer for ever, a device can be endless) and an identity
/// that names one real folder however many links lead to it. On Linux that is statx (type, device
/// and inode); elsewhere the link targets resolved by .NET, which cannot tell a device from a file.
/// </summary>
public static class PlayerFiles
{
    /// <summary>What <paramref name="path"/> is, links followed.</summary>
    public static PlayerFileKind KindOf(string path)
    {
        if (Stat(path) is { } st)
            return (st.Mode & 0xF000) switch
            {
                0x8000 => PlayerFileKind.Regular,
                0x4000 => PlayerFileKind.Folder,
                _ => PlayerFileKind.Other,
            };
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            if (Directory.Exists(info.FullName)) return PlayerFileKind.Folder;
            return File.Exists(info.FullName) ? PlayerFileKind.Regular : PlayerFileKind.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return PlayerFileKind.Missing;
        }
    }

    /// <summary>
    /// A name for the real folder (or file) behind <paramref name="path"/>: two paths that reach the
    /// same folder through links have the same identity. Null when it cannot be looked at.
    /// </summary>
    public static string? IdentityOf(string path)
    {
        if (Stat(path) is { } st) return st.Device.ToString("x") + ":" + st.Inode.ToString("x");
        try
        {
            FileSystemInfo info = new DirectoryInfo(path);
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(info.FullName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    readonly record struct Status(int Mode, ulong Inode, ulong Device);

    /// <summary>statx of the path, links followed; null where statx is not there or the path cannot be looked at.</summary>
    static Status? Stat(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var buf = new byte[256];
            // STATX_TYPE | STATX_INO; links are followed (no AT_SYMLINK_NOFOLLOW).
            if (statx(AtFdCwd, path, 0, 0x1 | 0x100, buf) != 0) return null;
            int mode = BitConverter.ToUInt16(buf, 28);
            ulong inode = BitConverter.ToUInt64(buf, 32);
            ulong device = (ulong)BitConverter.ToUInt32(buf, 136) << 32 | BitConverter.ToUInt32(buf, 140);
            return new Status(mode, inode, device);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without statx (older than glibc 2.28): the portable look below.
            return null;
        }
    }

    const int AtFdCwd = -100;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
