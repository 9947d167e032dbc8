using PulseEngine;

namespace PulseRoad;

/// <summary>Creates the window backend (kept apart so headless runs never touch the window code).</summary>
internal static class WindowBackend
{
    public static IBackend Create(string title) => new RaylibBackend(title);
}
