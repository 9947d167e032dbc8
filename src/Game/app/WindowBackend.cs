using PulseEngine;

namespace PulseRoad;

/// <summary>Creates the window backend (kept apart so headless runs never touch the window code).</summary>
internal static class WindowBackend
{
    public static IBackend Create(string title)
    {
        var type = typeof(IBackend).Assembly.GetType("PulseEngine.RaylibBackend")
            ?? throw new InvalidOperationException("This build has no window backend; run with --headless.");
        return (IBackend)Activator.CreateInstance(type, title)!;
    }
}
