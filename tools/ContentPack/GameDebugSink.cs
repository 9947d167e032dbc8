using System.Runtime.CompilerServices;

namespace PulseRoad.ContentPack;

/// <summary>
/// In the packer, the game's debug lines are collected instead of logged: the packer reports a
/// failed table itself, in the build's error format.
/// </summary>
sealed class GameDebugSink : IGameDebugSink
{
    [ThreadStatic] static List<string>? lines;

    /// <summary>The lines written on this thread since the last clear.</summary>
    public static List<string> Lines => lines ??= new List<string>();

    public void Debug(string line) { }
    public void Warning(string line) => Lines.Add(line);
    public void Error(string line) => Lines.Add(line);
    public void Exception(System.Exception e) { }

    /// <summary>Installed as the packer's code is first reached, before any table is read.</summary>
    [ModuleInitializer]
    internal static void Install() => GameDebug.Sink = new GameDebugSink();
}
