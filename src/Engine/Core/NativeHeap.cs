using System.Runtime.InteropServices;

namespace PulseEngine;

/// <summary>
/// The C heap that the window's native libraries allocate from (raylib's images and meshes, the
/// OpenGL driver's textures, shaders and buffers; on a software renderer every texture lives
/// there). The C library keeps memory that was freed for later use, so screens that come and go
/// leave the process larger than what is in use; <see cref="Trim"/> hands the free pages back.
/// </summary>
public static class NativeHeap
{
    [DllImport("libc.so.6", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);

    /// <summary>
    /// Gives the free pages of every C heap arena back to the system (glibc's malloc_trim); does
    /// nothing where the C library has no such call. Takes a few milliseconds: call it where a
    /// frame may be long anyway (a level just built, behind the loading screen). Returns the
    /// milliseconds it took, or −1 when it did nothing.
    /// </summary>
    public static double Trim()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        long start = WallClock.Ticks;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return -1; }
        return WallClock.SecondsSince(start) * 1000;
    }
}
