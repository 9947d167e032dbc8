using System.Globalization;

namespace PulseRoad;

public enum EDebugLevel
{
    eLog = 0,
    eLogWarning = 1,
    eLogError = 2,
    eLogException = 3,
}

/// <summary>
/// The game's levelled debug log. Every line goes through the engine log with a level prefix;
/// <see cref="DebugLevel"/> hides the lower levels (0 writes everything).
/// </summary>
public static class GameDebug
{
    static readonly CultureInfo Format = LoadFormatCulture();

    /// <summary>Every level is written to the log; what reaches the console is the log's own level.</summary>
    public static EDebugLevel DebugLevel => EDebugLevel.eLog;

    public static void Log(string message)
    {
        if ((int)DebugLevel <= 0) GameDebugSink.Debug("LOG:" + message);
    }

    public static void Log(string message, params object?[] args)
    {
        if ((int)DebugLevel <= 0) GameDebugSink.Debug("LOG:" + Fill(message, args));
    }

    public static void LogWarning(string message)
    {
        if ((int)DebugLevel < 2) GameDebugSink.Warning("Warning:" + message);
    }

    public static void LogWarning(string message, params object?[] args)
    {
        if ((int)DebugLevel < 2) GameDebugSink.Warning("Warning:" + Fill(message, args));
    }

    public static void LogError(string message)
    {
        if ((int)DebugLevel < 3) GameDebugSink.Error("Error:" + message);
    }

    public static void LogError(string message, params object?[] args)
    {
        if ((int)DebugLevel < 3) GameDebugSink.Error("Error:" + Fill(message, args));
    }

    public static void Exception(System.Exception e) => GameDebugSink.Exception(e);

    /// <summary>
    /// Fills a format text. A text whose placeholders do not match the arguments is written as it
    /// stands with the arguments appended, so a bad log call never loses the message or throws.
    /// </summary>
    static string Fill(string message, object?[]? args)
    {
        message ??= "";
        if (args == null || args.Length == 0) return message;
        try
        {
            return string.Format(Format, message, args);
        }
        catch (FormatException)
        {
            return message + " [" + string.Join(", ", args.Select(a => Convert.ToString(a, Format))) + "]";
        }
    }

    static CultureInfo LoadFormatCulture()
    {
        try { return CultureInfo.GetCultureInfo("en-US"); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}
