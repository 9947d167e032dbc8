using System.Runtime.CompilerServices;

namespace PulseRoad;

/// <summary>Where <see cref="GameDebug"/> lines end up in the game: the engine log.</summary>
sealed class GameDebugSink : IGameDebugSink
{
    public void Debug(string line) => PulseEngine.Log.Debug(line);
    public void Warning(string line) => PulseEngine.Log.Warning(line);
    public void Error(string line) => PulseEngine.Log.Error(line);
    public void Exception(System.Exception e) => PulseEngine.Log.Exception(e);

    /// <summary>Installed as the game's code is first reached, before any line is written.</summary>
    [ModuleInitializer]
    internal static void Install() => GameDebug.Sink = new GameDebugSink();
}
