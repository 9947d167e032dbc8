namespace PulseRoad;

/// <summary>Where <see cref="GameDebug"/> lines end up in the game: the engine log.</summary>
static class GameDebugSink
{
    public static void Debug(string line) => PulseEngine.Log.Debug(line);
    public static void Warning(string line) => PulseEngine.Log.Warning(line);
    public static void Error(string line) => PulseEngine.Log.Error(line);
    public static void Exception(System.Exception e) => PulseEngine.Log.Exception(e);
}
