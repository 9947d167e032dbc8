namespace PulseRoad;

/// <summary>
/// In the packer, the game's debug lines are collected instead of logged: the packer reports a
/// failed table itself, in the build's error format.
/// </summary>
static class GameDebugSink
{
    [ThreadStatic] static List<string>? lines;

    public static List<string> Lines => lines ??= new List<string>();

    public static void Debug(string line) { }
    public static void Warning(string line) => Lines.Add(line);
    public static void Error(string line) => Lines.Add(line);
    public static void Exception(System.Exception e) { }
}
