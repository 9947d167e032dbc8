using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>Shared start of the window benchmarks: frame count from the arguments and a window without sound.</summary>
static class BenchWindow
{
    public static int Frames(string[] args) => args.Length > 0 && int.TryParse(args[0], out int f) && f > 10 ? f : 600;

    /// <summary>Opens the window; null (with the reason on stderr) when there is no display.</summary>
    public static RaylibBackend? Open()
    {
        Log.ToConsole = false;
        try { return new RaylibBackend(enableAudio: false); }
        catch (InvalidOperationException ex) { Console.Error.WriteLine(ex.Message); return null; }
    }
}
