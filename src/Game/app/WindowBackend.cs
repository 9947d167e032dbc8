using PulseEngine;

namespace PulseRoad;

/// <summary>Creates the window backend (kept apart so headless runs never touch the window code).</summary>
internal static class WindowBackend
{
    public static IBackend Create(string title, (int Width, int Height)? size = null) =>
        new RaylibBackend(title, size?.Width ?? 540, size?.Height ?? 960);
}
